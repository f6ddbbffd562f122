using Kivo;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Sdl;

var options = LaunchOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"kivo: {error}");
    Console.Error.WriteLine("Try 'kivo --help'.");
    return 2;
}
if (options.Help)
{
    Console.Out.Write(LaunchOptions.Usage);
    Console.Out.WriteLine();
    return 0;
}

DesktopHost host;
try
{
    host = DesktopHost.Open(options.Desktop);
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine($"kivo: {e.Message}");
    return 1;
}

using (host)
{
    var scene = host.CreateScene(options.PrefsPath, options.Seed);
    BuildScene(scene, options);
    if (options.Timing) scene.Present += PrintStartUpOnce;
    return host.Run(scene);
}

// The one place that decides what the window shows: the game, or the platform's demo.
static void BuildScene(Scene scene, LaunchOptions options)
{
    if (options.Empty) return;
    if (options.Demo) DemoScene.Build(scene, options);
    else KivoScene.Build(scene, new SceneOptions { FpsOverlay = options.FpsOverlay });
}

// Called as each frame's draw list is ready, before the host draws it: the second call comes after
// the first frame was drawn and presented, so the time it prints is an upper bound.
static void PrintStartUpOnce(DrawList _)
{
    if (++Timing.Frames != 2) return;
    var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
    Console.Out.WriteLine($"kivo: first frame drawn within {since.TotalMilliseconds:0} ms of start");
}

internal static class Timing
{
    public static int Frames;
}
