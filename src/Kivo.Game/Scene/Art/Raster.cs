using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kivo.Platform;

namespace Kivo.Game.Art;

/// <summary>A signed distance in picture units at a point of the picture.</summary>
internal delegate float Field(Vector2 p);

/// <summary>A soft alpha (0..1) at a point of the picture; r is the distance from the centre in picture units.</summary>
internal delegate float Falloff(float r);

/// <summary>One coloured layer of a picture, painted over the layers before it.</summary>
internal readonly record struct Layer(Field Shape, Color Color);

/// <summary>
/// Turns distance fields into RGBA pixels. Picture space: the picture spans -1..1 along its shorter
/// side, y up, centred; rows are stored top first. Edges get one pixel of anti-aliasing.
/// </summary>
internal static class Raster
{
    /// <summary>A white shape whose alpha is its coverage; tinted by whoever draws it.</summary>
    public static byte[] White(int w, int h, Field shape) => Layers(w, h, [new Layer(shape, Color.White)]);

    /// <summary>
    /// Layers composed bottom to top with straight-alpha "over". Fully transparent pixels keep the
    /// bottom layer's colour so that filtering does not pull dark fringes into the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Layers(int w, int h, ReadOnlySpan<Layer> layers)
    {
        var rgba = new byte[w * h * 4];
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        var unitsPerPx = UnitsPerPixel(w, h);
        Span<sbyte> state = stackalloc sbyte[layers.Length];
        for (var by = 0; by < h; by += Block)
        {
            var bh = Math.Min(Block, h - by);
            for (var bx = 0; bx < w; bx += Block)
            {
                var bw = Math.Min(Block, w - bx);
                if (Classify(layers, state, bx, by, bw, bh, w, h, unitsPerPx))
                {
                    // Every layer wholly in or out: one colour for the whole block.
                    var colour = Compose(layers, state, Vector2.Zero, unitsPerPx);
                    for (var y = by; y < by + bh; y++) pixels.Slice(y * w + bx, bw).Fill(colour);
                    continue;
                }
                for (var y = by; y < by + bh; y++)
                {
                    for (var x = bx; x < bx + bw; x++)
                        pixels[y * w + x] = Compose(layers, state, PointAt(x + 0.5f, y + 0.5f, w, h, unitsPerPx), unitsPerPx);
                }
            }
        }
        return rgba;
    }

    /// <summary>The packed RGBA of one pixel at <paramref name="p"/>; a layer's field is read only where its block is undecided.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Compose(ReadOnlySpan<Layer> layers, ReadOnlySpan<sbyte> state, Vector2 p, float unitsPerPx)
    {
        var bleed = layers[0].Color;
        if (layers.Length == 1)
        {
            // One layer: its colour everywhere, its coverage as alpha.
            var only = state[0] > 0 ? 1f : state[0] < 0 ? 0f : Coverage(layers[0].Shape(p) / unitsPerPx);
            return Pack(bleed.R, bleed.G, bleed.B, only * bleed.A);
        }
        float r = bleed.R, g = bleed.G, b = bleed.B, a = 0;
        for (var l = 0; l < layers.Length; l++)
        {
            if (state[l] < 0) continue;
            var layer = layers[l];
            var cover = state[l] > 0 ? 1f : Coverage(layer.Shape(p) / unitsPerPx);
            var sa = cover * layer.Color.A;
            if (sa <= 0f) continue;
            var na = sa + a * (1f - sa);
            var keep = a * (1f - sa);
            r = (layer.Color.R * sa + r * keep) / na;
            g = (layer.Color.G * sa + g * keep) / na;
            b = (layer.Color.B * sa + b * keep) / na;
            a = na;
        }
        return Pack(r, g, b, a);
    }

    // Bytes in memory order R, G, B, A whatever the machine's byte order.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Pack(float r, float g, float b, float a)
    {
        var v = ToByte(r) | (uint)ToByte(g) << 8 | (uint)ToByte(b) << 16 | (uint)ToByte(a) << 24;
        return BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v);
    }

    // Pixels are decided in blocks: a distance field changes by at most one pixel per pixel, so a
    // block whose centre lies well clear of an edge is wholly inside or outside that layer.
    private const int Block = 4;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Classify(ReadOnlySpan<Layer> layers, Span<sbyte> state, int bx, int by, int bw, int bh, int w, int h, float unitsPerPx)
    {
        var centre = PointAt(bx + bw * 0.5f, by + bh * 0.5f, w, h, unitsPerPx);
        // Margin over the half diagonal: some fields (ellipses, smooth joins) only nearly keep the bound.
        var reach = 0.5f * MathF.Sqrt(bw * bw + bh * bh) * 1.25f + 1.5f;
        var decided = true;
        for (var l = 0; l < layers.Length; l++)
        {
            var d = layers[l].Shape(centre) / unitsPerPx;
            state[l] = d > reach ? (sbyte)-1 : d < -reach ? (sbyte)1 : (sbyte)0;
            decided &= state[l] != 0;
        }
        return decided;
    }

    /// <summary>A white radial picture whose alpha follows <paramref name="falloff"/> of the distance from the centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Radial(int px, Falloff falloff)
    {
        var rgba = new byte[px * px * 4];
        var unitsPerPx = UnitsPerPixel(px, px);
        // The picture is the same in its four quadrants (the centre offsets are exact halves), so
        // one quadrant is worked out and mirrored into the others.
        var half = (px + 1) / 2;
        for (var y = 0; y < half; y++)
        {
            for (var x = 0; x < half; x++)
            {
                var r = PointAt(x + 0.5f, y + 0.5f, px, px, unitsPerPx).Length();
                var alpha = ToByte(r >= 1f ? 0f : falloff(r));
                int mx = px - 1 - x, my = px - 1 - y;
                rgba[(y * px + x) * 4 + 3] = alpha;
                rgba[(y * px + mx) * 4 + 3] = alpha;
                rgba[(my * px + x) * 4 + 3] = alpha;
                rgba[(my * px + mx) * 4 + 3] = alpha;
            }
        }
        for (var i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        return rgba;
    }

    /// <summary>Coverage of a pixel whose centre lies <paramref name="dPx"/> pixels from the edge.</summary>
    public static float Coverage(float dPx) => Math.Clamp(0.5f - dPx, 0f, 1f);

    public static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float UnitsPerPixel(int w, int h) => 2f / Math.Min(w, h);

    private static Vector2 PointAt(float x, float y, int w, int h, float unitsPerPx) =>
        new((x - w * 0.5f) * unitsPerPx, (h * 0.5f - y) * unitsPerPx);

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
