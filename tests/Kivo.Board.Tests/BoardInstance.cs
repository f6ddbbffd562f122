/*
 * Starts the real board server inside the test process and wraps the calls the tests make most.
 * StartAsync builds and starts the server before it creates the instance, because the client needs
 * the address the server was given. The helpers differ in strictness: RegisterAsync and BoardAsync
 * assert success and return parsed data, while SubmitAsync hands back the raw response so that
 * refusals can be examined. Disposing the instance stops the server but not its database, which
 * belongs to the caller and must outlive it.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>A real board server on a free loopback port, with a client for it and every line it logged.</summary>
internal sealed class BoardInstance : IAsyncDisposable
{
    private readonly WebApplication app;

    private BoardInstance(WebApplication app, Uri address, LogLines log)
    {
        this.app = app;
        Log = log;
        Client = new HttpClient { BaseAddress = address };
    }

    public HttpClient Client { get; }

    /// <summary>Everything the server logged, at every level.</summary>
    public LogLines Log { get; }

    /// <summary>
    /// The running server's own container, for tests that need to reach behind the HTTP API.
    /// </summary>
    public IServiceProvider Services => app.Services;

    public static async Task<BoardInstance> StartAsync(TestDatabase database, Action<WebApplicationBuilder>? configure = null, params string[] options)
    {
        var log = new LogLines();
        // Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
        // The caller's options come after those of the database.
        var app = await BoardServer.CreateAsync(["--urls", "http://127.0.0.1:0", .. database.Args, .. options], builder =>
        {
            // The level and the filter are both opened fully, so that no message is dropped before
            // it reaches the log. The caller's configure step runs last and can still change this.
            builder.Logging.SetMinimumLevel(LogLevel.Trace).AddFilter(_ => true).AddProvider(log);
            configure?.Invoke(builder);
        });
        await app.StartAsync();
        // Read only after the start: until then the port is still 0, and the chosen one is not
        // known.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BoardInstance(app, new Uri(address), log);
    }

    public async Task<(string Id, string Token)> RegisterAsync(string name)
    {
        using var response = await Client.PostAsJsonAsync("/v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, response.StatusCode);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("id").GetString()!, body.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Does not check the status, and the caller disposes the response. A null token sends no
    /// Authorization header at all, which is different from sending a wrong one.
    /// </summary>
    public Task<HttpResponseMessage> SubmitAsync(string? token, byte[] replay, string contentType = "application/octet-stream")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return Client.SendAsync(request);
    }

    /// <summary>
    /// For boards that must answer: any status but 200 fails the test here. Without a token the
    /// question is asked as nobody in particular.
    /// </summary>
    public async Task<JsonElement> BoardAsync(string period, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/boards/" + period);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Client.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its idle connections are closed before the server is asked to
        // stop.
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>A logger provider that keeps every message and exception text.</summary>
    internal sealed class LogLines : ILoggerProvider
    {
        /// <summary>
        /// Requests are served on several threads at once and all of them log here, so the queue
        /// has to accept concurrent writers.
        /// </summary>
        private readonly ConcurrentQueue<string> lines = new();

        public IReadOnlyCollection<string> Lines => lines;

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        /// <summary>
        /// Nothing is released, so the lines can still be read after the server has been disposed.
        /// </summary>
        public void Dispose() { }

        private sealed class Logger(LogLines owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The exception is appended in full because a formatter commonly leaves it out of the
            /// message.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
        }
    }
}
