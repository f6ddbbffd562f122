namespace Kivo.Platform;

/// <summary>
/// Where a glyph sits in its atlas and how it is placed: <see cref="X"/>, <see cref="Y"/>,
/// <see cref="Width"/>, <see cref="Height"/> are atlas pixels (origin top-left); the offsets put the
/// bitmap's top-left corner relative to the pen on the baseline (y down); <see cref="Advance"/> is
/// the pen movement in pixels.
/// </summary>
public readonly record struct Glyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance)
{
    /// <summary>The glyph's source rectangle in 0..1 of an atlas of the given size.</summary>
    public RectF UvIn(int atlasWidth, int atlasHeight) =>
        new((float)X / atlasWidth, (float)Y / atlasHeight, (float)Width / atlasWidth, (float)Height / atlasHeight);
}

/// <summary>
/// The glyphs of one font at one integer pixel size, packed in shelves into one picture (white,
/// coverage in alpha). The digits are rasterised up front, since numbers change while their screen
/// shows (a score counting up would otherwise upload the atlas again mid-game); any other glyph on
/// first use, when a screen first lays out its text. The picture has room for printable ASCII, and
/// what no glyph covers stays zero, so a size that shows a few characters (a title, a score) leaves
/// most of its pages untouched. It grows downward when full, so earlier glyphs keep their pixel
/// positions.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;
    private readonly Dictionary<char, Glyph> glyphs = new();
    private int cursorX = Padding, cursorY = Padding, shelfHeight;

    internal GlyphAtlas(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        var side = 64;
        while (side < pixelSize * 10 && side < MaxSize) side *= 2;
        Sprite = new Sprite($"{font.Name}@{pixelSize}", side, side / 2, new byte[side * side / 2 * 4], 1f, new System.Numerics.Vector2(0, 1));
        for (var c = '0'; c <= '9'; c++) Add(c);
        Sprite.MarkChanged();
    }

    /// <summary>The font its glyphs come from.</summary>
    public Font Font { get; }
    /// <summary>The pixel size its glyphs are drawn at.</summary>
    public int PixelSize { get; }

    /// <summary>Laid out or drawn since the font's last <see cref="Font.SweepAtlases"/>.</summary>
    internal bool Used { get; set; } = true;

    /// <summary>The atlas picture; its <see cref="Sprite.Version"/> grows whenever glyphs are added or it grows.</summary>
    public Sprite Sprite { get; }

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph of a character, rasterised on first use.</summary>
    public Glyph Get(char c)
    {
        lock (Font.Sync)
        {
            if (glyphs.TryGetValue(c, out var g)) return g;
            g = Add(c);
            Sprite.MarkChanged();
            return g;
        }
    }

    /// <summary>The glyph's source rectangle in 0..1 of the atlas as it is now.</summary>
    public RectF Uv(in Glyph g) => g.UvIn(Sprite.Width, Sprite.Height);

    private Glyph Add(char c)
    {
        var bitmap = Font.Rasterise(c, PixelSize, out var w, out var h, out var ox, out var oy);
        var advance = Font.Advance(c, PixelSize);
        if (w == 0 || h == 0)
        {
            var empty = new Glyph(0, 0, 0, 0, ox, oy, advance);
            glyphs[c] = empty;
            return empty;
        }
        if (cursorX + w + Padding > Sprite.Width)
        {
            cursorX = Padding;
            cursorY += shelfHeight + Padding;
            shelfHeight = 0;
        }
        while (cursorY + h + Padding > Sprite.Height)
        {
            if (Sprite.Height >= MaxSize || w + 2 * Padding > Sprite.Width)
            {
                // No room left: the character shows as nothing rather than failing the frame.
                var none = new Glyph(0, 0, 0, 0, ox, oy, advance);
                glyphs[c] = none;
                return none;
            }
            Grow();
        }
        var pixels = Sprite.Pixels;
        var stride = Sprite.Width * 4;
        for (var y = 0; y < h; y++)
        {
            var row = (cursorY + y) * stride + cursorX * 4;
            for (var x = 0; x < w; x++)
            {
                // White under the coverage, so filtering at the glyph's edges never blends toward black.
                var i = row + x * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = bitmap[y * w + x];
            }
        }
        var glyph = new Glyph(cursorX, cursorY, w, h, ox, oy, advance);
        glyphs[c] = glyph;
        cursorX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return glyph;
    }

    private void Grow()
    {
        var height = Math.Min(MaxSize, Sprite.Height * 2);
        var pixels = new byte[Sprite.Width * height * 4];
        // Only the shelves in use: the rows below them are zero in both.
        var used = Math.Min(Sprite.Height, cursorY + shelfHeight + Padding) * Sprite.Width * 4;
        Sprite.Pixels.AsSpan(0, used).CopyTo(pixels);
        Sprite.Replace(Sprite.Width, height, pixels);
    }
}
