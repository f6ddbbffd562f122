/*
 * Calls the button handlers of the game's UI object directly and checks what follows: stored
 * preferences, icons, mutes, the score text and which screens are active. Most tests start from
 * AtHome, which runs the harness past the splash screen. Handlers change some state at once and
 * the rest over later frames, so a check made without a step tests the immediate effect, and one
 * after StepSeconds or RunUntil tests the delayed one. The disableButtons flag links several
 * tests: starting a game raises it, and it is down again once the play screen shows.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Settings toggles, the play, replay, help, more and close buttons, and the countdown.</summary>
public sealed class ScreensTests
{
    /// <summary>
    /// Waits for the splash to go and then half a second more before handing the harness over. The
    /// caller owns it and disposes it.
    /// </summary>
    private static GameHarness AtHome(Action<PreferenceStore>? prefs = null)
    {
        var h = new GameHarness(new HarnessOptions { Initialized = true, Prefs = prefs });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf, 5f));
        h.StepSeconds(0.5f);
        return h;
    }

    /// <summary>
    /// Relies on component order: the match sound is the second AudioSource on the wheel object, so
    /// adding or moving a source there changes what the mute checks read.
    /// </summary>
    private static AudioSource MatchSound(GameHarness h) => h.Refs.WheelObject.GetComponents<AudioSource>()[1];
    private static AudioSource MenuMusic(GameHarness h) => h.Refs.GameManagerObject.GetComponent<AudioSource>()!;

    [Theory]
    [InlineData("Sound", 13, 14)]
    [InlineData("Music", 15, 16)]
    public void Sound_and_music_toggles_store_the_setting_swap_icons_and_mute(string key, int onIcon, int offIcon)
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        // The value and mute entries are delegates, not values, so each call below reads the state
        // after the latest click.
        var (button, click, value, muted) = key == "Sound"
            ? (ui.soundButton, (Action)ui.SoundButtonClick, (Func<int>)(() => ui.sound), (Func<bool>)(() => MatchSound(h).Mute))
            : (ui.musicButton, ui.MusicButtonClick, () => ui.music, () => MenuMusic(h).Mute);
        // No preference was stored, so this also pins the default: sound and music start switched
        // on.
        Assert.Same(ui.icons[onIcon], button.Sprite);

        click();
        h.StepSeconds(0.3f); // the music fades out before it is muted
        Assert.Equal((0, 0), (value(), h.Prefs.GetInt(key)));
        Assert.Same(ui.icons[offIcon], button.Sprite);
        Assert.True(muted());

        click();
        // No step comes between the click and these checks: switching on takes effect at once,
        // unlike switching off.
        Assert.Equal((1, 1), (value(), h.Prefs.GetInt(key)));
        Assert.Same(ui.icons[onIcon], button.Sprite);
        Assert.False(muted());
    }

    [Fact]
    public void Colour_blind_toggle_stores_the_setting_swaps_icons_21_and_22_and_tints()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        // Starts off when nothing is stored, the reverse of sound and music. Icon 22 stands for
        // off and 21 for on.
        Assert.Same(ui.icons[22], ui.colorBlindButton.Sprite);
        Assert.Equal(ui.colorBlindDisableColor, ui.colorBlindButton.Color);

        ui.ColorBlindButtonClick();
        Assert.Equal((1, 1), (ui.colorBlind, h.Prefs.GetInt("ColorBlind")));
        Assert.Same(ui.icons[21], ui.colorBlindButton.Sprite);
        Assert.Equal(ui.colorBlindEnableColor, ui.colorBlindButton.Color);
        Assert.True(h.Refs.Pair.shape);

        ui.ColorBlindButtonClick();
        Assert.Equal((0, 0), (ui.colorBlind, h.Prefs.GetInt("ColorBlind")));
        Assert.Same(ui.icons[22], ui.colorBlindButton.Sprite);
        Assert.Equal(ui.colorBlindDisableColor, ui.colorBlindButton.Color);
        Assert.False(h.Refs.Pair.shape);
    }

    [Fact]
    public void Stored_settings_show_on_the_buttons_and_take_effect_before_the_first_frame()
    {
        using var h = new GameHarness(new HarnessOptions
        {
            Initialized = true,
            Prefs = p => { p.SetInt("Music", 1); p.SetInt("Sound", 0); p.SetInt("ColorBlind", 1); },
        });
        // One step and no click, so what is checked below can only come from the stored values
        // being applied at start-up.
        h.Step();
        var ui = h.Refs.Ui;
        Assert.Same(ui.icons[14], ui.soundButton.Sprite);
        Assert.True(MatchSound(h).Mute);
        Assert.Same(ui.icons[15], ui.musicButton.Sprite);
        Assert.False(MenuMusic(h).Mute);
        Assert.Same(ui.icons[21], ui.colorBlindButton.Sprite);
        Assert.True(h.Refs.Pair.shape);
        // Settings with a value other than 1 count as off; the next toggle stores 1.
        ui.SoundButtonClick();
        Assert.Equal(1, h.Prefs.GetInt("Sound"));
    }

    [Fact]
    public void During_the_transition_play_replay_more_and_help_do_nothing_while_close_still_acts()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        ui.PlayButtonCick();
        // The flag goes up within the call itself and is still up 0.3 s later, which places the
        // calls below inside the transition.
        Assert.True(ui.disableButtons);
        // A marker: Replay empties the score text, so a replay that got through would be noticed
        // here.
        ui.score.Text = "7";
        h.StepSeconds(0.3f);

        ui.PlayButtonCick();
        ui.ReplayButtonClick();
        Assert.Equal("7", ui.score.Text);
        ui.MoreButtonClick();
        Assert.False(h.Refs.More.ActiveSelf);

        ui.CloseButtonClick();
        // Close acts on the More screen even though it is not showing, so the animator's state is
        // read instead of the screen's visibility.
        Assert.Equal("MoreCanvasExitAnimation", h.Refs.More.GetComponent<Animator>()!.CurrentState);
        // Help would open the tutorial over the game that is starting.
        ui.HelpButtonClick();
        Assert.False(h.Refs.Tutorial.ActiveSelf);
        Assert.False(h.Refs.Wheel.tutorial);
    }

    [Fact]
    public void While_the_tutorial_shows_play_and_replay_start_no_game_under_it()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        ui.HelpButtonClick();
        h.StepSeconds(0.5f);
        // The screen the tutorial returns to shows again for a moment while it leaves.
        h.Refs.Home.SetActive(true);
        ui.PlayButtonCick();
        ui.ReplayButtonClick();
        // Either handler would raise this flag at once if it accepted the click. The three seconds
        // after it rule out a game that starts late.
        Assert.False(ui.disableButtons);
        h.StepSeconds(3f);
        Assert.False(h.Refs.Game.gamePlayStatus);
        Assert.False(h.Refs.Play.ActiveSelf);
    }

    [Fact]
    public void Replay_always_starts_from_zero_and_clears_the_hold_count_and_revive()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        // With this flag off, Play keeps the old score. Replay must ignore the flag and clear it
        // anyway.
        ui.resetScore = false;
        ui.score.Text = "9";
        h.Refs.Wheel.holdCount = 3;
        h.Refs.Wheel.revived = true;

        ui.ReplayButtonClick();
        Assert.Equal("", ui.score.Text);
        Assert.Equal(0, h.Refs.Wheel.holdCount);
        Assert.False(h.Refs.Wheel.revived);
        Assert.True(ui.disableButtons);
    }

    [Fact]
    public void Play_without_a_reset_keeps_the_score_and_the_countdown_hides_it_for_1_6_s()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        ui.resetScore = false;
        ui.score.Text = "4";
        h.Refs.Wheel.holdCount = 2;

        ui.PlayButtonCick();
        Assert.True(h.RunUntil(() => ui.init.Text == "Ready", 2f));
        // Both later times are measured from the moment "Ready" appears, not from the click, which
        // leaves the length of the screen change out of the result.
        var ready = h.Time;
        Assert.Equal("", ui.score.Text);
        Assert.True(h.Refs.Play.ActiveSelf);
        Assert.False(ui.disableButtons);

        Assert.True(h.RunUntil(() => ui.init.Text == "GO!", 2f));
        // A change is noticed only at a frame, so up to one frame late is accepted, and a
        // millisecond early allows for float rounding.
        Assert.InRange(h.Time - ready, 0.8f - 1e-3f, 0.8f + h.FrameTime);
        Assert.Equal("", ui.score.Text);

        Assert.True(h.RunUntil(() => ui.init.Text == "", 2f));
        Assert.InRange(h.Time - ready, 1.6f - 1e-3f, 1.6f + h.FrameTime);
        // The score of 4 was blank during the countdown and comes back with its end; the hold
        // count survives too, whereas Replay sets it to zero.
        Assert.Equal("4", ui.score.Text);
        Assert.Equal(2, h.Refs.Wheel.holdCount);
    }

    [Fact]
    public void Help_from_the_game_over_screen_remembers_it_and_opens_the_tutorial()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        // Switches the screens by hand instead of playing a game, which is enough because Help
        // goes by the screen that is active.
        h.Refs.Home.SetActive(false);
        h.Refs.GameOver.SetActive(true);

        ui.HelpButtonClick();
        Assert.Same(h.Refs.GameOver, ui.GetCanvasToShow());
        Assert.False(h.Refs.GameOver.ActiveSelf);
        Assert.True(h.Refs.Tutorial.ActiveSelf);
        Assert.False(h.Refs.Wheel.isPlaying);

        // Gives the tutorial time to arrive; its script on the wheel object is looked up only
        // then.
        h.StepSeconds(0.55f);
        var tutorial = h.Refs.WheelObject.GetComponent<TutorialScript>();
        Assert.NotNull(tutorial);
        Assert.False(tutorial.initialTutorialActive);
        Assert.Same(ui.skipButton, tutorial.skipButton);
        Assert.Same(h.Refs.Game, tutorial.gameManager);
    }

    [Fact]
    public void The_back_key_before_the_tutorial_has_arrived_does_nothing()
    {
        using var h = AtHome();
        h.Refs.Ui.HelpButtonClick();
        // No step has run since Help was clicked: the tutorial screen is already active, but the
        // handler must leave it open.
        h.Refs.Ui.HandleAndroidSkipTutorial();
        Assert.True(h.Refs.Tutorial.ActiveSelf);
    }

    [Fact]
    public void Sharing_the_score_puts_it_on_the_share_card()
    {
        using var h = AtHome();
        h.Refs.Ui.score.Text = "23";
        h.Refs.Ui.ShareScoreButtonClick();
        // Read without a step, because the card's text is set within the click; only the picture
        // waits for the end of the frame.
        Assert.Equal("23", h.Refs.ShareCard.text.Text);
    }
}
