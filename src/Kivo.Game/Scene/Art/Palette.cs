using Kivo.Platform;

namespace Kivo.Game.Art;

/// <summary>
/// The game's colours. The four gear colours are saturated and sit at clearly different lightness
/// (yellow lightest, then green, red, blue darkest), so they stay apart in greyscale too.
/// </summary>
public static class Palette
{
    /// <summary>Coral red, mid-dark (luma about 0.45).</summary>
    public static readonly Color Red = FromHex(0xE8, 0x40, 0x4A);

    /// <summary>Deep royal blue, the darkest gear (luma about 0.30).</summary>
    public static readonly Color Blue = FromHex(0x24, 0x48, 0xC8);

    /// <summary>Fresh green, mid-light (luma about 0.62).</summary>
    public static readonly Color Green = FromHex(0x3D, 0xD6, 0x7A);

    /// <summary>Sunny yellow, the lightest gear (luma about 0.80).</summary>
    public static readonly Color Yellow = FromHex(0xFF, 0xCC, 0x2E);

    /// <summary>The deep navy of the background.</summary>
    public static readonly Color Navy = FromHex(0x0E, 0x16, 0x30);

    /// <summary>A lighter navy for panels and buttons on the background.</summary>
    public static readonly Color NavyLight = FromHex(0x1E, 0x2A, 0x52);

    public static readonly Color Text = Color.White;

    /// <summary>Secondary text: captions, hints, disabled labels.</summary>
    public static readonly Color TextDim = FromHex(0xA9, 0xB3, 0xD6);

    /// <summary>Highlights: selected controls, new-best labels.</summary>
    public static readonly Color Accent = FromHex(0x5E, 0xE6, 0xF0);

    /// <summary>The gear colour of a colour name; any other name counts as "Red".</summary>
    public static Color Of(string colourName) => colourName switch
    {
        "Blue" => Blue,
        "Green" => Green,
        "Yellow" => Yellow,
        _ => Red,
    };

    private static Color FromHex(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
