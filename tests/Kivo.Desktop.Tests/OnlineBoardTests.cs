using System.Net.Http.Json;
using System.Text.Json;
using Kivo.Desktop.Tests.Support;
using Kivo.Platform.Social;
using Kivo.Testing;

namespace Kivo.Desktop.Tests;

/// <summary>
/// A game played in the real window with <c>--board</c> reaches the board server, and a second kivo
/// with records of its own shows it under "Everyone" and watches it.
/// </summary>
public sealed class OnlineBoardTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-online-");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void AGamePlayedInTheWindowGoesToTheRealBoardServerAndAnotherKivoWatchesItUnderEveryone()
    {
        using var x = XServer.Start();
        using var server = BoardServer.Start(temp.Path);
        PlayThenWatch(x, server.Address, listed: null);
    }

    [Fact]
    public async Task AGamePlayedInTheWindowGoesThroughTheOutboxAndAnotherKivoWatchesItUnderEveryone()
    {
        using var x = XServer.Start();
        await using var server = await FakeBoardServer.Start();
        // This server verifies nothing: it lists what was sent with the score the window reached.
        PlayThenWatch(x, server.Address, listed: score =>
        {
            var sent = Assert.Single(server.Replays);
            lock (server.Entries)
                server.Entries.Add(new() { ["rank"] = 1, ["name"] = "Tester", ["score"] = score, ["when"] = DateTimeOffset.UtcNow.ToString("o"), ["lengthSeconds"] = 20, ["matches"] = score, ["streak"] = 1, ["game"] = sent.Key });
        });
        var token = Assert.Single(server.Tokens.Keys);
        Assert.All(server.Requests.Where(r => r.Path != "/v1/games"), r => Assert.Null(r.Authorization));
        Assert.DoesNotContain(token, string.Join('\n', Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != BoardSettings.PlayerFileName && !f.EndsWith(".replay", StringComparison.Ordinal)).Select(File.ReadAllText)));
    }

    private void PlayThenWatch(XServer x, Uri board, Action<int>? listed)
    {
        var url = board.AbsoluteUri.TrimEnd('/');
        string[] played;
        var first = Records("first");
        using (var kivo = KivoApp.Start(["--test-log", "--seed", "5", "--prefs", first, "--board", url, "--board-name", "Tester"], x.Env))
        {
            var p = new Player(x, kivo, kivo.WaitForWindow(x));
            p.Focus();
            p.Next("^screen Splash hidden$");
            p.Click("Home/Play");
            p.WaitForScreen("Play");
            for (var i = 0; i < 3; i++) p.Match(hurry: i % 2 == 0);
            Assert.Equal(3, p.Miss());
            Tools.Until<string>(() => (kivo.Stderr.Contains("kivo: Sent the game of score 3", StringComparison.Ordinal) ? "sent" : null, kivo.Stderr),
                "the game never reached the board server");
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            played = Pairs(kivo.Lines);
            Assert.DoesNotContain("token", kivo.Stderr, StringComparison.OrdinalIgnoreCase);
        }
        // Sent, so out of the outbox; the player's token is in a file of the owner's alone.
        Assert.Empty(new Outbox(Path.GetDirectoryName(first), new Kivo.Platform.DebugLog()).Games);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Path.GetDirectoryName(first)!, BoardSettings.PlayerFileName)));
        listed?.Invoke(3);

        // The server's board lists it with the score the window reached.
        using (var http = new HttpClient())
        {
            var json = http.GetFromJsonAsync<JsonElement>(new Uri(board, "v1/boards/all")).GetAwaiter().GetResult();
            var entry = Assert.Single(json.GetProperty("entries").EnumerateArray());
            Assert.Equal(3, entry.GetProperty("score").GetInt64());
            Assert.Equal("Tester", entry.GetProperty("name").GetString());
        }

        // Another kivo, with records of its own, shows it under "Everyone" and watches it.
        using (var kivo = KivoApp.Start(["--test-log", "--prefs", Records("second"), "--board", url], x.Env))
        {
            var p = new Player(x, kivo, kivo.WaitForWindow(x));
            p.Focus();
            p.Next("^screen Splash hidden$");
            p.Click("Home/Stats");
            p.Click("AchievementList/Leaderboard");
            p.Click("Board/TabEveryone");
            // The row, and its Watch, show once the board has come.
            p.Click("Board/Watch0");
            kivo.WaitForLines("^score 3$");
            // The same pairs, the missed one included, as the game it recorded.
            Assert.Equal(played, kivo.WaitForLines("^pair ", played.Length).Take(played.Length));
        }
    }

    private static string[] Pairs(IReadOnlyList<string> lines) => lines.Where(l => l.StartsWith("pair ", StringComparison.Ordinal)).ToArray();

    private string Records(string name)
    {
        var folder = Directory.CreateDirectory(Path.Combine(temp.Path, name)).FullName;
        var prefs = Path.Combine(folder, "prefs.json");
        File.WriteAllText(prefs, """{"Initialized": {"int": 1}}""");
        return prefs;
    }
}
