using Kivo.Platform.Hosting;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// The desktop: one SDL window with the 9:16 play field letterboxed in it, SDL's event queue
/// feeding the input model, the draw list drawn by SDL's renderer and the mixer played through
/// an SDL audio stream. <see cref="Run"/> hands the scene to the platform's <see cref="GameHost"/>,
/// which steps it until the window closes, the process is asked to stop (SIGINT, SIGTERM) or the
/// frame budget is spent, then saves the records.
/// </summary>
/// <remarks>
/// One concern per file: the window and its layout (.Window.cs), the scene it adopts and its
/// fonts (.Scenes.cs), events (.Events.cs), presenting (.Presenting.cs), sound (.Audio.cs),
/// signals (.Signals.cs) and screenshots (.Screenshots.cs).
/// </remarks>
public sealed unsafe partial class DesktopHost : IGameWindow, IDisposable
{
    private readonly DesktopOptions options;
    private SDL_Window* window;
    private SDL_Renderer* renderer;
    private SdlDrawer? drawer;
    private SdlInput? input;
    private Scene? scene;
    private GameHost? host;
    private InputLog? inputLog;
    private PresentLog? presentLog;
    private SdlCursor? cursor;
    private readonly WindowPlacement placement;

    private DesktopHost(DesktopOptions options)
    {
        this.options = options;
        placement = new WindowPlacement(options);
    }

    /// <summary>The host services the game reaches through <see cref="Scene.Host"/>.</summary>
    public DesktopServices Platform { get; private set; } = null!;

    /// <summary>Runs first in each frame, before its events are read (a test's virtual gamepad moves here).</summary>
    public event Action? BeforeEvents;

    /// <summary>Frames drawn and presented since the window opened.</summary>
    public long FramesDrawn => host?.FramesDrawn ?? 0;

    /// <summary>Opens the window. Throws <see cref="DisplayUnavailableException"/> when there is no display.</summary>
    public static DesktopHost Open(DesktopOptions options)
    {
        SdlCheck.Diagnostics = options.Diagnostics;
        var desktop = new DesktopHost(options);
        try
        {
            desktop.OpenWindow();
        }
        catch
        {
            desktop.Dispose();
            throw;
        }
        return desktop;
    }

    /// <summary>Runs the scene until it is asked to stop; saves the records and returns the exit code (0).</summary>
    public int Run(Scene runScene)
    {
        scene = runScene;
        scene.MakeCurrent(); // it may have been built on another thread
        input = new SdlInput(scene.Input, scene.Keys);
        ApplyLayoutToInput();
        scene.Screen.Resize(Field.Width, Field.Height);
        if (options.TestLog)
        {
            // Every frame's input is said, drawn or not.
            inputLog = new InputLog(scene);
            scene.Present += inputLog.Report;
        }
        cursor = new SdlCursor { Changed = options.TestLog ? c => Console.Out.WriteLine("cursor " + c) : null };
        scene.Present += FollowHover;
        if (options.FrameLogPath != null) presentLog = new PresentLog(options.FrameLogPath, options.Frames);

        OpenAudio();
        WatchSignals();

        host = new GameHost(scene, this)
        {
            FrameLimit = options.Frames,
            TestLog = options.TestLog ? Console.Out : null,
        };
        var code = host.Run();
        Shutdown();
        return code;
    }

    // The pointer's shape follows what it is over, in every frame, drawn or not.
    private void FollowHover(DrawList _) => cursor?.Over(scene!.Events.HoveredObject != null);

    private void Shutdown()
    {
        if (options.ScreenshotPath != null && scene != null) WriteScreenshot(options.ScreenshotPath, scene.DrawList);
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

    /// <summary>Closes the audio, the renderer and the window, and shuts SDL down.</summary>
    public void Dispose()
    {
        if (scene != null && host != null) host.Detach();
        StopWatchingSignals();
        CloseAudio();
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
