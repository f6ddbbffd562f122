/*
 * Builds two hidden panels, the best games and the earned rungs, from one shared frame and one row
 * grid. Each builder makes its ten rows once, blank and inactive, and hands their labels and
 * buttons to the ScoresPanels behaviour, whose methods the buttons call. The behaviour exists
 * before the panels do, so click handlers can bind to it while the rows are being made. The panels
 * sort at 64 and 66, so history draws over the board.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// The board of best games and the history of rungs earned: each a canvas of its own above the
/// achievement list, laid out like it (a top bar with the title and close, rows below). Both start
/// hidden and transparent.
/// </summary>
internal static partial class ScoresBuilder
{
    /// <summary>
    /// Sizes both row arrays and both loops. Ten rows end at -1720 on the 1920-high reference
    /// canvas; a twelfth would run past its bottom edge.
    /// </summary>
    private const int Rows = 10;
    private const float RowHeight = 138f;
    private const float RowGap = 10f;
    private const float TopOfRows = -250f;

    public static void Build(SceneParts p)
    {
        BuildBoard(p, p.Scores);
        BuildHistory(p, p.Scores);
    }

    /// <summary>
    /// For a panel whose title stays as built: history has no use for the label, while the board
    /// keeps it.
    /// </summary>
    private static SceneObject Panel(SceneParts p, string name, string title, int sortOrder, string closeKey, Action onClose, out UiButton close) =>
        Panel(p, name, title, sortOrder, closeKey, onClose, out close, out _);

    /// <summary>
    /// Makes the frame both panels share and registers the close button under closeKey. Keys must
    /// differ between panels, since a repeated key replaces the earlier button in the dictionary.
    /// </summary>
    private static SceneObject Panel(SceneParts p, string name, string title, int sortOrder, string closeKey, Action onClose, out UiButton close, out UiText titleText)
    {
        var panel = Ui.Screen(p.Scene, name, sortOrder);
        // The group comes from Ui.Screen. Starting at zero means that activating the panel alone
        // does not show it; its alpha must be raised too.
        panel.RequireComponent<CanvasGroup>().Alpha = 0f;
        // The fill sits on the panel itself and is a hit target, so touches between the controls
        // stop here instead of reaching the screen below.
        Ui.Image(panel, null, Palette.Navy, hit: true);
        var top = Ui.Layer(panel, "TopBar");
        titleText = Ui.Label(top, "Title", title, 52, Palette.Text, At.Top, new Vector2(0, -120), new Vector2(600, 100));
        close = p.Register(closeKey, Ui.RoundButton(top, "CloseButton", IconKind.Close, Palette.NavyLight, 130, At.TopRight, new Vector2(-100, -120), onClose));
        return panel;
    }

    /// <summary>
    /// Gives the centre of row i, measured down from the top edge, because nodes pivot at their
    /// centre. Row 0 is at -250 - 69 = -319, and each further row is 148 lower, so row 9 is at
    /// -1651.
    /// </summary>
    private static float RowY(int i) => TopOfRows - RowHeight / 2 - i * (RowHeight + RowGap);

    /// <summary>
    /// The message hangs on the panel and not in the row layer, so it can be switched or placed
    /// independently of the rows.
    /// </summary>
    private static UiText Empty(SceneObject panel, string text)
    {
        var t = Ui.Label(panel, "Empty", text, 46, Palette.TextDim, At.Center, new Vector2(0, 120), new Vector2(900, 300));
        return t;
    }

    private static void BuildBoard(SceneParts p, ScoresPanels s)
    {
        var panel = Panel(p, "LeaderboardPanel", ScoresPanels.LocalTitle, 64, "Board/Close", s.CloseBoard, out s.boardClose, out s.boardTitle);
        p.Board = panel;
        s.boardPanel = panel;
        s.boardEmpty = Empty(panel, ScoresPanels.LocalEmpty);
        BuildTabs(p, panel, s);

        var rowSprite = Pictures.RoundedRect(240, 34, 14);
        var list = Ui.Layer(panel, "Rows");
        // Row positions are relative to this layer, so an offset on its node shifts the whole list
        // without touching RowY.
        s.boardRowsNode = list.GetComponent<RectNode>()!;
        s.boardRows = new ScoresPanels.BoardRow[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Invariant digits keep the button keys the same in every culture, "Board/Watch0" to
            // "Board/Watch9".
            var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A for loop has one variable for all its passes. Without this copy, every handler
            // below would see its final value, 10, instead of its own row.
            var index = i;
            var row = Ui.Node(list, key, At.Top, new Vector2(0, RowY(i)), new Vector2(1000, RowHeight));
            Ui.Image(row, rowSprite, Palette.NavyLight.WithAlpha(0.7f));
            var rank = Ui.Label(row, "Rank", "", 40, Palette.TextDim, At.Center, new Vector2(-455, 0), new Vector2(70, 80));
            // Columns are offsets from the row's centre, with edges at -500 and 500: score from
            // -420 to -250, text from -230 to 240, watch from 270 to 370, share from 385 to 485.
            // Widening one means moving its neighbours.
            var score = Ui.Label(row, "Score", "", 64, Palette.Text, At.Center, new Vector2(-335, 8), new Vector2(170, 90));
            var session = Ui.Label(row, "Session", "NEW", 24, Palette.Accent, At.Center, new Vector2(-335, -44), new Vector2(170, 34));
            // Room for the figures on two lines: in the smallest window both lines keep the 11 px floor,
            // which makes them wider than their place.
            var when = Ui.Label(row, "When", "", 32, Palette.Text, At.Center, new Vector2(5, 34), new Vector2(470, 50));
            when.Alignment = TextAnchor.MiddleLeft;
            var figures = Ui.Label(row, "Figures", "", 26, Palette.TextDim, At.Center, new Vector2(5, -24), new Vector2(470, 84));
            figures.Alignment = TextAnchor.MiddleLeft;
            var watch = p.Register("Board/Watch" + key, Ui.RoundButton(row, "WatchButton", IconKind.Play, Palette.Accent, 100, At.Center, new Vector2(320, 0), () => s.WatchRow(index)));
            var share = p.Register("Board/Share" + key, Ui.RoundButton(row, "ShareButton", IconKind.Share, Palette.NavyLight, 100, At.Center, new Vector2(435, 0), () => s.ShareRow(index)));
            // Called after the row's other children so that the outline comes last and lies over
            // the fill. The radius of 56 is four times the 14 used for the row picture.
            Ui.EdgeIfDark(row, Palette.NavyLight, new Vector2(1000, RowHeight), 56);
            s.boardRows[i] = new ScoresPanels.BoardRow { Row = row, Rank = rank, Score = score, Session = session, When = when, Figures = figures, Watch = watch, Share = share };
            // A row stays off until there is a game to put in it, so a short list leaves no blank
            // cards.
            row.SetActive(false);
        }
        panel.SetActive(false);
    }

    /// <summary>
    /// Follows the board's pattern on the same grid, but its rows have no buttons, so nothing is
    /// registered per row and no index is captured.
    /// </summary>
    private static void BuildHistory(SceneParts p, ScoresPanels s)
    {
        var panel = Panel(p, "AchievementHistoryPanel", "EARNED", 66, "History/Close", s.CloseHistory, out s.historyClose);
        p.History = panel;
        s.historyPanel = panel;
        s.historyEmpty = Empty(panel, "Nothing earned yet.\nEach rung you earn will show here.");

        var rowSprite = Pictures.RoundedRect(240, 34, 14);
        var badgeSprite = Pictures.Gear(96);
        var list = Ui.Layer(panel, "Rows");
        s.historyRows = new ScoresPanels.HistoryRow[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var row = Ui.Node(list, i.ToString(System.Globalization.CultureInfo.InvariantCulture), At.Top, new Vector2(0, RowY(i)), new Vector2(1000, RowHeight));
            Ui.Image(row, rowSprite, Palette.NavyLight.WithAlpha(0.7f));
            var badge = Ui.Image(row, "Badge", badgeSprite, Palette.Yellow, At.Center, new Vector2(-420, 0), new Vector2(96, 96));
            // A child of the badge, centred on it, so the initials stay inside the gear wherever
            // the badge is placed.
            var initials = Ui.Label(badge.Owner, "Initial", "", 34, Palette.Yellow, At.Center, Vector2.Zero, new Vector2(96, 60));
            var name = Ui.Label(row, "Name", "", 46, Palette.Text, At.Center, new Vector2(60, 24), new Vector2(780, 60));
            name.Alignment = TextAnchor.MiddleLeft;
            var when = Ui.Label(row, "When", "", 30, Palette.TextDim, At.Center, new Vector2(60, -30), new Vector2(780, 44));
            when.Alignment = TextAnchor.MiddleLeft;
            Ui.EdgeIfDark(row, Palette.NavyLight, new Vector2(1000, RowHeight), 56);
            s.historyRows[i] = new ScoresPanels.HistoryRow { Row = row, Name = name, Initials = initials, When = when };
            row.SetActive(false);
        }
        panel.SetActive(false);
    }
}
