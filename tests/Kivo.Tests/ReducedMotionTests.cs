/*
 * Checks how the reduced-motion setting is chosen, switched and obeyed. AtHome starts a game with
 * an optional stored choice and an optional desktop preference and runs it to the home screen,
 * where the tests begin. The last test steps a calm and a lively game side by side, so that the
 * ornaments may differ while time and score must agree.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

public sealed class ReducedMotionTests
{
    private static GameHarness AtHome(int? stored, bool? desktop)
    {
        var h = new GameHarness(new HarnessOptions
        {
            Initialized = true,
            PrefersReducedMotion = desktop,
            Prefs = p =>
            {
                // A null choice leaves the key out of the store altogether, which is the case
                // where the desktop's preference counts.
                if (stored is { } v) p.SetInt("ReducedMotion", v);
            },
        });
        // Waits for the splash to go as well, for up to 8 seconds of game time.
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 8f), "no home screen");
        return h;
    }

    [Theory]
    [InlineData(null, null, false)]  // records from before the switch, a desktop that says nothing
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]   // the desktop's wish, until the player chooses
    [InlineData(0, true, false)]     // the player's choice wins
    [InlineData(1, null, true)]
    [InlineData(1, false, true)]
    public void The_stored_choice_or_else_the_desktop_decides(int? stored, bool? desktop, bool reduced)
    {
        using var h = AtHome(stored, desktop);
        var ui = h.Refs.Ui;

        Assert.Equal(reduced, h.Scene.ReducedMotion);
        Assert.Equal(reduced ? 1 : 0, ui.reducedMotion);
        Assert.Same(ui.icons[reduced ? 29 : 28], ui.reducedMotionButton.Sprite);
        Assert.Equal(stored.HasValue, h.Prefs.HasKey("ReducedMotion")); // nothing written until the player chooses
    }

    [Fact]
    public void The_switch_on_the_settings_panel_flips_and_stores_it()
    {
        // The desktop's wish has reduced motion on with nothing stored, so the first click turns
        // it off and must store 0 over that wish.
        using var h = AtHome(null, true);
        h.Button("Home/More").Click();
        h.StepSeconds(0.6f);

        h.Button("More/ReducedMotion").Click();
        Assert.False(h.Scene.ReducedMotion);
        Assert.Equal(0, h.Prefs.GetInt("ReducedMotion"));
        Assert.Same(h.Refs.Ui.icons[28], h.Refs.Ui.reducedMotionButton.Sprite);

        h.Button("More/ReducedMotion").Click();
        Assert.True(h.Scene.ReducedMotion);
        Assert.Equal(1, h.Prefs.GetInt("ReducedMotion"));
    }

    [Fact]
    public void Less_motion_stills_the_ornaments_and_keeps_every_rule_and_time()
    {
        using var calm = AtHome(1, null);
        using var lively = AtHome(0, null);
        // Equal clocks here are what make the comparison of end times below meaningful.
        Assert.Equal(calm.Time, lively.Time, 4);

        // On the home screen: the background drifts and the play button pulses only when lively.
        var calmScales = new HashSet<float>();
        // A set keeps distinct scales: a still button leaves the single value 1 after 180 frames,
        // a pulsing one leaves many.
        var livelyScales = new HashSet<float>();
        for (var i = 0; i < 180; i++)
        {
            calm.Step();
            lively.Step();
            calmScales.Add(calm.Button("Home/Play").Owner.LocalScale.X);
            livelyScales.Add(lively.Button("Home/Play").Owner.LocalScale.X);
        }
        Assert.Equal([1f], calmScales);
        Assert.True(livelyScales.Count > 10, "the play button does not pulse");
        Assert.Equal(0, Motes(calm).AliveCount);
        Assert.True(Motes(lively).AliveCount > 0, "no background drift");

        // A game runs to the same frame for both: same deal, same fall, same miss, same game over.
        ScreenFlowTests.PlayToGameOver(calm);
        ScreenFlowTests.PlayToGameOver(lively);
        Assert.Equal(lively.Time, calm.Time, 4);
        Assert.Equal(lively.Refs.Ui.GetScore(), calm.Refs.Ui.GetScore());
        // Inactive objects are searched too, so a dot hidden at game over is still checked for
        // live particles.
        Assert.All(calm.Refs.Dots, d => Assert.Equal(0, d.GetComponentInChildren<ParticleSystem>(includeInactive: true)!.AliveCount));
    }

    /// <summary>
    /// Takes the first particle system found under the game manager object, which the test treats
    /// as the background drift.
    /// </summary>
    private static ParticleSystem Motes(GameHarness h) => h.Refs.GameManagerObject.GetComponentInChildren<ParticleSystem>()!;
}
