using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Where and how big the window opens, and what it remembers of itself for the next launch: the
/// size asked for, else the one left last time (held to the display it was on, if that display is
/// still there), else the default portrait window shrunk to fit a short display.
/// </summary>
internal sealed unsafe class WindowPlacement
{
    private readonly DesktopOptions options;
    private readonly WindowState? remembered;
    private SDL_DisplayID display;
    // The size out of fullscreen, kept as the window changes: what the next launch opens at.
    private int windowedWidth, windowedHeight;
    // What the file holds now: a focus change that changed nothing writes nothing.
    private WindowState? saved;

    public WindowPlacement(DesktopOptions options)
    {
        this.options = options;
        if (options.WindowFilePath is not { } path) return;
        remembered = saved = WindowMemory.Read(path, out var problem);
        if (problem != null)
            options.Diagnostics.WriteLine($"kivo: the window file {Printable.Escape(path)} {Printable.Escape(problem)}; the window opens at its default size");
    }

    /// <summary>False once nothing should be written (a replay leaves no trace).</summary>
    public bool Keep { get; set; } = true;

    /// <summary>Whether the window opens fullscreen: as asked, else as it was left.</summary>
    public bool Fullscreen => options.FullscreenGiven ? options.Fullscreen : options.Fullscreen || remembered is { Fullscreen: true };

    /// <summary>The size the window opens at, in points, and the display it opens on.</summary>
    public (int Width, int Height) InitialSize()
    {
        display = Find(remembered?.Display) ?? SDL_GetPrimaryDisplay();
        var usable = Usable(display);
        var (minW, minH) = MinimumFor(usable.h);
        int w = options.Width, h = options.Height;
        if (options.SizeGiven) return Windowed(w, h);
        if (remembered is { } r) return Windowed(WindowMemory.Fit(r.Width, r.Height, minW, minH, usable.w, usable.h));
        // The default portrait window shrinks to fit a short display, keeping 9:16.
        if (usable.h > 0)
        {
            var maxH = (int)(usable.h * 0.92);
            if (h > maxH)
            {
                h = Math.Max(maxH, minH);
                w = h * Letterbox.AspectWidth / Letterbox.AspectHeight;
            }
        }
        return Windowed(w, h);
    }

    private (int, int) Windowed(int w, int h) => (windowedWidth, windowedHeight) = (w, h);

    private (int, int) Windowed((int W, int H) size) => Windowed(size.W, size.H);

    private (int Width, int Height) MinimumFor(int displayHeight) => WindowMemory.Minimum(options.MinimumFieldHeight, displayHeight);

    /// <summary>Sets the smallest size the player can give the window, and puts it on its display; before the window shows.</summary>
    public void Apply(SDL_Window* window)
    {
        var (minW, minH) = MinimumFor(Usable(display).h);
        SdlCheck.Ok(SDL_SetWindowMinimumSize(window, minW, minH), nameof(SDL_SetWindowMinimumSize));
        if (remembered?.Display != null && display != 0 && display != SDL_GetPrimaryDisplay())
            SdlCheck.Ok(SDL_SetWindowPosition(window, (int)SDL_WINDOWPOS_CENTERED_DISPLAY(display), (int)SDL_WINDOWPOS_CENTERED_DISPLAY(display)), nameof(SDL_SetWindowPosition));
    }

    /// <summary>Notes the window's size after a change: only a plain window's size is the one to come back to.</summary>
    public void Track(SDL_Window* window)
    {
        const SDL_WindowFlags notPlain = SDL_WindowFlags.SDL_WINDOW_FULLSCREEN | SDL_WindowFlags.SDL_WINDOW_MINIMIZED
            | SDL_WindowFlags.SDL_WINDOW_MAXIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if ((SDL_GetWindowFlags(window) & notPlain) != 0) return;
        int w, h;
        if (!SDL_GetWindowSize(window, &w, &h) || w <= 0 || h <= 0) return;
        (windowedWidth, windowedHeight) = (w, h);
    }

    /// <summary>Writes what the next launch restores; a failure is said on the diagnostics and changes nothing else.</summary>
    public void Save(SDL_Window* window)
    {
        if (!Keep || options.WindowFilePath is not { } path || window == null) return;
        Track(window);
        var fullscreen = (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        var on = SDL_GetDisplayForWindow(window);
        var state = new WindowState(
            Math.Clamp(windowedWidth, DesktopOptions.SmallestSide, DesktopOptions.LargestSide),
            Math.Clamp(windowedHeight, DesktopOptions.SmallestSide, DesktopOptions.LargestSide),
            fullscreen, on != 0 ? SDL_GetDisplayName(on) : null);
        if (state == saved) return;
        if (WindowMemory.Write(path, state, out var problem)) saved = state;
        else options.Diagnostics.WriteLine($"kivo: cannot keep the window's size in {Printable.Escape(path)} ({Printable.Escape(problem)})");
    }

    /// <summary>The display of that name that is connected now, or null.</summary>
    private static SDL_DisplayID? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        using var displays = SDL_GetDisplays();
        if (displays == null) return null;
        for (var i = 0; i < displays.Count; i++)
            if (SDL_GetDisplayName(displays[i]) == name) return displays[i];
        return null;
    }

    private static SDL_Rect Usable(SDL_DisplayID id)
    {
        SDL_Rect usable = default;
        if (id == 0 || !SDL_GetDisplayUsableBounds(id, &usable)) return default;
        return usable;
    }
}
