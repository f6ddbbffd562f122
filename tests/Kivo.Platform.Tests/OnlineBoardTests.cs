using Kivo.Platform;
using Kivo.Platform.Social;
using Xunit;

namespace Kivo.Platform.Tests;

public sealed class OnlineBoardTests
{
    private const string BoardName = "KIVO_LEADERBOARD";

    [Theory]
    [InlineData("https://board.example.org", "https://board.example.org/")]
    [InlineData("  https://board.example.org/kivo  ", "https://board.example.org/kivo/")]
    [InlineData("http://127.0.0.1:5123", "http://127.0.0.1:5123/")]
    [InlineData("http://127.4.5.6:80/x/", "http://127.4.5.6/x/")]
    [InlineData("http://localhost:8080", "http://localhost:8080/")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000/")]
    public void Addresses_that_keep_the_token_safe_are_taken(string text, string expected)
    {
        Assert.Equal(expected, BoardAddress.Parse(text, out var problem)?.AbsoluteUri);
        Assert.Equal("", problem);
    }

    [Theory]
    [InlineData("http://board.example.org", "unencrypted")]
    [InlineData("http://192.168.1.20:5000", "unencrypted")]
    [InlineData("http://127.0.0.1.example.org", "unencrypted")]
    [InlineData("ftp://board.example.org", "https://")]
    [InlineData("file:///etc/passwd", "web address")]
    [InlineData("board.example.org", "web address")]
    [InlineData("https://me:secret@board.example.org", "password")]
    [InlineData("https://board.example.org/?token=1", "query")]
    [InlineData("", "no address")]
    public void Addresses_that_would_expose_the_token_are_refused(string text, string why)
    {
        Assert.Null(BoardAddress.Parse(text, out var problem));
        Assert.Contains(why, problem);
    }

    [Fact]
    public void The_outbox_outlives_a_restart_and_passes_over_a_damaged_entry()
    {
        using var dir = new TempDirectory();
        var log = new DebugLog();
        var first = new Outbox(dir.Path, log);
        var when = new DateTimeOffset(2026, 12, 24, 9, 5, 0, TimeSpan.Zero);
        Assert.True(first.Add(new OutboxGame("a", 3, when, [1, 2, 3])));
        Assert.True(first.Add(new OutboxGame("b", 9, when.AddMinutes(2), [4, 5])));
        Assert.True(first.Add(new OutboxGame("a", 3, when, [1, 2, 3])));

        var again = new Outbox(dir.Path, log);
        Assert.Equal(["a", "b"], again.Games.Select(g => g.Id));
        Assert.Equal([4, 5], again.Games[1].Replay);
        Assert.Equal(when.AddMinutes(2), again.Games[1].When);
        Assert.True(again.Waiting("b"));

        File.WriteAllText(dir.File(Outbox.FileName), """
            {"version":1,"games":[
              {"id":"c","score":"x","when":"2026-12-24T09:05:00+00:00","replay":"AQI="},
              {"id":"d","score":1,"when":"2026-12-24T09:05:00+00:00","replay":"not base64!"},
              {"id":"e","score":1,"when":"2026-12-24T09:05:00+00:00","replay":"AQI="}]}
            """);
        Assert.Equal(["e"], new Outbox(dir.Path, log).Games.Select(g => g.Id));

        File.WriteAllText(dir.File(Outbox.FileName), "{not json");
        Assert.Empty(new Outbox(dir.Path, log).Games);
        Assert.Contains(log.Lines, l => l.Contains("is not valid; moved it to", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_game_over_goes_through_the_outbox_and_the_token_stays_secret()
    {
        await using var server = await FakeBoardServer.Start();
        using var dir = new TempDirectory();
        var (online, log) = Open(dir, server.Address.AbsoluteUri);
        using (online)
        {
            Report(online, 0);
            Assert.Empty(online.Outbox.Games);
            var id = Report(online, 5);
            Assert.True(online.Board(BoardName).Single(e => e.Id == id).Unsent);

            Eventually(online, () => online.Outbox.Games.Count == 0);
            Eventually(online, () => log.Lines.Any(l => l.StartsWith("Sent the game of score 5", StringComparison.Ordinal)));
            Assert.False(online.Board(BoardName).Single(e => e.Id == id).Unsent);
            Assert.Equal(online.Local.Recording(id), Assert.Single(server.Taken));
        }

        var token = Assert.Single(server.Tokens.Keys);
        var submit = server.Requests.Single(r => r.Path == "/v1/games");
        Assert.Equal("Bearer " + token, submit.Authorization);
        Assert.All(server.Requests.Where(r => r.Path != "/v1/games"), r => Assert.Null(r.Authorization));
        Assert.DoesNotContain(log.Lines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(token, File.ReadAllText(dir.File(BoardSettings.FileName)));
        Assert.DoesNotContain(token, new BoardSettings(dir.Path, log).Player!.ToString());
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File(BoardSettings.PlayerFileName)));
        Assert.Empty(new Outbox(dir.Path, log).Games);
    }

    [Fact]
    public async Task Failures_are_retried_ever_later_and_the_game_leaves_the_outbox_only_on_an_answer()
    {
        await using var server = await FakeBoardServer.Start();
        server.GameAnswers.Enqueue(new(503, """{"error":"down"}"""));
        server.GameAnswers.Enqueue(new(500));
        server.GameAnswers.Enqueue(new(429, """{"error":"busy"}""", RetryAfter: "120"));
        using var dir = new TempDirectory();
        var (online, log) = Open(dir, server.Address.AbsoluteUri);
        var waits = new List<TimeSpan>();
        var stillWaiting = new List<bool>();
        string? id = null;
        online.Delay = (t, _) =>
        {
            lock (waits)
            {
                waits.Add(t);
                stillWaiting.Add(online.Outbox.Waiting(id!));
            }
            return Task.CompletedTask;
        };
        using (online)
        {
            id = Report(online, 7);
            Eventually(online, () => online.Outbox.Games.Count == 0);
        }
        Assert.Equal(3, waits.Count);
        Assert.All(stillWaiting, Assert.True);
        Assert.True(waits[1] > waits[0], $"{waits[1]} after {waits[0]}");
        Assert.True(waits[2] >= TimeSpan.FromSeconds(120), $"{waits[2]} for a Retry-After of 120 s");
        Assert.Equal(4, server.Requests.Count(r => r.Path == "/v1/games"));
        Assert.Contains(log.Lines, l => l.Contains("(HTTP 503 ServiceUnavailable: down); trying again later", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(422, """{"error":"the replay is of other rules"}""", "HTTP 422 UnprocessableEntity: the replay is of other rules")]
    [InlineData(413, "", "HTTP 413 RequestEntityTooLarge")]
    public async Task A_refusal_ends_the_game_with_a_line_in_the_log(int status, string body, string said)
    {
        await using var server = await FakeBoardServer.Start();
        server.GameAnswers.Enqueue(new(status, body));
        using var dir = new TempDirectory();
        var (online, log) = Open(dir, server.Address.AbsoluteUri);
        using (online)
        {
            Report(online, 4);
            Eventually(online, () => log.Lines.Any(l => l.Contains("The board refused the game of score 4", StringComparison.Ordinal)));
            Assert.Empty(online.Outbox.Games);
        }
        Assert.Contains(log.Lines, l => l.EndsWith(said, StringComparison.Ordinal));
        Assert.Single(server.Requests, r => r.Path == "/v1/games");
    }

    [Fact]
    public async Task Offline_games_wait_across_a_restart_and_go_once_the_server_answers()
    {
        using var dir = new TempDirectory();
        var (offline, log) = Open(dir, FakeBoardServer.Unreachable().AbsoluteUri);
        var tries = 0;
        offline.Delay = (_, c) => Interlocked.Increment(ref tries) < 3 ? Task.CompletedTask : Task.Delay(Timeout.Infinite, c);
        string a, b;
        using (offline)
        {
            a = Report(offline, 2);
            b = Report(offline, 8);
            Eventually(offline, () => log.Lines.Count(l => l.EndsWith("trying again later", StringComparison.Ordinal)) >= 3);
            Assert.Equal([a, b], offline.Outbox.Games.Select(g => g.Id));
        }

        await using var server = await FakeBoardServer.Start();
        var (online, _) = Open(dir, server.Address.AbsoluteUri);
        using (online)
        {
            Assert.True(online.Board(BoardName).All(e => e.Unsent));
            Eventually(online, () => online.Outbox.Games.Count == 0);
        }
        Assert.Equal(2, server.Taken.Count);
        // The player first joined the unreachable server; the token of one server goes to no other.
        Assert.Single(server.Requests, r => r.Path == "/v1/players");
    }

    [Fact]
    public async Task A_token_the_server_forgot_or_a_taken_name_leads_to_joining_again()
    {
        await using var server = await FakeBoardServer.Start();
        server.TakenNames["Ada"] = true;
        server.GameAnswers.Enqueue(new(401, """{"error":"unknown token"}"""));
        using var dir = new TempDirectory();
        var log = new DebugLog();
        var settings = new BoardSettings(dir.Path, log);
        settings.SetName("Ada");
        var (online, _) = Open(dir, server.Address.AbsoluteUri, log);
        var waits = 0;
        online.Delay = (_, _) =>
        {
            Interlocked.Increment(ref waits);
            return Task.CompletedTask;
        };
        using (online)
        {
            Report(online, 3);
            Eventually(online, () => online.Outbox.Games.Count == 0);
        }
        // Only the forgotten token counts as a failure; a taken name is tried again at once.
        Assert.Equal(1, waits);
        Assert.Single(server.Taken);
        Assert.Equal(2, server.Tokens.Count);
        Assert.All(server.Tokens.Values, n => Assert.StartsWith("Ada-", n));
    }

    private static (OnlineSocialService Online, DebugLog Log) Open(TempDirectory dir, string address, DebugLog? log = null)
    {
        log ??= new DebugLog();
        var settings = new BoardSettings(dir.Path, log);
        var online = new OnlineSocialService(new LocalSocialService(dir.Path, log), settings, new Outbox(dir.Path, log), log)
        {
            Delay = static (_, _) => Task.CompletedTask,
        };
        Assert.Null(online.Choose(address));
        return (online, log);
    }

    private static int games;

    /// <summary>A finished game with a recording of its own, reported as the game does at a game over.</summary>
    private static string Report(OnlineSocialService online, long score)
    {
        var bytes = BitConverter.GetBytes(Interlocked.Increment(ref games));
        var id = online.KeepLastGame(bytes)!;
        online.ReportScore(BoardName, new ScoreReport(score, DateTimeOffset.Now, [], id), _ => { });
        return id;
    }

    /// <summary>Hands the service's answers over, as a frame does, until the condition holds; fails after a bound only a fault reaches.</summary>
    private static void Eventually(OnlineSocialService online, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            online.DeliverAnswers();
            if (condition()) return;
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero && online.WaitForAnswers(left), "the condition never held");
        }
    }
}
