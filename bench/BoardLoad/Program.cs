// The board server's load benchmark: many clients at once submit real replays (made here by the
// scripted player on the headless game, every one a different game) to a running kivo-board, and
// the figures are printed: verifications per second, latency, 429s. See bench/board-load.sh.
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kivo.Testing;

var url = Arg("--url") ?? throw new ArgumentException("--url URL of a running kivo-board");
var submissions = int.Parse(Arg("--submissions") ?? "2000", CultureInfo.InvariantCulture);
var clients = int.Parse(Arg("--clients") ?? "64", CultureInfo.InvariantCulture);
// Sent first and not counted: the server's first verifications also compile the game's code.
var warmUp = clients;

Console.Error.WriteLine($"board-load: making {submissions} replays");
var made = Stopwatch.StartNew();
var replays = new byte[warmUp + submissions][];
Parallel.For(0, replays.Length, i => replays[i] = ReplayBot.RecordGame(seed: 1000 + i, botSeed: 1000 + i, target: 3 + i % 10).Bytes);
Console.Error.WriteLine($"board-load: made in {made.Elapsed.TotalSeconds:0.0} s, {replays.Sum(r => (long)r.Length) / submissions} bytes each on average");

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromMinutes(5) };
var tokens = new string[clients];
for (var c = 0; c < clients; c++)
{
    using var r = await http.PostAsJsonAsync("/v1/players", new { name = $"load {Guid.NewGuid():N}"[..16] });
    r.EnsureSuccessStatusCode();
    tokens[c] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
}

var latencies = new ConcurrentBag<double>();
var refused = new ConcurrentDictionary<HttpStatusCode, int>();
var busy = 0;
await Send(submissions, submissions + warmUp);
latencies.Clear();
refused.Clear();
busy = 0;
var wall = Stopwatch.StartNew();
await Send(0, submissions);
wall.Stop();

var sorted = latencies.Order().ToArray();
double Percentile(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
Console.WriteLine($"submissions {submissions}, clients {clients}, wall {wall.Elapsed.TotalSeconds:0.00} s (after {warmUp} not counted)");
Console.WriteLine($"verified and stored {sorted.Length - refused.Values.Sum()}, refused {string.Join(" ", refused.Select(kv => $"{(int)kv.Key}:{kv.Value}"))}");
Console.WriteLine($"verifications per second {submissions / wall.Elapsed.TotalSeconds:0.0}");
Console.WriteLine($"latency p50 {Percentile(0.50):0.0} ms, p99 {Percentile(0.99):0.0} ms");
Console.WriteLine($"429 answers {busy}");
return refused.IsEmpty ? 0 : 1;

// Clients send replays[from..to) between them, each one at a time, as fast as the server answers.
Task Send(int from, int to)
{
    var next = from - 1;
    return Task.WhenAll(Enumerable.Range(0, clients).Select(c => Client(c)));

    async Task Client(int c)
    {
        for (var i = Interlocked.Increment(ref next); i < to; i = Interlocked.Increment(ref next))
        {
            while (true)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/games") { Content = new ByteArrayContent(replays[i]) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[c]);
                var sent = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                {
                    // Turned away: counted, and sent again when the server says.
                    Interlocked.Increment(ref busy);
                    await Task.Delay(response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1));
                    continue;
                }
                latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                if (response.StatusCode != HttpStatusCode.Created) refused.AddOrUpdate(response.StatusCode, 1, (_, n) => n + 1);
                break;
            }
        }
    }
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
