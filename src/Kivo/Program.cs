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
    return host.Run(scene);
}

// The one place that decides what the window shows: the game, or the platform's demo.
static void BuildScene(Scene scene, LaunchOptions options)
{
    if (options.Demo) DemoScene.Build(scene, options);
    else KivoScene.Build(scene, new SceneOptions { FpsOverlay = options.FpsOverlay });
}
