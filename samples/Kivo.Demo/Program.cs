using Kivo.Demo;
using Kivo.Platform;
using Kivo.Platform.Sdl;

// kivo-demo: the platform's demo scene in a desktop window, for trying the desktop layer and for
// the desktop tests. Takes the desktop options the tests use; anything else is a mistake.
const string usage = "usage: kivo-demo [--prefs FILE] [--size WxH] [--screenshot FILE] [--test-log]";

var desktop = new DesktopOptions();
// Its own records, apart from the game's.
var prefsPath = PreferenceStore.DefaultPath("Kivo-Demo", out var prefsProblem);
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--test-log":
            desktop.TestLog = true;
            continue;
        case "--prefs" when !string.IsNullOrWhiteSpace(value):
            prefsPath = value;
            break;
        case "--screenshot" when !string.IsNullOrWhiteSpace(value):
            desktop.ScreenshotPath = value;
            break;
        case "--size" when DesktopOptions.TryParseSize(value, out var w, out var h):
            (desktop.Width, desktop.Height, desktop.SizeGiven) = (w, h, true);
            break;
        default:
            Console.Error.WriteLine($"kivo-demo: bad option '{args[i]}'\n{usage}");
            return 2;
    }
    i++;
}

if (prefsPath == null) Console.Error.WriteLine($"kivo-demo: no folder to keep the records in ({prefsProblem}); playing without saving them");

DesktopHost host;
try
{
    host = DesktopHost.Open(desktop);
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine($"kivo-demo: {e.Message}");
    return 1;
}

using (host)
{
    var scene = host.CreateScene(prefsPath, Environment.TickCount);
    DemoScene.Build(scene);
    return host.Run(scene);
}
