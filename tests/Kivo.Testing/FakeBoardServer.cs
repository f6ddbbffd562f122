using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kivo.Testing;

/// <summary>
/// A board server of the fixed API, small enough to steer: on 127.0.0.1 at a free port, it answers
/// registrations, takes submissions (or answers what a test queued), and serves the boards and
/// replays a test gives it. It verifies nothing.
/// </summary>
public sealed class FakeBoardServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int players;
    private int games;

    /// <summary>A request as it arrived.</summary>
    public sealed record Received(string Method, string Path, string? Authorization, byte[] Body);

    /// <summary>An answer to give instead of the default one.</summary>
    public sealed record Answer(int Status, string Body = "{}", string? RetryAfter = null);

    private FakeBoardServer(WebApplication app) => this.app = app;

    /// <summary>Every request, in order of arrival.</summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>Answers for the next submissions, taken one per submission; when empty a submission is taken (201).</summary>
    public ConcurrentQueue<Answer> GameAnswers { get; } = new();

    /// <summary>Names already taken (409).</summary>
    public ConcurrentDictionary<string, bool> TakenNames { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Tokens the server issued.</summary>
    public ConcurrentDictionary<string, string> Tokens { get; } = new();

    /// <summary>The entries every board answers, as JSON objects of the API's fields.</summary>
    public List<Dictionary<string, object>> Entries { get; } = new();

    /// <summary>Replays by game id.</summary>
    public ConcurrentDictionary<string, byte[]> Replays { get; } = new();

    /// <summary>While set and unfinished, replays are answered only once it finishes.</summary>
    public TaskCompletionSource? HoldReplays { get; set; }

    /// <summary>Submissions taken: the replay bytes, in order.</summary>
    public ConcurrentQueue<byte[]> Taken { get; } = new();

    /// <summary>The base address, "http://127.0.0.1:PORT/".</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>An address on this computer where nothing listens: every call to it fails at the network.</summary>
    public static Uri Unreachable()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public static async Task<FakeBoardServer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new FakeBoardServer(app);
        server.Map();
        await app.StartAsync();
        server.Address = new Uri(app.Urls.First().TrimEnd('/') + "/");
        return server;
    }

    private void Map()
    {
        app.Use(async (context, next) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            Requests.Enqueue(new Received(context.Request.Method, context.Request.Path, context.Request.Headers.Authorization.FirstOrDefault(), body.ToArray()));
            context.Request.Body = new MemoryStream(body.ToArray());
            await next(context);
        });
        app.MapPost("/v1/players", async context =>
        {
            var doc = await JsonDocument.ParseAsync(context.Request.Body);
            var name = doc.RootElement.GetProperty("name").GetString() ?? "";
            if (!TakenNames.TryAdd(name, true))
            {
                await Write(context, 409, """{"error":"the name is taken"}""");
                return;
            }
            var n = Interlocked.Increment(ref players);
            var token = "secret-token-" + n + "-" + Guid.NewGuid().ToString("N");
            Tokens[token] = name;
            await Write(context, 201, JsonSerializer.Serialize(new { id = "p" + n, token }));
        });
        app.MapPost("/v1/games", async context =>
        {
            if (GameAnswers.TryDequeue(out var a))
            {
                if (a.RetryAfter != null) context.Response.Headers.RetryAfter = a.RetryAfter;
                await Write(context, a.Status, a.Body);
                return;
            }
            var auth = context.Request.Headers.Authorization.FirstOrDefault() ?? "";
            if (!auth.StartsWith("Bearer ", StringComparison.Ordinal) || !Tokens.ContainsKey(auth["Bearer ".Length..]))
            {
                await Write(context, 401, """{"error":"unknown token"}""");
                return;
            }
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            Taken.Enqueue(body.ToArray());
            var id = "g" + Interlocked.Increment(ref games);
            Replays[id] = body.ToArray();
            await Write(context, 201, JsonSerializer.Serialize(new { id, score = 0, matches = 0, streak = 0, lengthSeconds = 0 }));
        });
        app.MapGet("/v1/boards/{period}", async (HttpContext context, string period) =>
        {
            string json;
            lock (Entries) json = JsonSerializer.Serialize(new { entries = Entries });
            await Write(context, 200, json);
        });
        app.MapGet("/v1/games/{id}/replay", async (HttpContext context, string id) =>
        {
            if (HoldReplays is { } hold) await hold.Task;
            if (!Replays.TryGetValue(id, out var bytes))
            {
                await Write(context, 404, """{"error":"no such game"}""");
                return;
            }
            context.Response.ContentType = "application/octet-stream";
            await context.Response.Body.WriteAsync(bytes);
        });
    }

    private static async Task Write(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
