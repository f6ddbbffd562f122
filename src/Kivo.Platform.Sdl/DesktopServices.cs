using System.Runtime.InteropServices;
using Kivo.Platform.Social;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>What the desktop offers the game beyond the frame: minimise, the clipboard, the pictures folder.</summary>
public sealed unsafe class DesktopServices : IPlatformServices
{
    private readonly SDL_Window* window;

    // Asked while the window opens; the game reads it once, at its start.
    private readonly Task<bool?> reducedMotion = DesktopMotion.QueryAsync();

    internal DesktopServices(SDL_Window* window) => this.window = window;

    private ISocialService? social;
    private IRecordingArchive? recordings;

    /// <summary>The local service: the board, the achievements earned and the kept games, beside the records.</summary>
    public LocalSocialService Local { get; set; } = new();

    /// <summary>The local service unless set (the online board wraps it).</summary>
    public ISocialService Social
    {
        get => social ?? Local;
        set => social = value;
    }

    /// <summary>The local service's archive unless set.</summary>
    public IRecordingArchive Recordings
    {
        get => recordings ?? Local;
        set => recordings = value;
    }

    /// <summary>The clipboard's text (SDL's UTF-8), or null when it holds none.</summary>
    public string? GetClipboardText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;

    /// <summary>The desktop shows no logo screen of its own.</summary>
    public bool LogoScreenFinished => true;

    /// <summary>Minimises the window.</summary>
    public void MoveToBackground() => SdlCheck.Ok(SDL_MinimizeWindow(window), nameof(SDL_MinimizeWindow));

    /// <summary>Offers the PNG on the clipboard as image/png; false when SDL refuses.</summary>
    public bool SetClipboardPng(byte[] png)
    {
        // SDL asks for the bytes later and calls the cleanup when the clipboard changes hands, so the
        // copy lives in native memory: a size header followed by the PNG, passed as the user data.
        var block = (byte*)NativeMemory.Alloc((nuint)(sizeof(long) + png.Length));
        *(long*)block = png.Length;
        png.CopyTo(new Span<byte>(block + sizeof(long), png.Length));
        if (SdlCheck.Ok(SDL_SetClipboardData(&ProvideClipboard, &CleanupClipboard, (IntPtr)block, ["image/png"]), nameof(SDL_SetClipboardData))) return true;
        NativeMemory.Free(block);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static IntPtr ProvideClipboard(IntPtr userdata, byte* mimeType, nuint* size)
    {
        var block = (byte*)userdata;
        *size = (nuint)(*(long*)block);
        return (IntPtr)(block + sizeof(long));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void CleanupClipboard(IntPtr userdata) => NativeMemory.Free((void*)userdata);

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR on Linux), or null when there is none.</summary>
    public string? PicturesFolder => UserFolders.PicturesOnce;

    /// <summary>The subtree is drawn in software: the share card lives off screen, so the window's frame cannot supply it.</summary>
    public SubtreeSnapshot? CaptureSubtree(SceneObject root, int width, int height) => SubtreeCapture.Snapshot(root, width, height);

    /// <summary>Runs <paramref name="work"/> on the thread pool.</summary>
    public Task<T> RunInBackground<T>(Func<T> work) => Task.Run(work);

    /// <summary>The desktop's wish for less motion (<see cref="DesktopMotion"/>); null when it has not answered within half a second.</summary>
    public bool? PrefersReducedMotion => reducedMotion.TryJoin(TimeSpan.FromSeconds(0.5), out var prefers) ? prefers : null;

    /// <summary>The machine's time of day.</summary>
    public TimeProvider WallClock => TimeProvider.System;
}
