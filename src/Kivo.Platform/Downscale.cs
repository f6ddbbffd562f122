using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>Pictures made smaller by averaging, for drawing one texel to one pixel.</summary>
public static class Downscale
{
    /// <summary>
    /// The <paramref name="uv"/> part of a straight RGBA picture scaled down to <paramref name="w"/> ×
    /// <paramref name="h"/>, as premultiplied RGBA: each pixel the area-weighted mean of the texels
    /// its square covers. <paramref name="rows"/> holds the picture's rows scaled across (its height
    /// × w × 4 floats).
    /// </summary>
    public static void Box(ReadOnlySpan<byte> straight, int sw, int sh, RectF uv, int w, int h, Span<float> rows, Span<byte> premultiplied)
    {
        float x0 = uv.X * sw, sx = uv.Width * sw / w;
        float y0 = uv.Y * sh, sy = uv.Height * sh / h;
        int rowFirst = Math.Clamp((int)MathF.Floor(y0), 0, sh - 1);
        int rowEnd = Math.Clamp((int)MathF.Ceiling(y0 + sy * h), rowFirst + 1, sh);
        for (var y = rowFirst; y < rowEnd; y++)
        {
            var row = rows.Slice((y - rowFirst) * w * 4, w * 4);
            for (var i = 0; i < w; i++)
            {
                float a = x0 + i * sx, b = a + sx, r = 0, g = 0, bl = 0, al = 0;
                for (var x = Math.Max(0, (int)MathF.Floor(a)); x < Math.Min(sw, (int)MathF.Ceiling(b)); x++)
                {
                    var weight = MathF.Min(b, x + 1) - MathF.Max(a, x);
                    var o = (y * sw + x) * 4;
                    var ta = straight[o + 3] * weight;
                    r += straight[o] * ta;
                    g += straight[o + 1] * ta;
                    bl += straight[o + 2] * ta;
                    al += ta;
                }
                row[i * 4] = r;
                row[i * 4 + 1] = g;
                row[i * 4 + 2] = bl;
                row[i * 4 + 3] = al;
            }
        }
        // Texel values 0..255, alpha too: premultiplied sums are in 255², the mean over sx × sy texels.
        var scale = 1f / (sx * sy * 255f);
        for (var j = 0; j < h; j++)
        {
            float a = y0 + j * sy, b = a + sy;
            var outRow = premultiplied.Slice(j * w * 4, w * 4);
            for (var k = 0; k < w * 4; k++)
            {
                float sum = 0;
                for (var y = Math.Max(rowFirst, (int)MathF.Floor(a)); y < Math.Min(rowEnd, (int)MathF.Ceiling(b)); y++)
                    sum += rows[(y - rowFirst) * w * 4 + k] * (MathF.Min(b, y + 1) - MathF.Max(a, y));
                var v = (k & 3) == 3 ? sum * scale * 255f : sum * scale;
                outRow[k] = (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
            }
        }
    }
}
