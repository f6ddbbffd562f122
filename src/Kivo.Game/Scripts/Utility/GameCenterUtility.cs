using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Leaderboard hooks the game calls at fixed moments; none of them reaches the service.</summary>
public sealed class GameCenterUtility : Behaviour
{
    private static readonly string GLOBAL_LEADERBOARD_ID = "KIVO_LEADERBOARD";

    public static void InitializeGameCenter() { }

    public static void ReportScore(int score)
    {
        // Nothing reaches the service; the last call is kept only so the game's use of the hook can be checked.
        ReportedScores++;
        LastReportedScore = score;
    }

    public static void ShowLeaderboard() { }

    public static void ShowAchievement() { }

    private static void SignIn() => Scene.Current?.Log.Line("Started");

    private static void AlertCompletion(string _buttonPressed) { _ = _buttonPressed; }

    internal static int ReportedScores { get; private set; }
    internal static int LastReportedScore { get; private set; }

    /// <summary>Forgets the calls of an earlier scene; called when a scene is built.</summary>
    public static void ResetClassState()
    {
        ReportedScores = 0;
        LastReportedScore = 0;
    }

    /// <summary>The identifier of the one leaderboard.</summary>
    internal static string LeaderboardId => GLOBAL_LEADERBOARD_ID;
}
