using System.Runtime;
using System.Runtime.InteropServices;
using Kivo.Platform.Social;
using Kivo.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// The desktop: one SDL window with the 9:16 play field letterboxed in it, SDL's event queue
/// feeding the input model, the draw list drawn by SDL's renderer and the mixer played through
/// an SDL audio stream. <see cref="Run"/> steps the scene until the window closes, the process is
/// asked to stop (SIGINT, SIGTERM) or the frame budget is spent, then saves the records.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private const int DefaultFrameRate = 60;

    private readonly DesktopOptions options;
    private readonly WindowPlacement placement;
    private bool backgroundSettled;
    private SDL_Window* window;
    private SDL_Renderer* renderer;
    private SdlDrawer? drawer;
    private SdlInput? input;
    private SdlAudio? audio;
    private Scene? scene;
    private InputLog? inputLog;
    private PresentLog? presentLog;
    private SdlCursor? cursor;
    private readonly List<PosixSignalRegistration> signals = new();
    private volatile bool stopRequested;
    private StopWatchdog? watchdog;
    private bool vsync;
    private int outputWidth, outputHeight;
    // When the last resize is taken to have settled (0: none pending), in SDL ticks.
    private ulong settleAt;

    /// <summary>How long the window keeps one size before the pictures of the sizes it had are let go.</summary>
    private const ulong SettleNs = 500_000_000;

    private DesktopHost(DesktopOptions options)
    {
        this.options = options;
        placement = new WindowPlacement(options);
    }

    /// <summary>The play field inside the window, in output pixels.</summary>
    public Letterbox Field { get; private set; }

    /// <summary>The host services the game reaches through <see cref="Scene.Host"/>.</summary>
    public SdlPlatformHost Platform { get; private set; } = null!;

    /// <summary>Runs first in each frame, before its events are read (a test's virtual gamepad moves here).</summary>
    public event Action? BeforeEvents;

    /// <summary>Frames drawn and presented since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public static DesktopHost Open(DesktopOptions options)
    {
        var host = new DesktopHost(options);
        try
        {
            host.OpenWindow();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    private void OpenWindow()
    {
        // Our own handlers save the records on SIGINT and SIGTERM.
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        // A click that focuses the window is also a touch: nothing the player does is dropped.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        DesktopIdentity.BeforeVideo(options);

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new DisplayUnavailableException(NoDisplay(SDL_GetError() ?? "",
                Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));
        // Gamepads are a bonus: without the subsystem the game is still played with mouse and keys.
        SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);

        var (w, h) = placement.InitialSize();
        // Hidden until the renderer exists: SDL's OpenGL renderer recreates a window that was not
        // made with SDL_WINDOW_OPENGL (GL_CreateRenderer calls SDL_RecreateWindow, in SDL's
        // src/render/opengl/SDL_render_gl.c), and the player (or a test looking for the window)
        // should only ever see the final one.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (placement.Fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;
        window = SDL_CreateWindow(options.AppName, w, h, flags);
        if (window == null)
            throw new DisplayUnavailableException($"cannot open a window ({SDL_GetError()})");

        SoftwareGl.Configure();
        renderer = SDL_CreateRenderer(window, (string?)null);
        if (renderer == null)
            throw new DisplayUnavailableException($"cannot draw in the window ({SDL_GetError()})");
        vsync = SDL_SetRenderVSync(renderer, 1);
        X11SelectionErrors.Install(window);
        // On the window the renderer left: SDL's OpenGL renderer may have made it anew.
        placement.Apply(window);
        X11Window.SetClass(window, options.AppId);
        X11Window.PaintBackground(window, options.Background);
        SDL_ShowWindow(window);

        drawer = new SdlDrawer(renderer);
        Platform = new SdlPlatformHost(window);
        UpdateLayout(force: true);
        // The field's colour at once: the game's first frame comes once its pictures and sounds are
        // made. It must be drawn once the window is really shown, since a window being mapped loses
        // what it held; SDL_ShowWindow on X11 already waits for the map (X11_ShowWindow, in SDL's
        // src/video/x11/SDL_x11window.c); SDL_SyncWindow on top of it waited 10-20 ms of start-up for
        // window-manager changes that this frame does not need.
        drawer.DrawGround(options.Background, Field);
        SDL_RenderPresent(renderer);
    }

    /// <summary>What is really wrong when video will not start: no display named, one SDL cannot use, or one it cannot reach.</summary>
    internal static string NoDisplay(string error, string? x11, string? wayland)
    {
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return $"no display to open a window on ({error}); set DISPLAY or WAYLAND_DISPLAY, or run under Xvfb";
        var named = !string.IsNullOrEmpty(wayland) ? $"WAYLAND_DISPLAY={wayland}" : $"DISPLAY={x11}";
        if (error.Contains("Palettized", StringComparison.OrdinalIgnoreCase))
            return $"the display {named} has an 8-bit (palette) color screen, which the window library cannot draw on ({error}); use a screen of 24-bit color (Xvfb: -screen 0 1280x2200x24)";
        return $"cannot open a window on the display {named} ({error}); check that it is running and that this user may connect to it";
    }

    /// <summary>
    /// Makes a scene sized to the play field, with the records at <paramref name="prefsPath"/> (what
    /// goes wrong with them said on the diagnostics, stderr), the debug log on stdout and a system
    /// font. The builder fills it.
    /// </summary>
    /// <param name="font">A font loaded beforehand (none: the system's sans-serif is looked up now).</param>
    public Scene CreateScene(string? prefsPath, int seed, Font? font = null) =>
        Adopt(NewScene(prefsPath, seed, font ?? LoadDefaultFont(options.Diagnostics), Field.Width, Field.Height, options.Diagnostics, Console.Out.WriteLine));

    /// <summary>
    /// Makes a scene of <paramref name="width"/> × <paramref name="height"/> pixels before there is a
    /// window (on any thread, so the game can be built while the window opens), with the records at
    /// <paramref name="prefsPath"/>. <see cref="Adopt"/> ties it to the window.
    /// </summary>
    /// <param name="debugLog">Where the debug log's lines go besides memory, or null for nowhere.</param>
    public static Scene NewScene(string? prefsPath, int seed, Font font, int width, int height, TextWriter diagnostics, Action<string>? debugLog)
    {
        var log = new DebugLog { Sink = debugLog };
        var problems = new DebugLog { Sink = line => diagnostics.WriteLine("kivo: " + line) };
        // No file: the records live in memory only, and so does the board beside them.
        var prefs = prefsPath == null ? PreferenceStore.InMemory(problems) : PreferenceStore.Open(prefsPath, problems);
        return new Scene(new ScreenInfo(width, height), prefs, log, seed) { DefaultFont = font, Diagnostics = problems };
    }

    /// <summary>
    /// Gives a scene made by <see cref="NewScene"/> this window's services and pixel density; when
    /// the field turned out another size than the scene was built for, the scene is told it resized.
    /// </summary>
    /// <param name="keepNothing">Nothing the scene does is written: the records it read stay in memory, and so does the board.</param>
    public Scene Adopt(Scene s, bool keepNothing = false)
    {
        if (keepNothing)
        {
            placement.Keep = false;
            s.Prefs = s.Prefs.CopyInMemory();
            Platform.Local = new LocalSocialService();
        }
        else
        {
            // The board and the kept games live beside the records, so --prefs moves them too; what goes
            // wrong with them is said on stderr, as for the records.
            var diagnostics = options.Diagnostics;
            Platform.Local = new LocalSocialService(s.Prefs.Path == null ? null : Path.GetDirectoryName(s.Prefs.Path),
                new DebugLog { Sink = line => diagnostics.WriteLine("kivo: " + line) });
        }
        s.Host = Platform;
        s.Screen.PixelDensity = SDL_GetWindowPixelDensity(window);
        if (s.Screen.Width != Field.Width || s.Screen.Height != Field.Height)
        {
            s.Screen.Resize(Field.Width, Field.Height);
            s.Input.Enqueue(new InputEvent(InputEventKind.Resized));
        }
        return s;
    }

    /// <summary>The fonts to try in turn: the one KIVO_FONT names alone, else the system's sans-serif TTFs.</summary>
    public static IEnumerable<string> FontCandidates()
    {
        var chosen = Environment.GetEnvironmentVariable("KIVO_FONT");
        return string.IsNullOrEmpty(chosen) ? Font.SystemFontCandidates() : [chosen];
    }

    /// <summary>
    /// The first usable font of <see cref="FontCandidates"/>, else the built-in fallback; one line on
    /// <paramref name="diagnostics"/> when a candidate was passed over or none was found.
    /// </summary>
    public static Font LoadDefaultFont(TextWriter diagnostics)
    {
        ArgumentNullException.ThrowIfNull(diagnostics);
        var font = Font.FirstUsable(FontCandidates(), out var note);
        if (note != null) diagnostics.WriteLine("kivo: " + note);
        return font;
    }

    /// <summary>
    /// Gives the window its icon: square straight-alpha RGBA pictures, one per size. A refusal is said
    /// once on the diagnostics; the window works on without.
    /// </summary>
    public void SetIcon(IReadOnlyList<(int Size, byte[] Rgba)> images)
    {
        if (!DesktopIdentity.SetIcon(window, images, out var problem))
            options.Diagnostics.WriteLine($"kivo: the window keeps no icon ({problem})");
    }

    /// <summary>Runs the scene until it is asked to stop; saves the records and returns the exit code (0).</summary>
    public int Run(Scene runScene)
    {
        scene = runScene;
        scene.MakeCurrent(); // it may have been built on another thread
        input = new SdlInput(scene.Input, scene.Keys);
        ApplyLayoutToInput();
        scene.Screen.Resize(Field.Width, Field.Height);
        scene.Present += Present;
        if (options.TestLog) inputLog = new InputLog(scene);
        cursor = new SdlCursor { Changed = options.TestLog ? c => Console.Out.WriteLine("cursor " + c) : null };
        if (options.FrameLogPath != null) presentLog = new PresentLog(options.FrameLogPath, options.Frames);

        audio = SdlAudio.Open(scene.Audio, out var audioError);
        if (audio == null)
            options.Diagnostics.WriteLine($"kivo: no sound device ({audioError}); playing silent");

        WatchSignals();

        var pacer = new FramePacer(vsync);
        var last = SDL_GetTicksNS();
        var dt = 1f / DefaultFrameRate;
        var asleep = false;
        while (!stopRequested)
        {
            PollEvents();
            if (stopRequested) break;
            if (Away())
            {
                if (!asleep)
                {
                    // One frame tells the game that the window went (it pauses a game in play);
                    // then nothing is stepped, drawn or played until the window is back.
                    scene.Step(dt);
                    audio?.Pump();
                    FramesDrawn++;
                    audio?.Pause();
                    asleep = true;
                    if (options.TestLog) Console.Out.WriteLine(SleepLine("asleep"));
                }
                // Woken by the window's return, or soon enough to see a signal to stop.
                SDL_WaitEventTimeout(null, 100);
                continue;
            }
            if (asleep)
            {
                asleep = false;
                audio?.Resume();
                // The time away is not the game's: the clock goes on from where it stopped.
                last = SDL_GetTicksNS();
                dt = 1f / DefaultFrameRate;
                if (options.TestLog) Console.Out.WriteLine(SleepLine("awake"));
            }
            if (input.FullscreenToggleRequested)
            {
                input.FullscreenToggleRequested = false;
                var full = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
                SDL_SetWindowFullscreen(window, !full);
            }
            UpdateLayout(force: false);
            if (settleAt != 0 && SDL_GetTicksNS() >= settleAt)
            {
                settleAt = 0;
                ReleaseOtherSizes(settled: true);
            }

            scene.Step(dt);
            audio?.Pump();
            FramesDrawn++;
            if (options.Frames > 0 && FramesDrawn >= options.Frames) break;

            var target = scene.Clock.TargetFrameRate > 0 ? scene.Clock.TargetFrameRate : DefaultFrameRate;
            pacer.Wait(target);
            var now = SDL_GetTicksNS();
            dt = (float)((now - last) / 1e9);
            last = now;
        }

        Shutdown();
        return 0;
    }

    /// <summary>The window is minimised, hidden or (where SDL can tell) covered: nobody can see it.</summary>
    private bool Away() =>
        (SDL_GetWindowFlags(window) & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_OCCLUDED)) != 0;

    private string SleepLine(string state) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"host {state} frames={FramesDrawn} clock={scene!.Clock.TimeAsDouble:0.000}");

    /// <summary>Asks <see cref="Run"/> to stop after the frame in progress, as closing the window does.</summary>
    public void RequestStop() => stopRequested = true;

    private void Present(DrawList list)
    {
        inputLog?.Report();
        cursor?.Over(scene!.Events.HoveredObject != null);
        drawer!.Draw(list, Field);
        SDL_RenderPresent(renderer);
        presentLog?.Presented(SDL_GetTicksNS());
        if (!backgroundSettled)
        {
            backgroundSettled = true;
            X11Window.SettleBackground(window, Letterbox.BarColor(options.Background));
        }
    }

    private void PollEvents()
    {
        BeforeEvents?.Invoke();
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                case SDL_EventType.SDL_EVENT_TERMINATING:
                    stopRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    // The player may not come back: keep the records safe now.
                    scene!.Prefs.Save();
                    placement.Save(window);
                    break;
            }
            input!.Handle(in e);
        }
    }

    private void UpdateLayout(bool force)
    {
        int w, h;
        if (!SDL_GetRenderOutputSize(renderer, &w, &h)) return;
        if (!force && w == outputWidth && h == outputHeight) return;
        outputWidth = w;
        outputHeight = h;
        Field = Letterbox.Fit(w, h);
        placement.Track(window);
        if (scene == null) return;
        scene.Screen.Resize(Field.Width, Field.Height);
        scene.Screen.PixelDensity = SDL_GetWindowPixelDensity(window);
        ApplyLayoutToInput();
        if (!force)
        {
            scene.Input.Enqueue(new InputEvent(InputEventKind.Resized));
            // What is drawn from now on is marked; what stays unmarked once the size settles goes.
            ReleaseOtherSizes(settled: false);
            settleAt = SDL_GetTicksNS() + SettleNs;
        }
    }

    /// <summary>
    /// Glyph atlases and textures are made per size shown. Each sweep drops those not drawn since
    /// the one before: one at each resize starts the count, and one once the size has settled lets
    /// go of every earlier size's, handing the memory back to the system.
    /// </summary>
    private void ReleaseOtherSizes(bool settled)
    {
        drawer?.Sweep();
        var dropped = scene?.DefaultFont?.SweepAtlases() ?? 0;
        dropped += Font.Fallback().SweepAtlases();
        if (!settled) return;
        if (dropped > 0)
        {
            // A one-off, while nothing is being resized: the freed atlases are large objects, and
            // only a compacting collection gives their pages back.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        if (options.TestLog) Console.Out.WriteLine($"window settled {outputWidth}x{outputHeight}");
    }

    private void ApplyLayoutToInput()
    {
        if (input == null) return;
        int ww, wh;
        SDL_GetWindowSize(window, &ww, &wh);
        input.PixelScaleX = ww > 0 ? outputWidth / (float)ww : 1f;
        input.PixelScaleY = wh > 0 ? outputHeight / (float)wh : 1f;
        input.OutputWidth = outputWidth;
        input.OutputHeight = outputHeight;
        input.Field = Field;
    }

    private void WatchSignals()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return;
        // A thread stuck in a call that never returns must not make the signal go unheard.
        var diagnostics = options.Diagnostics;
        watchdog = new StopWatchdog(TimeSpan.FromSeconds(5), () => scene?.Prefs.Save(), Environment.Exit,
            new DebugLog { Sink = line => diagnostics.WriteLine("kivo: " + line) });
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true; // we exit ourselves, after saving
                stopRequested = true;
                watchdog.Arm();
            }));
        }
    }

    private void Shutdown()
    {
        if (options.ScreenshotPath != null && scene != null) WriteScreenshot(options.ScreenshotPath, scene.DrawList);
        scene?.Prefs.Save();
        placement.Save(window);
        watchdog?.Saved();
        if (presentLog == null) return;
        try
        {
            presentLog.Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            options.Diagnostics.WriteLine($"kivo: cannot write the frame log {Printable.Escape(presentLog.Path)} ({Printable.Escape(e.Message)})");
        }
    }

    private void WriteScreenshot(string path, DrawList list)
    {
        // Draw the last list again and read it before presenting: a presented buffer is undefined.
        drawer!.Draw(list, Field);
        var pixels = drawer.ReadPixels(out var w, out var h);
        if (pixels == null)
        {
            options.Diagnostics.WriteLine($"kivo: cannot read the frame for the screenshot ({SDL_GetError()})");
            return;
        }
        try
        {
            Png.Write(path, pixels, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            options.Diagnostics.WriteLine($"kivo: cannot write the screenshot {Printable.Escape(path)} ({Printable.Escape(e.Message)})");
        }
    }

    /// <summary>Closes the audio, the renderer and the window, and shuts SDL down.</summary>
    public void Dispose()
    {
        if (scene != null) scene.Present -= Present;
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        audio?.Dispose();
        audio = null;
        input?.Dispose();
        input = null;
        cursor?.Dispose();
        cursor = null;
        drawer?.Dispose();
        drawer = null;
        if (renderer != null) SDL_DestroyRenderer(renderer);
        renderer = null;
        if (window != null) SDL_DestroyWindow(window);
        window = null;
        SDL_Quit();
        watchdog?.Stopped();
    }
}
