/*
 * Checks at which simulated moment screens, music and animations change. A test brings a harness
 * to a starting point, registers named conditions on a Timeline, acts, runs the timeline and
 * compares the first time each condition held with the expected one. Reads made straight after a
 * click, before another step, pin what the call itself does; later ones pin what the frames do.
 * AtHome, PlayToMiss and PlayToGameOver supply the starting points, and the last two are internal,
 * open to other test classes in the assembly.
 */
using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The order of screens and its timings: splash, home, the start of a game, game over and replay.</summary>
public sealed class ScreenFlowTests
{
    private static Animator AnimatorOf(SceneObject o) => o.RequireComponent<Animator>();

    /// <summary>
    /// Compares the name of the current state only; it does not tell whether the clip is still
    /// moving.
    /// </summary>
    private static bool Playing(SceneObject o, string state) => AnimatorOf(o).CurrentState == state;

    private static AudioSource MenuMusic(GameHarness h) => h.Refs.GameManagerObject.RequireComponent<AudioSource>();

    /// <summary>
    /// The third source on the wheel, the same index that SceneContractTests requires to loop.
    /// </summary>
    private static AudioSource GameMusic(GameHarness h) => h.Refs.WheelObject.GetComponents<AudioSource>()[2];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Splash_waits_for_the_logo_screen_then_leads_to_home_or_on_the_first_run_to_the_tutorial(bool initialized)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = initialized });
        var splash = AnimatorOf(h.Refs.Splash.GetChild(1));
        // With the logo screen held open, half a second of frames must start neither the splash
        // nor the game's initialisation.
        h.Host.LogoScreenFinished = false;
        h.StepSeconds(0.5f);
        Assert.Null(splash.CurrentState);
        Assert.False(h.Refs.Game.initialize);

        h.Host.LogoScreenFinished = true;
        var home = h.Refs.Home;
        var t = new Timeline(h)
            .When("splash", () => splash.CurrentState == "SplashScreenAnimNew")
            .When("splash hidden", () => !h.Refs.Splash.ActiveSelf)
            .When("menu music", () => MenuMusic(h).IsPlaying)
            .When("home entry", () => Playing(home, "HomeCanvasEntryAnimation"))
            .When("home light", () => Playing(home, "HomeCanvasLightAnimation"))
            .When("home hidden", () => !home.ActiveSelf)
            .When("tutorial", () => h.Refs.Tutorial.ActiveSelf)
            .Sample("splash time", () => splash.StateTime)
            .RunTo(5);
        // Shifting the origin makes the expected 3 s and 3.416 s count from the start of the
        // splash instead of from the creation of the timeline.
        t.Origin += t.FirstTime("splash"); // the first frame after the logo screen finished

        Assert.True(t.FirstTime("splash") <= t.FrameTime + 1e-6, "the splash starts at the first frame after the logo screen");
        Assert.InRange(t.ValueAt("splash time", 2.9), 2.85f, 2.95f); // never restarted
        t.AssertFirstAt("splash hidden", 3);
        t.AssertFirstAt("menu music", 3);
        if (initialized)
        {
            t.AssertFirstAt("home entry", 3);
            t.AssertFirstAt("home light", 3.416);
            Assert.Equal(1, t.Rises("home entry"));
            Assert.False(t.Saw("tutorial"));
            Assert.False(t.Saw("home hidden"));
        }
        else
        {
            t.AssertFirstAt("tutorial", 3);
            t.AssertFirstAt("home hidden", 3);
            Assert.False(t.Saw("home entry"));
            // Home is hidden but remembered as the canvas to show.
            Assert.Same(home, h.Refs.Ui.canvasToShow);
            Assert.True(h.Refs.Wheel.tutorial);
            // Reaching the tutorial does not yet write the key that marks the first run as done.
            Assert.False(h.Prefs.HasKey("Initialized"));
        }
    }

    /// <summary>Waits on the home screen until its light animation has finished.</summary>
    private static GameHarness AtHome()
    {
        var h = new GameHarness(new HarnessOptions { Initialized = true });
        // The splash ends at 3 s and the light animation starts at about 3.4 s, so five seconds
        // leave time for it to run out.
        h.StepSeconds(5f);
        Assert.True(h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf);
        return h;
    }

    /// <summary>
    /// Reads the second alpha key of the first particle system under the game manager, inactive
    /// ones included. Starting a game sets it to 0.4, the game-over screen to 0.3.
    /// </summary>
    private static float MiddleAlpha(GameHarness h) =>
        h.Refs.GameManagerObject.GetComponentInChildren<ParticleSystem>(includeInactive: true)!.ColorOverLifetime.AlphaKeys[1].Alpha;

    [Fact]
    public void Play_runs_the_home_exit_for_0_6_s_then_the_countdown_beside_the_light_up_and_deals_at_2_35_s()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        // This gear's alpha dropping below 0.2 serves as the sign that the light-up has begun.
        var bottomRight = h.Refs.Wheel.bottomRight.RequireComponent<SpriteRenderer>();
        var t = new Timeline(h)
            .When("menu stopped", () => !MenuMusic(h).IsPlaying)
            .When("play screen", () => h.Refs.Play.ActiveSelf && !h.Refs.Home.ActiveSelf)
            .When("buttons enabled", () => !ui.disableButtons)
            .When("Ready", () => ui.init.Text == "Ready")
            .When("GO!", () => ui.init.Text == "GO!")
            .When("light-up", () => bottomRight.Color.A < 0.2f)
            .When("game music", () => GameMusic(h).IsPlaying)
            .When("dealt", () => h.Refs.Pair.isPlaying && h.Refs.PairObject.ActiveSelf && h.Refs.Wheel.isPlaying && h.Refs.Game.gamePlayStatus);
        Assert.True(MenuMusic(h).IsPlaying);

        h.Button("Home/Play").Click();
        // No frame has run since the click, so these checks pin what the button handler does by
        // itself: it dims the particles, resets the wheel and starts the exit animation.
        Assert.Equal(0.4f, MiddleAlpha(h));
        Assert.False(h.Refs.PairObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, h.Refs.WheelObject.Position);
        Assert.True(Playing(h.Refs.Home, "HomeCanvasExitAnimation"));
        Assert.True(h.Refs.Game.stopLight);

        // Runs just past the 0.001 s at which the menu music stops, to read its volume at that
        // point.
        t.RunTo(0.0011);
        Assert.Equal(0.6f, MenuMusic(h).Volume);
        t.RunTo(3);

        t.AssertFirstAt("menu stopped", 0.001);
        // The play screen, the enabled buttons, "Ready" and the light-up share one moment, 0.6 s
        // after the click. "GO!" follows 0.8 s later and the first pair 1.75 s later, at 2.35 s.
        t.AssertFirstAt("play screen", 0.6);
        t.AssertFirstAt("buttons enabled", 0.6);
        t.AssertFirstAt("Ready", 0.6);
        t.AssertFirstAt("light-up", 0.6);
        t.AssertFirstAt("GO!", 1.4);
        t.AssertFirstAt("game music", 0.601);
        t.AssertFirstAt("dealt", 2.35);
        Assert.False(h.Refs.Game.stopLight);
        Assert.Equal(1, t.Rises("Ready"));
    }

    [Fact]
    public void A_second_tap_on_play_during_the_transition_starts_nothing()
    {
        using var h = AtHome();
        var ui = h.Refs.Ui;
        var home = AnimatorOf(h.Refs.Home);
        // The second click falls halfway through the 0.6 s exit. Had it restarted the transition,
        // the state time at 0.4 s would read about 0.1, and "Ready" would come at 0.9 s instead of
        // 0.6 s.
        var t = new Timeline(h)
            .When("Ready", () => ui.init.Text == "Ready")
            .When("dealt", () => h.Refs.Pair.isPlaying)
            .Sample("exit time", () => home.StateTime)
            .At(0, () => h.Button("Home/Play").Click())
            .At(0.3, () => h.Button("Home/Play").Click())
            .RunTo(3.5);

        Assert.InRange(t.ValueAt("exit time", 0.4), 0.39f, 0.41f); // the exit animation was not restarted
        t.AssertFirstAt("Ready", 0.6);
        Assert.Equal(1, t.Rises("Ready"));
        t.AssertFirstAt("dealt", 2.35);
        Assert.Equal(1, t.Rises("dealt"));
    }

    [Fact]
    public void The_music_requests_are_served_in_one_frame_in_order()
    {
        using var h = AtHome();
        var game = h.Refs.Game;
        // The game music is already playing, so the request has something to stop before it plays
        // again.
        GameMusic(h).Play();
        // All three requests are raised before a single step, so the end state depends on the
        // order in which that frame serves them.
        game.afterAd = game.afterAdPlay = game.androidGameMusic = true;
        h.Step();

        // Menu music played then stopped; game music stopped then played.
        Assert.False(MenuMusic(h).IsPlaying);
        Assert.Equal(0.6f, MenuMusic(h).Volume);
        Assert.True(GameMusic(h).IsPlaying);
        // Each flag is cleared once served; one left set would repeat its request on the next
        // frame.
        Assert.False(game.afterAd || game.afterAdPlay || game.androidGameMusic);
    }

    [Fact]
    public void A_game_started_from_the_revive_screen_completes_its_transition_inside_StartGame()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        h.StepSeconds(0.5f);
        h.Refs.Ui.InitializeReviveScreen();
        h.StepSeconds(0.5f);
        Assert.True(MenuMusic(h).IsPlaying);
        Assert.False(GameMusic(h).IsPlaying);

        // Everything up to the next step is read within the same frame: the screens have already
        // switched and "Ready" shows, without the 0.6 s wait of a start from home.
        h.Refs.Ui.RewardVideoSuccess();
        var game = h.Refs.Game;
        Assert.False(h.Refs.Revive.ActiveSelf);
        Assert.True(h.Refs.Play.ActiveSelf);
        Assert.False(game.stopLight);
        // The music is only requested at this point. The two flags stay pending until the
        // following step stops the menu music and starts the game music.
        Assert.True(game.afterAdPlay && game.androidGameMusic);
        Assert.Equal("Ready", h.Refs.Ui.init.Text);

        h.Step();
        Assert.False(MenuMusic(h).IsPlaying);
        Assert.Equal(0.6f, MenuMusic(h).Volume);
        Assert.True(GameMusic(h).IsPlaying);
    }

    /// <summary>Plays from the splash to the frame in which the game-over screen shows, through a miss.</summary>
    internal static void PlayToGameOver(GameHarness h)
    {
        PlayToMiss(h);
        // RunUntil stops at the first frame with the screen active, so a timeline created right
        // after this call has its zero there.
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 3f), "no game over after the miss");
    }

    /// <summary>Plays from the splash to the frame after the first pair was judged a miss.</summary>
    internal static void PlayToMiss(GameHarness h)
    {
        h.StartPlaying();
        // Swap the top gears when the first pair would match, so that it lands as a miss.
        var pair = h.Refs.PairObject;
        var wheel = h.Refs.Wheel;
        // Both dots must match their gears for a hit, so one differing colour is already a miss
        // and needs no key press.
        if (pair.GetChild(0).Tag == wheel.topLeft.Tag && pair.GetChild(1).Tag == wheel.topRight.Tag) h.Key(Key.Up);
        // The play status turning false marks the miss. Ten seconds are ample for a first fall of
        // three to five.
        Assert.True(h.RunUntil(() => !h.Refs.Game.gamePlayStatus, 10f), "the first pair did not land");
    }

    /// <summary>
    /// A negative time means no replay. A replay at 1.001 s still sees the share animation, because
    /// the screen leaves 0.6 s later, at 1.601 s, after the animation's start at 1.4166 s.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]    // no replay: the share animation follows
    [InlineData(0.5, false)]
    [InlineData(0.999, false)] // just before the 1 s test of stopLight
    [InlineData(1.001, true)]  // just after it: played during the exit animation
    [InlineData(1.4, true)]
    public void Replay_during_the_game_over_entry_skips_the_share_animation_only_within_its_first_second(double replayAt, bool share)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        PlayToGameOver(h);
        var over = h.Refs.GameOver;
        var fore = over.FindChild("ForeGround")!;
        var t = new Timeline(h)
            .When("entry", () => Playing(over, "GameOverCanvasEntryAnimation") || Playing(over, "GameOverCanvasEntryBestAnimation"))
            .When("menu music", () => MenuMusic(h).IsPlaying)
            .When("share", () => Playing(over, "GameOverShareAnimation"))
            .When("exit", () => Playing(over, "GameOverCanvasExitAnimation"))
            .When("foreground", () => fore.ActiveSelf)
            .When("play screen", () => h.Refs.Play.ActiveSelf && !over.ActiveSelf);
        Assert.Equal(0.3f, MiddleAlpha(h));
        Assert.Equal(0.6f, MenuMusic(h).Volume);
        if (replayAt >= 0) t.At(replayAt, () => h.Button("GameOver/Replay").Click());
        t.RunTo(3);

        // The entry is already playing at time zero because PlayToGameOver returns in the very
        // frame that shows the screen.
        Assert.Equal(0, t.FirstTime("entry"));
        t.AssertFirstAt("menu music", 0.001);
        Assert.Equal(share, t.Saw("share"));
        if (share)
        {
            t.AssertFirstAt("share", 1.4166);
            Assert.Equal(0.6f, h.Refs.GameOverHooks.shareSound.Volume); // its clip calls PlayShareSound
        }
        if (replayAt >= 0)
        {
            t.AssertFirstAt("foreground", replayAt);
            t.AssertFirstAt("exit", replayAt);
            // The delay is the same 0.6 s as when leaving home, counted from the click whatever
            // stage the entry had reached.
            t.AssertFirstAt("play screen", replayAt + 0.6);
            Assert.False(fore.ActiveSelf, "the cover is hidden again when the screen leaves");
        }
        else Assert.False(t.Saw("foreground"));
    }

    [Fact]
    public void EndGame_with_the_menu_music_still_playing_leaves_it_running_and_stops_the_game_music()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        h.Refs.Ui.InitializeReviveScreen(); // plays the menu music over the lost game
        h.StepSeconds(0.5f);
        // Started by hand so that there is game music for the end of the game to stop.
        GameMusic(h).Play();
        // After half a second of play the position is well above zero. A restart would drop it
        // back near zero, so a larger value later proves that the music ran on.
        var position = MenuMusic(h).Position;
        Assert.True(position > 0);

        h.Button("Revive/No").Click();
        // The game-over screen shows within the click itself, while the music is checked after one
        // more frame.
        Assert.True(h.Refs.GameOver.ActiveSelf);
        h.Step();
        Assert.True(MenuMusic(h).IsPlaying);
        Assert.True(MenuMusic(h).Position > position, "the menu music went on instead of restarting");
        Assert.False(GameMusic(h).IsPlaying);
    }
}
