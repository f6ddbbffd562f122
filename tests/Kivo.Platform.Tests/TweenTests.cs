/*
 * Checks the tween runner of a `Scene`: single tweens, sequences and groups, with their easing,
 * delays, completion callbacks, killing and early completion. The tests create tweens through
 * helper calls on objects and components, then advance time by calling `scene.Step` with a fixed
 * frame length and compare values, callback logs and frame counts. No real time passes, so the
 * number of frames a tween takes can be worked out beforehand. `StepUntil` counts the frames
 * actually stepped and `ExpectedFrames` gives the number to expect.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class TweenTests
{
    /// <summary>
    /// Runs a delegate from inside `Update`, which lets a test create a tween in the middle of a
    /// frame.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }

    private static (Scene scene, CanvasGroup group) NewScene()
    {
        var scene = new Scene();
        var group = scene.CreateObject("panel").AddComponent<CanvasGroup>();
        scene.Step(1f / 60f); // a clock that is not at zero
        return (scene, group);
    }

    /// <summary>Steps until <paramref name="done"/> holds; returns the frames stepped.</summary>
    private static int StepUntil(Scene scene, float dt, Func<bool> done, int max = 1000)
    {
        // The condition is checked after each step, so the result is at least 1. The limit turns a
        // tween that never ends into a failed test instead of a hang.
        for (var i = 1; i <= max; i++)
        {
            scene.Step(dt);
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException("never finished");
    }

    /// <summary>
    /// Rounds up to the first frame at or past the end: 0.5 / 0.037 = 13.5 gives 14. The small
    /// subtraction keeps a quotient such as 30.000001 from becoming 31.
    /// </summary>
    private static int ExpectedFrames(float seconds, float dt) => (int)Math.Ceiling(seconds / dt - 1e-4);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.037f)]
    public void Tween_follows_out_quad_and_completes_once_on_the_first_frame_its_time_has_passed(float dt)
    {
        var (scene, group) = NewScene();
        group.Alpha = 0;
        var completions = 0;
        var tween = group.TweenAlpha(1, 0.5f).OnComplete(() => completions++);

        var frames = 0;
        while (!tween.IsComplete)
        {
            scene.Step(dt);
            frames++;
            if (!tween.IsComplete)
            {
                // The share of the duration that has passed. After one frame of 0.037 it is 0.074,
                // so alpha should be 1 - 0.926² = 0.1425. The last frame is left out because its
                // time overshoots the end (14 × 0.037 = 0.518), where alpha must be exactly 1.
                var u = frames * dt / 0.5f;
                Assert.Equal(1 - (1 - u) * (1 - u), group.Alpha, 4);
            }
            Assert.True(frames < 1000);
        }

        Assert.Equal(ExpectedFrames(0.5f, dt), frames);
        Assert.Equal(1f, group.Alpha);
        // Further frames must neither repeat the callback nor leave the finished tween in the
        // runner.
        for (var i = 0; i < 10; i++) scene.Step(dt);
        Assert.Equal(1, completions);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        var scene = new Scene();
        var group = scene.CreateObject("panel").AddComponent<CanvasGroup>();
        var spawner = scene.CreateObject("s").AddComponent<Spawner>();
        PropertyTween<float>? tween = null;
        // `Update` runs in each frame, but `??=` creates the tween just once, during the first
        // step. That step must leave alpha at 1; the second covers 0.05 of 0.1 seconds and the
        // third finishes it.
        spawner.OnUpdate = () => { tween ??= group.TweenAlpha(0, 0.1f).SetEase(Ease.Linear); };

        scene.Step(0.05f);
        Assert.Equal(1f, group.Alpha);
        scene.Step(0.05f);
        Assert.Equal(0.5f, group.Alpha, 5);
        scene.Step(0.05f);
        Assert.True(tween!.IsComplete);
    }

    /// <summary>
    /// Where a From value is given, the third column plays no part in the result, as the tween
    /// keeps its given start.
    /// </summary>
    public static TheoryData<float?, float, float> StartCases => new()
    {
        // From value, delay, value found when the delay is over
        { null, 0f, 0.2f },
        { null, 0.25f, 0.6f },
        { 0.9f, 0f, 0.2f },
        { 0.9f, 0.25f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void Tween_starts_from_its_given_value_or_from_what_it_finds_after_the_delay(float? from, float delay, float foundAfterDelay)
    {
        var (scene, group) = NewScene();
        group.Alpha = 0.2f;
        const float dt = 0.05f;
        var tween = group.TweenAlpha(0, 0.5f).SetEase(Ease.Linear).SetDelay(delay);
        if (from is { } f)
        {
            tween.From(f);
            Assert.Equal(f, group.Alpha); // shown at once, also while the delay runs
        }

        // Something else changes the value during the delay, just before it ends.
        var delayFrames = (int)Math.Round(delay / dt);
        // Stops one frame short of the delay's end: a delay of 0.25 is 5 frames, so 4 are stepped
        // here. Without a delay the loop does not run.
        for (var i = 0; i < delayFrames - 1; i++)
        {
            scene.Step(dt);
            Assert.Equal(from ?? 0.2f, group.Alpha);
        }
        if (from == null) group.Alpha = foundAfterDelay;

        scene.Step(dt);
        var start = from ?? foundAfterDelay;
        // `Elapsed` includes the delay, so it is taken off to get the time spent moving. Without a
        // delay this is 0.05 after the step, and a start of 0.2 gives 0.2 × 0.9 = 0.18.
        var local = tween.Elapsed - delay;
        Assert.Equal(start * (1 - local / 0.5f), group.Alpha, 4);

        // Adds the frames stepped above: the loop's `delayFrames - 1` and the single step after
        // it, or just that one step when there is no delay.
        var frames = StepUntil(scene, dt, () => tween.IsComplete) + Math.Max(delayFrames, 1);
        Assert.Equal(ExpectedFrames(delay + 0.5f, dt), frames);
        Assert.Equal(0f, group.Alpha);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.037f)]
    public void Sequence_runs_appended_after_joined_beside_and_reports_in_order(float dt)
    {
        var (scene, group) = NewScene();
        var obj = group.Owner;
        var log = new List<string>();
        group.Alpha = 0;

        // The joined scale starts together with the first alpha tween and outlasts it, so the
        // callback waits until 0.3. The interval runs to 0.4 and the last tween to 0.5. The
        // callback logs alpha to show that the first tween has landed on exactly 1 by then.
        var seq = scene.Tweens.Sequence()
            .Append(group.TweenAlpha(1, 0.2f).OnComplete(() => log.Add("a")))
            .Join(obj.TweenScale(new Vector3(2, 2, 1), 0.3f).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add($"callback alpha={group.Alpha}"))
            .AppendInterval(0.1f)
            .Append(group.TweenAlpha(0.5f, 0.1f).OnComplete(() => log.Add("c")))
            .OnComplete(() => log.Add("done"));

        Assert.Equal(0.5f, seq.Duration, 5);

        // The runner leaves tweens inside the sequence alone: nothing moves before the sequence does.
        var frames = StepUntil(scene, dt, () => seq.IsComplete);

        Assert.Equal(ExpectedFrames(0.5f, dt), frames);
        Assert.Equal(new[] { "a", "b", "callback alpha=1", "c", "done" }, log);
        Assert.Equal(0.5f, group.Alpha);
        Assert.Equal(new Vector3(2, 2, 1), obj.LocalScale);
        // Steps past the end to show that no callback is reported a second time.
        for (var i = 0; i < 5; i++) scene.Step(dt);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Appended_tween_takes_its_start_value_when_its_turn_comes()
    {
        var (scene, group) = NewScene();
        group.Alpha = 0;
        var seq = scene.Tweens.Sequence()
            .Append(group.TweenAlpha(1, 0.1f))
            .Append(group.TweenAlpha(0, 0.2f).SetEase(Ease.Linear));

        // Two steps use up the first tween's 0.1 seconds exactly. The third is a quarter of the
        // second tween's 0.2, hence 0.75.
        for (var i = 0; i < 2; i++) scene.Step(0.05f);
        Assert.Equal(1f, group.Alpha);
        scene.Step(0.05f);
        Assert.Equal(0.75f, group.Alpha, 4); // from 1, not from the 0 it found when made
        StepUntil(scene, 0.05f, () => seq.IsComplete);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Group_completes_once_when_its_longest_member_is_done()
    {
        var (scene, group) = NewScene();
        var bar = scene.CreateObject("bar").AddComponent<UiImage>();
        var completions = 0;
        // Members run side by side, and a member's delay counts toward its length: 0.4 + 0.1 = 0.5
        // outlasts the 0.3 of the other. At 0.05 a frame that makes 10 frames.
        var g = scene.Tweens.Group()
            .Add(group.TweenAlpha(0, 0.3f))
            .Add(bar.TweenFill(0, 0.1f).SetDelay(0.4f))
            .OnComplete(() => completions++);

        Assert.Equal(0.5f, g.Duration, 5);
        var frames = StepUntil(scene, 0.05f, () => g.IsComplete);
        Assert.Equal(10, frames);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, bar.FillAmount);
        scene.Step(0.05f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Empty_group_completes_at_its_first_frame()
    {
        var (scene, _) = NewScene();
        var done = false;
        // With no members there is nothing to wait for, yet the completion callback must still
        // fire.
        scene.Tweens.Group().OnComplete(() => done = true);
        scene.Step(0.01f);
        Assert.True(done);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completion_also_inside_a_sequence()
    {
        var (scene, group) = NewScene();
        var fired = new List<string>();
        group.Alpha = 0;
        var single = group.Owner.TweenLocalY(10, 1f).SetEase(Ease.Linear).OnComplete(() => fired.Add("single"));
        var inner = group.TweenAlpha(1, 1f).SetEase(Ease.Linear).OnComplete(() => fired.Add("inner"));
        var seq = scene.Tweens.Sequence().Append(inner).AppendCallback(() => fired.Add("callback")).OnComplete(() => fired.Add("seq"));

        // Five steps of 0.1 bring both linear tweens halfway, to a height of 5 and an alpha of
        // 0.5. The 20 steps after the kill would be more than enough to finish them if they were
        // still running.
        for (var i = 0; i < 5; i++) scene.Step(0.1f);
        single.Kill();
        seq.Kill();
        var y = group.Owner.LocalPosition.Y;
        var alpha = group.Alpha;
        for (var i = 0; i < 20; i++) scene.Step(0.1f);

        Assert.Equal(5f, y, 4);
        Assert.Equal(0.5f, alpha, 4);
        Assert.Equal(y, group.Owner.LocalPosition.Y);
        Assert.Equal(alpha, group.Alpha);
        // Killing the sequence must also kill the tween inside it, and none of the callbacks may
        // fire, including the one appended after that tween.
        Assert.True(inner.IsKilled);
        Assert.Empty(fired);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_reports_once()
    {
        var (scene, group) = NewScene();
        var fired = new List<string>();
        var seq = scene.Tweens.Sequence()
            .Append(group.TweenAlpha(0, 1f).OnComplete(() => fired.Add("a")))
            .AppendCallback(() => fired.Add("callback"))
            .Append(group.Owner.TweenLocalY(3, 1f))
            .OnComplete(() => fired.Add("seq"));
        scene.Step(0.1f);

        // Called 0.1 seconds into a sequence of 2 seconds. The first call has to finish the
        // running tween, fire the callback and take the tween that has not started yet to its end
        // value, in that order. The second call must change nothing.
        seq.Complete();
        seq.Complete();
        for (var i = 0; i < 30; i++) scene.Step(0.1f);

        Assert.Equal(new[] { "a", "callback", "seq" }, fired);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(3f, group.Owner.LocalPosition.Y);
    }

    [Fact]
    public void Tween_of_a_removed_component_stops_quietly_and_its_sequence_goes_on()
    {
        var (scene, group) = NewScene();
        var label = scene.CreateObject("label").AddComponent<UiText>();
        var fired = new List<string>();
        // Two tweens depend on the label: this one runs alone, the other sits in a sequence beside
        // a tween of the panel, which stays alive.
        var lone = label.TweenColor(Color.Red, 1f).OnComplete(() => fired.Add("lone"));
        var seq = scene.Tweens.Sequence()
            .Append(label.TweenAlpha(0, 0.5f).OnComplete(() => fired.Add("inner")))
            .Join(group.TweenAlpha(0, 0.5f))
            .OnComplete(() => fired.Add("seq"));
        scene.Step(0.1f);

        // Removed while both tweens are under way. Their callbacks must stay silent, while the
        // sequence still carries the panel's alpha to 0 and reports its own completion.
        label.Owner.RemoveComponent(label);
        StepUntil(scene, 0.1f, () => seq.IsComplete);

        Assert.True(lone.IsKilled);
        Assert.Equal(new[] { "seq" }, fired);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void KillAll_for_an_object_reaches_into_sequences()
    {
        var (scene, group) = NewScene();
        var other = scene.CreateObject("other");
        var mine = group.TweenAlpha(0, 1f);
        var theirs = other.TweenLocalY(1, 1f);
        scene.Tweens.Sequence().Append(group.Owner.TweenScale(Vector3.Zero, 1f));
        var nested = group.Owner.TweenScale(Vector3.Zero, 1f);
        scene.Tweens.Group().Add(nested);

        // Matching is by object: the alpha tween belongs to a component of that object and is
        // killed too, as is the scale tween held by the group. No frame is stepped before the
        // checks, so the kill has to take effect at once.
        scene.Tweens.KillAll(group.Owner);

        Assert.True(mine.IsKilled);
        Assert.True(nested.IsKilled);
        Assert.False(theirs.IsDone);
    }

    [Fact]
    public void Helpers_tween_world_and_local_heights_under_a_moved_parent()
    {
        var (scene, _) = NewScene();
        var parent = scene.CreateObject("wheel");
        parent.Position = new Vector3(0, 2, 0);
        var child = scene.CreateObject("gear", parent);
        // The parent moves in world space while the child moves relative to it. At the end the
        // child's world height is the sum of the two, -4 + 1 = -3, so neither tween may disturb
        // the other.
        var world = parent.TweenPositionY(-4, 0.25f);
        var local = child.TweenLocalY(1, 0.25f);
        StepUntil(scene, 0.05f, () => world.IsComplete && local.IsComplete);
        Assert.Equal(-4f, parent.Position.Y);
        Assert.Equal(1f, child.LocalPosition.Y);
        Assert.Equal(-3f, child.Position.Y, 5);
    }
}
