using Kivo.Platform;

namespace Kivo.Game.Art;

/// <summary>
/// The game's colours. The four gear colours were searched for together: each stands at least 3.7:1
/// against the navy, they stay at least 23 CIEDE2000 apart when protanopia, deuteranopia or
/// tritanopia is simulated, and their WCAG relative luminances are spread about as widely as four
/// colours above that floor allow (red darkest, then blue, yellow, green; every pair at least
/// 1.5:1), so they also part in greyscale.
/// </summary>
public static class Palette
{
    /// <summary>Deep red, the darkest gear (relative luminance 0.17).</summary>
    public static readonly Color Red = FromHex(0xD1, 0x38, 0x41);

    /// <summary>Clear sky blue (luminance 0.29).</summary>
    public static readonly Color Blue = FromHex(0x56, 0x90, 0xFC);

    /// <summary>Fresh mint green, the lightest gear (luminance 0.78).</summary>
    public static readonly Color Green = FromHex(0x5D, 0xFE, 0xCE);

    /// <summary>Golden yellow (luminance 0.48).</summary>
    public static readonly Color Yellow = FromHex(0xF0, 0xAC, 0x02);

    /// <summary>The deep navy of the background.</summary>
    public static readonly Color Navy = FromHex(0x0E, 0x16, 0x30);

    /// <summary>A lighter navy for the fill of panels and buttons; their <see cref="Edge"/> sets them off the background.</summary>
    public static readonly Color NavyLight = FromHex(0x1E, 0x2A, 0x52);

    /// <summary>The outline of dark buttons, panels, rows and tracks: 3:1 and more against the navy.</summary>
    public static readonly Color Edge = FromHex(0x7B, 0x8D, 0xCC);

    public static readonly Color Text = Color.White;

    /// <summary>
    /// The faintest <see cref="Text"/> may fade to where it still tells something (the score between
    /// points, lit streak bars): 3.8:1 on the navy, above the 3:1 of large text and of shapes.
    /// </summary>
    public const float FaintTextAlpha = 0.4f;

    /// <summary>Secondary text: captions, hints, rungs not yet earned; 4.5:1 and more on the navy and its panels.</summary>
    public static readonly Color TextDim = FromHex(0xA9, 0xB3, 0xD6);

    /// <summary>Highlights: selected controls, new-best labels.</summary>
    public static readonly Color Accent = FromHex(0x5E, 0xE6, 0xF0);

    /// <summary>The four gear colours in colour-index order.</summary>
    public static readonly Color[] Gears = [Red, Blue, Green, Yellow];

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
