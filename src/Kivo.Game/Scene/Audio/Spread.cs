using System.Runtime.ExceptionServices;

namespace Kivo.Game.Audio;

/// <summary>
/// Runs the items of a job side by side on the thread pool, the calling thread taking part. The
/// sounds are made at start-up, where the first <c>Parallel.For</c> in a process costs tens of
/// milliseconds before its first item runs; this costs about as much as queueing a work item.
/// </summary>
internal static class Spread
{
    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 and returns when every item is done.</summary>
    public static void For(int count, Action<int> body)
    {
        if (count <= 1)
        {
            if (count == 1) body(0);
            return;
        }
        var job = new Job(count, body);
        var helpers = Math.Min(count, Environment.ProcessorCount) - 1;
        for (var i = 0; i < helpers; i++) ThreadPool.UnsafeQueueUserWorkItem(static j => j.Run(), job, preferLocal: false);
        job.Run();
        job.Wait();
    }

    /// <summary>
    /// Items are claimed one at a time, so the caller only ever waits for items a running thread has
    /// taken; a helper the pool starts late finds nothing left and goes.
    /// </summary>
    private sealed class Job(int count, Action<int> body)
    {
        // The last item pulses the gate; no wait handle, so nothing is left to dispose while a
        // helper may still be leaving Run.
        private readonly object gate = new();
        private int next = -1;
        private int left = count;
        private readonly int count = count;
        private Exception? error;

        public void Run()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                try
                {
                    body(i);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref error, e, null);
                }
                if (Interlocked.Decrement(ref left) == 0)
                    lock (gate) Monitor.PulseAll(gate);
            }
        }

        public void Wait()
        {
            lock (gate)
                while (Volatile.Read(ref left) > 0) Monitor.Wait(gate);
            if (error != null) ExceptionDispatchInfo.Throw(error);
        }
    }
}
