/*
 * Arms a StopWatchdog with recording callbacks for saving and exiting, waits for its task, and
 * checks which callbacks ran and what was logged.
 */
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A stop asked for always happens: a stuck game is saved and ended by the watchdog.</summary>
public sealed class StopWatchdogTests
{
    /// <summary>
    /// The cases are a stuck game, a game that stops in time, and a stuck game that has already
    /// reported its save and so must not be saved twice.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, false)]
    [InlineData(true, false, 0, false)]
    [InlineData(false, true, 0, true)]
    public async Task A_game_that_does_not_stop_is_saved_and_ended(bool stops, bool savedOnTheWay, int saves, bool saysSaved)
    {
        var log = new DebugLog();
        var saveCount = 0;
        var exits = new List<int>();
        // A minute for the stopping case keeps the timeout from winning the race with Stopped.
        var dog = new StopWatchdog(TimeSpan.FromMilliseconds(stops ? 60_000 : 50), () => saveCount++, exits.Add, log);
        if (savedOnTheWay) dog.Saved();
        var watch = dog.Arm();
        // Arming twice must return the same task, not start a second countdown.
        Assert.Same(watch, dog.Arm());
        if (stops) dog.Stopped();
        await watch.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);

        Assert.Equal(saves, saveCount);
        if (stops)
        {
            Assert.Empty(exits);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Equal([0], exits);
            Assert.Contains("did not stop", Assert.Single(log.Lines));
            Assert.Equal(saysSaved, log.Lines[0].Contains("the records were saved", StringComparison.Ordinal));
        }
    }
}
