using Kivo;
using Kivo.Game;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;
using Kivo.Platform.Recording;
using Kivo.Platform.Social;
using Kivo.Platform.Sdl;

var options = LaunchOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"kivo: {Printable.Escape(error)}");
    Console.Error.WriteLine("Try 'kivo --help'.");
    return 2;
}
if (options.Help)
{
    Console.Out.Write(LaunchOptions.Usage);
    Console.Out.WriteLine();
    return 0;
}
if (options.WriteIconsPath is { } iconsPath)
{
    if (IconFiles.Write(iconsPath, options.Desktop.AppId) is not { } iconsProblem) return 0;
    Console.Error.WriteLine($"kivo: {iconsProblem}");
    return 1;
}
// No folder for the records: said once, and the game is played without saving.
if (options.PrefsProblem != null)
    Console.Error.WriteLine($"kivo: no folder to keep the records in ({options.PrefsProblem}); playing without saving them (--prefs FILE chooses a file)");
// Refused before anything is opened or moved: a FIFO would block, a directory is the user's own.
if (options.PrefsPath != null && PreferenceStore.Unusable(options.PrefsPath) is { } prefsProblem)
{
    Console.Error.WriteLine($"kivo: cannot keep the records in {Printable.Escape(options.PrefsPath)}: {Printable.Escape(prefsProblem)}");
    return 2;
}
// Said now rather than at quit, when the run it was meant to show is over.
if (options.Desktop.ScreenshotPath is { } shot && AtomicFile.Unwritable(shot) is { } shotProblem)
{
    Console.Error.WriteLine($"kivo: cannot write the screenshot to {Printable.Escape(shot)}: {Printable.Escape(shotProblem)}");
    return 2;
}
if (options.Desktop.FrameLogPath is { } frameLog && AtomicFile.Unwritable(frameLog) is { } frameLogProblem)
{
    Console.Error.WriteLine($"kivo: cannot write the frame log to {Printable.Escape(frameLog)}: {Printable.Escape(frameLogProblem)}");
    return 2;
}

// A replay that cannot be played is said before any window opens.
byte[]? replay = null;
if (options.ReplayPath is { } replayPath)
{
    replay = ReadReplay(replayPath, out var replayProblem);
    if (replay == null)
    {
        Console.Error.WriteLine($"kivo: cannot play the replay {Printable.Escape(replayPath)}: it {Printable.Escape(replayProblem)}");
        return 2;
    }
}

// The window shows the field's navy from its first frame, before the scene draws; it opens as it
// was left, beside the records, and never so small that the smallest text cannot be read.
if (!options.Empty)
{
    options.Desktop.Background = Palette.Navy;
    if (options.PrefsPath != null)
        options.Desktop.WindowFilePath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(options.PrefsPath))!, WindowMemory.FileName);
    options.Desktop.MinimumFieldHeight = Legibility.MinimumFieldHeight;
    options.Desktop.AppVersion = typeof(LaunchOptions).Assembly.GetName().Version?.ToString(3) ?? options.Desktop.AppVersion;
}

// The game (its pictures, sounds and scene) is built while the window opens.
var prepared = options.Empty ? null : Task.Run(() => Prepare(options));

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
    Scene scene;
    OnlineSocialService? online = null;
    if (prepared == null) scene = host.CreateScene(options.PrefsPath, options.Seed);
    else
    {
        var (built, refs, icon) = prepared.Join();
        host.SetIcon(icon);
        scene = host.Adopt(built, keepNothing: replay != null);
        if (replay == null) online = OnlineBoard.Attach(host, scene, options);
        if (options.Desktop.TestLog) _ = new GameTestLog(scene, refs, host);
        if (replay != null)
        {
            // The stored settings only decide how it looks and sounds; no tutorial comes first.
            scene.Prefs.SetInt("Initialized", 1);
            refs.Recorder.WatchWhenHomeShows(replay, host.RequestStop);
        }
        if (options.BenchPlay) BenchPlay.Attach(scene, refs);
        scene.Present += PreloadSoundsAfterFirstFrame;
    }
    if (options.Timing) scene.Present += PrintStartUpOnce;
    using var pad = options.TestGamepad ? VirtualPad.FromStdin(host, Console.Out.WriteLine) : null;
    var status = host.Run(scene);
    online?.Dispose();
    return status;
}

// The font (a system one, else the built-in one, said once on stderr) and the game's scene, sized
// to the play field the window will most likely show: 9:16 inside the asked-for size.
static (Scene Scene, SceneRefs Refs, (int Size, byte[] Rgba)[] Icon) Prepare(LaunchOptions options)
{
    while (options.HoldBuildPath != null && !File.Exists(options.HoldBuildPath)) Thread.Sleep(10);
    var diagnostics = options.Desktop.Diagnostics;
    var font = DesktopHost.LoadDefaultFont(diagnostics);
    var w = options.Desktop.Width;
    var h = Math.Min(options.Desktop.Height, w * 16 / 9);
    // The game's own log ("Authentication successful", "New Score:3") is for whoever asks for it.
    Action<string>? debugLog = options.Verbose ? diagnostics.WriteLine : null;
    var scene = DesktopHost.NewScene(options.PrefsPath, options.Seed, font, h * 9 / 16, h, diagnostics, debugLog);
    var refs = KivoScene.BuildWithSounds(scene, new SceneOptions { FpsOverlay = options.FpsOverlay });
    return (scene, refs, IconFiles.ForWindow());
}

// The replay's bytes when they are a whole replay of this build's rules; else null and what is wrong.
static byte[]? ReadReplay(string path, out string problem)
{
    byte[]? bytes;
    try
    {
        bytes = AtomicFile.ReadSmall(path, LocalSocialService.MaxRecordingBytes);
    }
    catch (Exception e) when (AtomicFile.IsFileSystemError(e))
    {
        problem = "cannot be read (" + e.Message + ")";
        return null;
    }
    if (bytes == null)
    {
        problem = "is too large to be a replay";
        return null;
    }
    var ok = GameRecorder.TryReadReplay(bytes, out var error) != null;
    problem = error.Message;
    return ok ? bytes : null;
}

// Called as each frame's draw list is ready, before the host draws it: the second call comes after
// the first frame was drawn and presented, so the time it prints is an upper bound.
static void PrintStartUpOnce(DrawList _)
{
    if (++Timing.Frames != 2) return;
    var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
    Console.Out.WriteLine($"kivo: first frame drawn within {since.TotalMilliseconds:0} ms of start");
}

// The sounds the splash does not play (the loops, the screens' effects) are made once the first frame
// is up, off the game's thread; none can play before the splash ends, and one wanted sooner is made
// on the spot.
static void PreloadSoundsAfterFirstFrame(DrawList _)
{
    if (Timing.SoundsStarted || ++Timing.FramesBeforeSounds < 2) return;
    Timing.SoundsStarted = true;
    ThreadPool.UnsafeQueueUserWorkItem(static _ => Sounds.Preload(), (object?)null);
}

internal static class Timing
{
    public static int Frames;
    public static int FramesBeforeSounds;
    public static bool SoundsStarted;
}
