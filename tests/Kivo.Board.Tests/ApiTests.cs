/*
 * Runs the board's HTTP API end to end: each test creates a fresh database, starts a server on it
 * and talks to that server through its client, so no state passes between tests except the shared,
 * read-only games in Replays. A test usually registers players, submits replay bytes with their
 * tokens and then compares the JSON answers and the boards with figures the games are known to
 * have. Bad input is made from a good replay by Forgery or by the small helpers at the end. Only
 * the ranking test runs on both database kinds; the others use SQLite.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kivo.Game;
using Kivo.Testing;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>The API on each database: players, verified games, the boards and the replays behind them.</summary>
public sealed class ApiTests
{
    /// <summary>
    /// The running test's own token, read afresh on each use because the current context changes
    /// from test to test.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The element returned owns its data, so it can still be read after the response it came from
    /// is disposed.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response) => await response.Content.ReadFromJsonAsync<JsonElement>(Cancel);

    /// <summary>
    /// The same steps run on both databases, since the ranking is expected to come out the same
    /// whichever one holds the games.
    /// </summary>
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Verified_games_make_the_boards_best_first_with_the_askers_place(string kind)
    {
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var board = await BoardInstance.StartAsync(db);
        // Picked by score rather than by position: the first replay in the list is the middle one.
        var (low, high, mid) = (Replays.All[1], Replays.All[2], Replays.All[0]);

        var ann = await board.RegisterAsync("Ann");
        var bo = await board.RegisterAsync("Bo Lee");
        var cy = await board.RegisterAsync("Cyrille-Ürsula");
        // The order matters. Ann's weaker game goes before her better one, so the board has to
        // move on to the later game, and Cyrille's copy goes last, so that the same file is
        // already held under another player's name.
        var sent = new List<(string Player, RecordedGame Replay)> { (ann.Token, low), (ann.Token, mid), (bo.Token, high), (cy.Token, low) };
        var ids = new Dictionary<string, string>();
        foreach (var (token, replay) in sent)
        {
            using var response = await board.SubmitAsync(token, replay.Bytes);
            if (token == cy.Token)
            {
                // Ann sent this very file first.
                Assert.Equal(HttpStatusCode.Conflict, response.StatusCode);
                Assert.Equal("duplicate", (await Json(response)).GetProperty("error").GetString());
                continue;
            }
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            var game = await Json(response);
            // The figures the game itself kept on its own board.
            Assert.Equal(replay.Score, game.GetProperty("score").GetInt32());
            Assert.Equal(replay.Figures.Matches, game.GetProperty("matches").GetInt32());
            Assert.Equal(replay.Figures.BestStreak, game.GetProperty("streak").GetInt32());
            Assert.Equal(replay.Figures.Seconds, game.GetProperty("lengthSeconds").GetInt64());
            // Token and score together tell the games apart, because Ann has two accepted games
            // with different scores.
            ids[token + replay.Score] = game.GetProperty("id").GetString()!;
            // The Location header leads to the replay just stored, not to an entry on a board.
            Assert.Equal($"/v1/games/{game.GetProperty("id").GetString()}/replay", response.Headers.Location?.ToString());
        }

        // The games were sent moments ago, so the three periods are expected to give the same
        // list.
        foreach (var period in new[] { "all", "week", "today" })
        {
            // Each player's best game, best first: Bo's 10, then Ann's 7 (her 4 is not her best).
            var all = await board.BoardAsync(period);
            var entries = all.GetProperty("entries").EnumerateArray().ToList();
            Assert.Equal(["Bo Lee", "Ann"], entries.Select(e => e.GetProperty("name").GetString()));
            Assert.Equal([1, 2], entries.Select(e => e.GetProperty("rank").GetInt32()));
            Assert.Equal([high.Score, mid.Score], entries.Select(e => e.GetProperty("score").GetInt32()));
            // The entry must point to the game that earned the score: Ann's second one, not the
            // first she sent.
            Assert.Equal(ids[ann.Token + mid.Score], entries[1].GetProperty("game").GetString());
            var when = DateTimeOffset.Parse(entries[0].GetProperty("when").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // The range is wide enough for a slow run and a small clock difference, yet it still
            // catches a wrong time zone or a default date.
            Assert.InRange(when, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1));
            foreach (var field in new[] { "lengthSeconds", "matches", "streak" }) Assert.True(entries[0].TryGetProperty(field, out _), field);
            // Asked without a token, the board still has a "you" field, holding null; GetProperty
            // would throw if the field were left out.
            Assert.Equal(JsonValueKind.Null, all.GetProperty("you").ValueKind);

            var asAnn = await board.BoardAsync(period, ann.Token);
            Assert.Equal(2, asAnn.GetProperty("you").GetProperty("rank").GetInt32());
            // The neighbours include the asking player, so with two players on the board the list
            // is the whole board.
            Assert.Equal(["Bo Lee", "Ann"], asAnn.GetProperty("you").GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
            // A player without a game on the board has no place on it.
            Assert.Equal(JsonValueKind.Null, (await board.BoardAsync(period, cy.Token)).GetProperty("you").ValueKind);
        }

        // Any board game's replay comes back as it was sent.
        Assert.Equal(high.Bytes, await board.Client.GetByteArrayAsync($"/v1/games/{ids[bo.Token + high.Score]}/replay", Cancel));
        // An id that none of the games above was given. The answer must be a 404 with the API's
        // JSON error, not an empty page.
        using var missing = await board.Client.GetAsync("/v1/games/AAAAAAAAAAAAAAAA/replay", Cancel);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("not-found", (await Json(missing)).GetProperty("error").GetString());
    }

    /// <summary>
    /// Checks the window around the asker: up to two places above and two below, cut short at
    /// either end of the board.
    /// </summary>
    [Fact]
    public async Task Only_the_asking_players_neighbours_come_with_their_place()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var board = await BoardInstance.StartAsync(db);
        var players = new List<(string Id, string Token)>();
        // Six players, each with a game of another score: copies of one replay cut to end sooner are refused, so
        // each gets a real game of its own.
        for (var i = 0; i < 6; i++)
        {
            var player = await board.RegisterAsync("Player " + i);
            players.Add(player);
            // The target grows with i, so each player is expected to beat those registered before:
            // player 0 comes last at rank 6 and player i has rank 6 - i. The seed changes too, so
            // no two files are the same and none is refused as a duplicate.
            var bytes = Replays.Play(seed: 40 + i, bot: 1, target: 1 + i).Bytes;
            using var response = await board.SubmitAsync(player.Token, bytes);
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        }
        // Rank 6 is the bottom of the board, so only the two places above it can be added: 4, 5,
        // 6.
        var you = (await board.BoardAsync("all", players[0].Token)).GetProperty("you");
        Assert.Equal(6, you.GetProperty("rank").GetInt32());
        Assert.Equal([4, 5, 6], you.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        // Player 3 has rank 6 - 3 = 3, which has room on both sides: 1 to 5, with rank 6 left out.
        you = (await board.BoardAsync("all", players[3].Token)).GetProperty("you");
        Assert.Equal([1, 2, 3, 4, 5], you.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
    }

    /// <summary>
    /// The bad names are two characters, seventeen characters, a control character, a leading space
    /// and an invisible character. The last two rows differ from the registered "Ann" only in case.
    /// </summary>
    [Theory]
    [InlineData("ab", "bad-name")]
    [InlineData("seventeen letters", "bad-name")]
    [InlineData("tab\there", "bad-name")]
    [InlineData(" Ann", "bad-name")]
    [InlineData("zero\u200bwidth", "bad-name")]
    [InlineData("ANN", "name-taken")]
    [InlineData("ann", "name-taken")]
    public async Task A_name_is_three_to_sixteen_printable_characters_and_unique_in_any_case(string name, string error)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var board = await BoardInstance.StartAsync(db);
        // These two must be accepted, which fixes the limits from the inside: "Ann" has three
        // characters and "sixteen letters!" has sixteen, with a space and a punctuation mark among
        // them.
        await board.RegisterAsync("Ann");
        await board.RegisterAsync("sixteen letters!");
        // Posted directly because RegisterAsync asserts a 201 and would fail before the refusal
        // could be read.
        using var response = await board.Client.PostAsJsonAsync("/v1/players", new { name }, Cancel);
        // A taken name is a conflict with what is stored (409); a malformed one is wrong whatever
        // is stored (400).
        Assert.Equal(error == "name-taken" ? HttpStatusCode.Conflict : HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(error, (await Json(response)).GetProperty("error").GetString());
    }

    /// <summary>
    /// Each row is a label for the failure message, a function that makes the bytes and the error
    /// code expected. The functions put off the work of making a replay until its own case runs.
    /// Each forgery has to get past the checks that come before the one it aims at: the newer
    /// format has its checksum put right so that it is not reported as damaged, while the flipped
    /// bit leaves the checksum stale on purpose.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "other rules", () => Forgery.Rewrite(Replays.All[0].Bytes, rules: GameRecorder.RulesVersion + 1), "other-rules" },
        { "cut after its last match", () => Forgery.Rewrite(Replays.All[0].Bytes, frames: Forgery.LastMatchFrame(Replays.All[0].Bytes) + 1), "no-game-over" },
        { "random bytes", () => RandomBytes(4000), "not-a-replay" },
        { "the first half", () => Replays.All[0].Bytes[..(Replays.All[0].Bytes.Length / 2)], "truncated" },
        { "a flipped bit", () => FlipBit(Replays.All[0].Bytes, 200), "damaged" },
        { "a newer format", () => NewerFormat(Replays.All[0].Bytes), "other-format" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_replay_that_is_not_a_whole_game_of_these_rules_is_refused_and_kept_nowhere(string what, Func<byte[]> make, string error)
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var board = await BoardInstance.StartAsync(db);
        var player = await board.RegisterAsync("Ann");
        using var response = await board.SubmitAsync(player.Token, make());
        // Every kind of bad replay gets the same 422; only the error code tells them apart. The
        // label is in the message because the bytes would say nothing.
        Assert.True(response.StatusCode == HttpStatusCode.UnprocessableEntity, $"{what}: {response.StatusCode}");
        var body = await Json(response);
        Assert.Equal(error, body.GetProperty("error").GetString());
        Assert.StartsWith("the replay ", body.GetProperty("message").GetString(), StringComparison.Ordinal);
        // A refusal must also leave no trace on the board, even though the player is registered
        // and the token is good.
        Assert.Empty((await board.BoardAsync("all")).GetProperty("entries").EnumerateArray());
    }

    [Fact]
    public async Task A_score_the_client_claims_is_never_taken()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        await using var board = await BoardInstance.StartAsync(db);
        var player = await board.RegisterAsync("Ann");
        var (bytes, score, _) = Replays.All[0];
        // The false figures go in the query and in a header, since the body is the replay itself.
        // SubmitAsync can send neither, so the request is built by hand, with the content type and
        // token that it would have set.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games?score=999&matches=999") { Content = new ByteArrayContent(bytes) };
        request.Content.Headers.ContentType = new("application/octet-stream");
        request.Headers.Authorization = new("Bearer", player.Token);
        request.Headers.Add("X-Score", "999");
        using var response = await board.Client.SendAsync(request, Cancel);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        // Both the answer and the board must show the score of the replay, so a claim can neither
        // be echoed nor stored.
        Assert.Equal(score, (await Json(response)).GetProperty("score").GetInt32());
        Assert.Equal(score, (await board.BoardAsync("all")).GetProperty("entries")[0].GetProperty("score").GetInt32());
    }

    [Fact]
    public async Task Requests_the_server_cannot_take_get_a_clear_error()
    {
        await using var db = await TestDatabase.CreateAsync("sqlite");
        // The limit is lowered to 2000 bytes so that a body of 2001, one byte over, is enough for
        // the too-large case.
        await using var board = await BoardInstance.StartAsync(db, null, "--Board:MaxReplayBytes", "2000");
        var player = await board.RegisterAsync("Ann");
        var replay = Replays.All[0].Bytes;
        // Each case holds a function rather than a started request, so the requests go out one at
        // a time in the loop and each response is disposed before the next is sent.
        var cases = new List<(string What, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status, string Error)>
        {
            ("no token", () => board.SubmitAsync(null, replay), HttpStatusCode.Unauthorized, "unauthorized"),
            ("a wrong token", () => board.SubmitAsync(player.Token[..^2] + "xx", replay), HttpStatusCode.Unauthorized, "unauthorized"),
            ("a token of no shape", () => board.SubmitAsync("nonsense", replay), HttpStatusCode.Unauthorized, "unauthorized"),
            ("not octet-stream", () => board.SubmitAsync(player.Token, replay, "text/plain"), HttpStatusCode.UnsupportedMediaType, "not-octet-stream"),
            ("too large", () => board.SubmitAsync(player.Token, new byte[2001]), HttpStatusCode.RequestEntityTooLarge, "too-large"),
            ("a board that is not one", () => board.Client.GetAsync("/v1/boards/month", Cancel), HttpStatusCode.NotFound, "not-found"),
            ("a wrong token for a board", () => Get("/v1/boards/all", "x"), HttpStatusCode.Unauthorized, "unauthorized"),
            ("no such path", () => board.Client.GetAsync("/v2/boards", Cancel), HttpStatusCode.NotFound, "not-found"),
            ("a name that is not JSON", () => board.Client.PostAsync("/v1/players", new StringContent("{name", Encoding.UTF8, "application/json"), Cancel), HttpStatusCode.BadRequest, "bad-request"),
            ("a name that is a number", () => board.Client.PostAsJsonAsync("/v1/players", new { name = 12 }, Cancel), HttpStatusCode.BadRequest, "bad-request"),
        };
        foreach (var (what, send, status, error) in cases)
        {
            using var response = await send();
            // One test covers all the cases, so the message names the one that failed.
            Assert.True(response.StatusCode == status, $"{what}: {response.StatusCode}");
            var body = await response.Content.ReadAsStringAsync(Cancel);
            Assert.True(JsonDocument.Parse(body).RootElement.GetProperty("error").GetString() == error, $"{what}: {body}");
            // HTTP asks a 401 to name the scheme to use. The whole header is compared, so an added
            // realm or other parameter would fail here.
            if (status == HttpStatusCode.Unauthorized) Assert.Equal("Bearer", response.Headers.WwwAuthenticate.ToString());
        }

        // Sends a GET with a token expected to be refused; BoardAsync cannot be used for that
        // because it asserts a 200.
        Task<HttpResponseMessage> Get(string path, string token)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Authorization = new("Bearer", token);
            return board.Client.SendAsync(request, Cancel);
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(5).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Works on a copy because the replays are shared between tests. XOR with 4 changes a single
    /// bit, for example 0x10 to 0x14, so the byte always differs. The index must lie inside the
    /// array.
    /// </summary>
    private static byte[] FlipBit(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 4;
        return copy;
    }

    /// <summary>
    /// Writes a format number one above the current one, as 16 bits little-endian at offset 8. The
    /// checksum is put right after that write; in the other order it would be stale and the replay
    /// would be refused as damaged instead.
    /// </summary>
    private static byte[] NewerFormat(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(copy.AsSpan(8), (ushort)(Platform.Recording.InputRecording.FormatVersion + 1));
        Forgery.FixChecksum(copy);
        return copy;
    }
}
