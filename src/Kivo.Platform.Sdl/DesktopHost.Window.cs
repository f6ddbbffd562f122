using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

// The SDL window and renderer, and the letterboxed field that follows the window's size.
public sealed unsafe partial class DesktopHost
{
    private bool vsync;
    private int outputWidth, outputHeight;

    /// <summary>The play field inside the window, in output pixels.</summary>
    public Letterbox Field { get; private set; }

    /// <summary>Whether the renderer waits for the display's refresh.</summary>
    public bool VSync => vsync;

    /// <summary>The renderer's output size in pixels, bars included.</summary>
    public (int Width, int Height) OutputSize => (outputWidth, outputHeight);

    /// <summary>The window is minimised, hidden or (where SDL can tell) covered: nobody can see it.</summary>
    public bool Away =>
        (SDL_GetWindowFlags(window) & (SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_OCCLUDED)) != 0;

    private void OpenWindow()
    {
        // Our own handlers save the records on SIGINT and SIGTERM.
        SdlCheck.Ok(SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1"), nameof(SDL_SetHint));
        // A click that focuses the window is also a touch: nothing the player does is dropped.
        SdlCheck.Ok(SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1"), nameof(SDL_SetHint));
        DesktopIdentity.BeforeVideo(options);

        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
            throw new DisplayUnavailableException(NoDisplay(SDL_GetError() ?? "",
                Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")));
        // Gamepads are a bonus: without the subsystem the game is still played with mouse and keys.
        SdlCheck.Ok(SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD), nameof(SDL_InitSubSystem));

        var (w, h) = placement.InitialSize();
        // Hidden until the renderer exists: SDL's OpenGL renderer recreates a window that was not
        // made with SDL_WINDOW_OPENGL (GL_CreateRenderer calls SDL_RecreateWindow, in SDL's
        // src/render/opengl/SDL_render_gl.c), and the player (or a test looking for the window)
        // should only ever see the final one. Written against SDL 3.5.0; show the window at once
        // when the renderer no longer recreates it.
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
        SdlCheck.Ok(SDL_ShowWindow(window), nameof(SDL_ShowWindow));

        drawer = new SdlDrawer(renderer);
        Platform = new DesktopServices(window);
        LayOut(force: true);
        // The field's colour at once: the game's first frame comes once its pictures and sounds are
        // made. It must be drawn once the window is really shown, since a window being mapped loses
        // what it held; SDL_ShowWindow on X11 already waits for the map (X11_ShowWindow, in SDL's
        // src/video/x11/SDL_x11window.c); SDL_SyncWindow on top of it waited 10-20 ms of start-up for
        // window-manager changes that this frame does not need. Written against SDL 3.5.0; should
        // X11_ShowWindow stop waiting for the map, wait for the window's first exposure instead.
        drawer.DrawGround(options.Background, Field);
        SdlCheck.Ok(SDL_RenderPresent(renderer), nameof(SDL_RenderPresent));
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

    /// <summary>Toggles fullscreen when asked, and follows the window's size; true when the field changed size.</summary>
    public bool UpdateLayout()
    {
        if (input != null && input.FullscreenToggleRequested)
        {
            input.FullscreenToggleRequested = false;
            var full = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
            SdlCheck.Ok(SDL_SetWindowFullscreen(window, !full), nameof(SDL_SetWindowFullscreen));
        }
        return LayOut(force: false);
    }

    private bool LayOut(bool force)
    {
        int w, h;
        if (!SdlCheck.Ok(SDL_GetRenderOutputSize(renderer, &w, &h), nameof(SDL_GetRenderOutputSize))) return false;
        if (!force && w == outputWidth && h == outputHeight) return false;
        outputWidth = w;
        outputHeight = h;
        Field = Letterbox.Fit(w, h);
        placement.Track(window);
        if (scene == null) return false;
        scene.Screen.Resize(Field.Width, Field.Height);
        scene.Screen.PixelDensity = SDL_GetWindowPixelDensity(window);
        ApplyLayoutToInput();
        if (force) return false;
        scene.Input.Enqueue(new InputEvent(InputEventKind.Resized));
        return true;
    }

    private void ApplyLayoutToInput()
    {
        if (input == null) return;
        int ww, wh;
        if (!SdlCheck.Ok(SDL_GetWindowSize(window, &ww, &wh), nameof(SDL_GetWindowSize))) ww = wh = 0;
        input.PixelScaleX = ww > 0 ? outputWidth / (float)ww : 1f;
        input.PixelScaleY = wh > 0 ? outputHeight / (float)wh : 1f;
        input.OutputWidth = outputWidth;
        input.OutputHeight = outputHeight;
        input.Field = Field;
    }
}
