using System.Collections.Concurrent;
using System.Diagnostics;
using Kivo.Game;

namespace Kivo.Board;

/// <summary>
/// Replays waiting to be verified, and the threads that verify them: a bounded line, so a flood of
/// submissions is turned away (429) instead of piling up in memory. The threads are the queue's own,
/// so verifying never holds up the threads that serve requests.
/// </summary>
public sealed class Verifiers : IDisposable
{
    private readonly BlockingCollection<Job> jobs;
    private readonly Thread[] workers;
    private readonly Func<byte[], ReplayVerdict> verify;
    private long verified;
    private long ticksSpent;

    public Verifiers(int workers, int capacity, VerifyLimits limits)
        : this(workers, capacity, replay => ReplayVerifier.Verify(replay, limits, ThreadCpu.Clock()))
    {
    }

    /// <summary>Verifiers that judge by <paramref name="verify"/> (tests hold a verifier up with it).</summary>
    internal Verifiers(int workers, int capacity, Func<byte[], ReplayVerdict> verify)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.verify = verify;
        jobs = new BlockingCollection<Job>(new ConcurrentQueue<Job>(), capacity);
        this.workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = $"verifier {i + 1}" };
            this.workers[i].Start();
        }
    }

    /// <summary>Replays waiting for a verifier.</summary>
    public int Waiting => jobs.Count;

    /// <summary>The verdict on <paramref name="replay"/> once a verifier has played it; null when the line is full.</summary>
    public Task<ReplayVerdict>? TryEnqueue(byte[] replay)
    {
        var job = new Job(replay);
        try
        {
            return jobs.TryAdd(job) ? job.Done.Task : null;
        }
        catch (InvalidOperationException)
        {
            return null; // shutting down
        }
    }

    /// <summary>Whole seconds after which the line has likely moved on, at least one.</summary>
    public int RetryAfterSeconds()
    {
        var done = Interlocked.Read(ref verified);
        var each = done == 0 ? 0.1 : TimeSpan.FromTicks(Interlocked.Read(ref ticksSpent) / done).TotalSeconds;
        return (int)Math.Clamp(Math.Ceiling(each * (jobs.Count + 1) / workers.Length), 1, 60);
    }

    private void Work()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            var started = Stopwatch.GetTimestamp();
            ReplayVerdict verdict;
            try
            {
                verdict = verify(job.Replay);
            }
            catch (Exception)
            {
                // The verifier refuses every bad file itself; a fault in the game's code is still no reason to stop serving.
                verdict = new ReplayVerdict(null, ReplayRefusal.Damaged, "the replay cannot be played");
            }
            Interlocked.Add(ref ticksSpent, Stopwatch.GetElapsedTime(started).Ticks);
            Interlocked.Increment(ref verified);
            job.Done.TrySetResult(verdict);
        }
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        foreach (var w in workers) w.Join(TimeSpan.FromSeconds(10));
        jobs.Dispose();
    }

    private sealed class Job(byte[] replay)
    {
        public byte[] Replay => replay;
        public TaskCompletionSource<ReplayVerdict> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
