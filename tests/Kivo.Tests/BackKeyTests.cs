/*
 * Brings a fresh harness to a named screen, presses back and checks two results: how often the app
 * was asked to go to the background, and which screens are still active. Open leads to each screen
 * and tells the test which object should close, and ActiveScreens gives the picture before and
 * after. Fades and transitions take time, so the tests step the scene between presses. Two further
 * tests cover presses whose effect depends on when they come.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The back key (Escape) screen by screen: it closes the topmost panel, skips a tutorial, or backgrounds the app.</summary>
public sealed class BackKeyTests
{
    /// <summary>
    /// The headless host counts the requests instead of leaving the app, so a test can go on after
    /// one.
    /// </summary>
    private static int BackgroundRequests(GameHarness h) => ((HeadlessServices)h.Scene.Host).BackgroundRequests;

    /// <summary>Opens the named screen or panel and returns the object that the back key should close (or null).</summary>
    private static SceneObject? Open(GameHarness h, string where)
    {
        var r = h.Refs;
        // A null result means that back should close nothing, not that nothing is open: the pause
        // and revive screens return null too.
        switch (where)
        {
            case "home":
                h.StepSeconds(4f);
                return null;
            case "more over home":
                h.StepSeconds(4f);
                return Press(h, "Home/More", r.More);
            case "achievement list over home":
                h.StepSeconds(4f);
                return Press(h, "Home/Stats", r.AchievementList);
            case "achievement unlocked":
                h.StepSeconds(4f);
                // Activated directly, without earning or tapping a row, as only the closing
                // matters here.
                r.Achievements.UnlockedAchievementPanel.SetActive(true);
                h.Step();
                return r.AchievementUnlocked;
            case "game over":
                ScreenFlowTests.PlayToGameOver(h);
                h.StepSeconds(2f);
                return null;
            case "more over game over":
                ScreenFlowTests.PlayToGameOver(h);
                h.StepSeconds(2f);
                return Press(h, "GameOver/More", r.More);
            case "transition":
                h.StepSeconds(4f);
                h.Button("Home/Play").Click();
                // Stops in the middle of the transition, while the home screen is still active.
                h.StepSeconds(0.3f);
                return null;
            case "play":
                h.StartPlaying();
                return null;
            case "pause":
                h.StartPlaying();
                // Losing the window's focus during play is what brings up the pause screen.
                h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
                h.StepSeconds(1f);
                Assert.True(r.Pause.ActiveSelf);
                return null;
            case "revive":
                h.StartPlaying();
                r.Ui.InitializeReviveScreen();
                h.StepSeconds(0.6f);
                return null;
            case "first-run tutorial":
                // Reached only with a harness that is not initialized, which the calling test
                // arranges for this name.
                h.StepSeconds(6f);
                Assert.True(r.Tutorial.ActiveSelf);
                return null;
            default: throw new ArgumentOutOfRangeException(nameof(where));
        }
    }

    /// <summary>Clicks a button and lets the panel it opens finish its entry.</summary>
    private static SceneObject Press(GameHarness h, string button, SceneObject opens)
    {
        h.Button(button).Click();
        h.StepSeconds(0.7f);
        Assert.True(opens.ActiveSelf);
        return opens;
    }

    [Theory]
    [InlineData("home", 1)]
    [InlineData("game over", 1)]
    [InlineData("transition", 1)] // the home screen stays active until the transition ends
    [InlineData("more over home", 0)]
    [InlineData("more over game over", 0)]
    [InlineData("achievement list over home", 0)]
    [InlineData("achievement unlocked", 0)]
    [InlineData("play", 0)]
    [InlineData("pause", 0)]
    [InlineData("revive", 0)]
    [InlineData("first-run tutorial", 0)] // no skip button on the first run
    public void Back_closes_the_topmost_panel_or_backgrounds_home_and_game_over_and_does_nothing_elsewhere(string where, int backgrounded)
    {
        // Only the first-run case starts uninitialized; otherwise the tutorial would stand in the
        // way of the other screens.
        using var h = new GameHarness(new HarnessOptions { Initialized = where != "first-run tutorial" });
        var closes = Open(h, where);
        var active = ActiveScreens(h);
        // What remains is the expected picture afterwards. With Home and More active and More due
        // to close, only Home may be left, so a second panel closing by mistake fails the test as
        // well.
        if (closes != null) active.Remove(closes);

        h.Back();
        // The transition goes on by itself and soon changes the screens. The wait is therefore
        // short, and the list is not compared in that case.
        h.StepSeconds(where == "transition" ? 0.1f : 1f);

        Assert.Equal(backgrounded, BackgroundRequests(h));
        if (closes != null) Assert.False(closes.ActiveSelf, $"{closes.Name} closed");
        if (where != "transition") Assert.Equal(active, ActiveScreens(h));
        if (where == "play") Assert.True(h.Refs.Pair.isPlaying, "the game goes on");
    }

    /// <summary>
    /// Collected in a fixed order, so that two lists can be compared directly.
    /// </summary>
    private static List<SceneObject> ActiveScreens(GameHarness h)
    {
        var r = h.Refs;
        var list = new List<SceneObject>();
        foreach (var o in new[] { r.Splash, r.Home, r.Play, r.GameOver, r.Pause, r.More, r.Tutorial, r.Revive, r.AchievementList, r.AchievementUnlocked })
            if (o.ActiveSelf) list.Add(o);
        return list;
    }

    /// <summary>
    /// The first press only closes the panel and the second, after the fade, reaches the home
    /// screen. The count goes from 0 to 1.
    /// </summary>
    [Fact]
    public void Back_after_the_more_panel_has_closed_backgrounds_the_app()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Open(h, "more over home");
        h.Back();
        Assert.Equal(0, BackgroundRequests(h));
        h.StepSeconds(0.7f);
        h.Back();
        Assert.Equal(1, BackgroundRequests(h));
        Assert.True(h.Refs.Home.ActiveSelf);
    }

    /// <summary>
    /// The same key is pressed twice during one tutorial. The early press must be ignored and not
    /// remembered, or the tutorial would be gone before the button shows.
    /// </summary>
    [Fact]
    public void Back_skips_a_help_tutorial_only_once_its_skip_button_shows()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StepSeconds(4f);
        h.Button("Home/Help").Click();
        h.StepSeconds(0.2f);
        h.Back(); // before the tutorial is even set up
        h.StepSeconds(0.5f);
        Assert.True(h.Refs.Tutorial.ActiveSelf);

        var skip = h.Refs.Ui.skipButton.Owner;
        // Asks for the whole hierarchy, since a button under an inactive parent is not on show.
        Assert.True(h.RunUntil(() => skip.ActiveInHierarchy, 10f), "the skip button never showed");
        h.Back();
        Assert.True(h.RunUntil(() => !h.Refs.Tutorial.ActiveSelf && h.Refs.Home.ActiveSelf, 5f), "the tutorial was not skipped");
        Assert.Equal(0, BackgroundRequests(h));
        // Skipping must also take the tutorial's script off the wheel, not just hide the screen.
        Assert.Null(h.Refs.WheelObject.GetComponent<TutorialScript>());
    }
}
