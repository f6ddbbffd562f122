using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Leaderboard hooks the game calls at fixed moments; none of them reaches the service.</summary>
public sealed class GameCenterUtility : Behaviour
{
    private static readonly string GLOBAL_LEADERBOARD_ID = "KIVO_LEADERBOARD";

    public static void InitializeGameCenter() { }

    public static void ReportScore(int score) { _ = score; }

    public static void ShowLeaderboard() { }

    public static void ShowAchievement() { }

    private static void SignIn() => Scene.Current?.Log.Line("Started");

    private static void AlertCompletion(string _buttonPressed) { _ = _buttonPressed; }

    /// <summary>The identifier of the one leaderboard.</summary>
    internal static string LeaderboardId => GLOBAL_LEADERBOARD_ID;
}
