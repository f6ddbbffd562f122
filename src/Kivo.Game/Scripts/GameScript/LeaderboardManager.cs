/*
 * Sends sign-in, score and leaderboard requests to the social service of the current scene's host,
 * and logs the result when the first two call back. A score travels with figures from the last
 * recorded game where there is one. The methods are static and need a running scene.
 */
using System.Globalization;
using Kivo.Platform;
using Kivo.Platform.Social;

namespace Kivo.Game;

/// <summary>Talks to the platform's social service and logs the outcome.</summary>
public sealed class LeaderboardManager : Behaviour
{
    private static Scene CurrentScene => Scene.Current ?? throw new InvalidOperationException("No scene is running");

    public static void AuthenticateToGameCenter()
    {
        // Held in a local so that a late callback logs to the scene that asked, even if another
        // has become current.
        var scene = CurrentScene;
        scene.Host.Social.Authenticate(success =>
            scene.Log.Line(success ? "Authentication successful" : "Authentication failed"));
    }

    public static void ReportScore(long score, string leaderboardID)
    {
        var scene = CurrentScene;
        scene.Host.Social.ReportScore(leaderboardID, Report(scene, score), success =>
        {
            scene.Log.Line(success ? "Reported score successfully" : "Failed to report score");
            scene.Log.Line("New Score:" + score.ToString(CultureInfo.InvariantCulture));
        });
    }

    public static void ShowLeaderboard() => CurrentScene.Host.Social.ShowBoard(GameCenterUtility.LeaderboardId);

    /// <summary>The score with the figures of the game just finished and its recording, when it was recorded.</summary>
    private static ScoreReport Report(Scene scene, long score)
    {
        // Without a recorder or a last game, the report goes out with no figures and a null
        // recording id.
        var last = GameRecorder.Of(scene)?.LastGame;
        KeyValuePair<string, long>[] figures = last == null
            ? Array.Empty<KeyValuePair<string, long>>()
            :
            [
                new(Figures.Seconds, last.Seconds),
                new(Figures.Matches, last.Matches),
                new(Figures.Streak, last.BestStreak),
            ];
        return new ScoreReport(score, scene.Host.WallClock.GetLocalNow(), figures, last?.RecordingId);
    }
}
