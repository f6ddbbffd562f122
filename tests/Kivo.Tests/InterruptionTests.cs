/*
 * Taps buttons around a change of screen and checks that only the intended screen results. The
 * first test starts a game and at once taps where a home button was, then looks for screens opened
 * over the game and plays on to its end. The second goes into the tutorial and back, to show that
 * home still answers.
 */
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Presses that land while a screen is on its way out.</summary>
public sealed class InterruptionTests
{
    [Theory]
    [InlineData("Home/Help")]
    [InlineData("Home/Stats")]
    [InlineData("Home/More")]
    [InlineData("Home/ShareApp")]
    [InlineData("Home/Play")]
    public void A_button_pressed_while_home_leaves_for_a_game_opens_nothing_over_it(string button)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
        h.StepSeconds(1f);
        // Measured before Play is tapped, while home is still at rest; afterwards the button may
        // have moved.
        var target = h.ScreenCenterOf(h.Button(button).Owner);

        h.Click(h.Button("Home/Play").Owner);
        h.Tap(target);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f), "the game did not start");

        Assert.False(h.Refs.Tutorial.ActiveSelf);
        Assert.False(h.Refs.AchievementList.ActiveSelf);
        Assert.False(h.Refs.More.ActiveSelf);
        // The tutorial works through a component on the wheel, so a hidden tutorial screen alone
        // would not prove that it had not started.
        Assert.Null(h.Refs.WheelObject.GetComponent<Kivo.Game.TutorialScript>());
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");
    }

    [Fact]
    public void Home_shown_again_after_the_tutorial_answers_its_buttons()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
        h.StepSeconds(1f);
        h.Click(h.Button("Home/Help").Owner);
        Assert.True(h.Refs.Tutorial.ActiveSelf);
        h.StepSeconds(5f);
        h.Back();
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Tutorial.ActiveSelf, 6f));
        h.StepSeconds(1f);
        h.Click(h.Button("Home/Stats").Owner);
        Assert.True(h.Refs.AchievementList.ActiveSelf);
    }
}
