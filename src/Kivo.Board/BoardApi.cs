/*
 * Maps four HTTP routes onto the store and the replay verifiers, and shapes every result as a body
 * or an Error. Handlers keep no state between requests: the store, verifiers, options and clock
 * arrive as parameters on each call. Registering hands out a token, which AuthenticateAsync later
 * checks against the stored hash for submissions and, when one is sent, for boards. A submission
 * goes through authentication, a content type check, a verifier place, a bounded body read and
 * verification before its row is stored. Boards are ranked by the store from the instant that
 * Since computes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Kivo.Board.Store;
using Kivo.Game;

namespace Kivo.Board;

/// <summary>The API, version 1. Every answer is JSON except a replay's bytes; an error is <c>{"error": code, "message": text}</c>.</summary>
internal static class BoardApi
{
    /// <summary>Lines a board shows from the top.</summary>
    public const int TopCount = 100;
    /// <summary>Lines shown either side of the asking player's own.</summary>
    public const int Neighbours = 2;
    /// <summary>
    /// Bounds the registration body only; replays are bounded by the configured MaxReplayBytes.
    /// </summary>
    private const int MaxJsonBytes = 4096;

    public static void Map(WebApplication app)
    {
        // The two POST routes carry a named policy on top of the global per-address limit; the GET
        // routes have just the global one.
        app.MapPost("/v1/players", RegisterAsync).RequireRateLimiting(BoardServer.RegisterPolicy);
        app.MapPost("/v1/games", SubmitAsync).RequireRateLimiting(BoardServer.PlayerPolicy);
        app.MapGet("/v1/boards/{period}", BoardAsync);
        app.MapGet("/v1/games/{id}/replay", ReplayAsync);
    }

    public sealed record ErrorBody(string Error, string Message);
    public sealed record PlayerCreated(string Id, string Token);
    public sealed record GameVerified(string Id, int Score, int Matches, int Streak, long LengthSeconds);
    public sealed record Entry(long Rank, string Name, int Score, string When, long LengthSeconds, int Matches, int Streak, string Game);
    public sealed record Own(long Rank, IReadOnlyList<Entry> Entries);
    public sealed record Board(IReadOnlyList<Entry> Entries, Own? You);

    /// <summary>
    /// Also used by BoardServer for faults, bare status codes and rate-limit rejections, so a
    /// change of shape here reaches those answers too.
    /// </summary>
    public static IResult Error(int status, string code, string message) => Results.Json(new ErrorBody(code, message), statusCode: status);

    private static IResult Unauthorized(HttpContext context, string message)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return Error(StatusCodes.Status401Unauthorized, "unauthorized", message);
    }

    private static async Task<IResult> RegisterAsync(HttpContext context, BoardStore store, TimeProvider time)
    {
        string? name = null;
        // Malformed JSON, a root that is not an object, and a missing or non-string name all leave
        // name null, so they share the 400 below.
        try
        {
            var body = await ReadBodyAsync(context.Request, MaxJsonBytes);
            if (body == null) return Error(StatusCodes.Status413PayloadTooLarge, "too-large", "the request is too large");
            using var json = JsonDocument.Parse(body);
            if (json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                name = n.GetString();
        }
        catch (JsonException) { }
        if (name == null) return Error(StatusCodes.Status400BadRequest, "bad-request", "send {\"name\": \"...\"} as JSON");
        if (PlayerNames.Problem(name) is { } problem) return Error(StatusCodes.Status400BadRequest, "bad-name", problem);

        var id = Tokens.NewId();
        var token = Tokens.NewToken(id);
        // The insert itself decides whether the name is free, so of two simultaneous registrations
        // under one key just one succeeds. Only the token's hash is stored, which makes the
        // response below the one chance to hand the token over.
        if (!await store.AddPlayerAsync(id, name, PlayerNames.Key(name), Tokens.Hash(token), time.GetUtcNow().ToUnixTimeMilliseconds()))
            return Error(StatusCodes.Status409Conflict, "name-taken", "another player has this name");
        return Results.Json(new PlayerCreated(id, token), statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> SubmitAsync(HttpContext context, BoardStore store, Verifiers verifiers, BoardOptions options, TimeProvider time)
    {
        // Runs before the body is read, so a caller without a valid token takes no verifier place.
        // With required set, a null player always comes with a failure.
        var (player, failure) = await AuthenticateAsync(context, store, required: true);
        if (player == null) return failure!;
        if (!IsOctetStream(context.Request.ContentType))
            return Error(StatusCodes.Status415UnsupportedMediaType, "not-octet-stream", "send the replay file's bytes as application/octet-stream");
        // A place first, so that no more replays are held in memory than can be verified or wait.
        using var place = verifiers.TryTakePlace();
        if (place == null)
        {
            context.Response.Headers.RetryAfter = verifiers.RetryAfterSeconds().ToString(CultureInfo.InvariantCulture);
            return Error(StatusCodes.Status429TooManyRequests, "busy", "too many replays wait to be verified; try again later");
        }
        var replay = await ReadBodyAsync(context.Request, options.MaxReplayBytes);
        if (replay == null)
            return Error(StatusCodes.Status413PayloadTooLarge, "too-large", $"a replay is at most {options.MaxReplayBytes.ToString(CultureInfo.InvariantCulture)} bytes");
        var verdict = await place.VerifyAsync(replay);
        if (verdict.Game is not { } game)
            return Error(StatusCodes.Status422UnprocessableEntity, ReplayVerifier.Code(verdict.Refusal!.Value), verdict.Message);

        var row = new GameRow
        {
            Id = Tokens.NewId(),
            PlayerId = player.Id,
            Score = game.Score,
            Matches = game.Matches,
            Streak = game.BestStreak,
            LengthSeconds = game.Seconds,
            Played = time.GetUtcNow().ToUnixTimeMilliseconds(),
            Replay = replay,
            ReplayHash = SHA256.HashData(replay),
        };
        // A game belongs to whoever sent it first; the same file sent again is someone's copy.
        if (!await store.AddGameAsync(row))
            return Error(StatusCodes.Status409Conflict, "duplicate", "this replay is already on the board");
        return Results.Created($"/v1/games/{row.Id}/replay", new GameVerified(row.Id, row.Score, row.Matches, row.Streak, row.LengthSeconds));
    }

    private static async Task<IResult> BoardAsync(HttpContext context, string period, BoardStore store, TimeProvider time)
    {
        // Null means an unknown period; "all" gives long.MinValue, which is a value and passes.
        if (Since(period, time.GetUtcNow()) is not { } since)
            return Error(StatusCodes.Status404NotFound, "not-found", "the boards are all, week and today");
        // No token gives the board without the caller's own lines, but a token that fails the
        // check is answered 401 even though the board is public.
        var (player, failure) = await AuthenticateAsync(context, store, required: false);
        if (failure != null) return failure;
        var top = await store.TopAsync(since, TopCount);
        Own? own = null;
        if (player != null)
        {
            // Empty when the player has no game in the period, which leaves own null. Ranks are
            // those of the whole board, so these lines may repeat some of the top ones.
            var around = await store.AroundAsync(since, player.Id, Neighbours);
            var mine = around.Find(r => r.PlayerId == player.Id);
            if (mine != null) own = new Own(mine.Rank, around.ConvertAll(ToEntry));
        }
        return Results.Json(new Board(top.ConvertAll(ToEntry), own));
    }

    private static async Task<IResult> ReplayAsync(string id, BoardStore store)
    {
        // A malformed id gets the same 404 as an unknown one, without a database query.
        var bytes = Tokens.IsId(id) ? await store.ReplayAsync(id) : null;
        return bytes == null ? Error(StatusCodes.Status404NotFound, "not-found", "no game has this id") : Results.Bytes(bytes, "application/octet-stream");
    }

    private static Entry ToEntry(BoardRow r) => new(r.Rank, r.Name, r.Score, When(r.Played), r.LengthSeconds, r.Matches, r.Streak, r.Game);

    /// <summary>
    /// T and Z are quoted as literals, and UtcDateTime makes the Z true: 0 becomes
    /// 1970-01-01T00:00:00Z.
    /// </summary>
    private static string When(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Where a board's period begins, in milliseconds since 1970: today and this week (from Monday) in UTC.</summary>
    internal static long? Since(string period, DateTimeOffset now)
    {
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        // DayOfWeek counts from Sunday = 0, so (day + 6) % 7 is the number of days since Monday:
        // Monday 1 gives 0, Wednesday 3 gives 2, Sunday 0 gives 6.
        return period switch
        {
            "all" => long.MinValue,
            "today" => today.ToUnixTimeMilliseconds(),
            "week" => today.AddDays(-(((int)today.DayOfWeek + 6) % 7)).ToUnixTimeMilliseconds(),
            _ => null,
        };
    }

    /// <summary>The bearer token of the request, or null when it has none.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        // A missing header turns into an empty string, which then fails the scheme test and yields
        // null.
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = header[scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>
    /// Three outcomes: a player with no failure, a failure with no player, or neither when the
    /// token is absent and not required. Callers with required false must therefore test the
    /// failure, not the player.
    /// </summary>
    private static async Task<(PlayerRow? Player, IResult? Failure)> AuthenticateAsync(HttpContext context, BoardStore store, bool required)
    {
        var token = BearerToken(context.Request);
        if (token == null)
            return required ? (null, Unauthorized(context, "send the player's token as Authorization: Bearer TOKEN")) : (null, null);
        // The token yields the id used for the lookup; the match against the stored hash is what
        // proves the caller holds it.
        var id = Tokens.PlayerIdOf(token);
        var player = id == null ? null : await store.PlayerAsync(id);
        if (player == null || !Tokens.Matches(token, player.TokenHash)) return (null, Unauthorized(context, "the token is not a player's"));
        return (player, null);
    }

    private static bool IsOctetStream(string? contentType)
    {
        if (contentType == null) return false;
        var semicolon = contentType.IndexOf(';', StringComparison.Ordinal);
        // Parameters are cut off first, so "application/octet-stream; x=1" still matches.
        var type = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return type.Equals("application/octet-stream", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The request body, or null when it is longer than <paramref name="max"/> bytes; never reads more than that.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int max)
    {
        // A request without a declared length compares as false here and is measured by the loop
        // instead.
        if (request.ContentLength > max) return null;
        // The cast cannot overflow, since a declared length has just been found to be at most max,
        // an int.
        using var buffer = new MemoryStream(request.ContentLength is { } n ? (int)n : 4096);
        var chunk = new byte[16 * 1024];
        try
        {
            while (true)
            {
                // Asks for up to one byte past max, to tell a full body from an oversized one:
                // with max 4096 the first read takes at most 4097 bytes, and a total of 4097
                // returns null. The count stays at least 1, so a read of 0 means the body has
                // ended. The 1L keeps max + 1 from overflowing an int.
                var read = await request.Body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, max + 1L - buffer.Length)), request.HttpContext.RequestAborted);
                if (read == 0) break;
                buffer.Write(chunk, 0, read);
                if (buffer.Length > max) return null;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own body limit can trip during a read; it gives the same null, so
            // callers answer with their own 413.
            return null;
        }
        return buffer.ToArray();
    }
}
