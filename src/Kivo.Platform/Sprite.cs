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

    public string Name { get; }
    public int Id { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    public int Version { get; private set; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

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
