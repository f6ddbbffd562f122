namespace Kivo.Platform.Hosting;

/// <summary>
/// Holds the frame rate at the target. Vsync paces on its own; when it is missing, or the
/// presents come back much faster than the target (a fast display, or a driver that ignores
/// vsync, as software GL does), the pacer sleeps to a steady deadline instead.
/// </summary>
internal sealed class FramePacer(IGameWindow window)
{
    private const int FastFramesBeforeSleeping = 30;
    private bool trustVsync = window.VSync;
    private int fastFrames;
    private ulong lastTick;
    private ulong deadline;

    /// <summary>Waits out the frame; <paramref name="presented"/> false when nothing was shown, so vsync did not wait.</summary>
    public void Wait(int targetFps, bool presented = true)
    {
        var period = (ulong)(1_000_000_000L / Math.Max(1, targetFps));
        var now = window.NowNs;
        if (trustVsync && !presented)
        {
            // Nothing to learn about vsync from a frame it did not see; the next interval counts afresh.
            lastTick = 0;
        }
        else if (trustVsync)
        {
            var interval = lastTick == 0 ? period : now - lastTick;
            lastTick = now;
            fastFrames = interval < period * 7 / 10 ? fastFrames + 1 : 0;
            if (fastFrames < FastFramesBeforeSleeping) return;
            trustVsync = false;
        }

        deadline += period;
        // After a stall (or on the first frame) start counting again from now rather than racing to catch up.
        if (deadline + period < now || deadline > now + 2 * period) deadline = now + period;
        if (deadline > now) window.Delay(deadline - now);
    }
}
