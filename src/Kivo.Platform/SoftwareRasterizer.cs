using System.Numerics;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>
/// Draws a <see cref="DrawList"/> into straight-alpha RGBA bytes without a GPU: the share card and
/// headless screenshots. Items draw in list order with source-over blending; textures are sampled
/// bilinearly with premultiplied weights (no dark fringes at transparent edges); quad edges get
/// box-filter coverage so a card drawn at any scale keeps smooth borders.
/// </summary>
public sealed class SoftwareRasterizer
{
    // Premultiplied colour per pixel, so blending is one multiply-add per channel.
    private float[] accum = Array.Empty<float>();

    /// <summary>Width of the image in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height of the image in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Draws the list at its own size (<see cref="DrawList.Width"/> × <see cref="DrawList.Height"/>).</summary>
    public static byte[] Render(DrawList list) => new SoftwareRasterizer().Draw(list, list.Width, list.Height);

    /// <summary>Draws the list into a fresh <paramref name="width"/> × <paramref name="height"/> × 4 buffer, row 0 at the top.</summary>
    public byte[] Draw(DrawList list, int width, int height)
    {
        var rgba = new byte[checked(Math.Max(1, width) * Math.Max(1, height) * 4)];
        Draw(list, width, height, rgba);
        return rgba;
    }

    /// <summary>Draws the list into <paramref name="rgba"/> (at least width × height × 4 bytes).</summary>
    public void Draw(DrawList list, int width, int height, byte[] rgba)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer is smaller than the size", nameof(rgba));
        Width = width;
        Height = height;
        if (accum.Length < width * height * 4) accum = new float[width * height * 4];

        var all = new PixelRect(0, 0, width, height);
        Fill(list, all);
        Resolve(all, rgba);
    }

    /// <summary>
    /// Draws again only the pixels in <paramref name="rects"/> of the frame this rasterizer last drew
    /// into <paramref name="rgba"/>, at the same size: every item over them, in list order, on the
    /// background. The rest of <paramref name="rgba"/> is left as it was.
    /// </summary>
    public void Redraw(DrawList list, ReadOnlySpan<PixelRect> rects, byte[] rgba)
    {
        if (Width == 0 || rgba.Length < Width * Height * 4) throw new InvalidOperationException("nothing drawn at this size to draw over");
        var all = new PixelRect(0, 0, Width, Height);
        foreach (var r in rects)
        {
            var part = r.Intersect(all);
            if (part.IsEmpty) continue;
            Fill(list, part);
            Resolve(part, rgba);
        }
    }

    // The background, then every item, within the part.
    private void Fill(DrawList list, PixelRect part)
    {
        var bg = list.Background;
        var ba = Math.Clamp(bg.A, 0f, 1f);
        var bgP = new Vector4(bg.R * ba, bg.G * ba, bg.B * ba, ba);
        for (var y = part.Y; y < part.YMax; y++)
        {
            for (var x = part.X; x < part.XMax; x++)
            {
                var o = (y * Width + x) * 4;
                accum[o] = bgP.X;
                accum[o + 1] = bgP.Y;
                accum[o + 2] = bgP.Z;
                accum[o + 3] = bgP.W;
            }
        }

        var items = list.Items;
        for (var i = 0; i < items.Length; i++) DrawItem(in items[i], part);
    }

    // Premultiplied sums to straight-alpha bytes, within the part.
    private void Resolve(PixelRect part, byte[] rgba)
    {
        for (var y = part.Y; y < part.YMax; y++)
        {
            for (var x = part.X; x < part.XMax; x++)
            {
                var o = (y * Width + x) * 4;
                var a = accum[o + 3];
                if (a <= 0f)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = rgba[o + 3] = 0;
                    continue;
                }
                var inv = 1f / a;
                rgba[o] = ToByte(accum[o] * inv);
                rgba[o + 1] = ToByte(accum[o + 1] * inv);
                rgba[o + 2] = ToByte(accum[o + 2] * inv);
                rgba[o + 3] = ToByte(a);
            }
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void DrawItem(in DrawItem item, PixelRect part)
    {
        // The pixels whose centres the turned quad (within its clip) may cover, within the part.
        var bounds = PixelRect.Covered(in item, Width, Height).Intersect(part);
        if (bounds.IsEmpty) return;
        int px0 = bounds.X, py0 = bounds.Y, px1 = bounds.XMax, py1 = bounds.YMax;
        var hw = item.Size.X * 0.5f;
        var hh = item.Size.Y * 0.5f;
        // Rotation is clockwise on screen (y down), in degrees.
        var (sin, cos) = MathF.SinCos(item.Rotation * (MathF.PI / 180f));

        var tint = item.Color;
        var tex = item.Texture;
        var clipped = item.Clip.Width > 0 && item.Clip.Height > 0;
        var flipX = (item.Flip & DrawFlip.Horizontal) != 0;
        var flipY = (item.Flip & DrawFlip.Vertical) != 0;

        for (var py = py0; py < py1; py++)
        {
            var cy = py + 0.5f;
            for (var px = px0; px < px1; px++)
            {
                var cx = px + 0.5f;
                if (clipped && !item.Clip.Contains(new Vector2(cx, cy))) continue;

                // Into the quad's own frame: lx along its width, ly along its height, from its centre.
                var dx = cx - item.Center.X;
                var dy = cy - item.Center.Y;
                var lx = dx * cos + dy * sin;
                var ly = -dx * sin + dy * cos;

                // Box-filter coverage of a one-pixel footprint against each pair of edges.
                var covX = Math.Clamp(hw - MathF.Abs(lx) + 0.5f, 0f, 1f);
                var covY = Math.Clamp(hh - MathF.Abs(ly) + 0.5f, 0f, 1f);
                var coverage = MathF.Min(covX, item.Size.X) * MathF.Min(covY, item.Size.Y);
                if (coverage <= 0f) continue;

                Vector4 src; // premultiplied
                if (tex == null)
                {
                    src = new Vector4(tint.R * tint.A, tint.G * tint.A, tint.B * tint.A, tint.A);
                }
                else
                {
                    var u = Math.Clamp((lx + hw) / item.Size.X, 0f, 1f);
                    var v = Math.Clamp((ly + hh) / item.Size.Y, 0f, 1f);
                    if (flipX) u = 1f - u; // mirrored before turning
                    if (flipY) v = 1f - v;
                    var s = SampleBilinear(tex, item.Uv, item.Uv.X + u * item.Uv.Width, item.Uv.Y + v * item.Uv.Height);
                    src = new Vector4(s.X * tint.R * tint.A, s.Y * tint.G * tint.A, s.Z * tint.B * tint.A, s.W * tint.A);
                }
                src *= coverage;
                if (src.W <= 0f) continue;

                var o = (py * Width + px) * 4;
                var keep = 1f - src.W;
                accum[o] = src.X + accum[o] * keep;
                accum[o + 1] = src.Y + accum[o + 1] * keep;
                accum[o + 2] = src.Z + accum[o + 2] * keep;
                accum[o + 3] = src.W + accum[o + 3] * keep;
            }
        }
    }

    /// <summary>
    /// The texture at (u, v) in 0..1 (top-left origin), premultiplied. Samples stay inside the source
    /// rectangle, so neighbours in an atlas or a picture sheet never bleed in.
    /// </summary>
    internal static Vector4 SampleBilinear(Sprite tex, RectF source, float u, float v)
    {
        var w = tex.Width;
        var h = tex.Height;
        var fx = ClampToSource(u * w - 0.5f, source.X * w, source.XMax * w);
        var fy = ClampToSource(v * h - 0.5f, source.Y * h, source.YMax * h);
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = fx - ix;
        var ty = fy - iy;
        var p = tex.Pixels;
        var a = Texel(p, w, h, ix, iy);
        var b = Texel(p, w, h, ix + 1, iy);
        var c = Texel(p, w, h, ix, iy + 1);
        var d = Texel(p, w, h, ix + 1, iy + 1);
        return Vector4.Lerp(Vector4.Lerp(a, b, tx), Vector4.Lerp(c, d, tx), ty);
    }

    // Between the centres of the first and last texel of the source span (in centre-shifted units).
    private static float ClampToSource(float f, float edge0, float edge1)
    {
        var lo = MathF.Floor(edge0 + 0.001f);
        var hi = MathF.Ceiling(edge1 - 0.001f) - 1f;
        return hi <= lo ? lo : Math.Clamp(f, lo, hi);
    }

    private static Vector4 Texel(byte[] p, int w, int h, int x, int y)
    {
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        var o = (y * w + x) * 4;
        var a = p[o + 3] * (1f / 255f);
        var k = a * (1f / 255f);
        return new Vector4(p[o] * k, p[o + 1] * k, p[o + 2] * k, a);
    }
}
