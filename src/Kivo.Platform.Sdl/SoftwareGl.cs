using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Without a GPU, SDL's OpenGL renderer runs on Mesa's llvmpipe, which by default starts one
/// rasterizer thread per core. For a field of a few hundred thousand pixels their hand-offs cost
/// more CPU than the work they share (bench/README.md: a frame of play or home costs about half as
/// much CPU with one thread as with fifteen), so unless the player has set it, llvmpipe gets one
/// thread per million pixels the field can reach on this display. The variable is llvmpipe's own
/// (Mesa's docs/drivers/llvmpipe.rst); GPU drivers do not read it.
/// </summary>
/// <remarks>
/// Written against SDL 3.5.0 on Mesa 22.3's llvmpipe; remove when llvmpipe's default thread count
/// no longer costs a frame more CPU than one thread does (bench/README.md measures both).
/// </remarks>
public static partial class SoftwareGl
{
    /// <summary>The environment variable llvmpipe reads its thread count from when it starts.</summary>
    public const string ThreadsVariable = "LP_NUM_THREADS";

    private const int MaxThreads = 4;
    private const int PixelsPerThread = 1_000_000;

    /// <summary>Rasterizer threads for a 9:16 field as large as a display of this size can show.</summary>
    public static int ThreadsFor(int displayWidth, int displayHeight)
    {
        var h = Math.Max(1L, Math.Min(displayHeight, displayWidth * 16L / 9));
        var w = Math.Max(1L, h * 9 / 16);
        return (int)Math.Clamp((w * h + PixelsPerThread - 1) / PixelsPerThread, 1, MaxThreads);
    }

    /// <summary>Sets the thread count for the display the window opens on; call after SDL's video starts and before the renderer is made.</summary>
    public static unsafe void Configure()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ThreadsVariable))) return;
        var mode = SDL_GetDesktopDisplayMode(SDL_GetPrimaryDisplay());
        if (mode == null) return;
        var threads = ThreadsFor(mode->w, mode->h).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Mesa reads the C environment, which Environment.SetEnvironmentVariable does not change on
        // Unix. Nothing else in the process sets variables, and a first setenv builds a new array
        // rather than changing the one other threads may be reading.
        _ = SetEnv(ThreadsVariable, threads, 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
