using System.Globalization;
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Social;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The board's two tabs while an online board is on: "This computer" (the local board, each game not
/// yet sent marked) and "Everyone" (the shared board, fetched when the tab opens). Watch plays anyone's
/// game: its replay is fetched, then played as a kept one. The network is never waited on: answers
/// arrive in a later frame, and one for a tab no longer shown is dropped.
/// </summary>
public sealed partial class ScoresPanels
{
    internal const string LocalTitle = "BEST GAMES";
    internal const string EveryoneTitle = "EVERYONE";
    internal const string LocalEmpty = "No games yet.\nYour ten best games will show here.";
    internal const string Loading = "Fetching everyone's best games...";
    internal const string Unreachable = "The board server cannot be reached now.\nYour games wait on this computer.";
    internal const string NobodyYet = "No games on the board yet.";

    /// <summary>How far the rows move down to make room for the tabs.</summary>
    internal const float TabsDrop = 100f;

    public SceneObject boardTabs = null!;
    public UiButton localTab = null!;
    public UiButton everyoneTab = null!;
    public SceneObject localTabMark = null!;
    public SceneObject everyoneTabMark = null!;
    public UiText boardTitle = null!;
    public RectNode boardRowsNode = null!;

    private bool everyone;
    private bool backToEveryone;
    private int fetch;
    private IReadOnlyList<OnlineEntry> online = Array.Empty<OnlineEntry>();

    /// <summary>The "Everyone" tab shows.</summary>
    public bool EveryoneShown => everyone;

    /// <summary>The shared board's games the tab shows now, best first.</summary>
    public IReadOnlyList<OnlineEntry> ShownOnline => online;

    private IOnlineBoard? Online => Scene.Host.Social is IOnlineBoard { Server: not null } o ? o : null;

    private void ShowTabs(bool everyoneShown)
    {
        var on = Online != null;
        everyone = everyoneShown && on;
        boardTabs.SetActive(on);
        localTabMark.SetActive(!everyone);
        everyoneTabMark.SetActive(everyone);
        boardTitle.Text = everyone ? EveryoneTitle : LocalTitle;
        boardRowsNode.AnchoredPosition = new Vector2(0, on ? -TabsDrop : 0);
        if (!everyone) Forget();
    }

    /// <summary>An answer on its way is for a tab no longer shown: it is dropped when it comes.</summary>
    private void Forget() => fetch++;

    /// <summary>The "This computer" tab.</summary>
    public void LocalTabClick()
    {
        Scene.Host.Social.ShowBoard(GameCenterUtility.LeaderboardId);
        NavigationManager.SelectSceneObject(localTab.Owner);
    }

    /// <summary>The "Everyone" tab: the shared board of all time, fetched now.</summary>
    public void EveryoneTabClick()
    {
        var board = Online;
        if (board == null) return;
        ShowTabs(everyoneShown: true);
        online = Array.Empty<OnlineEntry>();
        foreach (var r in boardRows) r.Row.SetActive(false);
        boardEmpty.Text = Loading;
        boardEmpty.Owner.SetActive(true);
        NavigationManager.SelectSceneObject(everyoneTab.Owner);
        var asked = ++fetch;
        board.FetchBoard("all", answer =>
        {
            if (asked == fetch && everyone && BoardOpen) FillEveryone(answer);
        });
    }

    private void FillEveryone(OnlineBoardAnswer answer)
    {
        var entries = answer.Entries ?? (IReadOnlyList<OnlineEntry>)Array.Empty<OnlineEntry>();
        online = entries;
        if (answer.Problem != null) Scene.Log.Line("Cannot fetch the board: " + answer.Problem);
        FillRows(entries, static (r, e, _) =>
        {
            r.Rank.Text = e.Rank.ToString(CultureInfo.InvariantCulture);
            r.Score.Text = e.Score.ToString(CultureInfo.InvariantCulture);
            r.Session.Owner.SetActive(false);
            r.When.Text = e.Name + ",  " + FormatWhen(e.When);
            r.Figures.Text = FormatFigures(e.LengthSeconds, e.Matches, e.Streak);
            r.Watch.Interactable = e.Game.Length > 0;
            r.Share.Owner.SetActive(false); // a card is shared of one's own games only
        });
        boardEmpty.Text = answer.Problem != null ? Unreachable : NobodyYet;
        boardEmpty.Owner.SetActive(entries.Count == 0);
    }

    /// <summary>Watch on an "Everyone" row: the replay is fetched, then played in the window.</summary>
    private void WatchEveryone(int row)
    {
        var board = Online;
        if (board == null || row >= online.Count) return;
        var watch = boardRows[row].Watch;
        watch.Interactable = false;
        var asked = fetch;
        board.FetchReplay(online[row].Game, (bytes, problem) =>
        {
            // The player went elsewhere meanwhile: the game is not forced on them.
            if (asked != fetch) return;
            if (bytes == null)
            {
                Scene.Log.Line("Cannot play the replay: " + problem);
                watch.Interactable = true;
                return;
            }
            // The board comes back where it was when the game played back is over.
            backToEveryone = true;
            if (recorder.Watch(bytes) != null)
            {
                backToEveryone = false;
                watch.Interactable = true;
            }
        });
    }

    /// <summary>After a game of everyone's was watched, the board reopens on the "Everyone" tab.</summary>
    private void ReturnToEveryone()
    {
        if (!backToEveryone) return;
        backToEveryone = false;
        EveryoneTabClick();
    }
}
