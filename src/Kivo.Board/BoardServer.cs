using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Kivo.Board.Store;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;

namespace Kivo.Board;

/// <summary>A start-up that cannot go on: what is wrong, and the exit status it earns.</summary>
public sealed class BoardSetupException(string message, int exitCode, Exception? inner = null) : Exception(message, inner)
{
    public int ExitCode => exitCode;
}

/// <summary>
/// The board server: <c>--urls</c> (ASP.NET Core's own), <c>--database PATH</c> for the SQLite file
/// (kivo-board.db in the working folder by default) or <c>--postgres "CONNECTION STRING"</c>.
/// </summary>
public static class BoardServer
{
    /// <summary>Where it listens when no address is given: loopback only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5480";
    public const string DefaultDatabase = "kivo-board.db";

    internal const string PlayerPolicy = "player";
    internal const string RegisterPolicy = "register";

    /// <summary>Builds the server with its database ready; <paramref name="configure"/> may change services (tests give their clock).</summary>
    public static async Task<WebApplication> CreateAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var options = builder.Configuration.GetSection("Board").Get<BoardOptions>() ?? new BoardOptions();
        if (options.Verifiers < 1 || options.QueueLength < 1 || options.MaxReplayBytes < 1 || options.MaxReplayFrames < 1 || options.VerifySeconds <= 0)
            throw new BoardSetupException("the Board limits must be positive", 2);
        var store = OpenStore(builder.Configuration["database"], builder.Configuration["postgres"]);
        try
        {
            await store.MigrateAsync();
        }
        catch (Exception e) when (e is not BoardSetupException)
        {
            store.Dispose();
            throw new BoardSetupException("cannot open the database: " + e.Message, 1, e);
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(_ => new Verifiers(options.Verifiers, options.QueueLength, options.Limits));
        builder.Services.AddSingleton(TimeProvider.System);
        // A body a little past the cap is still read to its end, so its sender gets the 413 instead of a
        // cut connection; one far past it is cut.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxReplayBytes + 64L * 1024);
        AddRateLimits(builder.Services, options);
        configure?.Invoke(builder);

        var app = builder.Build();
        if (options.KnownProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            foreach (var proxy in options.KnownProxies)
            {
                if (!IPAddress.TryParse(proxy, out var address)) throw new BoardSetupException($"Board:KnownProxies: '{proxy}' is not an IP address", 2);
                forwarded.KnownProxies.Add(address);
            }
            app.UseForwardedHeaders(forwarded);
        }
        // Whatever fails answers a plain error, never a stack trace.
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = WriteFault, StatusCodeSelector = StatusOf });
        app.UseStatusCodePages(async context =>
        {
            var response = context.HttpContext.Response;
            var code = response.StatusCode switch { 404 => "not-found", 405 => "method-not-allowed", 413 => "too-large", _ => "bad-request" };
            await BoardApi.Error(response.StatusCode, code, "the server cannot answer this request").ExecuteAsync(context.HttpContext);
        });
        app.UseRateLimiter();
        BoardApi.Map(app);
        return app;
    }

    private static BoardStore OpenStore(string? database, string? postgres)
    {
        if (!string.IsNullOrEmpty(database) && !string.IsNullOrEmpty(postgres))
            throw new BoardSetupException("give --database or --postgres, not both", 2);
        if (!string.IsNullOrEmpty(postgres))
        {
            try { return BoardStore.Postgres(postgres); }
            catch (ArgumentException e) { throw new BoardSetupException("--postgres: not a connection string (" + e.Message + ")", 2, e); }
        }
        return BoardStore.Sqlite(string.IsNullOrEmpty(database) ? DefaultDatabase : database);
    }

    private static int StatusOf(Exception e) => e is BadHttpRequestException b ? b.StatusCode : StatusCodes.Status500InternalServerError;

    private static Task WriteFault(HttpContext context)
    {
        var status = context.Response.StatusCode;
        var code = status switch { 413 => "too-large", < 500 => "bad-request", _ => "internal" };
        var message = status < 500 ? "the request could not be read" : "the server failed to answer; try again later";
        return BoardApi.Error(status, code, message).ExecuteAsync(context);
    }

    private static void AddRateLimits(IServiceCollection services, BoardOptions options)
    {
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                RateLimitPartition.GetFixedWindowLimiter(AddressOf(context), _ => Window(options.RequestsPerMinutePerAddress, TimeSpan.FromMinutes(1))));
            limits.AddPolicy(PlayerPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter(PlayerKeyOf(context), _ => Window(options.GamesPerMinutePerPlayer, TimeSpan.FromMinutes(1))));
            limits.AddPolicy(RegisterPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter(AddressOf(context), _ => Window(options.PlayersPerHourPerAddress, TimeSpan.FromHours(1))));
            limits.OnRejected = async (rejected, cancel) =>
            {
                var after = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 60;
                rejected.HttpContext.Response.Headers.RetryAfter = after.ToString(CultureInfo.InvariantCulture);
                await BoardApi.Error(StatusCodes.Status429TooManyRequests, "rate-limited", "too many requests; try again later").ExecuteAsync(rejected.HttpContext);
            };
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true };

    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "";

    // A player is known here only by their token, and a token is never kept: the partition is its hash.
    // An unknown token gets a partition of its own, bounded by the limit on its address.
    private static string PlayerKeyOf(HttpContext context)
    {
        var token = BoardApi.BearerToken(context.Request);
        return token == null ? "address " + AddressOf(context) : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
    }
}
