/*
 * Runs the game in a GameHarness, disturbs it the way a device can and checks that it still
 * reaches the right screens. Each test builds its own harness, brings the game to some point,
 * enqueues window events or resizes the screen, and steps on. An enqueued event waits for the next
 * step, so the steps between events decide what the game sees. GoTo brings a fresh harness to a
 * Moment, and Resize keeps the new size and its event in order. Nobody plays to lose: an
 * unattended game ends by itself within the time limit.
 */
using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>What the device does to a game: no font, odd window sizes, focus lost and the window minimised.</summary>
public sealed class DeviceTests
{
    [Fact]
    public void Without_a_font_the_game_lays_out_and_plays_with_the_built_in_glyphs()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true, Font = Font.Fallback() });
        // Proves the harness handed the fallback font to the scene; otherwise the rest could pass
        // on another font.
        Assert.True(h.Scene.DefaultFont!.IsFallback);
        h.StartPlaying();
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");
        h.StepSeconds(2f);

        Assert.True(CountText(h) > 0, "no text was drawn");
        // One label with words and a height above zero is enough: it shows that the fallback
        // glyphs can be measured for layout, not only drawn.
        Assert.Contains(Labels(h.Refs.GameOver), l => l.Text.Length > 0 && l.PreferredHeight > 0);

        h.Click(h.Button("GameOver/Replay").Owner);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying, 6f), "replay did not deal a pair");
    }

    /// <summary>
    /// Tall, wide, a single pixel and very flat. The last two have a side under 100, so their
    /// Replay is pressed with ClickDirect instead of a tap at its place on the screen.
    /// </summary>
    public static TheoryData<int, int> OddSizes => new() { { 301, 1000 }, { 1000, 300 }, { 1, 1 }, { 4000, 90 } };

    [Theory]
    [MemberData(nameof(OddSizes))]
    public void A_window_resized_to_an_odd_size_mid_game_plays_on(int width, int height)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        h.StepSeconds(0.5f);

        Resize(h, width, height);
        h.StepSeconds(0.5f);
        // The gestures scale with the window so that they stay inside it: at 1000 x 300 the swipe
        // runs from (500, 120) to (800, 120), at 1 x 1 it is 0.3 of a pixel long. Their effect on
        // the wheel is not checked, only that play goes on to game over.
        var centre = new Vector2(width * 0.5f, height * 0.4f);
        h.Swipe(centre, centre + new Vector2(width * 0.3f, 0));
        h.DoubleTap(centre);
        h.Key(Key.Left);
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");
        h.StepSeconds(2f);
        Assert.True(h.DrawList.Count > 0);
        Assert.Equal(width, h.DrawList.Width);

        // Buttons are laid out for the new size: a real tap on Replay finds it.
        if (width >= 100 && height >= 100) h.Click(h.Button("GameOver/Replay").Owner);
        else h.ClickDirect(h.Button("GameOver/Replay").Owner);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying, 6f), "replay did not deal a pair");

        // The second resize falls in a running game, which must neither pause nor leave the play
        // screen.
        Resize(h, 540, 960);
        h.StepSeconds(1f);
        Assert.True(h.Refs.Play.ActiveSelf);
        Assert.Equal(540, h.DrawList.Width);
    }

    private static void Resize(GameHarness h, int width, int height)
    {
        // The size is set first because the event carries none: whatever handles it in a later
        // step finds the new size on the screen.
        h.Scene.Screen.Resize(width, height);
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.Resized));
    }

    /// <summary>
    /// The points at which the window is left. GoTo needs a case for each value: its switch has no
    /// default, so a value without one would leave the harness at launch and test the wrong moment.
    /// </summary>
    public enum Moment { Home, MorePanel, GameStarting, MidGame, AfterMiss, GameOver, Tutorial }

    /// <summary>
    /// Crosses the two ways of leaving with the seven moments, 14 rows in all. Only MidGame expects
    /// a pause, since only there is a pair in play.
    /// </summary>
    public static TheoryData<Moment, InputEventKind, bool> Suspends()
    {
        var data = new TheoryData<Moment, InputEventKind, bool>();
        foreach (var kind in new[] { InputEventKind.FocusLost, InputEventKind.Minimized })
        {
            data.Add(Moment.Home, kind, false);
            data.Add(Moment.MorePanel, kind, false);
            data.Add(Moment.GameStarting, kind, false); // the countdown of a new game: no game to pause yet
            data.Add(Moment.MidGame, kind, true);
            data.Add(Moment.AfterMiss, kind, false);
            data.Add(Moment.GameOver, kind, false);
            data.Add(Moment.Tutorial, kind, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Suspends))]
    public void Leaving_the_window_pauses_only_a_game_in_play(Moment moment, InputEventKind leave, bool pauses)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        GoTo(h, moment);
        // Noted before the window is left, as the default case below compares the screens with how
        // they were.
        var home = h.Refs.Home.ActiveSelf;
        var tutorial = h.Refs.Tutorial.ActiveSelf;

        h.Scene.Input.Enqueue(new InputEvent(leave));
        // Leaving gets a step of its own, so the game spends a frame away before the return is
        // enqueued.
        h.Step();
        var back = leave == InputEventKind.FocusLost ? InputEventKind.FocusGained : InputEventKind.Restored;
        h.Scene.Input.Enqueue(new InputEvent(back));
        // Coming back must not resume by itself: the pause screen has to be still up after this
        // second.
        h.StepSeconds(1f);

        Assert.Equal(pauses, h.Refs.Pause.ActiveSelf);
        if (pauses)
        {
            Assert.False(h.Refs.Play.ActiveSelf);
            Assert.False(h.Refs.Pair.isPlaying);
            Assert.False(h.Refs.Wheel.isPlaying);
            h.Click(h.Button("Pause/Resume").Owner);
            Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f), "resume did not deal a pair");
            return;
        }

        // Everything else goes on as if nothing had happened.
        switch (moment)
        {
            case Moment.GameStarting:
                Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f), "the game did not start");
                break;
            case Moment.AfterMiss:
                // The steps above are time enough for the game to get from the miss to the
                // game-over screen, so no further wait is needed.
                Assert.True(h.Refs.GameOver.ActiveSelf);
                break;
            default:
                Assert.Equal(home, h.Refs.Home.ActiveSelf);
                Assert.Equal(tutorial, h.Refs.Tutorial.ActiveSelf);
                break;
        }
    }

    [Theory]
    [InlineData(InputEventKind.FocusLost)]
    [InlineData(InputEventKind.Minimized)]
    public void Leaving_during_the_countdown_of_a_resumed_game_pauses_it_again_with_its_score(InputEventKind leave)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        // Written straight into the label; GetScore below reads the same 7 back.
        h.Refs.Ui.score.Text = "7";
        h.Scene.Input.Enqueue(new InputEvent(leave));
        h.StepSeconds(1f);
        Assert.True(h.Refs.Pause.ActiveSelf);

        h.Click(h.Button("Pause/Resume").Owner);
        // Waits for the play screen first, so that the next 0.3 seconds fall in the countdown and
        // not in the pause screen's exit.
        Assert.True(h.RunUntil(() => h.Refs.Play.ActiveSelf, 2f));
        h.StepSeconds(0.3f); // the countdown runs and the score is hidden
        // No return event follows, unlike in the test above, so the window is still left when the
        // countdown ends.
        h.Scene.Input.Enqueue(new InputEvent(leave));

        // Nobody is there when its pair is dealt: the pause screen again, with the score the countdown hid.
        Assert.True(h.RunUntil(() => h.Refs.Pause.ActiveSelf, 4f), "the game did not pause");
        Assert.False(h.Refs.Pair.isPlaying);
        Assert.Equal(7, h.Refs.Ui.GetScore());
        h.StepSeconds(0.6f); // the pause screen's entry
        h.Click(h.Button("Pause/Resume").Owner);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f), "the game did not go on");
        Assert.Equal(7, h.Refs.Ui.GetScore());
    }

    [Fact]
    public void Minimised_and_restored_in_every_transition_the_game_goes_on()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
        h.StepSeconds(0.5f);
        for (var game = 0; game < 3; game++)
        {
            // The first game starts from Home, the next two from the game-over screen that the
            // round before ended on.
            h.Click(h.Button(game == 0 ? "Home/Play" : "GameOver/Replay").Owner);
            // Focus goes and comes every few frames through the exit animation, the countdown and the first pair.
            for (var i = 0; i < 40; i++)
            {
                // Even turns leave and odd turns return. The last turn is 39, so the loop ends
                // with the window restored and focused, after at least 200 steps.
                h.Scene.Input.Enqueue(new InputEvent(i % 2 == 0 ? InputEventKind.Minimized : InputEventKind.Restored));
                h.Scene.Input.Enqueue(new InputEvent(i % 2 == 0 ? InputEventKind.FocusLost : InputEventKind.FocusGained));
                h.Step(5);
                // A leave that meets a pair in play pauses the game. Without Resume it would stay
                // paused and the wait for game over would run out.
                if (h.Refs.Pause.ActiveSelf)
                {
                    h.StepSeconds(0.5f);
                    h.Click(h.Button("Pause/Resume").Owner);
                }
            }
            Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");
            h.StepSeconds(2f);
        }
    }

    /// <summary>
    /// Expects a harness that has not been stepped yet. Waits are asserted, so a set-up that goes
    /// wrong fails here and not later as a wrong pause result.
    /// </summary>
    private static void GoTo(GameHarness h, Moment moment)
    {
        switch (moment)
        {
            case Moment.Home:
                Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
                h.StepSeconds(1f);
                break;
            case Moment.MorePanel:
                OpenFromHome(h, "Home/More", 0.7f, h.Refs.More);
                break;
            case Moment.GameStarting:
                GoTo(h, Moment.Home);
                h.Click(h.Button("Home/Play").Owner);
                // The play screen comes up before the first pair is dealt; half a second later the
                // countdown is still running.
                Assert.True(h.RunUntil(() => h.Refs.Play.ActiveSelf, 2f));
                h.StepSeconds(0.5f);
                break;
            case Moment.MidGame:
                h.StartPlaying();
                h.StepSeconds(0.5f);
                break;
            case Moment.AfterMiss:
                h.StartPlaying();
                // Stops as soon as gamePlayStatus is false, without waiting for the game-over
                // screen as the next case does.
                Assert.True(h.RunUntil(() => !h.Refs.Game.gamePlayStatus, 120f));
                break;
            case Moment.GameOver:
                h.StartPlaying();
                Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f));
                h.StepSeconds(2f);
                break;
            case Moment.Tutorial:
                OpenFromHome(h, "Home/Help", 3f, h.Refs.Tutorial);
                break;
        }
    }

    /// <summary>
    /// Waits a fixed time instead of polling, so settle must be long enough for the screen to have
    /// opened: 0.7 for More, 3 for the tutorial.
    /// </summary>
    private static void OpenFromHome(GameHarness h, string button, float settle, SceneObject opens)
    {
        GoTo(h, Moment.Home);
        h.Click(h.Button(button).Owner);
        h.StepSeconds(settle);
        Assert.True(opens.ActiveSelf);
    }

    private static List<UiText> Labels(SceneObject screen)
    {
        var labels = new List<UiText>();
        // Hidden labels are included, so a text found here need not be visible.
        screen.GetComponentsInChildren(labels, includeInactive: true);
        return labels;
    }

    /// <summary>
    /// Counts the text items in the draw list as the last step left it.
    /// </summary>
    private static int CountText(GameHarness h)
    {
        var n = 0;
        foreach (var item in h.DrawList.Items)
            if (item.Kind == DrawKind.Text) n++;
        return n;
    }
}
