using System.Runtime.InteropServices;

namespace Kivo.Platform.Hosting;

/// <summary>Hands the C heap's free pages back to the system (a renderer's textures live there).</summary>
public static partial class NativeHeap
{
    private static bool unavailable;

    /// <summary>
    /// glibc keeps freed large blocks in its heap once its mmap threshold has risen past them, so
    /// destroyed textures would stay resident; malloc_trim returns them. Elsewhere it does nothing.
    /// </summary>
    public static void Trim()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true; // not glibc (musl, say)
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
