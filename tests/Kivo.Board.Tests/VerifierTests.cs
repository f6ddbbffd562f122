using Kivo.Game;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>The verifier plays a replay again on the headless game and takes nothing the file claims.</summary>
public sealed class VerifierTests
{
    [Fact]
    public void A_real_replay_verifies_with_the_figures_its_game_kept()
    {
        foreach (var made in Replays.All)
        {
            var verdict = ReplayVerifier.Verify(made.Bytes, VerifyLimits.Default, ThreadCpu.Clock());
            Assert.True(verdict.Verified, verdict.Message);
            Assert.Equal(new PlayedGame(made.Score, made.Figures.Seconds, made.Figures.Matches, made.Figures.BestStreak), verdict.Game);
        }
    }

    public static TheoryData<string, VerifyLimits, ReplayRefusal> Limits => new()
    {
        { "a byte too many", VerifyLimits.Default with { MaxBytes = Replays.All[0].Bytes.Length - 1 }, ReplayRefusal.TooLarge },
        { "a frame too many", VerifyLimits.Default with { MaxFrames = 100 }, ReplayRefusal.TooManyFrames },
        { "no CPU time", VerifyLimits.Default with { CpuBudget = TimeSpan.Zero }, ReplayRefusal.OverBudget },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_replay_past_a_limit_is_refused(string what, VerifyLimits limits, ReplayRefusal refusal)
    {
        var verdict = ReplayVerifier.Verify(Replays.All[0].Bytes, limits, ThreadCpu.Clock());
        Assert.True(verdict.Refusal == refusal, $"{what}: {verdict}");
        Assert.Null(verdict.Game);
    }

    [Fact]
    public void A_game_continued_by_a_revive_is_refused_as_nothing_in_the_game_offers_one()
    {
        var revived = Replays.Play(seed: 21, bot: 2, target: 3, revive: true);
        var verdict = ReplayVerifier.Verify(revived.Bytes, VerifyLimits.Default, ThreadCpu.Clock());
        Assert.Equal(ReplayRefusal.Revived, verdict.Refusal);
        Assert.Equal("revived", ReplayVerifier.Code(verdict.Refusal!.Value));
    }
}
