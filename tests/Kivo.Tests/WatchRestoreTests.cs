using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Watching a replay, however it ends, leaves the game as it found it.</summary>
public sealed class WatchRestoreTests
{
    /// <summary>Every plain field of the behaviours a game touches, and the records, as text.</summary>
    private static List<string> State(GameHarness h)
    {
        var lines = new List<string>();
        var r = h.Refs;
        foreach (var b in new object[] { r.Game, r.Wheel, r.Pair, r.Ui, AchievementManager.Instance })
        {
            for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (!(ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft == typeof(Vector2) || ft == typeof(Vector3))) continue;
                    lines.Add(t.Name + "." + f.Name + "=" + Convert.ToString(f.GetValue(b), CultureInfo.InvariantCulture));
                }
            }
        }
        lines.Add("touchTime=" + TouchUtility.touchTime.ToString(CultureInfo.InvariantCulture));
        lines.Add("random=" + h.Scene.Random.State.ToString(CultureInfo.InvariantCulture));
        foreach (var k in h.Prefs.Keys.Order()) lines.Add("prefs." + k + "=" + h.Prefs.GetInt(k) + "/" + h.Prefs.GetFloat(k));
        lines.Add("screens=" + string.Concat(new[] { r.Home, r.GameOver, r.Play, r.Pause, r.Revive }.Select(s => s.ActiveSelf ? "1" : "0")));
        return lines;
    }

    private static (byte[] Paused, byte[] Revived) Recordings()
    {
        using var h = ReplayBot.AtHome(seed: 5);
        var bot = new ReplayBot(h, seed: 8);
        h.Button("Home/Play").Click();
        bot.PlayToGameOver(target: 6, interruptAt: 2, interrupt: b => b.PauseAndResume());
        var paused = h.Host.Local.Recording(h.Host.Local.LastGameId!)!;
        Assert.True(h.RunUntil(() => !h.Refs.Ui.disableButtons && h.Refs.GameOver.ActiveSelf, 5f));
        h.StepSeconds(1f);
        h.Button("GameOver/Replay").Click();
        bot.PlayToGameOver(target: 4, interruptAt: 2, interrupt: b => b.Revive());
        return (paused, h.Host.Local.Recording(h.Host.Local.LastGameId!)!);
    }

    private static readonly Lazy<(byte[] Paused, byte[] Revived)> Kept = new(Recordings);

    [Theory]
    [InlineData("paused", "pause")]
    [InlineData("paused", "mid-game")]
    [InlineData("paused", "end")]
    [InlineData("revived", "revive")]
    [InlineData("revived", "game over")]
    [InlineData("revived", "end")]
    public void Watching_stopped_at_any_moment_leaves_nothing_behind(string recording, string stopAt)
    {
        var bytes = recording == "paused" ? Kept.Value.Paused : Kept.Value.Revived;
        using var h = ReplayBot.AtHome(seed: 11);
        // A game of the player's own first, so the fields hold what a finished game leaves.
        var bot = new ReplayBot(h, seed: 2);
        h.Button("Home/Play").Click();
        bot.PlayToGameOver(target: 3);
        Assert.True(h.RunUntil(() => !h.Refs.Ui.disableButtons && h.Refs.GameOver.ActiveSelf, 5f));
        h.StepSeconds(1f);
        var before = State(h);

        Assert.Null(h.Refs.Recorder.Watch(bytes));
        var r = h.Refs;
        Func<bool> moment = stopAt switch
        {
            "pause" => () => r.Pause.ActiveSelf,
            "revive" => () => r.Revive.ActiveSelf,
            "mid-game" => () => r.Ui.GetScore() >= 1 && r.Pair.isPlaying,
            "game over" => () => r.GameOver.ActiveSelf && r.Recorder.Watching,
            _ => () => !r.Recorder.Watching,
        };
        Assert.True(h.RunUntil(moment, 120f), "the moment never came: " + stopAt);
        if (stopAt != "end")
        {
            h.Back();
            Assert.False(r.Recorder.Watching);
        }
        h.StepSeconds(1.5f);
        var after = State(h);
        var changed = before.Zip(after).Where(p => p.First != p.Second).Select(p => p.First + " -> " + p.Second).ToList();
        Assert.True(before.Count == after.Count && changed.Count == 0, string.Join("\n", changed));

        // And the next game is the player's: its first pair falls at the ladder's first step.
        h.Button("GameOver/Replay").Click();
        Assert.True(h.RunUntil(() => r.Pair.isPlaying && r.Wheel.isPlaying, 10f));
        Assert.Equal(1.5f, r.Pair.speed, 5);
    }

    [Fact]
    public void A_watched_game_shows_the_best_score_of_its_own_time_not_the_watchers()
    {
        // Recorded by a player whose best was 9 and who scored 6 (the recording says "Best 9"); watched by one with none.
        byte[] recording;
        string shown;
        using (var h = new GameHarness(new HarnessOptions { Initialized = true, Seed = 5, Prefs = p => p.SetInt("HighScore", 9) }))
        {
            Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f));
            h.StepSeconds(0.5f);
            var bot = new ReplayBot(h, seed: 8);
            h.Button("Home/Play").Click();
            bot.PlayToGameOver(target: 6);
            recording = h.Host.Local.Recording(h.Host.Local.LastGameId!)!;
            shown = BestLine(h);
        }
        Assert.Contains("9", shown);
        using var fresh = ReplayBot.AtHome(seed: 1);
        Assert.Null(fresh.Refs.Recorder.Watch(recording));
        Assert.True(fresh.RunUntil(() => fresh.Refs.GameOver.ActiveSelf && fresh.Refs.Recorder.Watching, 120f));
        Assert.Equal(shown, BestLine(fresh));
    }

    private static string BestLine(GameHarness h)
    {
        var labels = new List<Kivo.Platform.Ui.UiText>();
        h.Refs.GameOver.GetComponentsInChildren(labels);
        return labels[2].Text;
    }
}
