namespace Kivo.Platform.Hosting;

/// <summary>What the window told the game host while handing over a frame's events.</summary>
[Flags]
public enum WindowSignals
{
    /// <summary>Nothing beyond input.</summary>
    None = 0,

    /// <summary>The window was closed, or the process is asked to end.</summary>
    Quit = 1,

    /// <summary>The window lost the focus or was minimised: the player may not come back.</summary>
    Left = 2,

    /// <summary>The window lost what it showed (uncovered, say): the next frame must be presented.</summary>
    Exposed = 4,
}

/// <summary>
/// Where a <see cref="GameHost"/> runs: a window with its events, presenting, a clock and a sound
/// device. The desktop supplies SDL's; tests supply <see cref="HeadlessWindow"/>.
/// </summary>
public interface IGameWindow
{
    /// <summary>A steady clock, in nanoseconds.</summary>
    ulong NowNs { get; }

    /// <summary>Whether presenting waits for the display's refresh.</summary>
    bool VSync { get; }

    /// <summary>Nobody can see the window: minimised, hidden or covered.</summary>
    bool Away { get; }

    /// <summary>The window's drawable size in pixels, bars included.</summary>
    (int Width, int Height) OutputSize { get; }

    /// <summary>Hands the events that arrived since the last call to the scene's input.</summary>
    WindowSignals PollEvents();

    /// <summary>Follows the window's size (and a fullscreen toggle asked for); true when the field changed size.</summary>
    bool UpdateLayout();

    /// <summary>Draws the frame's list (only <paramref name="damage"/>'s rectangles, over the frame shown, unless it is full) and shows it.</summary>
    void Present(DrawList list, FrameDamage damage);

    /// <summary>The last frame was drawn in part provisionally, so the next must be presented even if its list is the same.</summary>
    bool RedrawWanted { get; }

    /// <summary>Blocks until an event arrives or <paramref name="timeoutNs"/> has passed; true when an event is waiting.</summary>
    bool WaitForEvents(ulong timeoutNs);

    /// <summary>How often the sound device must be fed while no frame is stepped; 0 when it needs nothing.</summary>
    ulong AudioRefillNs { get; }

    /// <summary>Sleeps for <paramref name="ns"/>.</summary>
    void Delay(ulong ns);

    /// <summary>Keeps the sound device fed; called once per stepped frame.</summary>
    void PumpAudio();

    /// <summary>Stops the sound while the window is away, keeping what is queued.</summary>
    void PauseAudio();

    /// <summary>Plays on from where <see cref="PauseAudio"/> stopped.</summary>
    void ResumeAudio();

    /// <summary>Lets go of the textures not drawn since the last call.</summary>
    void SweepTextures();
}
