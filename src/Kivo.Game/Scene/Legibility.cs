namespace Kivo.Game;

/// <summary>How small the window may be made and every text still be read.</summary>
public static class Legibility
{
    /// <summary>No text is drawn smaller than this, in pixels.</summary>
    public const float SmallestTextPixels = 11f;

    /// <summary>
    /// The shortest play field, in points, at which the layout's smallest text (24 canvas units of
    /// 1920, the board's "NEW") is still <see cref="SmallestTextPixels"/> tall: 24 × 880 / 1920 = 11.
    /// The window's minimum size follows from it.
    /// </summary>
    public const int MinimumFieldHeight = 880;
}
