/*
 * Drives the real scene through a harness and watches its audio sources while the sound and music
 * settings change. Helpers find the sources by their place in the scene, and the tests then click
 * the settings buttons or call the game object directly. Timelines sample volume and mute state at
 * exact times to pin down the stepped fades. The last test renders the mixer itself, so silence is
 * judged on the output as well as on the state of the sources.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The sound and music switches, the music fades and the background particles' opacity.</summary>
public sealed class AudioSwitchTests
{
    private static AudioSource First(SceneObject o) => o.RequireComponent<AudioSource>();

    private static AudioSource MenuMusic(GameHarness h) => First(h.Refs.GameManagerObject);

    /// <summary>
    /// The order of the audio sources on the wheel object matters: 0 is the failure sound, 1 the
    /// match sound and 2 the game music. Adding a source ahead of these would shift what the tests
    /// look at.
    /// </summary>
    private static AudioSource GameMusic(GameHarness h) => h.Refs.WheelObject.GetComponents<AudioSource>()[2];

    /// <summary>The eight sound effects the sound setting silences, by role.</summary>
    private static (string Role, AudioSource Source)[] SoundEffects(GameHarness h)
    {
        var wheel = h.Refs.WheelObject.GetComponents<AudioSource>();
        return new[]
        {
            ("failure", wheel[0]),
            ("match", wheel[1]),
            ("home", First(h.Refs.Home)),
            ("game over", First(h.Refs.GameOver)),
            ("pause", First(h.Refs.Pause)),
            ("help title", First(h.Tagged("HelpTextTitle"))),
            ("best score", First(h.Refs.GameOverHooks.first.Owner)),
            ("splash", First(h.Refs.Splash)),
        };
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_setting_mutes_exactly_the_eight_effects_and_leaves_the_tutorial_screen_hidden(bool tutorialShown)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        // Four seconds carries the scene past the splash, so the sources are settled before their
        // state is recorded.
        h.StepSeconds(4f);
        h.Refs.Tutorial.SetActive(tutorialShown);
        // Playing states are recorded before the click because muting must not stop or start a
        // source; they are compared again while muted.
        var playingBefore = Array.ConvertAll(SoundEffects(h), e => e.Source.IsPlaying);
        var menuPlaying = MenuMusic(h).IsPlaying;

        h.Button("More/Sound").Click();
        foreach (var (role, source) in SoundEffects(h)) Assert.True(source.Mute, role + " muted");
        Assert.False(MenuMusic(h).Mute || GameMusic(h).Mute, "music untouched");
        Assert.Equal(playingBefore, Array.ConvertAll(SoundEffects(h), e => e.Source.IsPlaying));
        Assert.Equal(menuPlaying, MenuMusic(h).IsPlaying);
        // The tutorial object must be inactive after either click, whether it was shown or hidden
        // beforehand.
        Assert.False(h.Refs.Tutorial.ActiveSelf);

        h.Button("More/Sound").Click();
        foreach (var (role, source) in SoundEffects(h)) Assert.False(source.Mute, role + " unmuted");
        Assert.False(h.Refs.Tutorial.ActiveSelf);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0f)]
    public void Fading_the_music_out_takes_five_steps_then_mutes_both_music_sources_at_0_6(float start)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        // The menu music's own fade-in is over by now, so nothing but the fade-out under test
        // writes the volume.
        h.StepSeconds(4f);
        var menu = MenuMusic(h);
        menu.Volume = start;
        var t = new Timeline(h)
            .Sample("volume", () => menu.Volume)
            .When("muted", () => menu.Mute && GameMusic(h).Mute);

        h.Refs.Game.MuteMusic();
        t.RunTo(0.4);

        var fifth = start / 5f;
        // The first step lands at once, not after a delay. From 0.6 a fifth is 0.12, so the volume
        // reads 0.48, 0.36, 0.24 and 0.12 at 0, 0.05, 0.10 and 0.15 s, and 0 just before the mute.
        Assert.Equal(4 * fifth, t.ValueAt("volume", 0), 5);
        Assert.Equal(3 * fifth, t.ValueAt("volume", 0.05), 5);
        Assert.Equal(2 * fifth, t.ValueAt("volume", 0.10), 5);
        Assert.Equal(fifth, t.ValueAt("volume", 0.15), 5);
        Assert.Equal(0f, t.ValueAt("volume", 0.249));
        t.AssertFirstAt("muted", 0.25);
        // The volume goes back to 0.6 at the moment of muting, even when the fade began at 0, so a
        // later unmute needs no volume of its own to restore.
        Assert.Equal(0.6f, t.ValueAt("volume", 0.25));
        Assert.True(menu.IsPlaying, "muted, never stopped");
    }

    [Fact]
    public void UnMuteMusic_during_a_fade_out_restores_0_6_and_the_fade_never_mutes()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StepSeconds(4f);
        var menu = MenuMusic(h);
        var t = new Timeline(h)
            .When("muted", () => menu.Mute || GameMusic(h).Mute)
            .Sample("volume", () => menu.Volume)
            .At(0, () => h.Button("More/Music").Click())
            .At(0.12, () => h.Button("More/Music").Click())
            .RunTo(0.6);

        Assert.Equal(0.6f, t.ValueAt("volume", 0.12));
        Assert.Equal(0.6f, t.ValueAt("volume", 0.6));
        Assert.False(t.Saw("muted"));
        Assert.Equal(1, h.Prefs.GetInt("Music"));
    }

    [Fact]
    public void UnMuteMusic_with_no_fade_out_ever_started_still_unmutes()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StepSeconds(4f);
        // The mute flags are set by hand, so the call has to work with no fade to cancel.
        MenuMusic(h).Mute = GameMusic(h).Mute = true;
        MenuMusic(h).Volume = 0.2f;
        h.Refs.Game.UnMuteMusic();
        Assert.False(MenuMusic(h).Mute || GameMusic(h).Mute);
        Assert.Equal(0.6f, MenuMusic(h).Volume);
    }

    [Fact]
    public void Music_stored_as_off_keeps_the_splash_fade_in_silent_until_the_music_is_switched_on()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true, Prefs = p => p.SetInt("Music", 0) });
        var menu = MenuMusic(h);
        // The timeline starts before any frame has run, so the stored setting is followed from the
        // very start, through the splash.
        var t = new Timeline(h, 1f / 60f)
            .When("muted", () => menu.Mute && GameMusic(h).Mute)
            .When("audible", () => menu.IsPlaying && !menu.Mute && menu.Volume > 0)
            .RunTo(4);
        Assert.True(t.FirstTime("muted") <= 0.27, "the fade-out at start-up mutes both music sources");
        Assert.False(t.Saw("audible"));
        Assert.True(menu.IsPlaying && menu.Mute);
        // Silence here rests on the mute flag alone: the volume already stands at its full 0.6.
        Assert.Equal(0.6f, menu.Volume);

        h.Button("More/Music").Click();
        Assert.True(menu.IsPlaying && !menu.Mute && !GameMusic(h).Mute);
        Assert.Equal(0.6f, menu.Volume);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0f)]
    public void The_splash_fades_the_menu_music_in_from_0_in_steps_of_a_fifth_and_sets_the_target_at_0_25_s(float maxVol)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        var menu = MenuMusic(h);
        menu.Volume = maxVol; // the target is the volume the scene gives the menu music
        var t = new Timeline(h)
            .When("music", () => menu.IsPlaying)
            .Sample("volume", () => menu.Volume)
            .RunTo(2.9);
        t.RunTo(3.1);
        // Moves time zero to the moment the music started, so the times below count from the start
        // of the fade-in.
        t.Origin += t.FirstTime("music");
        t.At(0.22, () => menu.Volume = 0.9f).RunTo(0.5); // only the final step can put it back

        var fifth = maxVol / 5f;
        Assert.Equal(0f, t.ValueAt("volume", 0));
        Assert.Equal(0f, t.ValueAt("volume", 0.049));
        // With a target of 0.6 this expects 0.24, 0.36, 0.48 and 0.6 at 0.05, 0.10, 0.15 and 0.20
        // s. The volume goes from 0 straight to two fifths.
        for (var k = 2; k <= 5; k++) Assert.Equal(k * fifth, t.ValueAt("volume", 0.05 * (k - 1)), 5);
        // The disturbed value survives until 0.249 s, which shows that no step runs between 0.20
        // and 0.25 s.
        Assert.Equal(0.9f, t.ValueAt("volume", 0.249));
        Assert.Equal(maxVol, t.ValueAt("volume", 0.25));
    }

    [Fact]
    public void Particle_opacity_changes_only_the_middle_alpha_key_and_keeps_colours_and_times()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.Step();
        var particles = h.Refs.GameManagerObject.GetComponentInChildren<ParticleSystem>(includeInactive: true)!;
        var before = particles.ColorOverLifetime;
        // Keys are copied out first, so the comparisons below are against the values from before
        // any change.
        var colours = before.ColorKeys.ToArray();
        var alphas = before.AlphaKeys.ToArray();
        Assert.True(alphas.Length >= 3);

        var game = h.Refs.Game;
        foreach (var (inGame, middle) in new[] { (true, 0.4f), (false, 0.3f) })
        {
            game.ChangeParticleOpacity(inGame);
            var now = particles.ColorOverLifetime;
            Assert.Equal(colours, now.ColorKeys.ToArray());
            // The middle key keeps its time and only its alpha changes; the outer two must be
            // exactly as they were. The second pass also shows that the change can be made
            // repeatedly.
            Assert.Equal(new[] { alphas[0], new GradientAlphaKey(middle, alphas[1].Time), alphas[2] }, now.AlphaKeys.ToArray());
        }

        // Keys after the third are dropped.
        var four = new Gradient();
        four.SetKeys(colours, new[] { alphas[0], alphas[1], alphas[2], new GradientAlphaKey(0.5f, 1f) });
        particles.ColorOverLifetime = four;
        game.ChangeParticleOpacity(true);
        Assert.Equal(3, particles.ColorOverLifetime.AlphaKeys.Length);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void With_a_setting_off_nothing_of_it_is_heard_from_the_first_frame_through_the_splash_and_a_game(int sound, int music)
    {
        using var h = new GameHarness(new HarnessOptions
        {
            Initialized = true,
            Prefs = p => { p.SetInt("Sound", sound); p.SetInt("Music", music); },
        });
        var mixer = h.Scene.Audio;
        // The mixer is taken off the frame clock, so the test's own rendering is what advances the
        // audio.
        mixer.AdvanceWithFrames = false;
        var musicSources = new[] { MenuMusic(h), GameMusic(h) };
        // Two channels for one frame of time, rounded up so that a fractional sample count is
        // still covered.
        var buffer = new float[2 * (int)MathF.Ceiling(h.FrameTime * mixer.SampleRate)];
        var loudest = 0f;
        var heardMusic = false;

        void Frame()
        {
            h.Step();
            mixer.Render(buffer);
            foreach (var v in buffer) loudest = MathF.Max(loudest, MathF.Abs(v));
            foreach (var s in mixer.Sources)
            {
                // Skips sources that cannot be heard. What is left must belong to a setting that
                // is on, and the message names the source and the time.
                if (!s.IsPlaying || !s.IsActiveAndEnabled || s.IsMuted || s.Volume <= 0f) continue;
                var isMusic = Array.IndexOf(musicSources, s) >= 0;
                heardMusic |= isMusic;
                Assert.True(isMusic ? music == 1 : sound == 1, $"'{s.Owner.Name}' ({s.Clip?.Name}) is heard at {h.Time:0.00} s with sound {sound} and music {music}");
            }
        }

        while (!h.Refs.Home.ActiveSelf || h.Refs.Splash.ActiveSelf) Frame();
        h.Button("Home/Play").Click();
        for (var i = 0; i < 4 * 60; i++) Frame();
        // Total silence can be asked for only with both settings off; otherwise the check on each
        // source tells the two kinds apart.
        if (sound == 0 && music == 0) Assert.Equal(0f, loudest);
        else Assert.True(loudest > 0f);
        // Also guards against an empty pass: with music on, a music source must really have been
        // heard.
        Assert.Equal(music == 1, heardMusic);
    }
}
