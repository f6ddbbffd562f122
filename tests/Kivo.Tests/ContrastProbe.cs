using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;

namespace Kivo.Tests;

/// <summary>One measured contrast: what was measured, its WCAG ratio against the pixels behind it, and the goal.</summary>
internal readonly record struct Reading(string What, float Ratio, float Goal)
{
    public bool Passes => Ratio >= Goal;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{What}: {Ratio:F2}:1 (needs {Goal:F1}:1)");
}

/// <summary>
/// Measures the frame the scene just drew, in software, as a player sees it: for every label, every
/// button pictogram, every button, edged panel and track, and every gear, shape and dot, its colour
/// against the pixels actually behind it.
/// </summary>
/// <remarks>
/// For each thing the frame is drawn three more times inside its box: without it (what is behind),
/// with only it in opaque white (its coverage), and with only what is drawn over it (whether it is
/// hidden). Where the coverage is c, the frame's pixel is the pixel behind plus c times the difference
/// that the thing makes, so dividing that difference by c gives its colour at full coverage, with any
/// veil drawn over it included.
/// </remarks>
internal static class ContrastProbe
{
    private enum Kind { Text, Glyph, Outline }

    private sealed class Target(string what, Kind kind, float goal, SceneObject owner, bool world)
    {
        public readonly string What = what;
        public readonly Kind Kind = kind;
        public readonly float Goal = goal;
        public readonly SceneObject Owner = owner;
        public readonly bool World = world;
        public readonly List<int> Items = new();
    }

    private static readonly string[] ColourNames = ["Red", "Blue", "Green", "Yellow"];
    private static readonly float[] LinearOf = Enumerable.Range(0, 256).Select(i => Color.Linear(i / 255f)).ToArray();

    /// <summary>Canvas units per font size at which a label counts as large: 24 px on the default 540-wide window.</summary>
    private const int LargeFontSize = 48;

    /// <param name="which">Only the things whose name it accepts are measured (all when null).</param>
    public static List<Reading> Measure(GameHarness h, Func<string, bool>? which = null)
    {
        var frame = h.DrawList;
        var items = frame.Items.ToArray();
        int width = frame.Width, height = frame.Height;
        var full = new SoftwareRasterizer().Draw(frame, width, height);

        var targets = new Dictionary<object, Target>();
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Color.A < 0.01f) continue;
            var t = TargetOf(items[i].Source, targets);
            t?.Items.Add(i);
        }

        var readings = new List<Reading>();
        foreach (var t in targets.Values)
        {
            if (t.Items.Count == 0 || (which != null && !which(t.What))) continue;
            var r = Read(t, items, full, width, height, frame.Background);
            if (r is { } reading) readings.Add(reading);
        }
        return readings;
    }

    private static Target? TargetOf(Component? source, Dictionary<object, Target> targets)
    {
        switch (source)
        {
            case UiText text when text.Text.Length > 0:
                return Get(targets, text, () => new Target(PathOf(text.Owner) + " \"" + Plain(text.Text) + "\"", Kind.Text,
                    IsLarge(text) ? 3f : 4.5f, text.Owner, false));
            case UiImage img:
            {
                var o = img.Owner;
                if (o.Name == "Icon" && o.Parent?.GetComponent<UiButton>() != null)
                    return Get(targets, img, () => new Target(PathOf(o), Kind.Glyph, 3f, o, false));
                // A lit streak bar tells the streak: its fill against the channel it lies in.
                if (o.Parent?.Name == "StreakBars" && img.FillAmount > 0f)
                    return Get(targets, img, () => new Target(PathOf(o) + " (lit)", Kind.Outline, 3f, o, false));
                if (o.Name == "Edge" && o.Parent != null) o = o.Parent;
                else if (o.GetComponent<UiButton>() == null && o.FindChild("Edge") == null && o.Name != "StreakBars") return null;
                var framed = o;
                return Get(targets, framed, () => new Target(PathOf(framed) + " (edge)", Kind.Outline, 3f, framed, false));
            }
            case SpriteRenderer sr:
            {
                var o = sr.Owner;
                if (o.Name == "Shape" && o.Parent != null && ColourNames.Contains(o.Parent.Tag))
                    return Get(targets, sr, () => new Target(o.Parent.Tag + " gear's shape, against its hub", Kind.Outline, 3f, o, false));
                if (!ColourNames.Contains(o.Tag) || o.Parent == null) return null;
                var what = o.Parent.Name == "Wheel" ? o.Tag + " gear" : o.Name + " (" + o.Tag + ")";
                return Get(targets, sr, () => new Target(what, Kind.Outline, 3f, o, true));
            }
            default:
                return null;
        }
    }

    private static Target Get(Dictionary<object, Target> targets, object key, Func<Target> make)
    {
        if (!targets.TryGetValue(key, out var t)) targets[key] = t = make();
        return t;
    }

    private static Reading? Read(Target t, DrawItem[] items, byte[] full, int width, int height, Color background)
    {
        var box = BoxOf(t, items, width, height);
        if (box.W <= 2 || box.H <= 2) return null;
        var own = new HashSet<int>(t.Items);
        // A world object is measured against the field, not against its own glow, halo or sparks.
        bool Behind(int i) => !own.Contains(i) && !(t.World && BelongsTo(items[i].Source, t.Owner));
        var last = t.Items.Max();

        var behind = Draw(items, Behind, box, background, white: false);
        var cover = Draw(items, own.Contains, box, Color.Clear, white: true);
        var over = Draw(items, i => i > last && !own.Contains(i), box, Color.Clear, white: false);

        var ratios = new List<float>();
        float hidden = 0;
        for (var y = 0; y < box.H; y++)
        {
            for (var x = 0; x < box.W; x++)
            {
                var k = (y * box.W + x) * 4;
                var c = cover[k + 3] / 255f;
                if (c < 0.5f) continue;
                if (t.Kind == Kind.Outline && !OnBoundary(cover, box, x, y)) continue;
                if (t.Kind == Kind.Text && c < 0.6f) continue;
                hidden += over[k + 3] / 255f;
                var f = ((box.Y + y) * width + box.X + x) * 4;
                var seen = new Vector3(Seen(full, f, c, behind, k, 0), Seen(full, f, c, behind, k, 1), Seen(full, f, c, behind, k, 2));
                ratios.Add(Ratio(Luminance(seen), LuminanceAt(behind, k)));
            }
        }
        if (ratios.Count == 0 || hidden / ratios.Count > 0.5f) return null; // too small to measure, or drawn over
        ratios.Sort();
        // Text is as readable as its weakest strokes (a few stray pixels aside); a shape's edge as its typical stretch.
        var ratio = t.Kind == Kind.Outline ? ratios[ratios.Count / 2] : ratios[ratios.Count / 50];
        return new Reading(t.What, ratio, t.Goal);
    }

    // The thing's own colour at full coverage, channel by channel (sRGB, 0..1).
    private static float Seen(byte[] full, int f, float coverage, byte[] behind, int k, int ch)
    {
        var b = behind[k + ch] / 255f;
        return Math.Clamp(b + (full[f + ch] / 255f - b) / coverage, 0f, 1f);
    }

    private static bool OnBoundary(byte[] cover, (int X, int Y, int W, int H) box, int x, int y)
    {
        static bool Out(byte[] c, (int X, int Y, int W, int H) b, int x, int y) =>
            x < 0 || y < 0 || x >= b.W || y >= b.H || c[(y * b.W + x) * 4 + 3] < 128;
        return Out(cover, box, x - 1, y) || Out(cover, box, x + 1, y) || Out(cover, box, x, y - 1) || Out(cover, box, x, y + 1);
    }

    private static float Luminance(Vector3 srgb) =>
        0.2126f * Color.Linear(srgb.X) + 0.7152f * Color.Linear(srgb.Y) + 0.0722f * Color.Linear(srgb.Z);

    private static float LuminanceAt(byte[] rgba, int k) =>
        0.2126f * LinearOf[rgba[k]] + 0.7152f * LinearOf[rgba[k + 1]] + 0.0722f * LinearOf[rgba[k + 2]];

    private static float Ratio(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    private static byte[] Draw(DrawItem[] items, Func<int, bool> include, (int X, int Y, int W, int H) box, Color background, bool white)
    {
        var list = new DrawList { Width = box.W, Height = box.H, Background = background };
        var offset = new Vector2(box.X, box.Y);
        for (var i = 0; i < items.Length; i++)
        {
            if (!include(i)) continue;
            var it = items[i];
            if (it.Color.A <= 0f) continue;
            it.Center -= offset;
            if (it.Clip.Width > 0 && it.Clip.Height > 0) it.Clip = new RectF(it.Clip.X - box.X, it.Clip.Y - box.Y, it.Clip.Width, it.Clip.Height);
            if (white) it.Color = Color.White;
            list.Add(it);
        }
        return new SoftwareRasterizer().Draw(list, box.W, box.H);
    }

    private static (int X, int Y, int W, int H) BoxOf(Target t, DrawItem[] items, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var i in t.Items)
        {
            var half = items[i].Rotation == 0 ? items[i].Size * 0.5f : new Vector2(items[i].Size.Length() * 0.5f);
            x0 = MathF.Min(x0, items[i].Center.X - half.X);
            y0 = MathF.Min(y0, items[i].Center.Y - half.Y);
            x1 = MathF.Max(x1, items[i].Center.X + half.X);
            y1 = MathF.Max(y1, items[i].Center.Y + half.Y);
        }
        var ix0 = Math.Max(0, (int)MathF.Floor(x0) - 2);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0) - 2);
        var ix1 = Math.Min(width, (int)MathF.Ceiling(x1) + 2);
        var iy1 = Math.Min(height, (int)MathF.Ceiling(y1) + 2);
        return (ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
    }

    private static bool BelongsTo(Component? source, SceneObject owner)
    {
        for (var o = source?.Owner; o != null; o = o.Parent)
            if (o == owner) return true;
        return false;
    }

    private static bool IsLarge(UiText text)
    {
        var smallest = text.FontSize;
        foreach (Match m in Regex.Matches(text.Text, @"<size=(\d+)>"))
            smallest = Math.Min(smallest, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return smallest >= LargeFontSize;
    }

    private static string Plain(string text)
    {
        var s = Regex.Replace(text, "<[^>]*>", "").Replace('\n', ' ');
        return s.Length > 40 ? s[..40] + "..." : s;
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var x = o; x != null; x = x.Parent) parts.Add(x.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
