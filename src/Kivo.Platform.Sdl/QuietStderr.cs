using System.Runtime.InteropServices;

namespace Kivo.Platform.Sdl;

/// <summary>Points the process's stderr at /dev/null for a moment (Linux only), for native libraries that chatter.</summary>
internal readonly partial struct QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;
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
            if (saved >= 0) dup2(devNull, StderrFd);
            close(devNull);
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
        dup2(saved, StderrFd);
        close(saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
