/*
 * Renders hand-made draw lists to RGBA bytes and checks single pixels. List, Quad and Texture
 * build the input, SoftwareRasterizer.Render turns it into a byte array, and At reads one pixel
 * back. Expected values follow from how much of a pixel a quad covers and from ordinary
 * source-over blending.
 */
using System.Numerics;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

public class SoftwareRasterizerTests
{
    private static readonly RectF FullUv = new(0, 0, 1, 1);

    /// <summary>
    /// Items are added in argument order, which is also the painting order, so a later quad covers
    /// an earlier one.
    /// </summary>
    private static DrawList List(int w, int h, Color background, params DrawItem[] items)
    {
        var list = new DrawList { Width = w, Height = h, Background = background };
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>
    /// Takes the top-left corner and converts it to the centre that DrawItem stores. Without a uv
    /// the whole texture is used, and the default clip, an empty rectangle, means no clipping.
    /// </summary>
    private static DrawItem Quad(float x, float y, float w, float h, Color c, Sprite? tex = null, float rotation = 0, RectF? uv = null, RectF clip = default, DrawFlip flip = DrawFlip.None) => new()
    {
        Flip = flip,
        Kind = DrawKind.Quad,
        Texture = tex,
        Center = new Vector2(x + w / 2, y + h / 2),
        Size = new Vector2(w, h),
        Rotation = rotation,
        Color = c,
        Uv = uv ?? FullUv,
        Clip = clip,
    };

    /// <summary>
    /// Rows run from the top with four bytes per pixel: in a 20-wide picture, pixel (2, 1) starts
    /// at (1 × 20 + 2) × 4 = 88.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(byte[] px, int w, int x, int y)
    {
        var o = (y * w + x) * 4;
        return (px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    /// <summary>
    /// Texels are given row by row from the top; any that are left out stay transparent black.
    /// </summary>
    private static Sprite Texture(int w, int h, params (byte, byte, byte, byte)[] texels)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < texels.Length; i++)
            (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = texels[i];
        return new Sprite("t", w, h, px);
    }

    /// <summary>
    /// The white quad spans x 12.5 to 15.5, so columns 12 and 15 are half covered and give 128,
    /// while 13 and 14 are full. The green quad is 20 wide but its clip ends at x = 4, so column 3
    /// is green and column 4 stays black.
    /// </summary>
    [Fact]
    public void Solid_quads_cover_their_pixels_in_order_with_soft_edges_and_clips()
    {
        var list = List(20, 10, Color.Black,
            Quad(2, 2, 6, 4, Color.Red),
            Quad(6, 2, 4, 4, Color.Blue),              // on top of the red one's right part
            Quad(12.5f, 0, 3, 10, Color.White),        // edges through pixel centres' neighbours: half covered
            Quad(0, 8, 20, 2, Color.Green, clip: new RectF(0, 0, 4, 10)));
        var px = SoftwareRasterizer.Render(list);

        Assert.Equal((255, 0, 0, 255), At(px, 20, 2, 2));
        Assert.Equal((255, 0, 0, 255), At(px, 20, 5, 5));
        Assert.Equal((0, 0, 255, 255), At(px, 20, 6, 3));
        Assert.Equal((0, 0, 0, 255), At(px, 20, 1, 2));
        Assert.Equal((0, 0, 0, 255), At(px, 20, 5, 6));
        Assert.Equal((128, 128, 128, 255), At(px, 20, 12, 5));
        Assert.Equal((255, 255, 255, 255), At(px, 20, 14, 5));
        Assert.Equal((128, 128, 128, 255), At(px, 20, 15, 5));
        Assert.Equal((0, 255, 0, 255), At(px, 20, 3, 9));
        Assert.Equal((0, 0, 0, 255), At(px, 20, 4, 9));
    }

    /// <summary>
    /// Output is straight alpha, not premultiplied: half-transparent white on a clear background is
    /// 255 with alpha 128, not 128 with alpha 128.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 255, 255, 255, 128)]     // over a clear background the colour keeps its value
    [InlineData(0f, 0.5f, 128, 128, 128, 255)]     // over opaque black it mixes half and half
    [InlineData(0f, 0f, 0, 0, 0, 255)]             // a fully transparent tint draws nothing
    public void Straight_alpha_blends_source_over(float backgroundClear, float alpha, int r, int g, int b, int a)
    {
        // The number serves merely as a flag, since attribute arguments cannot hold a Color.
        var bg = backgroundClear > 0 ? Color.Clear : Color.Black;
        var px = SoftwareRasterizer.Render(List(4, 4, bg, Quad(0, 0, 4, 4, Color.White.WithAlpha(alpha))));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), At(px, 4, 2, 2));
    }

    /// <summary>
    /// Each quad shows one half of a two-texel picture, and the neighbouring texel must not bleed
    /// in at the cut. The second tint halves red, which the blue texel does not have, so its result
    /// is unchanged.
    /// </summary>
    [Fact]
    public void Textures_use_their_source_rectangle_and_tint()
    {
        var tex = Texture(2, 1, (255, 0, 0, 255), (0, 0, 255, 255));
        var list = List(8, 4, Color.Black,
            Quad(0, 0, 4, 4, Color.White, tex, uv: new RectF(0, 0, 0.5f, 1)),
            Quad(4, 0, 4, 4, new Color(1, 1, 1, 1) * new Color(0.5f, 1, 1, 1), tex, uv: new RectF(0.5f, 0, 0.5f, 1)));
        var px = SoftwareRasterizer.Render(list);
        for (var x = 0; x < 4; x++) Assert.Equal((255, 0, 0, 255), At(px, 8, x, 1));
        for (var x = 4; x < 8; x++) Assert.Equal((0, 0, 255, 255), At(px, 8, x, 1));
    }

    /// <summary>
    /// Colours must be weighted by alpha while filtering. A plain average of the two texels would
    /// mix in the black bytes and leave a grey edge.
    /// </summary>
    [Fact]
    public void Bilinear_magnification_blends_smoothly_without_dark_fringes()
    {
        // An opaque white texel beside a transparent one whose colour bytes are black.
        var tex = Texture(2, 1, (255, 255, 255, 255), (0, 0, 0, 0));
        var px = SoftwareRasterizer.Render(List(16, 1, Color.Clear, Quad(0, 0, 16, 1, Color.White, tex)));
        // One above the largest byte value, so the first pixel passes the comparison whatever its
        // alpha.
        var previous = 256;
        for (var x = 0; x < 16; x++)
        {
            var (r, g, b, a) = At(px, 16, x, 0);
            if (a > 0) Assert.Equal((255, 255, 255), (r, g, b)); // never greyed by the black bytes
            Assert.True(a <= previous, $"alpha rises at {x}");
            previous = a;
        }
        Assert.Equal(255, At(px, 16, 0, 0).A);
        Assert.Equal(0, At(px, 16, 15, 0).A);
        // A texel is 8 pixels wide, with centres at 4 and 12. Pixel 7 has its centre at 7.5, so
        // the white texel weighs 1 - 3.5 / 8 = 0.5625, an alpha of about 143.
        Assert.InRange(At(px, 16, 7, 0).A, 100, 160);
    }

    /// <summary>
    /// The bar's centre is (6, 6), so after the turn it covers x 1 to 11 and y 5 to 7. Unflipped,
    /// the red top half ends up on the right. A vertical flip swaps the ends, provided it is
    /// applied before the rotation.
    /// </summary>
    [Theory]
    [InlineData(DrawFlip.None, 10, 1)]
    [InlineData(DrawFlip.Vertical, 1, 10)]   // mirrored first, then turned
    [InlineData(DrawFlip.Horizontal, 10, 1)] // a one-texel-wide picture mirrors onto itself
    public void Rotation_turns_the_quad_clockwise_about_its_centre(DrawFlip flip, int redX, int blueX)
    {
        // A 2 × 10 bar turned a quarter turn lies across the picture; its top half goes to the right.
        var tex = Texture(1, 2, (255, 0, 0, 255), (0, 0, 255, 255));
        var px = SoftwareRasterizer.Render(List(12, 12, Color.Black, Quad(5, 1, 2, 10, Color.White, tex, rotation: 90, flip: flip)));
        Assert.Equal((0, 0, 0, 255), At(px, 12, 6, 1));
        Assert.Equal((0, 0, 0, 255), At(px, 12, 6, 10));
        Assert.Equal((255, 0, 0, 255), At(px, 12, redX, 6));
        Assert.Equal((0, 0, 255, 255), At(px, 12, blueX, 6));
    }

    [Fact]
    public void A_png_of_the_pixels_carries_the_signature_and_size()
    {
        // A list without items renders as plain background. Those raw red bytes then serve as the
        // counter-example that has no PNG signature.
        var px = SoftwareRasterizer.Render(List(7, 3, Color.Red));
        var png = PngImage.Encode(px, 7, 3);
        Assert.True(PngImage.TryReadSize(png, out var w, out var h));
        Assert.Equal((7, 3), (w, h));
        Assert.False(PngImage.TryReadSize(px, out _, out _));
    }
}
