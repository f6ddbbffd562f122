using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Kivo.Platform.Social;

/// <summary>
/// The board server's HTTP API. Runs only off the game's thread. Follows no redirects (a redirect
/// could lead the token elsewhere), sends the token only with a submission, and bounds every answer.
/// </summary>
public sealed class BoardClient : IDisposable
{
    /// <summary>An answer larger than this is not read.</summary>
    public const long MaxAnswerBytes = LocalSocialService.MaxRecordingBytes;

    private readonly HttpClient http;

    /// <param name="server">A base address that <see cref="BoardAddress.Parse"/> accepted.</param>
    public BoardClient(Uri server, TimeSpan? timeout = null)
    {
        Server = server;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            // A proxy set for the web must not see (or refuse) traffic that stays on this computer.
            UseProxy = !server.IsLoopback,
        };
        http = new HttpClient(handler)
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    /// <summary>The server's base address.</summary>
    public Uri Server { get; }

    /// <summary>Registers a player: POST /v1/players.</summary>
    public async Task<BoardAnswer> Register(string name, CancellationToken cancel)
    {
        // Written by hand: the native build has no reflection-based serializer.
        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        using var body = new ByteArrayContent(json.ToArray());
        body.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Server, "v1/players")) { Content = body };
        return await Send(request, cancel).ConfigureAwait(false);
    }

    /// <summary>Submits a game's replay with the player's token: POST /v1/games.</summary>
    public async Task<BoardAnswer> Submit(string token, byte[] replay, CancellationToken cancel)
    {
        using var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Server, "v1/games")) { Content = body };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Send(request, cancel).ConfigureAwait(false);
    }

    /// <summary>A board: GET /v1/boards/{all,week,today}.</summary>
    public async Task<BoardAnswer> Board(string period, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Server, "v1/boards/" + Uri.EscapeDataString(period)));
        return await Send(request, cancel).ConfigureAwait(false);
    }

    /// <summary>A board game's replay: GET /v1/games/{id}/replay.</summary>
    public async Task<BoardAnswer> Replay(string gameId, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Server, "v1/games/" + Uri.EscapeDataString(gameId) + "/replay"));
        return await Send(request, cancel).ConfigureAwait(false);
    }

    private async Task<BoardAnswer> Send(HttpRequestMessage request, CancellationToken cancel)
    {
        try
        {
            using var response = await http.SendAsync(request, cancel).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
            return new BoardAnswer((int)response.StatusCode, bytes, RetryAfter(response), null);
        }
        catch (HttpRequestException e)
        {
            return new BoardAnswer(0, [], null, e.Message);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new BoardAnswer(0, [], null, "the server did not answer in time");
        }
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var h = response.Headers.RetryAfter;
        if (h?.Delta is { } d) return d < TimeSpan.Zero ? TimeSpan.Zero : d;
        if (h?.Date is { } date)
        {
            var wait = date - DateTimeOffset.UtcNow;
            return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
        }
        return null;
    }

    /// <inheritdoc/>
    public void Dispose() => http.Dispose();
}

/// <summary>What the server answered.</summary>
/// <param name="Status">The HTTP status, or 0 when no answer came (the network, a time-out).</param>
/// <param name="Failure">Why no answer came, or null.</param>
public sealed record BoardAnswer(int Status, byte[] Body, TimeSpan? RetryAfter, string? Failure)
{
    /// <summary>The call did what it asked.</summary>
    public bool Ok => Status is >= 200 and < 300;

    /// <summary>Worth asking again later: no answer, a busy server (429, 408) or a fault of its own (5xx).</summary>
    public bool Retry => Status is 0 or 408 or 429 or >= 500;

    /// <summary>The body as a JSON object, or null.</summary>
    public JsonElement? Json()
    {
        try
        {
            using var doc = JsonDocument.Parse(Body);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The server's reason, or what happened, in one line fit for the log.</summary>
    public string Why()
    {
        if (Failure != null) return Failure;
        var o = Json();
        var error = o is { } e ? SmallJsonFile.String(e, "error") : null;
        var message = o is { } m ? SmallJsonFile.String(m, "message") : null;
        var status = "HTTP " + Status.ToString(CultureInfo.InvariantCulture) + " " + ((HttpStatusCode)Status).ToString();
        if (error != null) status += ": " + OneLine(error);
        return message == null ? status : status + " (" + OneLine(message) + ")";
    }

    private static string OneLine(string s)
    {
        var b = new StringBuilder(Math.Min(s.Length, 200));
        foreach (var c in s)
        {
            if (b.Length >= 200) break;
            b.Append(char.IsControl(c) ? ' ' : c);
        }
        return b.ToString();
    }
}
