using System.Numerics;

namespace Kivo.Platform;

/// <summary>
/// A picture: straight-alpha RGBA pixels, row 0 at the top, drawn by our own code.
/// <see cref="Version"/> grows when the pixels change (or the size does, for glyph atlases): a backend
/// re-uploads its texture when the version it holds differs, and re-creates it when the size differs.
/// A picture made from a drawing is drawn when its pixels are first read, and may let them go once a
/// backend holds them (<see cref="DropPixels"/>): they are drawn again when read again.
/// </summary>
public sealed class Sprite
{
    private static int nextId;
    private readonly PixelSource source;

    /// <summary>A picture of <paramref name="rgba"/> (width × height × 4 bytes); the pivot defaults to the centre.</summary>
    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
        : this(name, width, height, new PixelSource(CheckSize(rgba, width, height), null), pixelsPerUnit, pivot)
    {
    }

    /// <summary>
    /// A picture drawn by <paramref name="draw"/> (width × height × 4 bytes) when its pixels are first
    /// read; <paramref name="draw"/> must give the same pixels each time it is called.
    /// </summary>
    public Sprite(string name, int width, int height, Func<byte[]> draw, float pixelsPerUnit = 100f, Vector2? pivot = null)
        : this(name, width, height, new PixelSource(null, draw), pixelsPerUnit, pivot)
    {
    }

    private Sprite(string name, int width, int height, PixelSource source, float pixelsPerUnit, Vector2? pivot)
    {
        Name = name;
        Width = width;
        Height = height;
        this.source = source;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The same picture at another world size, sharing its pixels (and its drawing).</summary>
    public Sprite WithPixelsPerUnit(float pixelsPerUnit) => new(Name, Width, Height, source, pixelsPerUnit, Pivot);

    /// <summary>The name it was made under, for logs and tests.</summary>
    public string Name { get; }
    /// <summary>A number unique in the process, for backends that key textures.</summary>
    public int Id { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }
    /// <summary>The RGBA pixels, row by row from the top; a drawn picture is drawn here on first read.</summary>
    public byte[] Pixels => source.Get(Width, Height, keep: true);

    /// <summary>Whether the pixels are held now (a drawn picture holds none until read, nor after <see cref="DropPixels"/>).</summary>
    public bool HoldsPixels => source.Held;

    /// <summary>
    /// The pixels for one reading: those held, or, for a drawn picture holding none, a fresh drawing
    /// that is not kept (a share card drawn in software long after the GPU took the picture).
    /// </summary>
    public byte[] PixelsOnce() => source.Get(Width, Height, keep: false);

    /// <summary>
    /// Lets the pixels go if the picture can draw them again; a backend calls it once the GPU holds
    /// them. Pictures given as pixels (a glyph atlas page, which glyphs are added to in place) keep theirs.
    /// </summary>
    public void DropPixels() => source.Drop();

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
        CheckSize(rgba, width, height);
        Width = width;
        Height = height;
        source.Replace(rgba);
        Version++;
    }

    private static byte[] CheckSize(byte[] rgba, int width, int height) =>
        rgba.Length == width * height * 4 ? rgba : throw new ArgumentException($"pixel buffer of {rgba.Length} bytes does not match {width} x {height}", nameof(rgba));

    /// <summary>The pixels behind one or more sprites (a picture and its copies at other world sizes).</summary>
    private sealed class PixelSource(byte[]? pixels, Func<byte[]>? draw)
    {
        private readonly Lock gate = new();
        private byte[]? pixels = pixels;

        public bool Held => Volatile.Read(ref pixels) != null;

        public byte[] Get(int width, int height, bool keep)
        {
            var held = Volatile.Read(ref pixels);
            if (held != null) return held;
            lock (gate)
            {
                // Pictures are shared by scenes on several threads: one draws, the others wait for it.
                if (pixels != null) return pixels;
                var drawn = CheckSize(draw!(), width, height);
                if (keep) Volatile.Write(ref pixels, drawn);
                return drawn;
            }
        }

        public void Drop()
        {
            if (draw == null) return;
            lock (gate) pixels = null;
        }

        public void Replace(byte[] rgba)
        {
            lock (gate) pixels = rgba;
        }
    }
}
