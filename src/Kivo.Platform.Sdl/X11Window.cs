using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// What SDL leaves unsaid on X11: the window's class (SDL names its instance after the executable,
/// "dotnet" under the SDK) and what the window shows before its first frame. Nothing here is needed
/// elsewhere, and nothing here fails the window: without libX11 each call does nothing.
/// </summary>
internal static unsafe partial class X11Window
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>The X display and window behind an SDL window on the x11 driver; false on any other.</summary>
    private static bool Native(SDL_Window* window, out IntPtr display, out nuint xwindow)
    {
        display = IntPtr.Zero;
        xwindow = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (SDL_GetCurrentVideoDriver() != "x11") return false;
        var props = SDL_GetWindowProperties(window);
        display = SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, IntPtr.Zero);
        xwindow = (nuint)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0);
        return display != IntPtr.Zero && xwindow != 0;
    }

    /// <summary>Names the window's instance and class <paramref name="appId"/> (WM_CLASS), as the desktop entry does.</summary>
    public static void SetClass(SDL_Window* window, string appId)
    {
        if (!Native(window, out var display, out var xwindow)) return;
        var name = Marshal.StringToCoTaskMemUTF8(appId);
        try
        {
            var hint = new XClassHint { Name = name, Class = name };
            _ = XSetClassHint(display, xwindow, &hint);
            _ = XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>
    /// Gives the window, before it is mapped, a background of the field in <paramref name="fieldColor"/>
    /// between its darker bars: the X server paints it the moment the window shows, before the first
    /// frame is presented. SDL makes its windows with no background (X11_CreateWindow in SDL 3.5's
    /// src/video/x11/SDL_x11window.c sets background_pixmap None), so until the first present, some
    /// 10-20 ms at wide sizes with a software renderer, the window showed what lay under it: black
    /// on a bare server.
    /// </summary>
    public static void PaintBackground(SDL_Window* window, Color fieldColor)
    {
        int width, height;
        if (!SDL_GetWindowSizeInPixels(window, &width, &height) || width <= 0 || height <= 0) return;
        if (!Native(window, out var display, out var xwindow)) return;
        var field = Letterbox.Fit(width, height);
        var barColor = Letterbox.BarColor(fieldColor);
        try
        {
            XWindowAttributes attributes;
            if (XGetWindowAttributes(display, xwindow, &attributes) == 0 || attributes.Visual == null) return;
            var visual = attributes.Visual;
            var fieldPixel = Pixel(visual, attributes.Depth, fieldColor);
            var barPixel = Pixel(visual, attributes.Depth, barColor);
            var pixmap = XCreatePixmap(display, xwindow, (uint)width, (uint)height, (uint)attributes.Depth);
            if (pixmap == 0) return;
            var gc = XCreateGC(display, pixmap, 0, IntPtr.Zero);
            _ = XSetForeground(display, gc, barPixel);
            _ = XFillRectangle(display, pixmap, gc, 0, 0, (uint)width, (uint)height);
            _ = XSetForeground(display, gc, fieldPixel);
            _ = XFillRectangle(display, pixmap, gc, field.X, field.Y, (uint)field.Width, (uint)field.Height);
            _ = XFreeGC(display, gc);
            _ = XSetWindowBackgroundPixmap(display, xwindow, pixmap);
            // The window holds its own reference to the pixmap.
            _ = XFreePixmap(display, pixmap);
            _ = XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Once frames are presented, a plain background of <paramref name="barColor"/>: a resize shows it
    /// in the newly exposed part until the next frame covers it, rather than the old layout tiled.
    /// </summary>
    public static void SettleBackground(SDL_Window* window, Color barColor)
    {
        if (!Native(window, out var display, out var xwindow)) return;
        try
        {
            XWindowAttributes attributes;
            if (XGetWindowAttributes(display, xwindow, &attributes) == 0 || attributes.Visual == null) return;
            _ = XSetWindowBackground(display, xwindow, Pixel(attributes.Visual, attributes.Depth, barColor));
            _ = XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>A colour as a pixel value of a TrueColor visual (its masks say where each channel goes; any bits left over are alpha, made opaque).</summary>
    internal static nuint Pixel(ulong redMask, ulong greenMask, ulong blueMask, int depth, Color c)
    {
        static ulong Channel(ulong mask, float v)
        {
            if (mask == 0) return 0;
            var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
            var max = mask >> shift;
            return ((ulong)MathF.Round(Math.Clamp(v, 0f, 1f) * max) << shift) & mask;
        }
        var all = depth >= 64 ? ulong.MaxValue : (1UL << depth) - 1;
        var alpha = all & ~(redMask | greenMask | blueMask);
        return (nuint)(Channel(redMask, c.R) | Channel(greenMask, c.G) | Channel(blueMask, c.B) | alpha);
    }

    private static nuint Pixel(Visual* v, int depth, Color c) => Pixel(v->RedMask, v->GreenMask, v->BlueMask, depth, c);

    [StructLayout(LayoutKind.Sequential)]
    private struct XClassHint
    {
        public IntPtr Name;
        public IntPtr Class;
    }

    // Xlib's Visual, up to the masks (X11/Xlib.h).
    [StructLayout(LayoutKind.Sequential)]
    private struct Visual
    {
        public IntPtr ExtData;
        public nuint VisualId;
        public int Class;
        public nuint RedMask, GreenMask, BlueMask;
        public int BitsPerRgb;
        public int MapEntries;
    }

    // Xlib's XWindowAttributes (X11/Xlib.h), whole, since Xlib writes all of it.
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public Visual* Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [LibraryImport(LibX11)]
    private static partial int XSetClassHint(IntPtr display, nuint window, XClassHint* hint);

    [LibraryImport(LibX11)]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, XWindowAttributes* attributes);

    [LibraryImport(LibX11)]
    private static partial nuint XCreatePixmap(IntPtr display, nuint drawable, uint width, uint height, uint depth);

    [LibraryImport(LibX11)]
    private static partial IntPtr XCreateGC(IntPtr display, nuint drawable, nuint mask, IntPtr values);

    [LibraryImport(LibX11)]
    private static partial int XSetForeground(IntPtr display, IntPtr gc, nuint pixel);

    [LibraryImport(LibX11)]
    private static partial int XFillRectangle(IntPtr display, nuint drawable, IntPtr gc, int x, int y, uint width, uint height);

    [LibraryImport(LibX11)]
    private static partial int XFreeGC(IntPtr display, IntPtr gc);

    [LibraryImport(LibX11)]
    private static partial int XSetWindowBackgroundPixmap(IntPtr display, nuint window, nuint pixmap);

    [LibraryImport(LibX11)]
    private static partial int XSetWindowBackground(IntPtr display, nuint window, nuint pixel);

    [LibraryImport(LibX11)]
    private static partial int XFreePixmap(IntPtr display, nuint pixmap);

    [LibraryImport(LibX11)]
    private static partial int XFlush(IntPtr display);
}
