using System.Collections.Concurrent;
using System.Diagnostics;
using Kivo.Game;

namespace Kivo.Board;

/// <summary>
/// The threads that verify replays and the line of replays waiting for them. A submission takes a
/// place before its body is read, and there are only so many places (the verifiers and the line), so
/// a flood of submissions is turned away (429) instead of piling up in memory. The threads are the
/// line's own, so verifying never holds up the threads that serve requests.
/// </summary>
public sealed class Verifiers : IDisposable
{
    private readonly BlockingCollection<Job> jobs = new(new ConcurrentQueue<Job>());
    private readonly SemaphoreSlim places;
    private readonly Thread[] workers;
    private readonly Func<byte[], ReplayVerdict> verify;
    private long verified;
    private long ticksSpent;

    public Verifiers(int workers, int lineLength, VerifyLimits limits)
        : this(workers, lineLength, replay => ReplayVerifier.Verify(replay, limits, ThreadCpu.Clock()))
    {
    }

    /// <summary>Verifiers that judge by <paramref name="verify"/> (tests hold a verifier up with it).</summary>
    internal Verifiers(int workers, int lineLength, Func<byte[], ReplayVerdict> verify)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(lineLength, 1);
        this.verify = verify;
        places = new SemaphoreSlim(workers + lineLength);
        this.workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            this.workers[i] = new Thread(Work) { IsBackground = true, Name = $"verifier {i + 1}" };
            this.workers[i].Start();
        }
    }

    /// <summary>Replays waiting for a verifier.</summary>
    public int Waiting => jobs.Count;

    /// <summary>A place for one replay, or null when every place is taken. Dispose it once the verdict is in (or the request gave up).</summary>
    public Place? TryTakePlace() => places.Wait(0) ? new Place(this) : null;

    /// <summary>Whole seconds after which a place is likely free again, at least one.</summary>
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
        places.Dispose();
    }

    /// <summary>One replay's place with the verifiers.</summary>
    public sealed class Place(Verifiers owner) : IDisposable
    {
        private int released;

        /// <summary>The verdict once a verifier has played <paramref name="replay"/>.</summary>
        public Task<ReplayVerdict> VerifyAsync(byte[] replay)
        {
            var job = new Job(replay);
            try
            {
                owner.jobs.Add(job);
            }
            catch (InvalidOperationException)
            {
                job.Done.TrySetResult(new ReplayVerdict(null, ReplayRefusal.OverBudget, "the server is stopping; try again later"));
            }
            return job.Done.Task;
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) owner.places.Release();
        }
    }

    private sealed class Job(byte[] replay)
    {
        public byte[] Replay => replay;
        public TaskCompletionSource<ReplayVerdict> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
