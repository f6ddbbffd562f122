using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class MotionAllocationTests
{
    private sealed class Beat : Behaviour
    {
        public int Count;
        public void Tick() => Count++;
        /// <summary>
        /// Adds the argument's length, so one pass of the clip adds 1 from Tick and 4 from "beat",
        /// 5 in all.
        /// </summary>
        public void Named(string name) => Count += name.Length;
    }

    [Fact]
    public void Tweens_animators_and_particles_advance_without_allocating()
    {
        var scene = new Scene();
        var panel = scene.CreateObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.AddComponent<UiImage>();
        var label = scene.CreateObject("label", panel).AddComponent<UiText>();
        var beat = panel.AddComponent<Beat>();

        // Long tweens so they are all still running while measured.
        group.TweenAlpha(0, 1000);
        panel.TweenLocalPosition(new Vector3(5, 5, 0), 1000).SetEase(Ease.InOutSine);
        scene.Tweens.Sequence()
            .Append(image.TweenColor(Color.Red, 1000))
            .Join(label.TweenAlpha(0, 1000))
            .AppendCallback(() => { });
        scene.Tweens.Group().Add(image.TweenFill(0, 1000)).Add(panel.TweenScale(Vector3.Zero, 1000));

        var clip = new AnimationClip("pulse", 0.25f, loop: true)
            .Track("", AnimatedProperty.LocalScale, new Keyframe(0, Vector3.One), new Keyframe(0.25f, new Vector3(2, 2, 1), Ease.OutBack))
            .Track("label", AnimatedProperty.Color, new Keyframe(0, Color.White), new Keyframe(0.25f, Color.Red))
            .Track("label", AnimatedProperty.Active, new Keyframe(0, 1f))
            .Event(0.1f, "Tick")
            .Event(0.2f, "Named", "beat");
        var animator = panel.AddComponent<Animator>().AddState("Pulse", clip);
        animator.Play("Pulse");

        var ps = scene.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.EmissionRate = 120;
        ps.Lifetime = 1;
        ps.EmitBox = new Vector2(4, 4);
        ps.SizeVariation = 0.1f;
        ps.RotationVariation = 30;
        ps.Play();

        const float dt = 1f / 60f;
        for (var i = 0; i < 120; i++) scene.Step(dt); // warm up: pools filled, receivers bound, code jitted

        // The counter covers this thread alone, so tests on other threads do not disturb it. Both
        // reads come before the asserts, whose own allocations would otherwise be counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            scene.Tweens.Advance(dt);
            scene.Animation.Advance(dt);
            scene.Particles.Advance(dt);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Warm-up is 2 s, about 8 clip passes or 40 counts; passing 100 therefore needs events
        // from the measured 5 s too.
        Assert.True(beat.Count > 100); // events did fire while measured
        Assert.True(ps.AliveCount > 50);
        // The alpha tween, the position tween, the sequence and the group make 4; tweens inside
        // the last two are not counted separately.
        Assert.Equal(4, scene.Tweens.Count);
    }
}
