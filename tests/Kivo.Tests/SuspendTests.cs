/*
 * Sends window events such as lost focus or minimizing to a running game and checks when the pause
 * screen appears and what survives it. Reach plays to a named moment and Leave delivers the event
 * with one step, after which the tests look at the screens, the pair, the wheel and the score. A
 * game already in play must pause on that step, while one still starting pauses later, when its
 * first pair is due. The remaining tests cover a player who returns in time, the speed after
 * repeated pauses, and the score, hold count and timing of a resume.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Leaving the window takes a game in progress to the pause screen, and only then.</summary>
public sealed class SuspendTests
{
    /// <summary>
    /// The music is found by position, as the third AudioSource on the wheel's object, so changing
    /// the order of those components would make this read another sound.
    /// </summary>
    private static AudioSource GameMusic(GameHarness h) => h.Refs.WheelObject.GetComponents<AudioSource>()[2];

    /// <summary>
    /// The event is only queued until a step runs, so the step belongs here: callers check the
    /// result straight after. Despite the name, it also delivers the events for coming back.
    /// </summary>
    internal static void Leave(GameHarness h, InputEventKind how)
    {
        h.Scene.Input.Enqueue(new InputEvent(how));
        h.Step();
    }

    /// <summary>Brings the game to the named moment.</summary>
    internal static void Reach(GameHarness h, string moment)
    {
        // Each case assumes a new harness, because the waits are counted from launch. The moments
        // differ mainly in how long after Play or Resume they stop.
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
                // The wait must end between the play screen's return and the deal. The timeline
                // test below puts these at 0.6 and 2.35 seconds after Resume, so 1.5 falls
                // between; this check catches a change in that timing.
                Assert.True(h.Refs.Play.ActiveSelf && !h.Refs.Pair.isPlaying);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(moment));
        }
    }

    /// <summary>"now": the pause screen at once; "before the pair moves": once the game's first pair is dealt, before it falls.</summary>
    [Theory]
    [InlineData("home", InputEventKind.FocusLost, "no")]
    [InlineData("transition", InputEventKind.FocusLost, "before the pair moves")]
    [InlineData("transition", InputEventKind.Minimized, "before the pair moves")]
    [InlineData("light-up", InputEventKind.FocusLost, "before the pair moves")]
    [InlineData("mid-game", InputEventKind.FocusLost, "now")]
    [InlineData("mid-game", InputEventKind.Minimized, "now")]
    [InlineData("after a miss", InputEventKind.FocusLost, "no")]
    [InlineData("game over", InputEventKind.Minimized, "no")]
    [InlineData("resumed light-up", InputEventKind.FocusLost, "before the pair moves")]
    public void Leaving_the_window_pauses_a_game_in_play_or_starting(string moment, InputEventKind how, string pauses)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Reach(h, moment);
        // Taken before the event, so that the "no" cases can show that leaving did not switch the
        // play screen on or off.
        var playShown = h.Refs.Play.ActiveSelf;
        Leave(h, how);
        Assert.Equal(pauses == "now", h.Refs.Pause.ActiveSelf);
        if (pauses == "now") return;
        if (pauses == "no")
        {
            Assert.Equal(playShown, h.Refs.Play.ActiveSelf);
            // A pause could also come late, as it does for a starting game, so the "no" cases wait
            // 3 seconds before ruling it out.
            h.StepSeconds(3f);
            Assert.False(h.Refs.Pause.ActiveSelf);
            return;
        }

        // Nobody is there when the pair is dealt: the game waits on the pause screen instead.
        Assert.True(h.RunUntil(() => h.Refs.Pause.ActiveSelf, 3f), "the game did not pause");
        Assert.False(h.Refs.Play.ActiveSelf);
        Assert.False(h.Refs.Pair.isPlaying || h.Refs.Wheel.isPlaying);
        // The pair must still be at its start position: the pause came before it fell at all. The
        // 10 seconds that follow show that the game neither leaves the pause by itself nor runs on
        // to game over.
        Assert.Equal(h.Refs.Pair.start, h.Refs.PairObject.Position);
        h.StepSeconds(10f);
        Assert.True(h.Refs.Pause.ActiveSelf);
        Assert.False(h.Refs.GameOver.ActiveSelf);

        h.Click(h.Button("Pause/Resume").Owner);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f), "resume did not deal a pair");
        Assert.False(h.Refs.Pause.ActiveSelf);
    }

    [Theory]
    [InlineData(InputEventKind.FocusLost, InputEventKind.FocusGained)]
    [InlineData(InputEventKind.Minimized, InputEventKind.Restored)]
    public void A_player_back_before_the_first_pair_plays_on_without_a_pause(InputEventKind leave, InputEventKind back)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Reach(h, "light-up");
        Leave(h, leave);
        // The absence is short enough to end before the first pair is dealt. The return must
        // cancel the pending pause, so the pair starts and half a second later there is still no
        // pause screen.
        h.StepSeconds(0.2f);
        Leave(h, back);
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying, 3f), "no pair was dealt");
        h.StepSeconds(0.5f);
        Assert.False(h.Refs.Pause.ActiveSelf);
    }

    [Fact]
    public void A_pause_costs_nothing_the_resumed_pair_falls_at_the_speed_it_had()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        var speed = h.Refs.Pair.standardSpeed;
        Assert.Equal(1.5f, speed);
        // Three rounds are played against the speed read before the first pause, so a small loss
        // or gain at each resume would add up and show. Both the standard speed and the current
        // one are compared.
        for (var pause = 0; pause < 3; pause++)
        {
            h.StepSeconds(0.3f);
            Leave(h, InputEventKind.FocusLost);
            Assert.True(h.Refs.Pause.ActiveSelf);
            h.StepSeconds(0.5f);
            h.Click(h.Button("Pause/Resume").Owner);
            Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying, 4f), "resume did not deal a pair");
            Assert.Equal(speed, h.Refs.Pair.standardSpeed);
            Assert.Equal(speed, h.Refs.Pair.speed);
        }
    }

    [Fact]
    public void The_pause_screen_shows_the_score_and_Resume_goes_on_with_the_same_score_and_hold_count()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        h.StepSeconds(0.5f);
        var ui = h.Refs.Ui;
        // The score is written straight into its label and the hold count into the wheel, which
        // gives known values without playing for them. Both are read back after the resume.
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
        // Stopping and staying put are checked separately: the pair is first at its start
        // position, then still there after a second on the pause screen.
        var parked = h.Refs.PairObject.Position;
        Assert.Equal(h.Refs.Pair.start, parked);
        h.StepSeconds(1f);
        Assert.Equal(parked, h.Refs.PairObject.Position);

        // Times count from the click on Resume at 0: the exit animation starts at once, the
        // screens change at 0.6 seconds and the pair is dealt at 2.35, which leaves 1.75 seconds
        // of play screen without a moving pair.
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
