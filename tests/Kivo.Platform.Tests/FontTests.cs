/*
 * Checks font metrics, the glyph atlases a font builds per pixel size, and how fonts are found and
 * loaded. Theories run over Fonts, which Get turns into the built-in fallback or a system font.
 * The atlas tests compare counts, sprite versions and pixels taken before and after a request, so
 * the order of calls inside them matters. MaxAlpha and Copy read a glyph's rectangle straight from
 * its page's pixels, four bytes each with alpha last.
 */
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class FontTests
{
    public static TheoryData<bool> Fonts => new() { false, true };

    private static Font Get(bool system) => system ? UiFixture.RequireSystemFont() : Font.NewFallback();

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Metrics_are_sane(bool system)
    {
        var f = Get(system);
        const float px = 40;
        Assert.InRange(f.Ascent(px), px * 0.5f, px * 1.2f);
        Assert.InRange(f.Descent(px), px * 0.05f, px * 0.5f);
        Assert.InRange(f.LineHeight(px), px * 0.9f, px * 2f);
        // Metrics scale linearly with pixel size: 80 px must give twice the line height of 40 px,
        // to three decimals. The summed word width below gets only one decimal.
        Assert.Equal(2 * f.LineHeight(px), f.LineHeight(2 * px), 3);
        Assert.True(f.Advance('M', px) > 0 && f.Advance(' ', px) > 0);
        var word = f.MeasureWidth("Kivo wheel", px);
        Assert.True(word > f.MeasureWidth("Kivo", px));
        Assert.Equal(2 * word, f.MeasureWidth("Kivo wheel", 2 * px), 1);
    }

    [Fact]
    public void A_real_font_has_proportional_advances_and_kerning_never_widens()
    {
        var f = UiFixture.RequireSystemFont();
        Assert.False(f.IsFallback);
        Assert.True(f.Advance('W', 32) > f.Advance('i', 32));
        // Kerning may only pull the pair together; the 1e-3 absorbs float rounding in the sum.
        Assert.True(f.MeasureWidth("AV", 32) <= f.Advance('A', 32) + f.Advance('V', 32) + 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Atlas_is_built_once_per_pixel_size_and_new_glyphs_are_added_on_demand(bool system)
    {
        var f = Get(system);
        // Counted relative to what the font already holds, so only the atlas for size 31 has to be
        // new.
        var before = f.AtlasCount;
        var a = f.GetAtlas(31);
        Assert.Same(a, f.GetAtlas(31));
        Assert.Equal(before + 1, f.AtlasCount);
        Assert.NotSame(a, f.GetAtlas(33));

        var glyphs = a.GlyphCount;
        var g = a.Get('A');
        Assert.Equal(glyphs + 1, a.GlyphCount); // rasterised when first asked for
        // Read after the first request, so an unchanged version shows that a repeated Get leaves
        // the pixels alone.
        var version = a.Sprite.Version;
        Assert.Equal(g, a.Get('A'));
        Assert.Equal(version, a.Sprite.Version); // and only then
        glyphs = a.GlyphCount;
        Assert.True(g.Width > 0 && g.Height > 0 && g.Advance > 0);
        Assert.True(MaxAlpha(a.Sprite, g) > 200, "glyph coverage is in the alpha channel");

        a.Get('\u00e9');
        Assert.Equal(glyphs + 1, a.GlyphCount);
        Assert.True(a.Sprite.Version > version);
        var v2 = a.Sprite.Version;
        a.Get('\u00e9');
        Assert.Equal(v2, a.Sprite.Version);
    }

    [Fact]
    public void A_full_page_opens_a_taller_one_and_glyphs_given_out_keep_their_place()
    {
        var a = Font.NewFallback().GetAtlas(200);
        var g = a.Get('Q');
        var uv = a.Uv(g);
        var first = a.Sprite;
        var (width, height) = (first.Width, first.Height);
        var before = Copy(first, g);
        // 128 characters at 200 px, more than the first page can hold.
        for (var c = '\u0400'; c < '\u0480'; c++) a.Get(c);

        Assert.True(a.Pages.Count > 1);
        Assert.Equal((width, height), (first.Width, first.Height)); // a page never changes size
        Assert.True(a.Pages[1].Height > height);
        Assert.Equal(uv, a.Uv(g)); // so a draw list made earlier still points at the glyph
        Assert.Equal(before, Copy(a.SpriteOf(g), g));
        // The last character the loop asked for; its Page index and SpriteOf must lead to the same
        // sprite.
        var late = a.Get('\u047f');
        Assert.Same(a.Pages[late.Page], a.SpriteOf(late));
        Assert.True(MaxAlpha(a.SpriteOf(late), late) > 200);
    }

    [Fact]
    public void Fallback_glyphs_are_white_with_smooth_edges_at_odd_sizes()
    {
        var a = Font.NewFallback().GetAtlas(17);
        var g = a.Get('O');
        var p = a.Sprite.Pixels;
        var partial = false;
        for (var y = g.Y; y < g.Y + g.Height; y++)
            for (var x = g.X; x < g.X + g.Width; x++)
            {
                // Four bytes a pixel, row by row. Colour stays 255 even where alpha is 0; only
                // alpha carries the shape.
                var i = (y * a.Sprite.Width + x) * 4;
                Assert.Equal(255, p[i]);
                if (p[i + 3] is > 0 and < 255) partial = true;
            }
        Assert.True(partial);
        // A space has no ink, so its rectangle is empty although it still advances.
        Assert.Equal(0, a.Get(' ').Width);
    }

    [Fact]
    public void System_font_lookup_returns_a_readable_font_file_or_null()
    {
        var path = Font.FindSystemFont();
        // A machine without a system font passes here, since null is a valid answer.
        if (path == null) return;
        Assert.True(File.Exists(path));
        Assert.False(Font.LoadDefault().IsFallback);
    }

    [Fact]
    public void Garbage_is_not_a_font()
    {
        Assert.Throws<ArgumentException>(() => Font.FromTtf("junk", new byte[64]));
        // Three bytes cannot even hold the four-byte tag that opens a TrueType file.
        Assert.Throws<ArgumentException>(() => Font.FromTtf("short", new byte[3]));
    }

    private static int MaxAlpha(Sprite s, Glyph g)
    {
        var max = 0;
        for (var y = g.Y; y < g.Y + g.Height; y++)
            for (var x = g.X; x < g.X + g.Width; x++)
                max = Math.Max(max, s.Pixels[(y * s.Width + x) * 4 + 3]);
        return max;
    }

    private static byte[] Copy(Sprite s, Glyph g)
    {
        var o = new byte[g.Width * g.Height];
        // Packs the glyph's alpha without the page's stride, so copies compare equal whatever the
        // page's width.
        for (var y = 0; y < g.Height; y++)
            for (var x = 0; x < g.Width; x++)
                o[y * g.Width + x] = s.Pixels[((g.Y + y) * s.Width + g.X + x) * 4 + 3];
        return o;
    }
}
