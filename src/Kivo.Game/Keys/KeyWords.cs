using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>How the game names the player's keys in its texts: a key's symbol where the font draws it, else its name.</summary>
public static class KeyWords
{
    /// <summary>The key of <paramref name="action"/> as the player's own keyboard shows it ("←", "A", "Esc").</summary>
    public static string Of(Scene scene, KeyAction action)
    {
        var keys = scene.Keys;
        var symbol = keys.SymbolOf(action);
        if (symbol != null && Drawable(scene.DefaultFont ?? Font.Fallback(), symbol)) return symbol;
        return keys.NameOf(action);
    }

    private static bool Drawable(Font font, string text)
    {
        foreach (var c in text)
            if (!font.HasGlyph(c)) return false;
        return true;
    }

    /// <summary>The action as the panel and the hints name it.</summary>
    public static string ActionName(KeyAction action) => action switch
    {
        KeyAction.TurnLeft => "turn left",
        KeyAction.TurnRight => "turn right",
        KeyAction.Swap => "swap",
        KeyAction.Drop => "drop",
        KeyAction.Pause => "pause",
        KeyAction.Back => "back",
        KeyAction.Choose => "choose",
        KeyAction.Press => "press",
        _ => action.ToString(),
    };
}
