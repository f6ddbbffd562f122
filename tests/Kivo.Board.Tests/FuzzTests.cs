/*
 * Feeds damaged and random replays to the verifier, first directly and in bulk, then through a
 * running server with several players sending at once. Real games are the raw material:
 * Forgery.Mutate changes a copy, and the random generator is seeded from the loop index, so each
 * input is the same on every run whatever the thread order. The checks do not predict which copies
 * pass; they require that whatever passes gives the same result when it is verified again.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kivo.Game;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>
/// Changed and made-up replays: each is refused or verified with the score its own re-run reaches,
/// and none crashes the verifier or the server or holds on to memory.
/// </summary>
public sealed class FuzzTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public void Ten_thousand_mutated_copies_of_real_replays_are_refused_or_verified_the_same_on_every_run()
    {
        var games = Replays.All;
        var verified = 0;
        var refusals = new ConcurrentDictionary<ReplayRefusal, int>();
        // Garbage from earlier work is cleared first, so that the difference measured below comes
        // from this run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(forceFullCollection: true);

        Parallel.For(0, 10_000, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = Cancel }, i =>
        {
            // The index picks both the game and the seed, so input 1234 can be made again on its
            // own without the others.
            var copy = Forgery.Mutate(games[i % games.Count].Bytes, new Random(i));
            var verdict = ReplayVerifier.Verify(copy, VerifyLimits.Default, ThreadCpu.Clock());
            // Without a game there must be a refusal; reading its value throws if the verdict has
            // neither.
            if (verdict.Game == null)
            {
                refusals.AddOrUpdate(verdict.Refusal!.Value, 1, (_, n) => n + 1);
                return;
            }
            // The loop body runs on many threads, and a plain increment could lose counts.
            Interlocked.Increment(ref verified);
            // What is kept is what a second run of the same file reaches.
            Assert.Equal(verdict.Game, ReplayVerifier.Verify(copy, VerifyLimits.Default, ThreadCpu.Clock()).Game);
        });

        var after = GC.GetTotalMemory(forceFullCollection: true);
        // 64 << 20 is 64 MiB, or 67,108,864 bytes; the shift is done before the comparison.
        // Shifting the difference right by 20 turns bytes back into MiB for the message.
        Assert.True(after - before < 64 << 20, $"{(after - before) >> 20} MiB more held after the run");
        // The copies reach the game as well as the checks before it.
        Assert.True(verified > 100, $"{verified} verified; refused: {string.Join(", ", refusals)}");
        // Guards the test itself: if the mutations stopped breaking checksums, or all of them did,
        // one of these two counts would fall short.
        Assert.True(refusals.GetValueOrDefault(ReplayRefusal.Damaged) > 1000, $"refused: {string.Join(", ", refusals)}");
    }

    [Fact]
    public async Task Mutated_and_random_replays_sent_at_once_never_store_a_score_their_re_run_did_not_reach()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // The rate limits are raised far above the 400 requests sent, so that the replays are
        // judged rather than turned away for their number.
        await using var board = await BoardInstance.StartAsync(db, null,
            "--Board:GamesPerMinutePerPlayer", "100000", "--Board:RequestsPerMinutePerAddress", "100000");
        var tokens = new List<string>();
        for (var i = 0; i < 8; i++) tokens.Add((await board.RegisterAsync("Fuzzer " + i)).Token);
        var games = Replays.All;
        var statuses = new ConcurrentBag<HttpStatusCode>();
        var stored = new ConcurrentBag<(string Id, int Score, byte[] Bytes)>();

        await Parallel.ForAsync(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = Cancel }, async (i, cancel) =>
        {
            var rng = new Random(1000 + i);
            byte[] copy;
            // One input in ten, 40 of the 400, is pure noise of 0 to 2999 bytes, so an empty body
            // can occur too.
            if (i % 10 == 0)
            {
                copy = new byte[rng.Next(0, 3000)];
                rng.NextBytes(copy);
            }
            else copy = Forgery.Mutate(games[i % games.Count].Bytes, rng);
            using var r = await board.SubmitAsync(tokens[i % tokens.Count], copy);
            statuses.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.Created)
            {
                var body = await r.Content.ReadFromJsonAsync<JsonElement>(cancel);
                stored.Add((body.GetProperty("id").GetString()!, body.GetProperty("score").GetInt32(), copy));
            }
        });

        // The list holds no server error, so a crash while handling a replay fails here. A
        // conflict is allowed because a copy may match a file already held.
        Assert.All(statuses, s => Assert.Contains(s, new[] { HttpStatusCode.Created, HttpStatusCode.Conflict, HttpStatusCode.UnprocessableEntity, HttpStatusCode.TooManyRequests }));
        // Without a stored game the loop below would check nothing and still pass.
        Assert.NotEmpty(stored);
        foreach (var (id, score, bytes) in stored)
        {
            var kept = await board.Client.GetByteArrayAsync($"/v1/games/{id}/replay", Cancel);
            Assert.Equal(bytes, kept);
            // If the kept file were now refused, the score here would be null, which does not
            // equal the stored one.
            Assert.Equal(score, ReplayVerifier.Verify(kept, VerifyLimits.Default, ThreadCpu.Clock()).Game?.Score);
        }
        // Still serving, and the board holds only verified games.
        var entries = (await board.BoardAsync("all")).GetProperty("entries").EnumerateArray().ToList();
        // Checked in one direction only: the board shows each player's best game, so many stored
        // games are rightly absent from it.
        Assert.All(entries, e => Assert.Contains(stored, s => s.Id == e.GetProperty("game").GetString() && s.Score == e.GetProperty("score").GetInt32()));
    }
}
