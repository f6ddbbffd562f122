using System.Numerics;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>What a draw item is drawn as.</summary>
public enum DrawKind
{
    /// <summary>A picture or a solid rectangle.</summary>
    Quad,
    /// <summary>A glyph: <see cref="DrawItem.Texture"/> is a glyph atlas (white, coverage in alpha) drawn at its own pixel size.</summary>
    Text,
}

[Flags]
/// <summary>How a draw item is mirrored.</summary>
public enum DrawFlip : byte
{
    /// <summary>Not mirrored.</summary>
    None = 0,
    /// <summary>Mirror left-right (a negative x scale).</summary>
    Horizontal = 1,
    /// <summary>Mirror top-bottom (a negative y scale).</summary>
    Vertical = 2,
}

/// <summary>
/// One textured quad in screen pixels with the origin at the TOP-left and y growing downward (as
/// backends draw). The quad is <see cref="Size"/> pixels, centred on <see cref="Center"/>, turned by
/// <see cref="Rotation"/> degrees clockwise on screen about its centre, mirrored by
/// <see cref="Flip"/> before turning. <see cref="Texture"/> null means a solid quad of
/// <see cref="Color"/>; otherwise the part <see cref="Uv"/> of the texture (0..1, origin at the
/// texture's top-left) is drawn, multiplied by <see cref="Color"/> (straight alpha, blended over what
/// is below). Items draw in list order, later on top.
/// </summary>
public struct DrawItem
{
    /// <summary>A quad or a glyph.</summary>
    public DrawKind Kind;
    /// <summary>The picture drawn from, or null for a solid quad.</summary>
    public Sprite? Texture;
    /// <summary>Centre in pixels.</summary>
    public Vector2 Center;
    /// <summary>Size in pixels, before turning.</summary>
    public Vector2 Size;
    /// <summary>Degrees clockwise on screen, about the centre.</summary>
    public float Rotation;
    /// <summary>Colour the texture is multiplied by (or the solid colour), straight alpha.</summary>
    public Color Color;
    /// <summary>The part of the texture drawn, 0..1 from its top-left.</summary>
    public RectF Uv;
    /// <summary>Clip rectangle in pixels (top-left origin); zero size means none.</summary>
    public RectF Clip;
    /// <summary>Mirroring, applied before turning.</summary>
    public DrawFlip Flip;
    /// <summary>The sprite, trail, particle system, image or label that drew the item; null for immediate-mode labels.</summary>
    public Component? Source;

    /// <summary>Top-left corner in pixels, ignoring rotation.</summary>
    public readonly Vector2 TopLeft => Center - Size * 0.5f;

    /// <summary>The part of a <paramref name="width"/> × <paramref name="height"/> frame the item may draw on: the frame, within its clip if it has one.</summary>
    public readonly RectF Drawable(float width, float height)
    {
        float x0 = 0, y0 = 0, x1 = width, y1 = height;
        if (Clip.Width > 0 && Clip.Height > 0)
        {
            x0 = MathF.Max(x0, Clip.X);
            y0 = MathF.Max(y0, Clip.Y);
            x1 = MathF.Min(x1, Clip.XMax);
            y1 = MathF.Min(y1, Clip.YMax);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
