/*
 * Drives the built scene through a full game with its replay, a first launch, and the settings
 * panel over home. The Initialized option picks the route after the splash: with it the game goes
 * home, without it the tutorial comes first. RunUntil reports whether its condition came true
 * within the time limit, so its result is asserted.
 */
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The built scene carries a whole game, from the splash to the game-over screen and back.</summary>
public sealed class SceneSmokeTests
{
    [Fact]
    public void A_game_runs_from_the_splash_through_a_miss_to_the_game_over_screen_and_replays()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        Assert.True(h.Refs.Play.ActiveSelf);
        Assert.False(h.Refs.Home.ActiveSelf);

        // Left alone, pairs land until one misses.
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");
        // Three seconds carry the screen past its entry and the share animation that follows at
        // about 1.4 s.
        h.StepSeconds(3f);

        h.Button("GameOver/Replay").Click();
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Play.ActiveSelf, 6f), "replay did not deal a pair");
    }

    [Fact]
    public void The_first_launch_runs_the_tutorial_after_the_splash()
    {
        using var h = new GameHarness();
        Assert.True(h.RunUntil(() => h.Refs.Tutorial.ActiveSelf && !h.Refs.Splash.ActiveSelf, 5f));
        Assert.False(h.Refs.Home.ActiveSelf);
        h.StepSeconds(4f);
        Assert.NotNull(h.Refs.WheelObject.GetComponent<Kivo.Game.TutorialScript>());
    }

    [Fact]
    public void Settings_panel_opens_and_closes_over_home()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf, 5f));
        h.StepSeconds(1f);
        h.Button("Home/More").Click();
        Assert.True(h.Refs.More.ActiveSelf);
        h.StepSeconds(0.5f);
        h.Button("More/Sound").Click();
        // The setting is read without a step in between, so the click itself must store it.
        Assert.Equal(0, h.Prefs.GetInt("Sound"));
        h.Back();
        // The panel's exit clip may last up to 0.6 s, so 0.7 s is enough to see it hidden.
        h.StepSeconds(0.7f);
        Assert.False(h.Refs.More.ActiveSelf);
        Assert.True(h.Refs.Home.ActiveSelf);
    }
}
