using System.Runtime.InteropServices;

namespace Kivo.Platform.Sdl;

/// <summary>Points the process's stderr at /dev/null for a moment (Linux only), for native libraries that chatter.</summary>
internal readonly partial struct QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;
    private const int EINTR = 4;
    private readonly int saved;

    private QuietStderr(int saved) => this.saved = saved;

    public static QuietStderr Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietStderr(-1);
        try
        {
            var devNull = open("/dev/null", WriteOnly);
            if (devNull < 0) return new QuietStderr(-1);
            var saved = dup(StderrFd);
            // Only a stderr that was really pointed away is restored; otherwise it stays as it was
            // and the copy is let go. A failed close of a descriptor we hold changes nothing we use.
            if (saved >= 0 && dup2(devNull, StderrFd) < 0)
            {
                _ = close(saved);
                saved = -1;
            }
            _ = close(devNull);
            return new QuietStderr(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStderr(-1);
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        // dup2 is retried while a signal interrupts it; should it fail otherwise, stderr stays on
        // /dev/null, which loses diagnostics but nothing else, so the copy is closed either way.
        while (dup2(saved, StderrFd) < 0 && Marshal.GetLastPInvokeError() == EINTR) { }
        _ = close(saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
