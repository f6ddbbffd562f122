using Kivo.Platform;

#pragma warning disable RS0030 // this script's class-wide state, kept per scene by design

namespace Kivo.Game;

/// <summary>Leaderboard hooks the game calls at fixed moments; they reach the platform's social service.</summary>
public sealed class GameCenterUtility : Behaviour
{
    private static readonly string GLOBAL_LEADERBOARD_ID = "KIVO_LEADERBOARD";

    /// <summary>After the splash: signs the local player in.</summary>
    public static void InitializeGameCenter() => LeaderboardManager.AuthenticateToGameCenter();

    /// <summary>At a game over with a positive score: the game goes to the board.</summary>
    public static void ReportScore(int score)
    {
        ReportedScores++;
        LastReportedScore = score;
        LeaderboardManager.ReportScore(score, GLOBAL_LEADERBOARD_ID);
    }

    /// <summary>The leaderboard button: the board of best games.</summary>
    public static void ShowLeaderboard() => Scene.Current?.Host.Social.ShowBoard(GLOBAL_LEADERBOARD_ID);

    /// <summary>The achievements button: the rungs earned, with when.</summary>
    public static void ShowAchievement() => Scene.Current?.Host.Social.ShowAchievements();

    /// <summary>A rung of the ladder was earned: it goes to the history.</summary>
    public static void ReportAchievement(string name) => Scene.Current?.Host.Social.ReportAchievement(name, _ => { });

    private static void SignIn() => Scene.Current?.Log.Line("Started");

    private static void AlertCompletion(string _buttonPressed) { _ = _buttonPressed; }

    private sealed class State { public int reportedScores, lastReportedScore; }

    // Counted per scene, so scenes side by side never see each other's reports.
    internal static int ReportedScores
    {
        get => PerScene<State>.Current.reportedScores;
        private set => PerScene<State>.Current.reportedScores = value;
    }

    internal static int LastReportedScore
    {
        get => PerScene<State>.Current.lastReportedScore;
        private set => PerScene<State>.Current.lastReportedScore = value;
    }

    /// <summary>Forgets the calls of an earlier scene; called when a scene is built.</summary>
    public static void ResetClassState()
    {
        ReportedScores = 0;
        LastReportedScore = 0;
    }

    /// <summary>The identifier of the one leaderboard.</summary>
    internal static string LeaderboardId => GLOBAL_LEADERBOARD_ID;
}
