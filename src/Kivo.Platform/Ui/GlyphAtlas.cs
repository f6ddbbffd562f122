
namespace Kivo.Platform.Ui;

/// <summary>
/// Where a glyph sits in its atlas and how it is placed: <see cref="X"/>, <see cref="Y"/>,
/// <see cref="Width"/>, <see cref="Height"/> are atlas pixels (origin top-left); the offsets put the
/// bitmap's top-left corner relative to the pen on the baseline (y down); <see cref="Advance"/> is
/// the pen movement in pixels; <see cref="Page"/> is the atlas page it is on.
/// </summary>
public readonly record struct Glyph(int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance, int Page = 0)
{
    /// <summary>The glyph's source rectangle in 0..1 of an atlas of the given size.</summary>
    public RectF UvIn(int atlasWidth, int atlasHeight) =>
        new((float)X / atlasWidth, (float)Y / atlasHeight, (float)Width / atlasWidth, (float)Height / atlasHeight);
}

/// <summary>
/// Every glyph of one font at one integer pixel size, packed in shelves into pictures (white,
/// coverage in alpha). A glyph is rasterised when it is first asked for: most sizes show a few
/// characters (the score's digits, a title), and the whole of printable ASCII at the large sizes
/// took megabytes, twice over once uploaded. The first page has room for a shelf of glyphs; when a
/// page is full the next one is twice as tall. A page never changes size, so a glyph's place in 0..1
/// stays true once it is given out, even to a draw list made before later glyphs were added.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private const int MaxSize = 4096;
    private readonly Dictionary<char, Glyph> glyphs = new();
    private readonly List<Sprite> pages = new();
    private int cursorX = Padding, cursorY = Padding, shelfHeight;

    internal GlyphAtlas(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        var width = 64;
        while (width < pixelSize * 6 && width < MaxSize) width *= 2;
        var height = 16;
        while (height < pixelSize * 3 / 2 + 2 * Padding && height < MaxSize) height *= 2;
        AddPage(width, height);
    }

    /// <summary>The font its glyphs come from.</summary>
    public Font Font { get; }
    /// <summary>The pixel size its glyphs are drawn at.</summary>
    public int PixelSize { get; }

    /// <summary>Laid out or drawn since the font's last <see cref="Font.SweepAtlases"/>.</summary>
    internal bool Used { get; set; } = true;

    /// <summary>The first page; its <see cref="Sprite.Version"/> grows whenever glyphs are added to it.</summary>
    public Sprite Sprite => pages[0];

    /// <summary>The pages, oldest first.</summary>
    public IReadOnlyList<Sprite> Pages => pages;

    /// <summary>The page a glyph is on.</summary>
    public Sprite SpriteOf(in Glyph g) => pages[g.Page];

    /// <summary>Glyphs rasterised so far.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph of a character, rasterised on first use.</summary>
    public Glyph Get(char c)
    {
        lock (Font.Sync)
        {
            if (glyphs.TryGetValue(c, out var g)) return g;
            g = Add(c);
            pages[g.Page].MarkChanged();
            return g;
        }
    }

    /// <summary>The glyph's source rectangle in 0..1 of its page.</summary>
    public RectF Uv(in Glyph g)
    {
        var page = pages[g.Page];
        return g.UvIn(page.Width, page.Height);
    }

    private Sprite AddPage(int width, int height)
    {
        var page = new Sprite($"{Font.Name}@{PixelSize}" + (pages.Count > 0 ? $"#{pages.Count}" : ""), width, height,
            ClearWhite(width * height), 1f, new System.Numerics.Vector2(0, 1));
        pages.Add(page);
        cursorX = cursorY = Padding;
        shelfHeight = 0;
        return page;
    }

    private Glyph Add(char c)
    {
        var bitmap = Font.Rasterise(c, PixelSize, out var w, out var h, out var ox, out var oy);
        var advance = Font.Advance(c, PixelSize);
        var page = pages[^1];
        if (w == 0 || h == 0 || w + 2 * Padding > page.Width || h + 2 * Padding > MaxSize)
        {
            // Nothing to draw, or no page could hold it: the character shows as nothing rather than failing the frame.
            var empty = new Glyph(0, 0, 0, 0, ox, oy, advance);
            glyphs[c] = empty;
            return empty;
        }
        if (cursorX + w + Padding > page.Width)
        {
            cursorX = Padding;
            cursorY += shelfHeight + Padding;
            shelfHeight = 0;
        }
        if (cursorY + h + Padding > page.Height)
        {
            var height = page.Height;
            while (height < MaxSize && (height < page.Height * 2 || height < h + 2 * Padding)) height *= 2;
            page = AddPage(page.Width, Math.Min(height, MaxSize));
        }
        var pixels = page.Pixels;
        var stride = page.Width * 4;
        for (var y = 0; y < h; y++)
        {
            var row = (cursorY + y) * stride + cursorX * 4;
            for (var x = 0; x < w; x++)
            {
                pixels[(row + x * 4) + 3] = bitmap[y * w + x];
            }
        }
        var glyph = new Glyph(cursorX, cursorY, w, h, ox, oy, advance, pages.Count - 1);
        glyphs[c] = glyph;
        cursorX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return glyph;
    }

    // White everywhere, so filtering at glyph edges never blends toward black.
    private static byte[] ClearWhite(int pixelCount)
    {
        var p = new byte[pixelCount * 4];
        for (var i = 0; i < p.Length; i += 4) p[i] = p[i + 1] = p[i + 2] = 255;
        return p;
    }
}
