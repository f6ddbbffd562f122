using System.Globalization;
using System.Text.RegularExpressions;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;

namespace Kivo.Tests;

/// <summary>
/// The real scene with a chosen ladder record, started (one frame run), and a way to finish games
/// through the game-over screen's own set-up, which works out the new best and tells the ladder.
/// A game is written "score[hHOLDS][r]": "30r" is a game of 30 with a revive, "5h10" a game of 5 with
/// ten pairs scored in fast fall.
/// </summary>
internal sealed partial class LadderRig : IDisposable
{
    public readonly GameHarness H;

    public LadderRig(int? position = null, int? best = null, int? rowCount = null, int? gameCount = null,
        bool initialized = true, Action<GameHarness>? beforeStart = null)
    {
        H = new GameHarness(new HarnessOptions
        {
            Initialized = initialized,
            Prefs = p =>
            {
                if (position is { } i) p.SetInt("ProgressingThemeIndex", i);
                if (best is { } b) p.SetInt("HighScore", b);
                if (rowCount is { } c) p.SetInt("InARowCount", c);
                if (gameCount is { } g) p.SetInt("GameCount", g);
            },
        });
        beforeStart?.Invoke(H);
        H.Step();
    }

    public AchievementManager M => H.Refs.Achievements;
    public PreferenceStore Prefs => H.Prefs;

    /// <summary>Finishes one game as the game-over screen does; returns the log lines the ladder wrote (the board's report, which comes first, left out).</summary>
    public List<string> GameOver(string game)
    {
        var m = GameToken().Match(game);
        if (!m.Success) throw new ArgumentException($"bad game '{game}'");
        H.Refs.Ui.score.Text = m.Groups[1].Value;
        H.Refs.Wheel.holdCount = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
        H.Refs.Wheel.revived = m.Groups[3].Success;
        var before = H.Log.Count;
        H.Refs.Ui.InitializeGameOverScreen();
        var lines = new List<string>();
        for (var i = before; i < H.Log.Count; i++)
            if (!IsBoardReport(H.Log[i])) lines.Add(H.Log[i]);
        return lines;
    }

    private static bool IsBoardReport(string line) =>
        line is "Reported score successfully" or "Failed to report score" || line.StartsWith("New Score:", StringComparison.Ordinal);

    public static string[] Games(string list) => list.Length == 0 ? Array.Empty<string>() : list.Split(',');

    public SceneObject Row(int i) => M.achievements.GetChild(i);

    public bool IsLit(int i)
    {
        var row = Row(i);
        return row.RequireComponent<UiButton>().Interactable
            && row.GetChild(0).RequireComponent<UiText>().Color == M.enabledColor
            && row.GetChild(1).RequireComponent<UiImage>().Color == M.enabledColor
            && row.GetChild(1).GetChild(0).RequireComponent<UiText>().Color == M.enabledColor;
    }

    /// <summary>The in-game objective panel's text, initials, badge and bar.</summary>
    public UiText GameObjectiveText => M.gameSceneObjectivePanel.GetChild(2).RequireComponent<UiText>();
    public UiImage GameObjectiveBadge => M.gameSceneObjectivePanel.GetChild(3).RequireComponent<UiImage>();
    public UiText GameObjectiveInitial => M.gameSceneObjectivePanel.GetChild(3).GetChild(0).RequireComponent<UiText>();
    public RectNode GameObjectiveBar => M.gameSceneObjectivePanel.GetChild(4).RequireComponent<RectNode>();

    public void Dispose() => H.Dispose();

    [GeneratedRegex(@"^(\d+)(?:h(\d+))?(r)?$")]
    private static partial Regex GameToken();
}
