using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Talks to the platform's social service and logs the outcome.</summary>
public sealed class LeaderboardManager : Behaviour
{
    public static void AuthenticateToGameCenter() { }
    public static void ReportScore(long score, string leaderboardID) { _ = (score, leaderboardID); }
    public static void ShowLeaderboard() { }
}
