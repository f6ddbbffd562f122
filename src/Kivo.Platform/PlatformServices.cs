using Kivo.Platform.Social;

namespace Kivo.Platform;

/// <summary>What the host offers the game beyond the frame.</summary>
public interface IPlatformServices
{
    /// <summary>Where scores and achievements are reported and shown.</summary>
    ISocialService Social { get; }

    /// <summary>Where finished games' recordings are kept.</summary>
    IRecordingArchive Recordings { get; }

    /// <summary>The platform's start-up logo screen has finished; true from the first frame where there is none.</summary>
    bool LogoScreenFinished { get; }

    /// <summary>Sends the app to the background (the desktop minimises its window).</summary>
    void MoveToBackground();

    /// <summary>Puts a PNG on the clipboard; false when the host has none.</summary>
    bool SetClipboardPng(byte[] png);

    /// <summary>The folder where shared cards are saved, or null when there is none.</summary>
    string? PicturesFolder { get; }

    /// <summary>Takes the given layout subtree for drawing at width × height pixels off the game's thread, or null when the host cannot draw it.</summary>
    SubtreeSnapshot? CaptureSubtree(SceneObject root, int width, int height);

    /// <summary>Runs <paramref name="work"/> off the game's thread where the host has workers; the game polls the task between frames.</summary>
    Task<T> RunInBackground<T>(Func<T> work);

    /// <summary>Whether the desktop asks apps for less motion: true or false where it says, null where it does not.</summary>
    bool? PrefersReducedMotion { get; }

    /// <summary>The time of day, for what the player reads (a score's date, a file's name); never for a rule.</summary>
    TimeProvider WallClock { get; }

    /// <summary>The text on the clipboard, or null when there is none or the host has no clipboard.</summary>
    string? GetClipboardText() => null;
}

/// <summary>
/// The host used headless: records what the game asked of it and draws cards in software. Background
/// work runs at once, inside the call, so a test sees its outcome in the same frame.
/// </summary>
public sealed class HeadlessServices : IPlatformServices
{
    private string? pictures;
    private bool picturesSet;

    private ISocialService? social;
    private IRecordingArchive? recordings;

    /// <summary>A local service in memory unless set.</summary>
    public ISocialService Social
    {
        get => social ??= Local;
        set => social = value;
    }

    /// <summary>The local service's archive unless set.</summary>
    public IRecordingArchive Recordings
    {
        get => recordings ??= Local;
        set => recordings = value;
    }

    /// <summary>True unless a test holds the logo screen up.</summary>
    public bool LogoScreenFinished { get; set; } = true;

    /// <summary>The local service behind <see cref="Social"/> and <see cref="Recordings"/> by default.</summary>
    public LocalSocialService Local { get; set; } = new();

    /// <summary>How often the game asked to go to the background.</summary>
    public int BackgroundRequests { get; private set; }
    /// <summary>The last PNG put on the clipboard, or null.</summary>
    public byte[]? Clipboard { get; private set; }
    /// <summary>How often the game wrote the clipboard.</summary>
    public int ClipboardWrites { get; private set; }

    /// <summary>The user's pictures folder unless set; tests point it at a folder of their own.</summary>
    public string? PicturesFolder
    {
        get => picturesSet ? pictures : UserFolders.PicturesOnce;
        set
        {
            pictures = value;
            picturesSet = true;
        }
    }

    /// <summary>Counts the request; nothing moves headless.</summary>
    public void MoveToBackground() => BackgroundRequests++;

    /// <summary>Keeps the PNG in <see cref="Clipboard"/>; always succeeds.</summary>
    public bool SetClipboardPng(byte[] png)
    {
        Clipboard = png;
        ClipboardWrites++;
        return true;
    }

    /// <summary>Draws the subtree in software.</summary>
    public SubtreeSnapshot? CaptureSubtree(SceneObject root, int width, int height) => SubtreeCapture.Snapshot(root, width, height);

    /// <summary>Runs <paramref name="work"/> at once on the calling thread, so tests stay in step.</summary>
    public Task<T> RunInBackground<T>(Func<T> work)
    {
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }

    /// <summary>What a test says the desktop prefers; null (no preference known) unless set.</summary>
    public bool? PrefersReducedMotion { get; set; }

    /// <summary>The machine's time of day unless a test sets its own.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>The text a test put on the clipboard, or null.</summary>
    public string? ClipboardText { get; set; }

    /// <summary>Returns <see cref="ClipboardText"/>.</summary>
    public string? GetClipboardText() => ClipboardText;
}
