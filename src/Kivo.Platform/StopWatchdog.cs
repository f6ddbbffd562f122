namespace Kivo.Platform;

/// <summary>
/// Makes sure a stop that was asked for (SIGTERM, SIGINT) happens: when the game has not stopped
/// within a grace time, because some thread is stuck, it saves the records itself, if they were not
/// saved since the stop was asked for, and ends the process.
/// </summary>
public sealed class StopWatchdog
{
    private readonly TimeSpan grace;
    private readonly Action save;
    private readonly Action<int> exit;
    private readonly DebugLog problems;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private Task? watch;
    private volatile bool saved;

    /// <param name="grace">How long the game has to stop on its own.</param>
    /// <param name="save">Saves the records (called on the watchdog's thread).</param>
    /// <param name="exit">Ends the process with a code (the desktop: <see cref="Environment.Exit"/>).</param>
    /// <param name="problems">Where it says that it had to step in.</param>
    public StopWatchdog(TimeSpan grace, Action save, Action<int> exit, DebugLog problems)
    {
        this.grace = grace;
        this.save = save;
        this.exit = exit;
        this.problems = problems;
    }

    /// <summary>
    /// A stop was asked for (safe from a signal handler; only the first call counts). The task ends
    /// once the game stopped, or once the watchdog saved and called the exit.
    /// </summary>
    public Task Arm()
    {
        lock (gate)
        {
            return watch ??= Task.Run(Watch);
        }
    }

    /// <summary>The records were saved on the way out.</summary>
    public void Saved() => saved = true;

    /// <summary>The game stopped: the watchdog stands down.</summary>
    public void Stopped() => stopped.TrySetResult();

    private async Task Watch()
    {
        try
        {
            await stopped.Task.WaitAsync(grace).ConfigureAwait(false);
            return;
        }
        catch (TimeoutException)
        {
            // Still running: step in.
        }
        problems.Line($"the game did not stop within {grace.TotalSeconds:0.#} s of being asked to; {(saved ? "the records were saved; " : "saved the records and ")}quit");
        if (!saved)
        {
            try
            {
                save();
            }
            catch (Exception e) when (AtomicFile.IsFileSystemError(e) || e is InvalidOperationException)
            {
                problems.Line("could not save the records: " + Printable.Escape(e.Message));
            }
        }
        exit(0);
    }
}
