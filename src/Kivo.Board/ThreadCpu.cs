using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kivo.Board;

/// <summary>The CPU time of the calling thread, so a verification's budget is not eaten by others' work on a busy machine.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    /// <summary>A clock of this thread's CPU time where the system has one, else of wall time since the call.</summary>
    public static Func<TimeSpan> Clock()
    {
        if (Available) return Now;
        var wall = Stopwatch.StartNew();
        return () => wall.Elapsed;
    }

    private static TimeSpan Now() =>
        clock_gettime(ClockThreadCpuTime, out var t) == 0 ? TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100) : TimeSpan.Zero;

    private static bool Probe()
    {
        try { return clock_gettime(ClockThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
