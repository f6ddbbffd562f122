using System.Net;
using System.Net.Http.Json;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>Servers keep nothing of their own: two on one PostgreSQL are one board.</summary>
public sealed class ScaleTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task Two_servers_on_one_PostgreSQL_give_the_same_boards()
    {
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var a = await BoardInstance.StartAsync(db);
        await using var b = await BoardInstance.StartAsync(db);

        var ann = await a.RegisterAsync("Ann");
        var bo = await b.RegisterAsync("Bo Lee");
        using (var taken = await b.Client.PostAsJsonAsync("/v1/players", new { name = "ANN" }, Cancel))
            Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        // Each submits through the other server.
        var sends = new[] { (b, ann.Token, Replays.All[0]), (a, bo.Token, Replays.All[2]), (b, ann.Token, Replays.All[1]) };
        foreach (var (server, token, replay) in sends)
        {
            using var r = await server.SubmitAsync(token, replay.Bytes);
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        }
        using (var again = await a.SubmitAsync(bo.Token, Replays.All[0].Bytes)) Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);

        foreach (var period in new[] { "all", "week", "today" })
        {
            foreach (var token in new[] { null, ann.Token, bo.Token })
            {
                var fromA = (await a.BoardAsync(period, token)).GetRawText();
                var fromB = (await b.BoardAsync(period, token)).GetRawText();
                Assert.Equal(fromA, fromB);
                Assert.Contains("\"Bo Lee\"", fromA, StringComparison.Ordinal);
            }
        }
        var game = (await a.BoardAsync("all")).GetProperty("entries")[0].GetProperty("game").GetString();
        Assert.Equal(Replays.All[2].Bytes, await b.Client.GetByteArrayAsync($"/v1/games/{game}/replay", Cancel));
    }
}
