using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The keys panel behind the settings: reached by keys alone, a new key chosen and played, Defaults, and the back key.</summary>
public sealed class KeysPanelTests
{
    // Headless, a physical key's code is the game key's value; 100 is a key no action has.
    private const int KeyA = 100;

    private static string KeyShown(GameHarness h, KeyAction a) =>
        h.Button("Keys/" + a).Owner.FindChild("Key")!.RequireComponent<UiText>().Text;

    private static string Prompt(GameHarness h) => h.Refs.Keys.prompt.Text;

    /// <summary>A physical key as the backend passes it on: through the player's keys, then to the input model.</summary>
    private static void Press(GameHarness h, int code)
    {
        if (h.Scene.Keys.Translate(code, out var key) && key != Key.None) h.Scene.Input.PressKey(key);
        h.Step();
    }

    [Fact]
    public void Keys_alone_open_the_panel_choose_a_key_and_the_game_plays_it()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
        h.Refs.Ui.MoreButtonClick();
        h.StepSeconds(1f);
        // From the settings' first toggle, Shift+Tab goes by Close, the first in reading order, round
        // to the Keys button, the last.
        h.Key(Key.Tab);
        h.Key(Key.BackTab);
        h.Key(Key.BackTab);
        Assert.Same(h.Button("More/Keys").Owner, h.Scene.Events.SelectedObject);
        h.Key(Key.Enter);
        h.StepSeconds(0.5f);
        Assert.True(h.Refs.KeysScreen.ActiveSelf);
        Assert.Same(h.Button("Keys/TurnLeft").Owner, h.Scene.Events.SelectedObject);
        Assert.Equal("Left", KeyShown(h, KeyAction.TurnLeft));
        Assert.Equal(KeysPanel.Idle, Prompt(h));

        h.Key(Key.Enter);
        Assert.Equal("press a key", KeyShown(h, KeyAction.TurnLeft));
        Assert.Equal("Press the new key for turn left.", Prompt(h));
        Press(h, KeyA);
        Assert.Equal("100", KeyShown(h, KeyAction.TurnLeft));
        Assert.Equal("Turn left is on 100 now.", Prompt(h));

        // A key another action holds swaps the two, and the panel says so.
        h.Key(Key.Tab);
        h.Key(Key.Enter);
        Press(h, KeyA);
        Assert.Equal(("Right", "100"), (KeyShown(h, KeyAction.TurnLeft), KeyShown(h, KeyAction.TurnRight)));
        Assert.Equal("100 was for turn left: swapped, turn left is on Right now.", Prompt(h));

        // The back key closes the keys panel first, then the settings.
        h.Back();
        h.StepSeconds(0.5f);
        Assert.False(h.Refs.KeysScreen.ActiveSelf);
        Assert.True(h.Refs.More.ActiveSelf);
        h.Back();
        h.StepSeconds(1f);
        Assert.False(h.Refs.More.ActiveSelf);

        // In a game the chosen key turns right; its old key, now turn left's, turns left.
        h.Button("Home/Play").Click();
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 4f));
        var wheel = h.Refs.Wheel;
        var before = wheel.topLeft;
        Press(h, KeyA);
        Assert.True(h.RunUntil(() => !wheel.animating, 1f));
        Assert.Same(before, wheel.topRight);
        Press(h, (int)Key.Right);
        Assert.True(h.RunUntil(() => !wheel.animating, 1f));
        Assert.Same(before, wheel.topLeft);
    }

    [Fact]
    public void Defaults_give_every_action_its_first_key_and_the_records_forget_the_choice()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.Scene.Keys.Choose(KeyAction.Drop, KeyA);
        Assert.True(h.Prefs.HasKey("KeyDrop"));
        Assert.True(h.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f));
        h.Refs.Ui.MoreButtonClick();
        h.StepSeconds(1f);
        h.Click(h.Button("More/Keys").Owner);
        h.StepSeconds(0.5f);
        Assert.Equal("100", KeyShown(h, KeyAction.Drop));
        h.Click(h.Button("Keys/Defaults").Owner);
        Assert.Equal("Down", KeyShown(h, KeyAction.Drop));
        Assert.Equal("Every action has its first key again.", Prompt(h));
        Assert.False(h.Prefs.HasKey("KeyDrop"));
        // A click on a row waits for its key; a second click on it stops waiting, keeping the key.
        h.Click(h.Button("Keys/Pause").Owner);
        Assert.Equal(KeyAction.Pause, h.Scene.Keys.Listening);
        h.Click(h.Button("Keys/Pause").Owner);
        Assert.Null(h.Scene.Keys.Listening);
        Assert.Equal("Pause", KeyShown(h, KeyAction.Pause));
        Assert.Equal(KeysPanel.Idle, Prompt(h));
    }
}
