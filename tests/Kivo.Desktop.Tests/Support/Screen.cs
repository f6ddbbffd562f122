using System.Globalization;

namespace Kivo.Desktop.Tests.Support;

/// <summary>A capture of an X window (ImageMagick's import) as RGB bytes.</summary>
public sealed class Capture
{
    private readonly byte[] rgb;

    private Capture(int width, int height, byte[] rgb, string png)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
        PngPath = png;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The PNG on disk, for a person to look at when a test fails.</summary>
    public string PngPath { get; }

    public static Capture Window(XServer x, string windowId, string png)
    {
        Tools.Check(Tools.Find("import")!, new[] { "-window", windowId, png }, x.Env);
        return Load(png);
    }

    /// <summary>
    /// Captures the window again and again until <paramref name="problem"/> finds nothing wrong
    /// (null): for pictures that settle over some frames. Fails with its last complaint.
    /// </summary>
    public static Capture WindowUntil(XServer x, string windowId, string png, Func<Capture, string?> problem) =>
        Tools.Until<Capture>(() =>
        {
            var shot = Window(x, windowId, png);
            var complaint = problem(shot);
            return (complaint == null ? shot : null, complaint);
        }, $"the window did not show what it should ({png})");

    public static Capture Load(string png)
    {
        var size = Tools.Check(Tools.Find("identify")!, new[] { "-format", "%w %h", png }).Trim().Split(' ');
        var w = int.Parse(size[0], CultureInfo.InvariantCulture);
        var h = int.Parse(size[1], CultureInfo.InvariantCulture);
        var raw = png + ".rgb";
        Tools.Check(Tools.Find("convert")!, new[] { png, "-depth", "8", "rgb:" + raw });
        return new Capture(w, h, File.ReadAllBytes(raw), png);
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>Standard deviation of the grey level over the whole image, 0..255.</summary>
    public double GreyDeviation()
    {
        double sum = 0, sq = 0;
        var n = Width * Height;
        for (var i = 0; i < n; i++)
        {
            var g = 0.299 * rgb[3 * i] + 0.587 * rgb[3 * i + 1] + 0.114 * rgb[3 * i + 2];
            sum += g;
            sq += g * g;
        }
        var mean = sum / n;
        return Math.Sqrt(Math.Max(0, sq / n - mean * mean));
    }

    public static bool Near((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    public static void AssertColor((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance, string what) =>
        Assert.True(Near(expected, actual, tolerance), $"{what}: expected about {expected}, got {actual}");

    /// <summary>Null when the colour is near <paramref name="expected"/>, else what was seen: a complaint for <see cref="WindowUntil"/>.</summary>
    public static string? ColorProblem((int R, int G, int B) expected, (int R, int G, int B) actual, int tolerance, string what) =>
        Near(expected, actual, tolerance) ? null : $"{what}: expected about {expected}, got {actual}";

    /// <summary>WCAG's contrast ratio between two pixels.</summary>
    public static double ContrastRatio((int R, int G, int B) a, (int R, int G, int B) b)
    {
        static double Channel(int v)
        {
            var c = v / 255.0;
            return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        }
        static double Luminance((int R, int G, int B) p) => 0.2126 * Channel(p.R) + 0.7152 * Channel(p.G) + 0.0722 * Channel(p.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static (int R, int G, int B) Bytes(Kivo.Platform.Color c) =>
        ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
}
