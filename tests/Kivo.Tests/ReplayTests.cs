using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Recording;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Every game is recorded from Play or Replay to its game over, and plays back the same in a fresh scene.</summary>
public sealed class ReplayTests
{
    private static List<string> PlayBack(byte[] recording, int seed)
    {
        using var h = ReplayBot.AtHome(seed);
        var frames = new List<string>();
        h.Scene.Present += _ => { if (h.Refs.Recorder.Watching) frames.Add(ReplayBot.Snapshot(h)); };
        var prefs = string.Join(",", h.Prefs.Keys.Order().Select(k => k + "=" + h.Prefs.GetInt(k) + "/" + h.Prefs.GetFloat(k)));
        Assert.Null(h.Refs.Recorder.Watch(recording));
        // The player keeps pressing keys and touching the screen: none of it reaches the game played back.
        var noise = new Random(4);
        for (var i = 0; i < 100_000 && h.Refs.Recorder.Watching; i++)
        {
            if (i % 7 == 0) h.Scene.Input.PressKey(noise.Next(2) == 0 ? Key.Left : Key.Up);
            if (i % 11 == 0) h.Scene.Input.TouchDown(new System.Numerics.Vector2(noise.Next(540), noise.Next(960)));
            if (i % 11 == 3) h.Scene.Input.TouchUp(new System.Numerics.Vector2(noise.Next(540), noise.Next(960)));
            h.Step();
        }
        Assert.False(h.Refs.Recorder.Watching, "the replay never ended");
        h.StepSeconds(1f);
        Assert.Same(h.Button("Home/Play"), h.Scene.Events.HitTest(h.ScreenCenterOf(h.Button("Home/Play").Owner)));

        // Nothing of the game played back is kept.
        Assert.Empty(h.Host.Local.Board(GameCenterUtility.LeaderboardId));
        Assert.Null(h.Host.Local.LastGameId);
        Assert.Equal(prefs, string.Join(",", h.Prefs.Keys.Order().Select(k => k + "=" + h.Prefs.GetInt(k) + "/" + h.Prefs.GetFloat(k))));
        Assert.True(h.Refs.Home.ActiveSelf, "back home after the replay");
        return frames;
    }

    [Fact]
    public void Games_with_a_pause_and_a_revive_play_back_frame_by_frame_the_same_in_a_fresh_scene()
    {
        using var h = ReplayBot.AtHome(seed: 7);
        var bot = new ReplayBot(h, seed: 3);

        // The first game is paused mid-way and resumed.
        var start1 = bot.Trace.Count;
        h.Button("Home/Play").Click();
        bot.PlayToGameOver(target: 9, interruptAt: 3, interrupt: b => b.PauseAndResume());
        var first = h.Host.Local.Recording(h.Host.Local.LastGameId!)!;
        var original1 = ReplayBot.RecordedPart(bot.Trace, start1, first);

        // The second starts from the game-over screen, with the wheel left turned by the first, and is revived.
        Assert.True(h.RunUntil(() => !h.Refs.Ui.disableButtons && h.Refs.GameOver.ActiveSelf, 5f));
        h.StepSeconds(1f);
        var start2 = bot.Trace.Count;
        h.Button("GameOver/Replay").Click();
        bot.PlayToGameOver(target: 6, interruptAt: 2, interrupt: b => b.Revive());
        var second = h.Host.Local.Recording(h.Host.Local.LastGameId!)!;
        var original2 = ReplayBot.RecordedPart(bot.Trace, start2, second);

        Assert.Contains(original1, f => f.StartsWith("-Z", StringComparison.Ordinal));
        Assert.Contains(original2, f => f.StartsWith("P-R", StringComparison.Ordinal));
        // Each went on to its target (a pair landing during the revive may add a point).
        Assert.Contains("score=9", original1[^1]);
        Assert.Matches("score=[67] ", original2[^1]);

        // Each plays back in a scene of another seed: the recording brings its own random state.
        foreach (var (recording, original) in new[] { (first, original1), (second, original2) })
        {
            var replayed = PlayBack(recording, seed: 99);
            Assert.True(replayed.Count >= original.Count, $"{replayed.Count} frames played back of {original.Count}");
            for (var i = 0; i < original.Count; i++)
                Assert.True(original[i] == replayed[i], $"frame {i}: played {original[i]}, replayed {replayed[i]}");
        }
    }
}
