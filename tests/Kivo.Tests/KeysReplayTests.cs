using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>A game played with keys the player chose, and paused with the pause key, plays back the same where the keys are the defaults.</summary>
public sealed class KeysReplayTests
{
    // Headless, a physical key's code is the game key's value; 100 and 101 are keys no action has by default.
    private const int KeyA = 100, KeyS = 101;

    private static GameHarness AtHome(int seed)
    {
        var h = new GameHarness(new HarnessOptions { Initialized = true, Seed = seed });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f));
        h.StepSeconds(0.5f);
        return h;
    }

    private static void Press(GameHarness h, int code)
    {
        if (h.Scene.Keys.Translate(code, out var key) && key != Key.None) h.Scene.Input.PressKey(key);
        h.Step();
    }

    [Fact]
    public void Chosen_keys_and_the_pause_key_reach_the_recording_as_the_game_s_own_keys()
    {
        using var h = AtHome(seed: 5);
        h.Scene.Keys.Choose(KeyAction.TurnLeft, KeyA);
        h.Scene.Keys.Choose(KeyAction.Pause, KeyS);
        var trace = new List<string>();
        var recording = false;
        h.Scene.Present += _ => { if (recording) trace.Add(ReplayBot.Snapshot(h)); };

        h.Button("Home/Play").Click();
        recording = true;
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 5f));
        Press(h, KeyA);
        h.StepSeconds(0.4f);
        Press(h, KeyS);
        Assert.True(h.Refs.Pause.ActiveSelf, "the chosen pause key did not pause");
        h.StepSeconds(0.7f);
        Press(h, KeyS);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying, 4f), "the chosen pause key did not resume");
        for (var i = 0; i < 6000 && !h.Refs.GameOver.ActiveSelf; i++)
        {
            if (i % 40 == 0) Press(h, i % 80 == 0 ? KeyA : (int)Key.Down);
            else h.Step();
        }
        Assert.True(h.Refs.GameOver.ActiveSelf, "the game never ended");
        var bytes = h.Host.Local.Recording(h.Host.Local.LastGameId!)!;

        using var fresh = AtHome(seed: 42);
        Assert.Equal((int)Key.Left, fresh.Scene.Keys.CodeOf(KeyAction.TurnLeft));
        var replayed = new List<string>();
        fresh.Scene.Present += _ => { if (fresh.Refs.Recorder.Watching) replayed.Add(ReplayBot.Snapshot(fresh)); };
        Assert.Null(fresh.Refs.Recorder.Watch(bytes));
        for (var i = 0; i < 100_000 && fresh.Refs.Recorder.Watching; i++) fresh.Step();
        Assert.Contains(replayed, f => f.StartsWith("-Z", StringComparison.Ordinal));
        // The game to its game over; the replay goes on a little after it.
        Assert.True(replayed.Count >= trace.Count, $"{replayed.Count} frames played back of {trace.Count}");
        for (var i = 0; i < trace.Count; i++)
            Assert.True(trace[i] == replayed[i], $"frame {i}: played {trace[i]}, replayed {replayed[i]}");
    }
}
