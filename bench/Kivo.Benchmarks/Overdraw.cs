using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;

namespace Kivo.Benchmarks;

/// <summary>
/// Pixels a frame fills divided by the screen's pixels: the background once, then every drawn quad
/// over the part of the screen (and of its clip) it covers, whatever its texels hold, since a
/// rasterizer shades every pixel a quad covers. A software renderer's cost grows with it. It is
/// given for the list as the scene makes it and as the window draws it, where a full-frame backdrop
/// hides or is folded into what is under it (<see cref="CoverFold"/>).
/// </summary>
public static class Overdraw
{
    /// <summary>Prints the figure for each steady state; with <c>--items</c>, the largest quads too.</summary>
    public static void Report(TextWriter output, bool items)
    {
        foreach (var state in Enum.GetValues<SteadyState>())
        {
            using var harness = new GameHarness(new HarnessOptions { Initialized = true });
            var driver = new SteadyDriver(harness, state);
            driver.WarmUp();
            // The mean over a second of frames: the play frame changes as the pair falls.
            double sum = 0, drawn = 0;
            const int frames = 60;
            var versions = new Dictionary<int, int>();
            var uploads = 0;
            for (var i = 0; i < frames; i++)
            {
                driver.Frame();
                sum += Of(harness.DrawList, asDrawn: false);
                drawn += Of(harness.DrawList, asDrawn: true);
                uploads += Changed(harness.DrawList, versions, counting: i > 0);
            }
            var list = harness.DrawList;
            output.WriteLine($"{state,-9} overdraw {sum / frames:0.00} listed, {drawn / frames:0.00} drawn  ({list.Count} items in {Batches(list)} batches in the last frame, {uploads / (double)(frames - 1):0.00} pictures changed per frame)");
            if (items) Largest(output, list);
        }
    }

    /// <summary>Runs of drawn items that share a picture and a clip: what a renderer can send as one draw call each.</summary>
    private static int Batches(DrawList list)
    {
        var batches = 0;
        Sprite? texture = null;
        var clip = default(RectF);
        foreach (ref readonly var item in list.Items)
        {
            if (item.Color.A <= 0f) continue;
            if (batches > 0 && item.Texture == texture && item.Clip == clip) continue;
            batches++;
            texture = item.Texture;
            clip = item.Clip;
        }
        return batches;
    }

    /// <summary>Pictures in the list whose pixels changed since they were last seen: a backend uploads each again.</summary>
    private static int Changed(DrawList list, Dictionary<int, int> versions, bool counting)
    {
        var changed = 0;
        foreach (ref readonly var item in list.Items)
        {
            if (item.Texture is not { } t) continue;
            if (versions.TryGetValue(t.Id, out var v) && v == t.Version) continue;
            if (counting && versions.ContainsKey(t.Id)) changed++;
            versions[t.Id] = t.Version;
        }
        return changed;
    }

    /// <summary>Filled pixels over screen pixels for one draw list, every item or only those the window draws.</summary>
    public static double Of(DrawList list, bool asDrawn)
    {
        double screen = Math.Max(1, list.Width) * (double)Math.Max(1, list.Height);
        double filled = screen; // the background
        var items = list.Items;
        var plan = asDrawn ? CoverFold.Plan(items, list.Width, list.Height, list.Background, s => CoverFold.IsWhite(s.Pixels)) : CoverFold.None(list.Background);
        for (var i = plan.First; i < items.Length; i++)
            if (i != plan.Folded) filled += Covered(in items[i], list.Width, list.Height);
        return filled / screen;
    }

    /// <summary>Pixels of the screen (inside the item's clip, if any) that the item's quad covers; 0 when it is not drawn.</summary>
    public static double Covered(in DrawItem item, int width, int height)
    {
        if (item.Color.A <= 0f || item.Size.X <= 0f || item.Size.Y <= 0f) return 0;
        var drawable = item.Drawable(width, height);
        float x0 = drawable.X, y0 = drawable.Y, x1 = drawable.XMax, y1 = drawable.YMax;
        if (x1 <= x0 || y1 <= y0) return 0;
        Span<Vector2> a = stackalloc Vector2[12];
        Span<Vector2> b = stackalloc Vector2[12];
        var (sin, cos) = MathF.SinCos(item.Rotation * (MathF.PI / 180f));
        var h = item.Size * 0.5f;
        ReadOnlySpan<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        for (var i = 0; i < 4; i++)
            a[i] = item.Center + new Vector2(corners[i].X * cos - corners[i].Y * sin, corners[i].X * sin + corners[i].Y * cos);
        var n = 4;
        n = ClipEdge(a, n, b, p => p.X - x0);
        n = ClipEdge(b, n, a, p => x1 - p.X);
        n = ClipEdge(a, n, b, p => p.Y - y0);
        n = ClipEdge(b, n, a, p => y1 - p.Y);
        double area = 0;
        for (var i = 0; i < n; i++)
        {
            var p = a[i];
            var q = a[(i + 1) % n];
            area += p.X * (double)q.Y - q.X * (double)p.Y;
        }
        return Math.Abs(area) * 0.5;
    }

    // One step of polygon clipping: keeps the part where inside(p) >= 0.
    private static int ClipEdge(ReadOnlySpan<Vector2> src, int n, Span<Vector2> dst, Func<Vector2, float> inside)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float dp = inside(p), dq = inside(q);
            if (dp >= 0) dst[m++] = p;
            if ((dp >= 0) != (dq >= 0)) dst[m++] = p + (q - p) * (dp / (dp - dq));
        }
        return m;
    }

    private static void Largest(TextWriter output, DrawList list)
    {
        var covered = new List<(double Pixels, int Index)>();
        for (var i = 0; i < list.Count; i++) covered.Add((Covered(in list[i], list.Width, list.Height), i));
        foreach (var (pixels, i) in covered.OrderByDescending(c => c.Pixels).Take(25))
        {
            ref readonly var item = ref list[i];
            // A picture drawn unturned at its own size is sampled as it is; any other is filtered.
            var source = item.Texture is { } t ? $"{t.Width * item.Uv.Width:0}x{t.Height * item.Uv.Height:0}" : "";
            output.WriteLine($"  {pixels / (list.Width * (double)list.Height),5:0.000}  #{i,-4} {item.Texture?.Name ?? "(solid)",-24} {item.Size.X,6:0} x {item.Size.Y,-6:0} from {source,-9} turned {item.Rotation % 360f,4:0} alpha {item.Color.A:0.00}");
        }
    }
}
