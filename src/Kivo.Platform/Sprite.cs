using System.Numerics;

namespace Kivo.Platform;

/// <summary>
/// A picture: straight-alpha RGBA pixels, row 0 at the top, drawn by our own code.
/// <see cref="Version"/> grows when the pixels change (or the size does, for glyph atlases): a backend
/// re-uploads its texture when the version it holds differs, and re-creates it when the size differs.
/// </summary>
public sealed class Sprite
{
    private static int nextId;

    /// <summary>A picture of <paramref name="rgba"/> (width × height × 4 bytes); the pivot defaults to the centre.</summary>
    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The name it was made under, for logs and tests.</summary>
    public string Name { get; }
    /// <summary>A number unique in the process, for backends that key textures.</summary>
    public int Id { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }
    /// <summary>The RGBA pixels, row by row from the top.</summary>
    public byte[] Pixels { get; private set; }
    /// <summary>Pixels per world unit when drawn in the world.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>The point it is placed and turned by, 0..1 from the bottom-left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Grows with each change of the pixels or the size.</summary>
    public int Version { get; private set; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Says the pixels were changed in place, so backends upload them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Swaps in a new pixel buffer of a new size (an atlas that grew).</summary>
    internal void Replace(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }
}
