using Kivo.Game;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>The verifier plays a replay again on the headless game and takes nothing the file claims.</summary>
public sealed class VerifierTests
{
    [Fact]
    public void A_real_replay_verifies_with_the_score_its_game_reached()
    {
        foreach (var (bytes, score) in Replays.All)
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            var verdict = ReplayVerifier.Verify(bytes, ReplayLimits.Default);
            Console.WriteLine($"{bytes.Length} bytes, score {score}: {started.Elapsed.TotalMilliseconds} ms, {verdict}");
            Assert.True(verdict.Verified, verdict.Message);
            Assert.Equal(score, verdict.Game!.Score);
        }
    }
}
