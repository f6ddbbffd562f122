using System.Globalization;

namespace Kivo.Platform.Sdl;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed class DesktopOptions
{
    /// <summary>The window's width in points when none is asked for.</summary>
    public const int DefaultWidth = 540;

    /// <summary>The window's height in points when none is asked for.</summary>
    public const int DefaultHeight = 960;

    /// <summary>The smallest side a window may be asked for, in points.</summary>
    public const int SmallestSide = 90;

    /// <summary>The largest side a window may be asked for, in points.</summary>
    public const int LargestSide = 8192;

    /// <summary>Window width in logical points.</summary>
    public int Width { get; set; } = DefaultWidth;

    /// <summary>Window height in logical points.</summary>
    public int Height { get; set; } = DefaultHeight;

    /// <summary>True when the size was asked for; the default size shrinks to fit a small display.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>Open the window fullscreen.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>True when fullscreen was asked for; a remembered window is restored otherwise.</summary>
    public bool FullscreenGiven { get; set; }

    /// <summary>
    /// The file that keeps the window's size, fullscreen and display between launches, or null to
    /// remember nothing. A size or fullscreen asked for wins over what it holds.
    /// </summary>
    public string? WindowFilePath { get; set; }

    /// <summary>The play field's smallest height in points: the window cannot be made smaller than a field this tall.</summary>
    public int MinimumFieldHeight { get; set; } = 160;

    /// <summary>The app id: the window's class on X11 and its app id on Wayland, the name of the desktop entry.</summary>
    public string AppId { get; set; } = "kivo";

    /// <summary>The name the desktop shows.</summary>
    public string AppName { get; set; } = "Kivo";

    /// <summary>The version told to the desktop.</summary>
    public string AppVersion { get; set; } = "1.0";

    /// <summary>Quit cleanly after this many drawn frames; 0 runs until closed.</summary>
    public long Frames { get; set; }

    /// <summary>Where to write a PNG of the last frame on quit, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Where to write the time between presents, one line per frame, on quit; or null.</summary>
    public string? FrameLogPath { get; set; }

    /// <summary>Print one stdout line per input the game receives (touch phases, keys, window events).</summary>
    public bool TestLog { get; set; }

    /// <summary>Say on <see cref="Diagnostics"/> how the sound device was opened and how often it ran dry.</summary>
    public bool Verbose { get; set; }

    /// <summary>The field's colour, shown from the window's first frame while the scene is still being made.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>Where diagnostics go (missing sound device, missing font).</summary>
    public TextWriter Diagnostics { get; set; } = Console.Error;

    /// <summary>Reads a window size written WIDTHxHEIGHT, each between 90 and 8192 points.</summary>
    public static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s == null) return false;
        var x = s.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= SmallestSide and <= LargestSide && h is >= SmallestSide and <= LargestSide;
    }
}

/// <summary>The window could not be opened: no display, or no way to draw on it.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
