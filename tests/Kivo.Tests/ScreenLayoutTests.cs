using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Screens lay out the same however often they are shown, and their headings stay clear.</summary>
public sealed class ScreenLayoutTests
{
    private static UiText Label(SceneObject screen, int index)
    {
        var labels = new List<UiText>();
        screen.GetComponentsInChildren(labels, includeInactive: true);
        return labels[index];
    }

    private static RectF RectOf(UiText label) => label.Owner.Rect!.ScreenRect();

    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Plays from the play screen's first pair to the settled game-over screen, through a miss.</summary>
    private static void MissAndSettle(GameHarness h)
    {
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 5f), "no pair was dealt");
        var pair = h.Refs.PairObject;
        var wheel = h.Refs.Wheel;
        if (pair.GetChild(0).Tag == wheel.topLeft.Tag && pair.GetChild(1).Tag == wheel.topRight.Tag) h.Key(Key.Up);
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 20f), "no game over");
        h.StepSeconds(2f); // entry and share animations over
    }

    [Fact]
    public void Every_game_over_lays_the_score_out_like_the_first_clear_of_the_title()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        MissAndSettle(h);
        var title = Label(h.Refs.GameOver, 0);
        var score = Label(h.Refs.GameOver, 1);
        var first = RectOf(score);
        Assert.False(Overlap(first, RectOf(title)), $"score {first} under the title {RectOf(title)}");

        var seen = new List<(string, RectF)>();
        for (var game = 2; game <= 3; game++)
        {
            h.Button("GameOver/Replay").Click();
            MissAndSettle(h);
            seen.Add(($"game over {game}", RectOf(score)));
        }
        h.Button("GameOver/Help").Click();
        Assert.True(h.RunUntil(() => h.Refs.Ui.skipButton.Owner.ActiveInHierarchy, 10f), "no skip button");
        h.Back();
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 10f), "help did not return to game over");
        h.StepSeconds(2f);
        seen.Add(("after help", RectOf(score)));

        foreach (var (when, rect) in seen)
        {
            Assert.True(first == rect, $"{when}: score at {rect}, first at {first}");
            Assert.False(Overlap(rect, RectOf(title)), $"{when}: score under the title");
        }
    }

    [Fact]
    public void Every_pause_lays_the_score_out_like_the_first_clear_of_the_title()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        var pause = h.Refs.Pause;
        var rects = new List<RectF>();
        for (var i = 0; i < 2; i++)
        {
            Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 5f), "no pair was dealt");
            h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
            h.Step();
            Assert.True(pause.ActiveSelf);
            h.StepSeconds(1f);
            rects.Add(RectOf(Label(pause, 1)));
            Assert.False(Overlap(rects[^1], RectOf(Label(pause, 0))), $"pause {i + 1}: score under the title");
            h.Button("Pause/Resume").Click();
        }
        Assert.Equal(rects[0], rects[1]);
    }
}
