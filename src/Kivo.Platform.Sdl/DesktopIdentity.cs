using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// How the desktop knows the window: the app id that names its class on X11 and its app id on
/// Wayland (the same name as the desktop entry, so a task bar groups it under its own name and
/// icon), and the icon the window carries.
/// </summary>
public static unsafe class DesktopIdentity
{
    /// <summary>The icon sizes the window offers, in pixels: a task bar picks the nearest.</summary>
    public static readonly int[] WindowIconSizes = [16, 32, 48, 64, 128];

    /// <summary>Tells SDL who it runs for; before its video starts, since Wayland reads the app id when it connects.</summary>
    internal static void BeforeVideo(DesktopOptions options)
    {
        // False only where the player's own SDL_APP_ID wins, as it should.
        _ = SDL_SetHint(SDL_HINT_APP_ID, options.AppId);
        SdlCheck.Ok(SDL_SetAppMetadata(options.AppName, options.AppVersion, options.AppId), nameof(SDL_SetAppMetadata));

        // SDL 3.5 tries Wayland first, and libwayland prints "error: XDG_RUNTIME_DIR is invalid or
        // not set in the environment." twice (wl_display_connect, src/wayland-client.c) where it has
        // nowhere to look for a compositor; a launch without a display then said three lines, not
        // one. With no socket to be found, Wayland is left out. Unneeded should SDL check for the
        // socket before it connects; the player's own SDL_VIDEO_DRIVER is always kept.
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER"))
            && !WaylandReachable(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
                Environment.GetEnvironmentVariable("WAYLAND_SOCKET"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")))
            SdlCheck.Ok(SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11,kmsdrm"), nameof(SDL_SetHint));
    }

    /// <summary>
    /// Whether a Wayland client could find a compositor: a socket handed over, a display named by an
    /// absolute path, or a runtime directory to find a named (or the default) display in.
    /// </summary>
    internal static bool WaylandReachable(string? waylandDisplay, string? waylandSocket, string? runtimeDir) =>
        !string.IsNullOrEmpty(waylandSocket)
        || !string.IsNullOrEmpty(runtimeDir)
        || (!string.IsNullOrEmpty(waylandDisplay) && waylandDisplay.StartsWith('/'));

    /// <summary>
    /// Gives the window its icon: square straight-alpha RGBA pictures, one per size; the largest is
    /// the main one and the others its alternates. False, with SDL's reason, when SDL refuses.
    /// </summary>
    internal static bool SetIcon(SDL_Window* window, IReadOnlyList<(int Size, byte[] Rgba)> images, out string? problem)
    {
        problem = null;
        if (images.Count == 0) return true;
        var ordered = images.OrderByDescending(i => i.Size).ToArray();
        var surfaces = new List<IntPtr>();
        var pins = new List<System.Runtime.InteropServices.GCHandle>();
        try
        {
            SDL_Surface* main = null;
            foreach (var (size, rgba) in ordered)
            {
                if (rgba.Length != size * size * 4) throw new ArgumentException($"an icon of {size} px needs {size * size * 4} bytes, not {rgba.Length}", nameof(images));
                var pin = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                pins.Add(pin);
                // Bytes R, G, B, A in memory: SDL's ABGR8888 on a little-endian machine.
                var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;
                var s = SDL_CreateSurfaceFrom(size, size, format, pin.AddrOfPinnedObject(), size * 4);
                if (s == null)
                {
                    problem = SDL_GetError();
                    return false;
                }
                surfaces.Add((IntPtr)s);
                if (main == null) main = s;
                else if (!SDL_AddSurfaceAlternateImage(main, s))
                {
                    problem = SDL_GetError();
                    return false;
                }
            }
            if (SDL_SetWindowIcon(window, main)) return true;
            problem = SDL_GetError();
            return false;
        }
        finally
        {
            // SDL keeps copies: the window's icon outlives these.
            foreach (var s in surfaces) SDL_DestroySurface((SDL_Surface*)s);
            foreach (var p in pins) p.Free();
        }
    }
}
