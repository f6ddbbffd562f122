using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A picture made smaller for drawing one to one: each pixel is the area-weighted, premultiplied mean of the texels under it.</summary>
public class DownscaleTests
{
    private static byte[] Down(byte[] straight, int sw, int sh, RectF uv, int w, int h)
    {
        var rows = new float[sh * w * 4];
        var result = new byte[w * h * 4];
        Downscale.Box(straight, sw, sh, uv, w, h, rows, result);
        return result;
    }

    private static readonly RectF Whole = new(0, 0, 1, 1);

    [Fact]
    public void Halving_averages_each_block_of_four()
    {
        // 4 x 2: a red 2 x 2 block, then a block of two opaque blue and two clear texels.
        byte[] px =
        [
            255, 0, 0, 255,  255, 0, 0, 255,  0, 0, 255, 255,  9, 9, 9, 0,
            255, 0, 0, 255,  255, 0, 0, 255,  0, 0, 255, 255,  9, 9, 9, 0,
        ];
        // Premultiplied: the clear texels' colour counts for nothing.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 128, 128 }, Down(px, 4, 2, Whole, 2, 1));
    }

    [Fact]
    public void Part_of_a_picture_and_a_fractional_ratio_weight_texels_by_the_area_they_cover()
    {
        // One row of four grey levels; its right three texels (u 0.25..1) made two pixels wide:
        // each pixel covers 1.5 texels, so the middle texel counts half to each.
        byte[] px = [0, 0, 0, 255, 30, 30, 30, 255, 90, 90, 90, 255, 150, 150, 150, 255];
        var two = Down(px, 4, 1, new RectF(0.25f, 0, 0.75f, 1), 2, 1);
        Assert.Equal(new byte[] { 50, 50, 50, 255, 130, 130, 130, 255 }, two);
    }
}
