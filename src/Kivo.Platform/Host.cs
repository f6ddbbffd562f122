namespace Kivo.Platform;

/// <summary>What the host offers the game beyond the frame.</summary>
public interface IPlatformHost
{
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

    /// <summary>Renders the given layout subtree to RGBA pixels (width × height × 4), or null when the host cannot.</summary>
    byte[]? RenderToPixels(SceneObject root, int width, int height);

    /// <summary>Whether the desktop asks apps for less motion: true or false where it says, null where it does not.</summary>
    bool? PrefersReducedMotion { get; }
}

/// <summary>The host used headless: records what the game asked of it and draws cards in software.</summary>
public sealed class HeadlessHost : IPlatformHost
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

    public int BackgroundRequests { get; private set; }
    public byte[]? Clipboard { get; private set; }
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

    public void MoveToBackground() => BackgroundRequests++;

    public bool SetClipboardPng(byte[] png)
    {
        Clipboard = png;
        ClipboardWrites++;
        return true;
    }

    public byte[]? RenderToPixels(SceneObject root, int width, int height) => SubtreeCapture.Capture(root, width, height);

    /// <summary>What a test says the desktop prefers; null (no preference known) unless set.</summary>
    public bool? PrefersReducedMotion { get; set; }
}
