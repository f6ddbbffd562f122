using System.Collections;
using System.Globalization;
using Kivo.Platform;
using Kivo.Platform.Social;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The share card: composes a score or an achievement card. Once the frame is drawn, the card is
/// drawn to a PNG that goes on the clipboard and into Pictures/Kivo, and a caption says so.
/// </summary>
public sealed class Render : Behaviour
{
    public UiText text = null!;
    public UiText achieveTitle = null!;
    public UiText achieveInitial = null!;
    public Sprite BadgeSprite = null!;
    public UiImage Badge = null!;
    public Camera? TextureCamea;

    // The card already carries the name; the app card says what the game is.
    private const string AppCardText = "<size=96>Turn the wheel.\nMatch the colors.</size>";
    private const string PicturesSubfolder = "Kivo";
    private const float CaptionSeconds = 2f;
    private const int FallbackCardSize = 1080;
    private const int MaxCardSize = 2048;

    private readonly GuiStyle captionStyle = new() { Alignment = TextAnchor.MiddleCenter, Wrap = true };
    private bool scoreJustComposed;
    private string? pendingReplay;
    private string caption = "";
    private float captionUntil = float.NegativeInfinity;

    /// <summary>The caption on screen now, or null when none is showing.</summary>
    public string? Caption => Scene.Clock.Time < captionUntil ? caption : null;

    /// <summary>Where the last card was saved, or null when it was not.</summary>
    public string? LastSavedPath { get; private set; }

    public void ShareScore(int score)
    {
        text.Text = score.ToString(CultureInfo.InvariantCulture);
        achieveInitial.Owner.SetActive(false);
        achieveTitle.Owner.SetActive(false);
        Badge.Sprite = null;
        Badge.Color = Badge.Color.WithAlpha(0f);
        scoreJustComposed = true;
        StartRoutine(Share(false));
    }

    /// <summary>
    /// A score card for a game on the board, with the game's replay copied beside the saved card
    /// (same name, ".replay"), so the card and the game can be sent on together.
    /// </summary>
    public void ShareScoreWithReplay(int score, string? replayPath)
    {
        // The share routine's first step runs inside ShareScore and takes the replay with it.
        pendingReplay = replayPath;
        ShareScore(score);
    }

    /// <summary>Where the replay shared with the last card was copied, or null.</summary>
    public string? LastSavedReplayPath { get; private set; }

    public void ShareAchievement(string title, string initial)
    {
        Badge.Sprite = BadgeSprite;
        Badge.Color = Badge.Color.WithAlpha(1f);
        text.Text = "";
        achieveInitial.Owner.SetActive(true);
        achieveTitle.Owner.SetActive(true);
        achieveTitle.Text = title;
        achieveInitial.Text = initial;
        Scene.Log.Line(title + "   " + initial);
        StartRoutine(ShareAchievement());
    }

    public void ShareApp() => StartRoutine(Share(false));

    /// <summary>Shares whose card is being drawn, encoded and saved off the game's thread.</summary>
    public int SharesUnderWay { get; private set; }

    // The score share and the app share run the same routine (its flag is always false); a score
    // share is the one started right after composing the score card.
    public IEnumerator Share(bool isScore)
    {
        _ = isScore;
        var app = !scoreJustComposed;
        scoreJustComposed = false;
        var replay = pendingReplay;
        pendingReplay = null;
        yield return Wait.EndOfFrame;
        // Stepped here rather than as a routine of its own, so a delivery that needs no wait ends in this frame.
        var delivery = Deliver(app ? TakeAppCard() : TakeCard());
        while (delivery.MoveNext()) yield return delivery.Current;
        LastSavedReplayPath = null;
        if (replay != null && LastSavedPath != null) CopyReplay(replay, LastSavedPath);
    }

    private void CopyReplay(string replay, string card)
    {
        try
        {
            var bytes = AtomicFile.ReadSmall(replay, LocalSocialService.MaxRecordingBytes) ?? throw new IOException("the replay is too large");
            var dir = Path.GetDirectoryName(card)!;
            LastSavedReplayPath = UserFolders.SaveNewFile(Path.GetDirectoryName(dir)!, Path.GetFileName(dir), Path.GetFileNameWithoutExtension(card), LocalSocialService.RecordingExtension, bytes);
            ShowCaption(caption + ", with its replay");
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            Scene.Diagnostics.Line("Could not save the replay beside the share card: " + Printable.Escape(e.Message));
        }
    }

    private IEnumerator ShareAchievement()
    {
        yield return Wait.EndOfFrame;
        var delivery = Deliver(TakeCard());
        while (delivery.MoveNext()) yield return delivery.Current;
    }

    private void CardSize(out int width, out int height)
    {
        width = height = FallbackCardSize;
        var rect = Owner.Rect;
        if (rect == null) return;
        var r = rect.CanvasRect();
        if (r.Width < 1f || r.Height < 1f) return;
        var fit = MathF.Min(1f, MaxCardSize / MathF.Max(r.Width, r.Height));
        width = Math.Max(1, (int)MathF.Round(r.Width * fit));
        height = Math.Max(1, (int)MathF.Round(r.Height * fit));
    }

    private SubtreeSnapshot? TakeCard()
    {
        CardSize(out var width, out var height);
        return Scene.Host.CaptureSubtree(Owner, width, height);
    }

    /// <summary>The app card is the card with a line about the game instead of a score; the card is put back as it was before anyone sees it.</summary>
    private SubtreeSnapshot? TakeAppCard()
    {
        var savedText = text.Text;
        var savedTitleActive = achieveTitle.Owner.ActiveSelf;
        var savedInitialActive = achieveInitial.Owner.ActiveSelf;
        var savedSprite = Badge.Sprite;
        var savedColor = Badge.Color;
        try
        {
            text.Text = AppCardText;
            achieveTitle.Owner.SetActive(false);
            achieveInitial.Owner.SetActive(false);
            Badge.Sprite = null;
            Badge.Color = savedColor.WithAlpha(0f);
            return TakeCard();
        }
        finally
        {
            text.Text = savedText;
            achieveTitle.Owner.SetActive(savedTitleActive);
            achieveInitial.Owner.SetActive(savedInitialActive);
            Badge.Sprite = savedSprite;
            Badge.Color = savedColor;
        }
    }

    private readonly record struct Made(byte[] Png, string? Path, string? Error);

    /// <summary>
    /// Only taking the card needs the scene. Drawing it in software, encoding the PNG and writing the
    /// file take a few hundred milliseconds, so they run on a worker while the frames go on; the
    /// clipboard is offered on the game's thread, which the window system asks for.
    /// </summary>
    private IEnumerator Deliver(SubtreeSnapshot? card)
    {
        LastSavedPath = null;
        if (card == null) yield break; // this host cannot draw the card
        var pictures = Scene.Host.PicturesFolder;
        var name = "Kivo-" + Scene.Host.WallClock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        SharesUnderWay++;
        var work = Scene.Host.RunInBackground(() => Make(card, pictures, name));
        while (!work.IsCompleted) yield return null;
        SharesUnderWay--;
        if (!work.IsCompletedSuccessfully)
        {
            Scene.Diagnostics.Line("Could not draw the share card: " + Printable.Escape(work.Exception?.GetBaseException().Message));
            yield break;
        }

        var made = work.Finished();
        var copied = Scene.Host.SetClipboardPng(made.Png);
        var where = (pictures == null ? "Pictures" : Path.GetFileName(Path.TrimEndingDirectorySeparator(pictures))) + "/" + PicturesSubfolder;
        if (made.Path != null)
        {
            LastSavedPath = made.Path;
            ShowCaption(copied ? "Saved to " + where + " and copied" : "Saved to " + where);
            yield break;
        }
        Scene.Diagnostics.Line("Could not save the share card: " + Printable.Escape(made.Error));
        ShowCaption(copied ? "Copied, but could not save to " + where : "Could not save to " + where);
    }

    private static Made Make(SubtreeSnapshot card, string? pictures, string name)
    {
        var png = PngImage.Encode(card.Draw(), card.Width, card.Height);
        try
        {
            if (pictures == null) throw new DirectoryNotFoundException("no pictures folder");
            return new Made(png, UserFolders.SaveNewFile(pictures, PicturesSubfolder, name, ".png", png), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Made(png, null, e.Message);
        }
    }

    private void ShowCaption(string message)
    {
        caption = message;
        captionUntil = Scene.Clock.Time + CaptionSeconds;
    }

    protected override void OnGui(Gui gui)
    {
        if (Scene.Clock.Time >= captionUntil) return;
        var w = Scene.Screen.Width;
        var h = Scene.Screen.Height;
        captionStyle.FontSize = Math.Max(12, h / 40);
        // Within the field, a margin either side: a long folder name wraps onto a second line.
        gui.Label(new RectF(w * 0.06f, h * 0.86f, w * 0.88f, h * 0.1f), caption, captionStyle);
    }
}
