using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Leaving the window takes a game in progress to the pause screen, and only then.</summary>
public sealed class SuspendTests
{
    private static AudioSource GameMusic(GameHarness h) => h.Refs.WheelObject.GetComponents<AudioSource>()[2];

    private static void Leave(GameHarness h, InputEventKind how)
    {
        h.Scene.Input.Enqueue(new InputEvent(how));
        h.Step();
    }

    /// <summary>Brings the game to the named moment.</summary>
    private static void Reach(GameHarness h, string moment)
    {
        switch (moment)
        {
            case "home":
                h.StepSeconds(4f);
                break;
            case "transition":
                h.StepSeconds(4f);
                h.Button("Home/Play").Click();
                h.StepSeconds(0.3f);
                break;
            case "light-up":
                h.StepSeconds(4f);
                h.Button("Home/Play").Click();
                h.StepSeconds(1.5f);
                break;
            case "mid-game":
                h.StartPlaying();
                h.StepSeconds(0.5f);
                break;
            case "after a miss":
                ScreenFlowTests.PlayToMiss(h);
                break;
            case "game over":
                ScreenFlowTests.PlayToGameOver(h);
                break;
            case "resumed light-up":
                h.StartPlaying();
                h.StepSeconds(0.5f);
                Leave(h, InputEventKind.FocusLost);
                h.StepSeconds(0.5f);
                h.Button("Pause/Resume").Click();
                h.StepSeconds(1.5f);
                Assert.True(h.Refs.Play.ActiveSelf && !h.Refs.Pair.isPlaying);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(moment));
        }
    }

    [Theory]
    [InlineData("home", InputEventKind.FocusLost, false)]
    [InlineData("transition", InputEventKind.FocusLost, false)]
    [InlineData("light-up", InputEventKind.FocusLost, false)]
    [InlineData("mid-game", InputEventKind.FocusLost, true)]
    [InlineData("mid-game", InputEventKind.Minimized, true)]
    [InlineData("after a miss", InputEventKind.FocusLost, false)]
    [InlineData("game over", InputEventKind.Minimized, false)]
    [InlineData("resumed light-up", InputEventKind.FocusLost, false)]
    public void Leaving_the_window_pauses_only_a_game_with_a_pair_in_play(string moment, InputEventKind how, bool pauses)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Reach(h, moment);
        var playShown = h.Refs.Play.ActiveSelf;
        Leave(h, how);
        Assert.Equal(pauses, h.Refs.Pause.ActiveSelf);
        if (!pauses)
        {
            Assert.Equal(playShown, h.Refs.Play.ActiveSelf);
            h.StepSeconds(3f);
            Assert.False(h.Refs.Pause.ActiveSelf);
        }
    }

    [Fact]
    public void The_pause_screen_shows_the_score_and_Resume_goes_on_with_the_same_score_and_hold_count()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        h.StepSeconds(0.5f);
        var ui = h.Refs.Ui;
        ui.score.Text = "7";
        h.Refs.Wheel.holdCount = 2;

        Leave(h, InputEventKind.FocusLost);
        var pause = h.Refs.Pause;
        Assert.False(h.Refs.Play.ActiveSelf);
        Assert.Equal("7", pause.FindPath("ScoreLayer/Score")!.RequireComponent<UiText>().Text);
        Assert.Equal("GamePauseAnimation", pause.RequireComponent<Animator>().CurrentState);
        Assert.Same(h.Tagged("PlayImage3"), h.Scene.Events.SelectedObject);
        Assert.False(GameMusic(h).IsPlaying);
        Assert.False(h.Refs.Pair.isPlaying || h.Refs.Wheel.isPlaying);
        Assert.True(h.Refs.Game.gamePlayStatus, "the game is still in progress");
        var parked = h.Refs.PairObject.Position;
        Assert.Equal(h.Refs.Pair.start, parked);
        h.StepSeconds(1f);
        Assert.Equal(parked, h.Refs.PairObject.Position);

        var t = new Timeline(h)
            .When("exit", () => pause.RequireComponent<Animator>().CurrentState == "GamePauseExitAnimation")
            .When("play screen", () => h.Refs.Play.ActiveSelf && !pause.ActiveSelf)
            .When("dealt", () => h.Refs.Pair.isPlaying)
            .At(0, () => h.Button("Pause/Resume").Click())
            .RunTo(3);
        t.AssertFirstAt("exit", 0);
        t.AssertFirstAt("play screen", 0.6);
        t.AssertFirstAt("dealt", 2.35);
        Assert.Equal(7, ui.GetScore());
        Assert.Equal(2, h.Refs.Wheel.holdCount);
        Assert.True(GameMusic(h).IsPlaying);
    }
}
