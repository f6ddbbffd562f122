using System.Runtime.InteropServices;

namespace Kivo.Platform.Sdl;

// SIGINT, SIGTERM and SIGHUP end the run as closing the window does: the records are saved first.
public sealed partial class DesktopHost
{
    private readonly List<PosixSignalRegistration> signals = new();
    private volatile bool stopRequested;
    private StopWatchdog? watchdog;

    /// <summary>Asks <see cref="Run"/> to stop after the frame in progress, as closing the window does.</summary>
    public void RequestStop() => stopRequested = true;

    private void WatchSignals()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsBrowser()) return;
        // A thread stuck in a call that never returns must not make the signal go unheard.
        var diagnostics = options.Diagnostics;
        watchdog = new StopWatchdog(TimeSpan.FromSeconds(5), () => scene?.Prefs.Save(), Environment.Exit,
            new DebugLog { Sink = line => diagnostics.WriteLine("kivo: " + line) });
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true; // we exit ourselves, after saving
                stopRequested = true;
                watchdog.Arm();
            }));
        }
    }

    private void StopWatchingSignals()
    {
        foreach (var s in signals) s.Dispose();
        signals.Clear();
    }
}
