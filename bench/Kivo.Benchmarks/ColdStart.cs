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
        var splash = new List<(double Wall, double Cpu)>();
        var synthesis = new List<(double Wall, double Cpu)>();
        var drawing = new List<(double Wall, double Cpu)>();
        for (var i = 0; i < rounds; i++)
        {
            // The splash's two sounds are made beside the scene; the rest after the first frame.
            var before = (Wall: 0.0, Cpu: 0.0);
            var all = Time("cold-sounds", typeof(Sounds), sounds =>
            {
                before = Measure(() => sounds.GetMethod(nameof(Sounds.PreloadSplash))!.Invoke(null, null));
                sounds.GetMethod(nameof(Sounds.Preload))!.Invoke(null, null);
            });
            synthesis.Add((all.Wall - before.Wall, all.Cpu - before.Cpu));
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
        output.WriteLine($"{"What",-34} {"best",8} {"median",8} {"CPU, median",12}   ({rounds} cold rounds; CPU counts every thread)");
        Line(output, "splash sounds (before 1st frame)", splash);
        Line(output, "other sounds (after 1st frame)", synthesis);
        Line(output, "sprite sheet and pictures drawn", drawing);
    }

    private static (double Wall, double Cpu) Time(string name, Type type, Action<Type> work)
    {
        var context = new AssemblyLoadContext(name, isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(type.Assembly.Location).GetType(type.FullName!)!;
            return Measure(() => work(fresh));
        }
        finally
        {
            context.Unload();
        }
    }

    private static (double Wall, double Cpu) Measure(Action work)
    {
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        work();
        var wall = clock.Elapsed.TotalMilliseconds;
        process.Refresh();
        return (wall, (process.TotalProcessorTime - cpu).TotalMilliseconds);
    }

    private static void Line(TextWriter output, string what, List<(double Wall, double Cpu)> rounds)
    {
        var wall = rounds.Select(r => r.Wall).Order().ToList();
        var cpu = rounds.Select(r => r.Cpu).Order().ToList();
        output.WriteLine(System.FormattableString.Invariant($"{what,-34} {wall[0],6:F0} ms {wall[wall.Count / 2],5:F0} ms {cpu[cpu.Count / 2],9:F0} ms"));
    }
}
