/*
 * Checks what happens to score, best, advert counter and sound around the end of a game, mostly by
 * calling the Ui's methods directly instead of playing until they are called. Started builds a
 * harness with chosen preferences and steps it once; Playing goes on into a game and writes the
 * score and hold count. The score lives in a label's text, so the tests set it there before
 * calling the Ui. Results are read from labels, preferences and audio sources.
 */
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The game-over screen's best score, the advert counter, revive, advert sound and pause.</summary>
public sealed class GameOverTests
{
    /// <summary>
    /// Marks a best score that is not stored. Scores are never negative here, so it cannot be
    /// mistaken for one.
    /// </summary>
    private const int None = -1;

    /// <summary>
    /// The caller owns the harness and must dispose it. The preferences go in as it is built, so
    /// the game finds them at its first step.
    /// </summary>
    private static GameHarness Started(Action<PreferenceStore>? prefs = null)
    {
        var h = new GameHarness(new HarnessOptions { Initialized = true, Prefs = prefs });
        h.Step();
        return h;
    }

    /// <summary>A game under way with this score and hold count.</summary>
    private static GameHarness Playing(string score, int holds)
    {
        var h = Started();
        h.StartPlaying();
        // Score and holds are written after the game has started, so that its start cannot
        // overwrite them.
        h.Refs.Ui.score.Text = score;
        h.Refs.Wheel.holdCount = holds;
        return h;
    }

    /// <summary>The labels under a screen, depth first; optionally the rich-text ones only.</summary>
    private static UiText Label(SceneObject screen, int index, bool richOnly = false)
    {
        var labels = new List<UiText>();
        screen.GetComponentsInChildren(labels, includeInactive: true);
        // The filter runs before the index counts: with richOnly, index 1 is the second rich-text
        // label, whatever plain ones lie between.
        if (richOnly) labels.RemoveAll(l => !l.RichText);
        return labels[index];
    }

    /// <summary>
    /// Index 1 is the score and 2 the best line; a label added ahead of them on the screen would
    /// shift both.
    /// </summary>
    private static UiText GameOverLabel(GameHarness h, int index) => Label(h.Refs.GameOver, index);

    /// <summary>
    /// A best has to be beaten, not equalled: 10 against a stored 10 shows Best and returns false,
    /// 11 shows New Best and is stored. A score of 0 with no best stores nothing and leaves the
    /// line empty.
    /// </summary>
    [Theory]
    [InlineData(None, 0, "", None, false)]
    [InlineData(None, 3, "<color=#3a4950>New Best</color>  3", 3, true)]
    [InlineData(10, 10, "<color=#3a4950>Best</color>  10", 10, false)]
    [InlineData(10, 4, "<color=#3a4950>Best</color>  10", 10, false)]
    [InlineData(10, 11, "<color=#3a4950>New Best</color>  11", 11, true)]
    public void The_game_over_screen_shows_the_score_and_the_best(int stored, int final, string bestText, int storedAfter, bool newBest)
    {
        using var h = Started(p => { if (stored != None) p.SetInt("HighScore", stored); });
        var ui = h.Refs.Ui;
        // Cleared first, so the last assertion proves that the call sets it.
        ui.resetScore = false;
        // A game without points has an empty score label, which the game-over screen must show as
        // 0.
        ui.score.Text = final == 0 ? "" : final.ToString();

        Assert.Equal(newBest, ui.InitializeGameOverScreen());
        Assert.Equal(final.ToString(), GameOverLabel(h, 1).Text);
        Assert.Equal(bestText, GameOverLabel(h, 2).Text);
        Assert.Equal(storedAfter, h.Prefs.HasKey("HighScore") ? h.Prefs.GetInt("HighScore") : None);
        Assert.True(ui.resetScore);
    }

    /// <summary>
    /// The rows show the step growing with the score: 2 for 3 or 4, 3.5 for 5 or 14, 5 for 20. A
    /// sum that would reach 10 is dropped unless the score is a new best: 8 + 2 stays at 8, or
    /// becomes 10 with one.
    /// </summary>
    [Theory]
    // counter, final score, stored best -> counter after
    [InlineData(8.0f, 3, 10, 8.0f)]   // would reach 10 without a new best: an interstitial instead
    [InlineData(8.0f, 3, None, 10.0f)] // a new best caps it at 10
    [InlineData(0.0f, 4, 10, 2.0f)]
    [InlineData(0.0f, 5, 10, 3.5f)]
    [InlineData(0.0f, 14, 20, 3.5f)]
    [InlineData(0.0f, 20, None, 5.0f)]
    [InlineData(5.0f, 20, 20, 5.0f)]   // the second game of 20 without a new best
    [InlineData(6.5f, 3, 10, 8.5f)]
    public void The_advert_counter_climbs_per_game_and_stops_short_of_10(float counter, int final, int best, float after)
    {
        using var h = Started(p =>
        {
            p.SetFloat("AdScore", counter);
            if (best != None) p.SetInt("HighScore", best);
        });
        h.Refs.Ui.score.Text = final.ToString();
        h.Refs.Ui.InitializeGameOverScreen();
        // Exact comparison works because these values are multiples of 0.5, which a float holds
        // exactly.
        Assert.Equal(after, h.Refs.Ui.adScore);
        Assert.Equal(after, h.Prefs.GetFloat("AdScore"));
    }

    [Fact]
    public void Two_games_of_20_from_zero_leave_the_counter_at_5()
    {
        using var h = Started();
        var ui = h.Refs.Ui;
        ui.score.Text = "20";
        Assert.True(ui.InitializeGameOverScreen());
        Assert.Equal(5.0f, ui.adScore);
        // The first 20 was a new best and took the counter from 0 to 5. This one only equals it,
        // so 5 + 5 would reach 10 and the counter stays.
        ui.score.Text = "20";
        Assert.False(ui.InitializeGameOverScreen());
        Assert.Equal(5.0f, ui.adScore);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Advert_sound_switch_leaves_a_setting_that_is_off_alone(int music, int sound)
    {
        using var h = Started(p => { p.SetInt("Music", music); p.SetInt("Sound", sound); });
        var menuMusic = h.Refs.GameManagerObject.GetComponent<AudioSource>()!;
        // Sources are told apart by their order on the wheel object: the second is the match
        // sound.
        var matchSound = h.Refs.WheelObject.GetComponents<AudioSource>()[1];
        h.StepSeconds(0.3f);

        // True mutes both, whatever the settings say; false goes back to the settings, so with
        // Music at 0 the menu music stays muted.
        h.Refs.Ui.AlterSoundForAd(true);
        h.StepSeconds(0.3f);
        Assert.True(menuMusic.Mute);
        Assert.True(matchSound.Mute);

        h.Refs.Ui.AlterSoundForAd(false);
        h.StepSeconds(0.3f);
        Assert.Equal(music != 1, menuMusic.Mute);
        Assert.Equal(sound != 1, matchSound.Mute);
    }

    [Fact]
    public void Revive_shows_the_score_and_a_paid_video_continues_with_the_score_and_hold_count()
    {
        using var h = Playing("6", 2);
        var ui = h.Refs.Ui;

        ui.InitializeReviveScreen();
        Assert.True(h.Refs.Revive.ActiveSelf);
        Assert.Equal("6", ui.reviewScore.Text);
        Assert.False(h.Refs.WheelObject.GetComponents<AudioSource>()[2].IsPlaying);
        h.StepSeconds(0.3f);
        Assert.Equal(-4f, h.Refs.WheelObject.Position.Y, 3);

        // Yes alone grants nothing: the revive screen stays until RewardVideoSuccess reports the
        // video as paid.
        ui.ReviveButtonYes();
        Assert.True(h.Refs.Revive.ActiveSelf);

        ui.RewardVideoSuccess();
        Assert.True(h.Refs.Wheel.revived);
        Assert.False(h.Refs.Revive.ActiveSelf);
        // Lets the countdown pass, during which the score is hidden.
        h.StepSeconds(1.7f);
        Assert.Equal("6", ui.score.Text);
        Assert.Equal(2, h.Refs.Wheel.holdCount);
    }

    [Fact]
    public void Revive_declined_ends_the_game_on_the_game_over_screen()
    {
        using var h = Playing("6", 0);
        var ui = h.Refs.Ui;
        ui.InitializeReviveScreen();
        ui.ReviveButtonNo();
        Assert.True(h.Refs.GameOver.ActiveSelf);
        Assert.False(h.Refs.Revive.ActiveSelf);
        Assert.Equal("6", GameOverLabel(h, 1).Text);
        // No best was stored beforehand, so declining saves the 6 as the first one.
        Assert.Equal(6, h.Prefs.GetInt("HighScore"));
    }

    [Fact]
    public void Resume_after_a_pause_keeps_the_score_shown_on_the_pause_screen_and_the_hold_count()
    {
        using var h = Playing("8", 3);
        var ui = h.Refs.Ui;

        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
        h.Step();
        Assert.True(h.Refs.Pause.ActiveSelf);
        Assert.Equal("8", Label(h.Refs.Pause, 1, richOnly: true).Text);

        // Resume turns resetScore off, where game over turns it on; that is how the 8 outlasts the
        // countdown.
        ui.ResumeButtonClick();
        Assert.False(ui.resetScore);
        Assert.True(h.RunUntil(() => h.Refs.Play.ActiveSelf && ui.init.Text == "", 4f));
        h.StepSeconds(1.7f);
        Assert.Equal("8", ui.score.Text);
        Assert.Equal(3, h.Refs.Wheel.holdCount);
    }
}
