namespace Kivo.Platform;

/// <summary>The platform's social service (a leaderboard); the desktop one is offline.</summary>
public interface ISocialService
{
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboard();
}

/// <summary>A social service with no network: every request fails.</summary>
public sealed class OfflineSocialService : ISocialService
{
    public int ShowCount { get; private set; }
    public void Authenticate(Action<bool> done) => done(false);
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    public void ShowLeaderboard() => ShowCount++;
}

/// <summary>What the host offers the game beyond the frame.</summary>
public interface IPlatformHost
{
    ISocialService Social { get; }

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
}

/// <summary>The host used headless: records what the game asked of it and draws cards in software.</summary>
public sealed class HeadlessHost : IPlatformHost
{
    private string? pictures;
    private bool picturesSet;

    public ISocialService Social { get; set; } = new OfflineSocialService();

    /// <summary>True unless a test holds the logo screen up.</summary>
    public bool LogoScreenFinished { get; set; } = true;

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
}
