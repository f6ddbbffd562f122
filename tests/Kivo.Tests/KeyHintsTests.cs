using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Tests;

/// <summary>The keys' lines under the tutorial's captions and the pause screen's words: the player's own keys, drawable glyphs, and the ring after a tutorial played with keys.</summary>
public sealed class KeyHintsTests
{
    // Headless, a physical key's code is the game key's value; 100 is a key no action has.
    private const int KeyA = 100;

    [Fact]
    public void Each_tutorial_phase_names_its_keys_and_a_chosen_key_shows_at_once()
    {
        using var rig = TutorialRig.FirstLaunch();
        var hint = rig.H.Refs.Hints.tutorialHint;
        string[] expected = ["", "Left Right to turn", "Up to swap", "Down to drop"];
        for (var phase = 1; phase <= 3; phase++)
        {
            rig.ToPhase(phase);
            Assert.Equal(expected[phase], hint.Text);
            // Right under the caption, wherever it stands.
            var title = rig.H.Refs.Hints.tutorialTitle;
            Assert.True(hint.Owner.LocalPosition.Y < title.Owner.LocalPosition.Y - title.PreferredHeight / 2, "the keys' line is not under the caption");
            if (phase == 3) break;
            foreach (var m in TutorialRig.Taught[phase].Split(',')) rig.MakeAndFinish(m);
            rig.Land();
        }
        rig.H.Scene.Keys.Choose(KeyAction.Drop, KeyA);
        rig.H.Step();
        Assert.Equal("100 to drop", hint.Text);

        // The closing caption teaches no move.
        rig.MakeAndFinish("Down");
        rig.RunUntil(() => rig.T == null || rig.Tut.skipEnabled, 20f, "the tutorial did not close");
        rig.H.Step();
        Assert.Equal("", hint.Text);
    }

    [Fact]
    public void A_tutorial_played_with_keys_hands_home_the_keyboard_ring_at_once()
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(3);
        rig.MakeAndFinish("Down");
        rig.RunUntil(() => !rig.H.Refs.Tutorial.ActiveSelf && rig.H.Refs.Home.ActiveSelf, 20f, "home did not come back");
        rig.H.Step();
        Assert.True(rig.H.Scene.Events.FocusVisible);
        Assert.Same(rig.H.Button("Home/Play").Owner, rig.H.Scene.Events.SelectedObject);
    }

    [Fact]
    public void The_pause_screen_names_the_press_key()
    {
        using var h = new Kivo.Testing.GameHarness(new Kivo.Testing.HarnessOptions { Initialized = true });
        h.StartPlaying();
        h.Key(Key.Pause);
        Assert.Equal("Enter to carry on", h.Refs.Hints.pauseHint.Text);
        h.Scene.Keys.Choose(KeyAction.Press, KeyA);
        h.Step();
        Assert.Equal("100 to carry on", h.Refs.Hints.pauseHint.Text);
    }

    /// <summary>A keyboard whose arrows have symbols, as the desktop's has.</summary>
    private sealed class ArrowKeyboard : IKeyboard
    {
        public int DefaultKey(KeyAction action) => (int)KeyBindings.KeyOf(action);
        public string KeyName(int code) => ((Key)code).ToString();
        public string? KeySymbol(int code) => (Key)code == Key.Left ? "←" : null;
        public string? Refusal(int code) => null;
    }

    [Fact]
    public void An_arrow_is_drawn_from_the_font_when_it_has_one_and_named_otherwise()
    {
        var scene = new Scene();
        scene.Keys.Keyboard = new ArrowKeyboard();
        scene.DefaultFont = Font.Fallback(); // printable ASCII only
        Assert.Equal("Left", KeyWords.Of(scene, KeyAction.TurnLeft));
        var path = Font.FindSystemFont();
        if (path == null) Assert.Skip("no system font to draw an arrow with");
        scene.DefaultFont = Font.FromFile(path);
        Assert.Equal(scene.DefaultFont.HasGlyph('←') ? "←" : "Left", KeyWords.Of(scene, KeyAction.TurnLeft));
        Assert.Equal("Right", KeyWords.Of(scene, KeyAction.TurnRight));
    }
}
