using Kivo.Game;

namespace Kivo.Board;

/// <summary>
/// What a server may spend, from the configuration section "Board" (for example
/// <c>--Board:Verifiers 4</c> on the command line). The defaults suit one machine serving players.
/// </summary>
public sealed class BoardOptions
{
    /// <summary>Threads that verify replays; one per core by default.</summary>
    public int Verifiers { get; set; } = Environment.ProcessorCount;

    /// <summary>Replays that may wait for a verifier; past that a submission is answered 429.</summary>
    public int QueueLength { get; set; } = 2 * Environment.ProcessorCount;

    /// <summary>The largest replay accepted, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = VerifyLimits.Default.MaxBytes;

    /// <summary>The most frames a replay may hold.</summary>
    public int MaxReplayFrames { get; set; } = VerifyLimits.Default.MaxFrames;

    /// <summary>CPU seconds one verification may take.</summary>
    public double VerifySeconds { get; set; } = VerifyLimits.Default.CpuBudget.TotalSeconds;

    /// <summary>Games one player may submit per minute.</summary>
    public int GamesPerMinutePerPlayer { get; set; } = 12;

    /// <summary>Requests of any kind one address may make per minute.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 300;

    /// <summary>Players one address may register per hour.</summary>
    public int PlayersPerHourPerAddress { get; set; } = 10;

    /// <summary>
    /// Addresses of load balancers or proxies in front of the server, whose X-Forwarded-For is
    /// believed; without them the rate limits count the proxy's address.
    /// </summary>
    public string[] KnownProxies { get; set; } = [];

    internal VerifyLimits Limits => new(MaxReplayBytes, MaxReplayFrames, TimeSpan.FromSeconds(VerifySeconds));
}
