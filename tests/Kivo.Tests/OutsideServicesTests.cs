/*
 * Checks the path of a score from game over to the social service, and the advertising facade's
 * answers. A finished game goes through GameCenterUtility, which counts the reports, to the local
 * board, where the entry can be read back. LeaderboardManager passes calls to the host's current
 * service and logs the reply, so one test swaps in a service that refuses and compares the log.
 * The facade is called directly and needs one step of the scene first.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Social;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The leaderboard hooks and the advertising facade, on the real scene.</summary>
public sealed class OutsideServicesTests
{
    /// <summary>Plays one game to its game-over screen: a miss at once, or one match and then a miss.</summary>
    private static void PlayToGameOver(GameHarness h, int score)
    {
        // For a score of 0 no key follows, and the untouched first pair ends the game.
        h.StartPlaying();
        if (score == 1)
        {
            // The first scripted pair lands on a turned wheel; swapping under the next one sends it back.
            h.Step(5);
            h.Key(Key.Left);
            Assert.True(h.RunUntil(() => h.Refs.Ui.GetScore() == 1, 60f), "no first match");
            h.Step(5);
            h.Key(Key.Up);
        }
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f), "no game over");
        // Makes sure the script produced the score asked for, so that the report counts in the
        // callers mean what they say.
        Assert.Equal(score, h.Refs.Ui.GetScore());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_game_over_reports_only_a_score_of_at_least_one_and_it_lands_on_the_board(int score, int reports)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        PlayToGameOver(h, score);
        h.StepSeconds(1f);

        // A score of 0 must leave no trace: no report counted and no entry on the board. A score
        // of 1 leaves one of each.
        Assert.Equal(reports, GameCenterUtility.ReportedScores);
        var board = h.Host.Local.Board(GameCenterUtility.LeaderboardId);
        Assert.Equal(reports, board.Count);
        // Without a report there is no entry to look into.
        if (reports == 0) return;
        var game = board[0];
        Assert.Equal(score, game.Score);
        Assert.True(game.ThisSession);
        Assert.True(game.HasRecording);
        Assert.Equal(1, game.Figure(Figures.Matches));
        Assert.True(game.Figure(Figures.Seconds) >= 2, "the game lasted from the countdown to the miss");
        // The filter is case-sensitive, and "core" catches both "score" and "Score". The order
        // matters too: the service's answer is logged before the line with the new score.
        Assert.Equal(["Reported score successfully", "New Score:1"], h.Log.Where(l => l.Contains("core", StringComparison.Ordinal)));
    }

    /// <summary>A service that refuses everything.</summary>
    private sealed class FailingService : ISocialService
    {
        public ISocialScreens? Screens { get; set; }
        /// <summary>
        /// Each refusal is given before the call returns, so the log order expected below is fixed.
        /// </summary>
        public void Authenticate(Action<bool> done) => done(false);
        public void ReportScore(string board, ScoreReport report, Action<bool> done) => done(false);
        public void ReportAchievement(string achievement, Action<bool> done) => done(false);
        public void ShowBoard(string board) { }
        public void ShowAchievements() { }
    }

    [Fact]
    public void The_manager_logs_what_the_service_answers()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.Step();
        // Start-up may already have written to the log, so only lines after this point are
        // compared.
        var before = h.Log.Count;

        LeaderboardManager.AuthenticateToGameCenter();
        // Swapped between two calls: the first sign-in is answered by the harness's own service,
        // and the later calls by this one. The manager must therefore look the service up at each
        // call and not keep it.
        h.Host.Social = new FailingService();
        LeaderboardManager.ReportScore(42, GameCenterUtility.LeaderboardId);
        LeaderboardManager.AuthenticateToGameCenter();

        // The new score is logged even though its report was refused.
        Assert.Equal(["Authentication successful", "Failed to report score", "New Score:42", "Authentication failed"], h.Log.Skip(before));
    }

    [Fact]
    public void The_facade_answers_its_fixed_values_and_holds_the_scene_configuration()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.Step();
        var ads = AdManagerCustom.Instance;
        Assert.Same(h.Refs.Ads, ads);
        // The answers are fixed and do not depend on each other: no reward video is ready, yet
        // showing one answers true.
        Assert.False(ads.ShowInterstitial());
        Assert.False(ads.IsRewardVideoReady());
        Assert.True(ads.ShowRewardVideo());
        // These three calls give nothing back, so all that is checked is that they do not throw.
        ads.LoadRewardVideo();
        ads.AdmobRewardEventHandler("onAdRewarded", "coins");
        ads.AdmobInterstitialEventHandler("onAdClosed", "");
        Assert.Same(h.Refs.Ui, ads.uiscript);
        Assert.All(new[] { ads.androidInterstitialID, ads.iosInterstitialID, ads.androidRewardID, ads.iosRewardID }, id => Assert.NotEmpty(id));
    }
}
