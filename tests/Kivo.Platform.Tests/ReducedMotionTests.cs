/*
 * Checks that motion is held back only when a component is decorative and the scene asks for
 * reduced motion. One object carries both a looping clip and a particle system; the scene runs for
 * half a second, is measured, then has the setting lifted and runs on.
 */
using System.Numerics;
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests;

public class ReducedMotionTests
{
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]  // only ornaments are stilled
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void Reduced_motion_stills_decorative_clips_and_particles_only(bool decorative, bool reduced, bool moves)
    {
        var scene = new Scene { ReducedMotion = reduced };
        var o = scene.CreateObject("o");
        var a = o.AddComponent<Animator>();
        a.AddState("bob", new AnimationClip("bob", 1f, loop: true)
            .Track("", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1f, new Vector3(10, 0, 0))));
        a.DefaultState = "bob";
        a.Decorative = decorative;
        var ps = o.AddComponent<ParticleSystem>();
        ps.Decorative = decorative;
        ps.EmissionRate = 30f;
        ps.Burst = 5;
        ps.Play();

        for (var i = 0; i < 30; i++) scene.Step(1f / 60f);

        Assert.Equal(moves, o.LocalPosition.X > 1f);
        Assert.Equal(moves, ps.AliveCount > 5);

        // Let go again, both carry on from where they rest; the burst asked for meanwhile is not saved up.
        scene.ReducedMotion = false;
        scene.Step(1f / 60f);
        // One frame after release a stilled system may hold at most 1 particle, so neither the
        // burst of 5 nor the 0.5 s × 30 = 15 missed emissions are paid out late.
        Assert.True(ps.AliveCount <= (moves ? 30 : 1));
        for (var i = 0; i < 30; i++) scene.Step(1f / 60f);
        Assert.True(o.LocalPosition.X > 1f);
        Assert.True(ps.AliveCount > 5);
    }
}
