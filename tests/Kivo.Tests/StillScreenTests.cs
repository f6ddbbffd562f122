using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Recording;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>A still screen is neither stepped nor drawn until something can change, and the game loses no time to it.</summary>
public sealed class StillScreenTests
{
    private const double Frame = 1.0 / 60;

    private static void RunFor(GameHarness h, double seconds)
    {
        var until = h.Window.NowNs + (ulong)(seconds * 1e9);
        while (h.Window.NowNs < until) h.Step();
    }

    // Once the screen has come to rest, holds it for five seconds on the window's clock: a handful
    // of frames, none presented, and all the time on the game's clock.
    private static void HoldStill(GameHarness h)
    {
        var settle = h.Window.NowNs + 3_000_000_000UL;
        while (!h.Scene.IsResting(out _) && h.Window.NowNs < settle) h.Step();
        Assert.True(h.Scene.IsResting(out _), "the screen never came to rest");
        h.Step();
        var frames = h.Scene.Clock.FrameCount;
        var presents = h.GameHost.FramesPresented;
        var clock = h.Scene.Clock.TimeAsDouble;
        var start = h.Window.NowNs;
        RunFor(h, 5);
        var passed = (h.Window.NowNs - start) / 1e9;
        Assert.InRange(h.Scene.Clock.FrameCount - frames, 1, 5 * 5);
        Assert.InRange(h.GameHost.FramesPresented - presents, 0, 1);
        Assert.Equal(passed, h.Scene.Clock.TimeAsDouble - clock, 1e-3);
    }

    [Fact]
    public void Home_and_pause_at_rest_go_unstepped_and_undrawn_and_the_game_recorded_through_them_plays_back_frame_by_frame_the_same()
    {
        const int seed = 5;
        using var h = new GameHarness(new HarnessOptions { Initialized = true, Seed = seed, WindowClock = true, PrefersReducedMotion = true });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f));
        HoldStill(h);

        var trace = new List<string>();
        var playing = false;
        h.Scene.Present += _ => { if (playing) trace.Add(ReplayBot.Snapshot(h)); };
        playing = true;
        h.Button("Home/Play").Click();
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.PairObject.ActiveSelf, 10f));
        var steps = h.Scene.Clock.FrameCount;
        RunFor(h, 1);
        Assert.InRange(h.Scene.Clock.FrameCount - steps, 55, 61); // a game in play is never at rest

        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
        Assert.True(h.RunUntil(() => h.Refs.Pause.ActiveSelf, 5f));
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusGained));
        HoldStill(h);
        h.Tap(h.ScreenCenterOf(h.Button("Pause/Resume").Owner));
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "the game never ended");
        playing = false;

        var recording = h.Host.Local.Recording(h.Host.Local.LastGameId!)!;
        var r = InputRecording.TryRead(recording, GameRecorder.RulesVersion, out var problem);
        Assert.True(r != null, problem.Message);
        Assert.Contains(r!.DecodeFrames(), f => f.DeltaTime > 0.1f); // the rests are in the recording as long frames

        // Played back in a scene stepped frame by frame, as the board server checks a game.
        using var back = new GameHarness(new HarnessOptions { Initialized = true, Seed = seed, PrefersReducedMotion = true });
        Assert.True(back.RunUntil(() => !back.Refs.Splash.ActiveSelf && back.Refs.Home.ActiveSelf && !back.Refs.Ui.disableButtons, 10f));
        var replayed = new List<string>();
        back.Scene.Present += _ => { if (back.Refs.Recorder.Watching) replayed.Add(ReplayBot.Snapshot(back)); };
        Assert.Null(back.Refs.Recorder.Watch(recording));
        for (var i = 0; i < 100_000 && back.Refs.Recorder.Watching; i++) back.Step();
        Assert.Equal(trace.GetRange(0, r.FrameCount), replayed.GetRange(0, r.FrameCount));
    }
}
