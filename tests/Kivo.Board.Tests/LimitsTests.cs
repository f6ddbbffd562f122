using System.Net;
using Kivo.Game;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>What keeps a server up: the bounded line of verifiers, the rate limits, and answers that give nothing away.</summary>
public sealed class LimitsTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task A_full_line_of_verifications_answers_429_with_retry_after_and_then_serves_again()
    {
        using var gate = new ManualResetEventSlim();
        using var started = new SemaphoreSlim(0);
        var limits = VerifyLimits.Default;
        // One verifier held up until the test lets it go, and room for one more in the line.
        using var held = new Verifiers(1, 1, bytes =>
        {
            started.Release();
            gate.Wait();
            return ReplayVerifier.Verify(bytes, limits, ThreadCpu.Clock());
        });
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var board = await BoardInstance.StartAsync(db, b => b.Services.AddSingleton(held));
        var players = new List<string>();
        for (var i = 0; i < 3; i++) players.Add((await board.RegisterAsync("Player " + i)).Token);

        var first = board.SubmitAsync(players[0], Replays.All[0].Bytes);
        Assert.True(await started.WaitAsync(TimeSpan.FromSeconds(60), Cancel), "the first replay never reached its verifier");
        var second = board.SubmitAsync(players[1], Replays.All[1].Bytes);
        // The second waits in the line; the third finds it full.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (held.Waiting == 0 && DateTime.UtcNow < deadline) await Task.Delay(5, Cancel);
        Assert.Equal(1, held.Waiting);
        using (var third = await board.SubmitAsync(players[2], Replays.All[2].Bytes))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
            Assert.True(third.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "Retry-After");
            Assert.Contains("\"busy\"", await third.Content.ReadAsStringAsync(Cancel), StringComparison.Ordinal);
        }
        gate.Set();
        using (var r = await first) Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        using (var r = await second) Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        using (var again = await board.SubmitAsync(players[2], Replays.All[2].Bytes)) Assert.Equal(HttpStatusCode.Created, again.StatusCode);
    }

    [Theory]
    [InlineData("per player", "--Board:GamesPerMinutePerPlayer", 2)]
    [InlineData("per address", "--Board:RequestsPerMinutePerAddress", 4)]
    public async Task Past_a_rate_limit_the_server_answers_429_with_retry_after(string what, string option, int limit)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var board = await BoardInstance.StartAsync(db, null, option, limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var token = (await board.RegisterAsync("Ann")).Token;
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++)
        {
            using var r = await board.SubmitAsync(token, [1, 2, 3]);
            statuses.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), $"{what}: Retry-After");
                Assert.Contains("\"rate-limited\"", await r.Content.ReadAsStringAsync(Cancel), StringComparison.Ordinal);
            }
        }
        // The registration counted against the address too.
        var allowed = what == "per player" ? limit : limit - 1;
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.UnprocessableEntity, allowed).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 6 - allowed)), statuses);
        if (what == "per player")
        {
            // Another player from the same address is not held back.
            using var other = await board.SubmitAsync((await board.RegisterAsync("Bo Lee")).Token, [1, 2, 3]);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, other.StatusCode);
        }
    }

    [Fact]
    public async Task No_token_reaches_the_log_and_a_fault_answers_without_a_trace()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        var failing = new FailingClock();
        await using var board = await BoardInstance.StartAsync(db, b => b.Services.AddSingleton<TimeProvider>(failing));
        var token = (await board.RegisterAsync("Ann")).Token;
        using (var r = await board.SubmitAsync(token, Replays.All[0].Bytes)) Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        using (var r = await board.SubmitAsync(token + "x", Replays.All[1].Bytes)) Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        await board.BoardAsync("all", token);

        failing.Fail = true;
        using (var r = await board.SubmitAsync(token, Replays.All[1].Bytes))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
            var body = await r.Content.ReadAsStringAsync(Cancel);
            Assert.Contains("\"internal\"", body, StringComparison.Ordinal);
            Assert.DoesNotContain(FailingClock.Message, body, StringComparison.Ordinal);
            Assert.DoesNotContain(" at ", body, StringComparison.Ordinal);
        }
        // The fault is logged, for whoever runs the server; the token never is, nor its secret half.
        Assert.Contains(board.Log.Lines, l => l.Contains(FailingClock.Message, StringComparison.Ordinal));
        var secret = token[(token.IndexOf('.', StringComparison.Ordinal) + 1)..];
        Assert.DoesNotContain(board.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    private sealed class FailingClock : TimeProvider
    {
        public const string Message = "the clock broke";
        public volatile bool Fail;

        public override DateTimeOffset GetUtcNow() => Fail ? throw new InvalidOperationException(Message) : base.GetUtcNow();
    }
}
