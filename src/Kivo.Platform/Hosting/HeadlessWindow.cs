namespace Kivo.Platform.Hosting;

/// <summary>
/// A window that is never shown, for running a <see cref="GameHost"/> headless: its clock moves
/// only when the host sleeps or waits (and by <see cref="PresentNs"/> at each present), and a test
/// says when it is minimised, left or closed.
/// </summary>
public sealed class HeadlessWindow : IGameWindow
{
    private WindowSignals pending;
    private bool resized;
    private ulong scheduledAt;
    private Action? scheduled;

    /// <summary>The window's clock, in nanoseconds; starts at one second.</summary>
    public ulong NowNs { get; set; } = 1_000_000_000;

    /// <summary>Whether presenting is said to wait for the refresh; false unless set.</summary>
    public bool VSync { get; init; }

    /// <summary>How long each present takes on the window's clock (a vsync interval, say); 0 unless set.</summary>
    public ulong PresentNs { get; set; }

    /// <summary>Set by a test to hide the window (minimised, hidden or covered).</summary>
    public bool Away { get; set; }

    /// <summary>The drawable size; 540 × 960 unless set.</summary>
    public (int Width, int Height) OutputSize { get; set; } = (540, 960);

    /// <summary>Frames presented.</summary>
    public long Presents { get; private set; }

    /// <summary>The time slept in pacing, in nanoseconds, all told.</summary>
    public ulong SleptNs { get; private set; }

    /// <summary>Waits for events while the host slept.</summary>
    public int Waits { get; private set; }

    /// <summary>Whether the sound device is paused.</summary>
    public bool AudioPaused { get; private set; }

    /// <summary>Frames the sound device was fed.</summary>
    public long AudioPumps { get; private set; }

    /// <summary>Texture sweeps asked for.</summary>
    public int Sweeps { get; private set; }

    /// <summary>Makes the next <see cref="PollEvents"/> report the window left (focus lost or minimised).</summary>
    public void Leave() => pending |= WindowSignals.Left;

    /// <summary>Makes the next <see cref="PollEvents"/> report the window closed.</summary>
    public void Close() => pending |= WindowSignals.Quit;

    /// <inheritdoc/>
    public WindowSignals PollEvents()
    {
        var s = pending;
        pending = WindowSignals.None;
        return s;
    }

    /// <summary>Resizes the window: the next frame's layout sees it.</summary>
    public void Resize(int width, int height)
    {
        OutputSize = (width, height);
        resized = true;
    }

    /// <inheritdoc/>
    public bool UpdateLayout()
    {
        var r = resized;
        resized = false;
        return r;
    }

    /// <summary>Presents drawn in part, over the frame shown.</summary>
    public long PartialPresents { get; private set; }

    /// <inheritdoc/>
    public void Present(DrawList list, FrameDamage damage)
    {
        Presents++;
        if (!damage.Full) PartialPresents++;
        NowNs += PresentNs;
    }

    /// <summary>Never: nothing is drawn.</summary>
    public bool RedrawWanted => false;

    /// <summary>Makes an input arrive at <paramref name="atNs"/> on the window's clock: a wait reaching that time ends there, and <paramref name="arrive"/> runs.</summary>
    public void ScheduleInput(ulong atNs, Action arrive)
    {
        scheduledAt = atNs;
        scheduled = arrive;
    }

    /// <inheritdoc/>
    public bool WaitForEvents(ulong timeoutNs)
    {
        Waits++;
        if (scheduled != null && scheduledAt <= NowNs + timeoutNs)
        {
            NowNs = Math.Max(NowNs, scheduledAt);
            Arrive();
            return true;
        }
        NowNs += timeoutNs;
        return false;
    }

    /// <summary>How often a resting host feeds the sound device; 0 (never) unless set.</summary>
    public ulong AudioRefillNs { get; set; }

    /// <inheritdoc/>
    public void Delay(ulong ns)
    {
        SleptNs += ns;
        NowNs += ns;
        // A sleep is not cut short: what arrived meanwhile waits in the queue.
        if (scheduled != null && scheduledAt <= NowNs) Arrive();
    }

    private void Arrive()
    {
        var arrive = scheduled!;
        scheduled = null;
        arrive();
    }

    /// <inheritdoc/>
    public void PumpAudio() => AudioPumps++;

    /// <inheritdoc/>
    public void PauseAudio() => AudioPaused = true;

    /// <inheritdoc/>
    public void ResumeAudio() => AudioPaused = false;

    /// <inheritdoc/>
    public void SweepTextures() => Sweeps++;
}
