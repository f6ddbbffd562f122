using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;

namespace Kivo.Benchmarks;

/// <summary>
/// What start-up makes, timed from a cold start: the sounds' synthesis (the splash's two before the
/// first frame, the rest after it) and the drawing of the sprite sheet (at the size the game draws it)
/// and pictures, every one of them, though the game draws a picture only when a screen first shows it.
/// Each round loads a fresh copy of the game assembly, so nothing is cached; the figures are
/// reported, the tests only check the results.
/// </summary>
public static class ColdStart
{
    public static void Report(TextWriter output, int rounds = 5)
    {
        var splash = new List<Cost>();
        var synthesis = new List<Cost>();
        var drawing = new List<Cost>();
        for (var i = 0; i < rounds; i++)
        {
            // The splash's two sounds are made beside the scene; the rest after the first frame.
            var before = default(Cost);
            synthesis.Add(Time("cold-sounds", typeof(Sounds), sounds =>
            {
                var start = Cost.Now();
                sounds.GetMethod(nameof(Sounds.PreloadSplash))!.Invoke(null, null);
                before = Cost.Now() - start;
                sounds.GetMethod(nameof(Sounds.Preload))!.Invoke(null, null);
            }) - before);
            splash.Add(before);
            drawing.Add(Time("cold-pictures", typeof(Pictures), pictures =>
            {
                object? Call(string name, int size) => pictures.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, [size]);
                // Pictures are drawn when first read, so each is read here.
                foreach (var icon in (Sprite[])Call(nameof(Pictures.SpriteSheet), 128)!) _ = icon.Pixels;
                _ = ((Sprite)Call(nameof(Pictures.Gear), 288)!).Pixels;
                _ = ((Sprite)Call(nameof(Pictures.Glow), 256)!).Pixels;
                _ = ((Sprite)Call(nameof(Pictures.Dot), 96)!).Pixels;
                _ = ((Sprite)Call(nameof(Pictures.Particle), 64)!).Pixels;
            }));
        }
        output.WriteLine($"{"What",-34} {"wall, best",11} {"median",7} {"CPU, median",12}   ({rounds} cold rounds)");
        Line(output, "splash sounds (before 1st frame)", splash);
        Line(output, "other sounds (after 1st frame)", synthesis);
        Line(output, "sprite sheet and pictures drawn", drawing);
    }

    private static Cost Time(string name, Type type, Action<Type> work)
    {
        var context = new AssemblyLoadContext(name, isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(type.Assembly.Location).GetType(type.FullName!)!;
            var start = Cost.Now();
            work(fresh);
            return Cost.Now() - start;
        }
        finally
        {
            context.Unload();
        }
    }

    private static void Line(TextWriter output, string what, List<Cost> costs)
    {
        var wall = costs.Select(c => c.WallMs).Order().ToList();
        var cpu = costs.Select(c => c.CpuMs).Order().ToList();
        output.WriteLine(System.FormattableString.Invariant($"{what,-34} {wall[0],8:F0} ms {wall[wall.Count / 2],4:F0} ms {cpu[cpu.Count / 2],9:F0} ms"));
    }

    /// <summary>Wall time and the whole process's CPU time (every thread that helped), in milliseconds.</summary>
    private readonly record struct Cost(double WallMs, double CpuMs)
    {
        public static Cost Now() => new(Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency, Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds);

        public static Cost operator -(Cost a, Cost b) => new(a.WallMs - b.WallMs, a.CpuMs - b.CpuMs);
    }
}
