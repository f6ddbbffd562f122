using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Keeps a clipboard requester that vanishes from ending the game. Once the game owns the clipboard
/// (after a Share), SDL answers each X SelectionRequest by writing to the requester's window; when
/// that window was destroyed meanwhile, X answers BadWindow, and Xlib's default error handler
/// prints "X Error of failed request" and exits the process.
/// </summary>
/// <remarks>
/// Works around libsdl-org/SDL issue #16231: X11_HandleClipboardEvent (src/video/x11/SDL_x11events.c,
/// the SelectionRequest case) calls X11_XChangeProperty and X11_XSendEvent on req->requestor with
/// no error handler of its own. Written against the SDL 3.5.0 (f0e99e7) that ppy.SDL3-CS 2026.629.0
/// ships; SDL's fix (pull request #16234, in 3.4.18 and later) catches the error itself. Remove
/// this once the package ships an SDL with that fix.
/// The handler ignores only BadWindow on those two requests for a window that is not the game's
/// own; every other error goes to the handler it replaced (SDL swaps handlers for a moment around
/// some calls of its own, and puts this one back after).
/// </remarks>
internal static unsafe class X11SelectionErrors
{
    private const byte BadWindow = 3, ChangeProperty = 18, SendEvent = 25;

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    private static delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> previous;
    private static nuint gameWindow;
    private static bool installed;

    /// <summary>Installs the handler when <paramref name="window"/> is on X11 (once per process).</summary>
    public static void Install(SDL_Window* window)
    {
        if (installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (SDL_GetCurrentVideoDriver() != "x11") return;
        // The library SDL loaded: the handler is the display connection's, kept by libX11 itself.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set)) return;
        gameWindow = (nuint)SDL_GetNumberProperty(SDL_GetWindowProperties(window), SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>, delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int>>)set;
        previous = setHandler(&OnError);
        installed = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* e)
    {
        // The requester's window is gone: there is nobody left to answer.
        if (e->ErrorCode == BadWindow && e->RequestCode is ChangeProperty or SendEvent && e->ResourceId != gameWindow) return 0;
        return previous != null ? previous(display, e) : 0;
    }
}
