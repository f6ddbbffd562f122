using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Testing;

namespace Kivo.Benchmarks;

/// <summary>
/// What the pictures and glyph atlases hold in pixels: every picture the scene makes, those the
/// first frame (the splash) draws, and those drawn by the time the home screen has come in. The
/// window draws a picture when a frame first shows it and lets its pixels go once uploaded; the
/// glyph atlases keep theirs (they grow in place).
/// </summary>
public static class PictureMemory
{
    public static void Report(TextWriter output)
    {
        using var harness = new GameHarness(new HarnessOptions { Initialized = true });
        var shown = new HashSet<(string, int, int)>();
        harness.Step();
        Collect(harness.DrawList, shown);
        var first = Sum(shown);
        // The splash lasts three seconds; home's entry is over well within two more.
        for (var i = 0; i < 5 * 60; i++)
        {
            harness.Step();
            Collect(harness.DrawList, shown);
        }
        var home = Sum(shown);
        var made = Pictures.Made();
        var font = harness.Scene.DefaultFont!;
        long atlases = 0;
        var sizes = font.AtlasSizes();
        foreach (var size in sizes)
        {
            foreach (var page in font.GetAtlas(size).Pages) atlases += (long)page.Width * page.Height * 4;
        }
        output.WriteLine($"{"pictures the scene makes",-44} {made.Length,4} {Mib(made.Sum(s => (long)s.Width * s.Height * 4)),9}");
        output.WriteLine($"{"pictures the first frame draws (the splash)",-44} {first.Count,4} {Mib(first.Bytes),9}");
        output.WriteLine($"{"pictures drawn by the time home shows",-44} {home.Count,4} {Mib(home.Bytes),9}");
        output.WriteLine($"{"glyph atlases at home",-44} {sizes.Length,4} {Mib(atlases),9}");
    }

    // Copies of one picture at other world sizes share its pixels: one entry per name and size.
    private static void Collect(DrawList list, HashSet<(string, int, int)> shown)
    {
        foreach (ref readonly var item in list.Items)
        {
            var t = item.Texture;
            if (t != null && !t.Name.Contains('@')) shown.Add((t.Name, t.Width, t.Height));
        }
    }

    private static (int Count, long Bytes) Sum(HashSet<(string, int, int)> shown) =>
        (shown.Count, shown.Sum(s => (long)s.Item2 * s.Item3 * 4));

    private static string Mib(long bytes) => FormattableString.Invariant($"{bytes / 1048576.0:F2} MiB");
}
