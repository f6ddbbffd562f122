using System.Globalization;
using System.Runtime.CompilerServices;
using Kivo.Platform;
using Kivo.Platform.Social;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The local social service's screens: the board of the ten best games (each with Watch and Share)
/// and the history of rungs earned. Both open and close with the achievement panels' fade. With an
/// online board, the board has a second tab of everyone's games (ScoresPanels.Online.cs).
/// </summary>
public sealed partial class ScoresPanels : Behaviour, ISocialScreens
{
    private static readonly ConditionalWeakTable<Scene, ScoresPanels> ByScene = new();

    // board
    public SceneObject boardPanel = null!;
    public UiText boardEmpty = null!;
    public UiButton boardClose = null!;
    public BoardRow[] boardRows = Array.Empty<BoardRow>();

    // history
    public SceneObject historyPanel = null!;
    public UiText historyEmpty = null!;
    public UiButton historyClose = null!;
    public HistoryRow[] historyRows = Array.Empty<HistoryRow>();

    public GameRecorder recorder = null!;
    public Render shareCard = null!;

    private IReadOnlyList<BoardEntry> shown = Array.Empty<BoardEntry>();

    /// <summary>One row of the board, as the scene lays it out.</summary>
    public sealed class BoardRow
    {
        public required SceneObject Row;
        public required UiText Rank, Score, Session, When, Figures;
        public required UiButton Watch, Share;
    }

    /// <summary>One row of the history.</summary>
    public sealed class HistoryRow
    {
        public required SceneObject Row;
        public required UiText Name, Initials, When;
    }

    public static ScoresPanels? Of(Scene scene) => ByScene.TryGetValue(scene, out var p) ? p : null;

    /// <summary>The board panel shows (or is fading in).</summary>
    public bool BoardOpen => boardPanel.ActiveSelf;

    public bool HistoryOpen => historyPanel.ActiveSelf;

    /// <summary>The games the board shows now, best first.</summary>
    public IReadOnlyList<BoardEntry> Shown => shown;

    protected override void Awake() => ByScene.AddOrUpdate(Scene, this);

    protected override void Start()
    {
        Scene.Host.Social.Screens = this;
    }

    // The network's answers reach the game here, between its own steps.
    protected override void Update() => Scene.Host.Social.DeliverAnswers();

    // ---- board ----

    public void ShowBoard(string board, IReadOnlyList<BoardEntry> entries)
    {
        FillLocal(entries);
        FadeIn(boardPanel);
        NavigationManager.SelectSceneObject(entries.Count > 0 && entries[0].HasRecording ? boardRows[0].Watch.Owner : boardClose.Owner);
        ReturnToEveryone();
    }

    private void FillLocal(IReadOnlyList<BoardEntry> entries)
    {
        shown = entries;
        ShowTabs(everyoneShown: false);
        FillRows(entries, static (r, e, i) =>
        {
            r.Rank.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            r.Score.Text = e.Score.ToString(CultureInfo.InvariantCulture);
            r.Session.Text = Marks(e);
            r.Session.Owner.SetActive(r.Session.Text.Length > 0);
            r.When.Text = FormatWhen(e.When);
            r.Figures.Text = FormatFigures(e);
            r.Watch.Interactable = e.HasRecording;
            r.Share.Interactable = e.HasRecording;
            r.Share.Owner.SetActive(true);
        });
        boardEmpty.Text = LocalEmpty;
        boardEmpty.Owner.SetActive(entries.Count == 0);
    }

    /// <summary>Shows a row for each of the first entries, filled by <paramref name="fill"/>, and hides the rest.</summary>
    private void FillRows<T>(IReadOnlyList<T> entries, Action<BoardRow, T, int> fill)
    {
        for (var i = 0; i < boardRows.Length; i++)
        {
            var r = boardRows[i];
            var has = i < entries.Count;
            r.Row.SetActive(has);
            if (has) fill(r, entries[i], i);
        }
    }

    /// <summary>A row's marks in words, so that none rests on colour: a game of this session, a game not yet sent.</summary>
    internal static string Marks(BoardEntry e) => (e.ThisSession, e.Unsent) switch
    {
        (true, true) => "NEW · UNSENT",
        (false, true) => "UNSENT",
        (true, false) => "NEW",
        _ => "",
    };

    public void CloseBoard()
    {
        Forget();
        FadeOutAndClose(boardPanel);
    }

    internal static string FormatWhen(DateTimeOffset when) =>
        when.ToLocalTime().ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    internal static string FormatFigures(BoardEntry e) => FormatFigures(e.Figure(Figures.Seconds), e.Figure(Figures.Matches), e.Figure(Figures.Streak));

    internal static string FormatFigures(long s, long matches, long streak)
    {
        var length = (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        return length + "   " + matches.ToString(CultureInfo.InvariantCulture) + (matches == 1 ? " match" : " matches")
            + "   fast streak " + streak.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The Watch button of a row: the game plays back in the window.</summary>
    internal void WatchRow(int row)
    {
        if (everyone)
        {
            WatchEveryone(row);
            return;
        }
        if (row >= shown.Count) return;
        var bytes = Scene.Host.Recordings.Recording(shown[row].Id);
        if (bytes == null)
        {
            Scene.Diagnostics.Line("Cannot play the replay: it is no longer kept");
            boardRows[row].Watch.Interactable = false;
            return;
        }
        if (recorder.Watch(bytes) != null) boardRows[row].Watch.Interactable = false;
    }

    /// <summary>The Share button of a row: its score card, with its replay beside it.</summary>
    internal void ShareRow(int row)
    {
        if (everyone || row >= shown.Count) return;
        shareCard.ShareScoreWithReplay((int)Math.Min(int.MaxValue, shown[row].Score), Scene.Host.Recordings.RecordingPath(shown[row].Id));
    }

    // ---- history ----

    public void ShowAchievements(IReadOnlyList<EarnedAchievement> earned)
    {
        var ladder = AchievementManager.Instance;
        var reached = Math.Clamp(ladder.progressingIndex, 0, historyRows.Length);
        for (var i = 0; i < historyRows.Length; i++)
        {
            var r = historyRows[i];
            r.Row.SetActive(i < reached);
            if (i >= reached) continue;
            var name = ladder.achievementList[i];
            r.Name.Text = name;
            r.Initials.Text = ladder.achievementInitials[i];
            var when = Find(earned, name);
            // Rungs earned before dates were kept have none.
            r.When.Text = when == null ? "" : "Earned " + FormatWhen(when.When);
        }
        historyEmpty.Owner.SetActive(reached == 0);
        FadeIn(historyPanel);
        NavigationManager.SelectSceneObject(historyClose.Owner);
    }

    private static EarnedAchievement? Find(IReadOnlyList<EarnedAchievement> earned, string name)
    {
        foreach (var e in earned)
            if (e.Id == name) return e;
        return null;
    }

    public void CloseHistory() => FadeOutAndClose(historyPanel);

    // ---- both ----

    /// <summary>The back key: closes the history, else the board. False when neither is open.</summary>
    public bool CloseTop()
    {
        if (HistoryOpen) CloseHistory();
        else if (BoardOpen) CloseBoard();
        else return false;
        return true;
    }

    /// <summary>Hides both panels at once (a replay is about to play).</summary>
    public void CloseAll()
    {
        Forget();
        boardPanel.SetActive(false);
        historyPanel.SetActive(false);
    }

    private static void FadeIn(SceneObject panel) => AchievementManager.FadeIn(panel);

    private static void FadeOutAndClose(SceneObject panel) => AchievementManager.FadeOutAndClose(panel);
}

/// <summary>The names of the figures a game reports to the board beside its score.</summary>
public static class Figures
{
    public const string Seconds = "seconds";
    public const string Matches = "matches";
    public const string Streak = "bestFastStreak";
}
