namespace Kivo.Game;

/// <summary>How small the window may be made and every text still be read.</summary>
public static class Legibility
{
    /// <summary>No text is drawn smaller than this, in pixels.</summary>
    public const float SmallestTextPixels = 11f;

    /// <summary>
    /// The shortest play field, in points, that the window may be made. Text never draws below
    /// <see cref="SmallestTextPixels"/> (small labels keep that floor as the layout shrinks); at this
    /// height the floored labels still fit their places and every text keeps its contrast, which the
    /// contrast tests check at 360x640. The window's minimum size follows from it.
    /// </summary>
    public const int MinimumFieldHeight = 640;
}
