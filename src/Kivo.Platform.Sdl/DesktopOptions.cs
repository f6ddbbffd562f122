namespace Kivo.Platform.Sdl;

/// <summary>How the desktop host opens its window and when it stops.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Window size in logical points.</summary>
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;

    /// <summary>True when the size was asked for; the default size shrinks to fit a small display.</summary>
    public bool SizeGiven { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Quit cleanly after this many drawn frames; 0 runs until closed.</summary>
    public long Frames { get; set; }

    /// <summary>Where to write a PNG of the last frame on quit, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Where to write the time between presents, one line per frame, on quit; or null.</summary>
    public string? FrameLogPath { get; set; }

    /// <summary>Print one stdout line per input the game receives (touch phases, keys, window events).</summary>
    public bool TestLog { get; set; }

    /// <summary>Where diagnostics go (missing sound device, missing font).</summary>
    public TextWriter Diagnostics { get; set; } = Console.Error;
}

/// <summary>The window could not be opened: no display, or no way to draw on it.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
