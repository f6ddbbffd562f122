/*
 * Pins down the frame in which a routine resumes after each kind of wait, and that a stopped one
 * stays stopped. A behaviour starts an IEnumerator, which runs to its first yield inside
 * StartRoutine; after that, scene.Step moves the clock and resumes the routines whose wait is
 * over. The bodies write clock times, frame numbers or names into lists captured from the test,
 * and the assertions compare those lists. Expected frame numbers depend on where the start
 * happens: before any step, or within a frame.
 */
using System.Collections;
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests;

public class RoutineTests
{
    private static readonly float[] Sixty = { 1f / 60f };

    /// <summary>
    /// Leaves six stamps, one before each of the five waits and one after the last, so neighbouring
    /// stamps are one wait apart.
    /// </summary>
    private static IEnumerator Fade(List<double> stamps, Scene scene)
    {
        for (var i = 0; i < 5; i++)
        {
            stamps.Add(scene.Clock.TimeAsDouble);
            yield return Wait.Seconds(0.05f);
        }
        stamps.Add(scene.Clock.TimeAsDouble);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.037f)]
    public void Wait_resumes_at_first_frame_after_the_time(float dt)
    {
        var scene = new Scene();
        var probe = scene.CreateObject("o").AddComponent<Probe>();
        scene.Step(dt);
        var stamps = new List<double>();
        probe.StartRoutine(Fade(stamps, scene));
        Assert.Single(stamps); // first step inside the start call
        for (var i = 0; i < 100; i++) scene.Step(dt);
        Assert.Equal(6, stamps.Count);
        for (var i = 1; i < stamps.Count; i++)
        {
            var gap = stamps[i] - stamps[i - 1];
            // A wait may never end early and may overrun by at most one frame. With 0.037 s frames
            // it takes two of them, 0.074 s, inside the limit of 0.087. The small margin absorbs
            // float rounding.
            Assert.InRange(gap, 0.05 - 1e-5, 0.05 + dt + 1e-5);
        }
    }

    /// <summary>
    /// In the first uneven row the fade starts in frame 1. Frame 2 adds 0.031 s and frame 3 another
    /// 0.02, making 0.051, so it resumes in frame 3. The time left over is not carried into the
    /// next wait, which counts from the frame that resumed.
    /// </summary>
    public static TheoryData<string, float[], int[]> FadeFrames() => new()
    {
        // frame times (repeated), frames at which the six steps of the fade run
        { "60 fps: three frames per step", Sixty, new[] { 1, 4, 7, 10, 13, 16 } },
        { "exactly on the boundary", new[] { 0.025f }, new[] { 1, 3, 5, 7, 9, 11 } },
        { "frames longer than the wait", new[] { 0.1f }, new[] { 1, 2, 3, 4, 5, 6 } },
        { "uneven", new[] { 0.012f, 0.031f, 0.02f }, new[] { 1, 3, 6, 9, 12, 15 } },
        { "uneven, landing on the boundary", new[] { 0.01f, 0.03f, 0.02f, 0.045f }, new[] { 1, 3, 5, 7, 9, 11 } },
    };

    [Theory]
    [MemberData(nameof(FadeFrames))]
    public void A_fade_of_five_waits_resumes_at_the_first_frame_the_time_has_passed(string what, float[] frameTimes, int[] expected)
    {
        var scene = new Scene();
        var frames = new List<long>();
        var probe = scene.CreateObject("o").AddProbe("p", new List<string>(), p => p.OnStart = self => self.StartRoutine(FadeFrames(frames, scene)));
        // Frame times repeat through the modulo. The cap of 100 frames turns a routine that never
        // finishes into a failed comparison instead of an endless loop.
        for (var i = 0; frames.Count < 6 && i < 100; i++) scene.Step(frameTimes[i % frameTimes.Length]);
        Assert.True(expected.Select(f => (long)f).SequenceEqual(frames), $"{what}: ran at frames {string.Join(", ", frames)}");
        Assert.NotNull(probe);
    }

    /// <summary>
    /// Shares its name with the data source above; the arguments tell the two apart.
    /// </summary>
    private static IEnumerator FadeFrames(List<long> frames, Scene scene)
    {
        for (var i = 0; i < 5; i++)
        {
            frames.Add(scene.Clock.FrameCount);
            yield return Wait.Seconds(0.05f);
        }
        frames.Add(scene.Clock.FrameCount);
    }

    public static TheoryData<string, object?> ShortWaits() => new()
    {
        { "null", null },
        { "zero seconds", Wait.Seconds(0) },
        { "negative seconds", Wait.Seconds(-1) },
        { "anything else", 42 },
    };

    [Theory]
    [MemberData(nameof(ShortWaits))]
    public void A_short_wait_resumes_at_the_next_frame_never_the_same_one(string what, object? wait)
    {
        var scene = new Scene();
        var frames = new List<long>();
        IEnumerator Body()
        {
            frames.Add(scene.Clock.FrameCount);
            yield return wait;
            frames.Add(scene.Clock.FrameCount);
        }
        // Started inside a per-frame step, before the routines of that frame resume.
        scene.CreateObject("o").AddProbe("p", new List<string>(), p => p.OnUpdate = self =>
        {
            // The body first runs in frame 2, before that frame's resume pass. If a short wait
            // counted as already over, the second entry would be 2 again instead of 3.
            if (scene.Clock.FrameCount == 2) self.StartRoutine(Body());
        });
        for (var i = 0; i < 5; i++) scene.Step(1f / 60f);
        Assert.True(new long[] { 2, 3 }.SequenceEqual(frames), what);
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started()
    {
        var scene = new Scene();
        var order = new List<string>();
        IEnumerator Body(string id)
        {
            yield return null;
            order.Add(id);
            yield return Wait.Seconds(0.05f);
            order.Add(id);
        }
        var log = new List<string>();
        var first = scene.CreateObject("a").AddProbe("a", log);
        var second = scene.CreateObject("b").AddProbe("b", log);
        // Starts alternate between two behaviours, beginning with the one created second, so
        // sorting by owner or by creation would give a different order. It must hold after the
        // frame wait and again after the timed one.
        second.StartRoutine(Body("1"));
        first.StartRoutine(Body("2"));
        second.StartRoutine(Body("3"));
        for (var i = 0; i < 10; i++) scene.Step(1f / 60f);
        Assert.Equal(new[] { "1", "2", "3", "1", "2", "3" }, order);
    }

    public enum InnerKind { Handle, Enumerator }

    [Theory]
    [InlineData(InnerKind.Handle)]
    [InlineData(InnerKind.Enumerator)]
    public void Waiting_for_a_started_routine_resumes_in_the_frame_it_ends(InnerKind kind)
    {
        var scene = new Scene();
        var probe = scene.CreateObject("o").AddComponent<Probe>();
        long innerEnded = -1, outerResumed = -1;
        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.1f);
            yield return null;
            innerEnded = scene.Clock.FrameCount;
        }
        IEnumerator Outer()
        {
            // The two forms differ: the handle belongs to a routine that StartRoutine has already
            // set going, while the bare enumerator has not run at all when it is yielded.
            yield return kind == InnerKind.Handle ? probe.StartRoutine(Inner()) : Inner();
            outerResumed = scene.Clock.FrameCount;
        }
        probe.StartRoutine(Outer());
        for (var i = 0; i < 20; i++) scene.Step(1f / 60f);
        Assert.Equal(7, innerEnded); // started before the first frame: six frames of wait, then one more
        Assert.Equal(innerEnded, outerResumed);
    }

    [Fact]
    public void Waiting_for_a_routine_that_ended_at_once_resumes_at_the_next_frame()
    {
        var scene = new Scene();
        var probe = scene.CreateObject("o").AddComponent<Probe>();
        scene.Step(0.1f);
        var frames = new List<long>();
        // Ends within the StartRoutine call, so the handle is already done when the outer routine
        // yields it. That still costs one frame: the outer routine notes 1, then 2.
        IEnumerator Empty()
        {
            yield break;
        }
        IEnumerator Outer()
        {
            frames.Add(scene.Clock.FrameCount);
            yield return probe.StartRoutine(Empty());
            frames.Add(scene.Clock.FrameCount);
        }
        probe.StartRoutine(Outer());
        scene.Step(0.1f);
        scene.Step(0.1f);
        Assert.Equal(new long[] { 1, 2 }, frames);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_frame_is_drawn_each_time()
    {
        var scene = new Scene();
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            log.Add("eof" + scene.Clock.FrameCount);
            yield return Wait.EndOfFrame;
            log.Add("eof" + scene.Clock.FrameCount);
        }
        scene.Present += _ => log.Add("present" + scene.Clock.FrameCount);
        scene.CreateObject("o").AddProbe("p", log, p => p.OnStart = self => self.StartRoutine(Body()));
        scene.Step(0.1f);
        scene.Step(0.1f);
        scene.Step(0.1f);
        // Each eof entry follows the present entry of its own frame. The second end-of-frame wait,
        // begun after frame 1 was drawn, holds until frame 2 instead of passing at once, and by
        // frame 3 the body has ended.
        Assert.Equal(new[]
        {
            "p.awake", "p.start", "p.update", "present1", "eof1",
            "p.update", "present2", "eof2",
            "p.update", "present3",
        }, log);
    }

    public enum StopKind { Handle, FromInside, StopAll, RemoveBehaviour }

    [Theory]
    [InlineData(StopKind.Handle)]
    [InlineData(StopKind.FromInside)]
    [InlineData(StopKind.StopAll)]
    [InlineData(StopKind.RemoveBehaviour)]
    public void A_stopped_routine_never_resumes(StopKind how)
    {
        var scene = new Scene();
        var probe = scene.CreateObject("o").AddComponent<Probe>();
        var steps = 0;
        // Declared ahead of the body because the body captures it. The first step runs inside
        // StartRoutine, before the assignment, so only a later step, here the third, can use the
        // handle.
        RoutineHandle? handle = null;
        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                if (how == StopKind.FromInside && steps == 3) handle!.Stop();
                yield return Wait.EndOfFrame;
                yield return Wait.Seconds(0.01f);
            }
        }
        handle = probe.StartRoutine(Body());
        scene.Step(0.1f);
        scene.Step(0.1f);
        // Two steps have been counted by now: one in the start call and one in frame 2, as frame 1
        // was spent on the end-of-frame wait and the start of the timed one. FromInside has no
        // case, since it stops itself in frame 3, which explains the 3 expected below.
        switch (how)
        {
            case StopKind.Handle: probe.StopRoutine(handle); break;
            case StopKind.StopAll: probe.StopAllRoutines(); break;
            case StopKind.RemoveBehaviour: probe.Owner.RemoveComponent(probe); break;
        }
        for (var i = 0; i < 5; i++) scene.Step(0.1f);
        Assert.Equal(how == StopKind.FromInside ? 3 : 2, steps);
        Assert.True(handle.IsDone);
        // The scene must also let go of the routine, not just skip it.
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void Removing_a_behaviour_runs_none_of_its_routines_even_one_waiting_for_another()
    {
        var scene = new Scene();
        var probe = scene.CreateObject("o").AddComponent<Probe>();
        var ranAfterRemoval = new List<string>();
        var removed = false;
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                if (removed) ranAfterRemoval.Add("forever");
            }
        }
        var forever = probe.StartRoutine(Forever());
        IEnumerator Waiter()
        {
            // Removal ends the routine being waited for, which would normally wake this one. Both
            // belong to the removed behaviour, so that wake-up must not happen.
            yield return forever;
            if (removed) ranAfterRemoval.Add("waiter");
        }
        probe.StartRoutine(Waiter());
        scene.Step(0.1f);

        // Set before the removal, so that a body run during the call itself is caught as well.
        removed = true;
        probe.Owner.RemoveComponent(probe);
        scene.Step(0.1f);

        Assert.Empty(ranAfterRemoval);
        Assert.Equal(0, scene.Routines.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_a_removed_behaviour()
    {
        var scene = new Scene();
        var probe = scene.CreateObject("o").AddComponent<Probe>();
        probe.Owner.RemoveComponent(probe);
        // The enumerator is empty, so the exception can only come from the start call and not from
        // a body.
        Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(Array.Empty<object>().GetEnumerator()));
    }
}
