/*
 * Checks what start-up reads from the preference store and what it writes back. Start fills a
 * store, builds the game on it and runs one step; the tests then compare the stored keys with the
 * fields of Ui.
 */
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The settings and advert counter the screens read from the store at start.</summary>
public sealed class RecordsTests
{
    /// <summary>
    /// Marks a key that is not in the store; it cannot clash with a real setting here, since those
    /// are 0 or 1.
    /// </summary>
    private const int Absent = -1;

    /// <summary>
    /// The values go in with the options because they must be in the store before the step that
    /// reads them. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness Start(Action<PreferenceStore> fill)
    {
        var h = new GameHarness(new HarnessOptions { Prefs = fill });
        h.Step();
        return h;
    }

    /// <summary>
    /// Asks HasKey first, so a missing key shows as -1 and is told apart from a stored 0.
    /// </summary>
    private static int Stored(PreferenceStore p, string key) => p.HasKey(key) ? p.GetInt(key) : Absent;

    [Theory]
    // fresh install: all three defaults
    [InlineData(Absent, Absent, Absent, 1, 1, 0)]
    // one setting missing: only that one is written, the player's other choices stay
    [InlineData(0, Absent, 1, 0, 1, 1)]
    [InlineData(Absent, 0, 1, 1, 0, 1)]
    [InlineData(Absent, 0, Absent, 1, 0, 0)]
    // colour-blind missing alone stays missing and reads as off
    [InlineData(1, 0, Absent, 1, 0, Absent)]
    public void Start_writes_a_default_only_for_a_missing_setting(
        int music, int sound, int colorBlind, int musicAfter, int soundAfter, int colorBlindAfter)
    {
        using var h = Start(p =>
        {
            if (music != Absent) p.SetInt("Music", music);
            if (sound != Absent) p.SetInt("Sound", sound);
            if (colorBlind != Absent) p.SetInt("ColorBlind", colorBlind);
        });

        Assert.Equal(musicAfter, Stored(h.Prefs, "Music"));
        Assert.Equal(soundAfter, Stored(h.Prefs, "Sound"));
        Assert.Equal(colorBlindAfter, Stored(h.Prefs, "ColorBlind"));
        Assert.Equal(musicAfter, h.Refs.Ui.music);
        Assert.Equal(soundAfter, h.Refs.Ui.sound);
        // A missing colour-blind key is -1 in the table but 0 in Ui, hence the Math.Max.
        Assert.Equal(Math.Max(colorBlindAfter, 0), h.Refs.Ui.colorBlind);
    }

    [Fact]
    public void A_fresh_install_has_an_advert_counter_at_zero_and_no_best_or_tutorial_record()
    {
        using var h = Start(_ => { });
        // Checked apart from the value, to show that the zero was really written.
        Assert.True(h.Prefs.HasKey("AdScore"));
        Assert.Equal(0f, h.Prefs.GetFloat("AdScore"));
        Assert.Equal(0f, h.Refs.Ui.adScore);
        Assert.False(h.Prefs.HasKey("HighScore"));
        Assert.False(h.Prefs.HasKey("Initialized"));
    }

    [Fact]
    public void A_stored_advert_counter_is_read_back()
    {
        using var h = Start(p => p.SetFloat("AdScore", 7.5f));
        Assert.Equal(7.5f, h.Refs.Ui.adScore);
    }
}
