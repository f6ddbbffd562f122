using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The player's keys: choosing, swapping, refusing, keeping them in the records and reading bad records.</summary>
public sealed class KeyBindingsTests
{
    // Headless, a physical key's code is the game key's own value; 100 and up are keys no action has by default.
    private const int KeyQ = 100, KeyW = 101;

    [Theory]
    [InlineData(KeyQ, KeyChoice.Bound, KeyAction.TurnLeft)]
    [InlineData((int)Key.Right, KeyChoice.Swapped, KeyAction.TurnRight)]
    [InlineData((int)Key.Left, KeyChoice.Unchanged, KeyAction.TurnLeft)]
    [InlineData((int)Key.F11, KeyChoice.Refused, KeyAction.TurnLeft)]
    public void A_key_offered_to_turn_left_is_bound_swapped_kept_or_refused(int code, KeyChoice expected, KeyAction other)
    {
        var scene = new Scene();
        var keys = scene.Keys;
        keys.Listen(KeyAction.TurnLeft);
        Assert.True(keys.Translate(code, out var reached));
        Assert.Equal(Key.None, reached); // taken for the action, not played
        Assert.Null(keys.Listening);
        Assert.Equal((expected, KeyAction.TurnLeft, other, code), keys.LastChoice);

        var left = expected is KeyChoice.Bound or KeyChoice.Swapped ? code : (int)Key.Left;
        Assert.Equal(left, keys.CodeOf(KeyAction.TurnLeft));
        Assert.True(keys.Translate(left, out var played));
        Assert.Equal(Key.Left, played);
        if (expected == KeyChoice.Swapped) Assert.Equal((int)Key.Left, keys.CodeOf(KeyAction.TurnRight));

        // Only what differs from the defaults is in the records, and a new scene on them reads it back.
        var again = new Scene(prefs: scene.Prefs);
        foreach (var a in KeyBindings.Actions) Assert.Equal(keys.CodeOf(a), again.Keys.CodeOf(a));
        Assert.Equal(expected is KeyChoice.Bound or KeyChoice.Swapped, scene.Prefs.HasKey("KeyTurnLeft"));
    }

    [Fact]
    public void A_key_no_action_holds_is_left_to_the_backend_and_Defaults_forget_the_choice()
    {
        var scene = new Scene();
        var keys = scene.Keys;
        Assert.False(keys.Translate(KeyQ, out _));
        Assert.Equal(KeyChoice.Bound, keys.Choose(KeyAction.Pause, KeyQ));
        Assert.True(keys.Translate(KeyQ, out var pause));
        Assert.Equal(Key.Pause, pause);
        Assert.False(keys.Translate((int)Key.Pause, out _)); // the old key is free now

        keys.RestoreDefaults();
        Assert.Equal((int)Key.Pause, keys.CodeOf(KeyAction.Pause));
        Assert.False(scene.Prefs.HasKey("KeyPause"));
    }

    [Fact]
    public void Bad_records_leave_every_action_one_key_of_its_own()
    {
        var scene = new Scene();
        scene.Prefs.SetInt("KeySwap", KeyW);
        scene.Prefs.SetInt("KeyDrop", KeyW); // the swap has it already
        scene.Prefs.SetInt("KeyPause", (int)Key.F11); // cannot be chosen
        scene.Prefs.SetInt("KeyBack", (int)Key.Up); // the swap's default, free since the swap moved
        var codes = KeyBindings.Actions.Select(scene.Keys.CodeOf).ToArray();
        Assert.Equal(codes.Length, codes.Distinct().Count());
        Assert.DoesNotContain(0, codes);
        Assert.Equal(KeyW, scene.Keys.CodeOf(KeyAction.Swap));
        Assert.Equal((int)Key.Up, scene.Keys.CodeOf(KeyAction.Back));
        Assert.Equal((int)Key.Pause, scene.Keys.CodeOf(KeyAction.Pause));
        // The swap has W already, so the drop keeps its default.
        Assert.Equal((int)Key.Down, scene.Keys.CodeOf(KeyAction.Drop));
    }
}
