using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The leaderboard hooks and the advertising facade, on the real scene.</summary>
public sealed class OutsideServicesTests
{
    /// <summary>Plays one game to its game-over screen: a miss at once, or one match and then a miss.</summary>
    private static void PlayToGameOver(GameHarness h, int score)
    {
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
        Assert.Equal(score, h.Refs.Ui.GetScore());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_game_over_reports_only_a_score_of_at_least_one(int score, int reports)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        PlayToGameOver(h, score);
        h.StepSeconds(1f);

        Assert.Equal(reports, GameCenterUtility.ReportedScores);
        Assert.Equal(reports == 0 ? 0 : score, GameCenterUtility.LastReportedScore);
        // The hooks reach no service.
        Assert.Equal(0, ((OfflineSocialService)h.Host.Social).ShowCount);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("New Score:", StringComparison.Ordinal) || l.Contains("score", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_offline_service_fails_every_request_and_the_manager_logs_it()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.Step();
        var before = h.Log.Count;

        LeaderboardManager.ReportScore(42, GameCenterUtility.LeaderboardId);
        LeaderboardManager.AuthenticateToGameCenter();
        LeaderboardManager.ShowLeaderboard();

        Assert.Equal(["Failed to report score", "New Score:42", "Authentication failed"], h.Log.Skip(before));
        Assert.Equal(1, ((OfflineSocialService)h.Host.Social).ShowCount);
    }

    [Fact]
    public void The_leaderboard_and_achievements_buttons_change_nothing_on_screen()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf, 5f));
        h.Button("Home/Stats").Click();
        h.StepSeconds(1f);
        var log = h.Log.Count;
        var active = ActiveRoots(h);

        h.Button("AchievementList/Leaderboard").Click();
        h.Button("AchievementList/Achievements").Click();
        h.StepSeconds(0.5f);

        Assert.Equal(active, ActiveRoots(h));
        Assert.Equal(log, h.Log.Count);
        Assert.Equal(0, ((OfflineSocialService)h.Host.Social).ShowCount);
    }

    private static string ActiveRoots(GameHarness h) =>
        string.Join(",", h.Scene.Roots.Where(r => r.ActiveSelf).Select(r => r.Name))
        + "|" + h.Refs.AchievementList.ActiveSelf + h.Refs.AchievementUnlocked.ActiveSelf;

    [Fact]
    public void The_facade_answers_its_fixed_values_and_holds_the_scene_configuration()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.Step();
        var ads = AdManagerCustom.Instance;
        Assert.Same(h.Refs.Ads, ads);
        Assert.False(ads.ShowInterstitial());
        Assert.False(ads.IsRewardVideoReady());
        Assert.True(ads.ShowRewardVideo());
        ads.LoadRewardVideo();
        ads.AdmobRewardEventHandler("onAdRewarded", "coins");
        ads.AdmobInterstitialEventHandler("onAdClosed", "");
        Assert.Same(h.Refs.Ui, ads.uiscript);
        Assert.All(new[] { ads.androidInterstitialID, ads.iosInterstitialID, ads.androidRewardID, ads.iosRewardID }, id => Assert.NotEmpty(id));
    }
}
