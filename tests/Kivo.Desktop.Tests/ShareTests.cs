using System.Globalization;
using Kivo.Desktop.Tests.Support;
using Kivo.Game.Art;

namespace Kivo.Desktop.Tests;

/// <summary>Share on the game-over screen saves a picture of the score in the user's pictures folder.</summary>
public sealed class ShareTests : IDisposable
{
    private readonly string dir = Tools.TempDir("kivo-share");

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ShareOnTheGameOverScreenWritesAPngOfTheScore()
    {
        using var x = XServer.Start();
        // The pictures folder comes from the user-dirs file, under a name no default would guess.
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(home, "config")).FullName;
        // Not there yet: the first share makes it, as a file manager would.
        var pictures = Path.Combine(home, "Bilder");
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 } }""");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config, ["SDL_AUDIO_DRIVER"] = "dummy" };

        using var kivo = KivoApp.Start(["--test-log", "--seed", "11", "--prefs", prefs], x.Env, env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        p.Next("^screen Splash hidden$", 15);
        p.Click("Home/Play");
        p.Match();
        p.Match();
        var score = p.Miss();
        Assert.InRange(score, 2, 3);

        p.Click("GameOver/Share");
        // The card is drawn, encoded and saved off the game's thread: frames go on meanwhile.
        p.Next("^share under way$", 10);
        var done = System.Text.RegularExpressions.Regex.Match(p.Next("^share done after ", 20), @"after (\d+) frames, longest (\d+) ms");
        TestContext.Current.SendDiagnosticMessage($"share: {done.Value}");
        Assert.True(int.Parse(done.Groups[1].Value, CultureInfo.InvariantCulture) >= 2, $"the frames stopped while the card was made: {done.Value}");
        var saved = WaitForFile(Path.Combine(pictures, "Kivo"), TimeSpan.FromSeconds(10));
        Assert.Matches(@"^Kivo-\d{8}-\d{6}\.png$", Path.GetFileName(saved));

        // The card: navy, with the score's large white digits in its middle.
        var card = Capture.Load(saved);
        Assert.True(card.Width >= 256 && card.Height >= 256, $"the card is {card.Width}x{card.Height}");
        Capture.AssertColor(Capture.Bytes(Palette.Navy), card.Pixel(card.Width / 10, card.Height / 2), 12, $"the card's ground in {saved}");
        var middle = FirstHourTests.Share(card, card.Height * 3 / 8, card.Height * 5 / 8, Palette.Text);
        Assert.True(middle > 0.03, $"no digits in the middle of {saved} ({middle:0.000} white)");

        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());
    }

    private static string WaitForFile(string folder, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Directory.Exists(folder))
            {
                var png = Directory.GetFiles(folder, "*.png").FirstOrDefault();
                // Written in place: whole once its size stops growing.
                if (png != null)
                {
                    var size = new FileInfo(png).Length;
                    Thread.Sleep(300);
                    if (size > 0 && size == new FileInfo(png).Length) return png;
                }
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"no PNG in {folder} within {timeout.TotalSeconds} s");
        return "";
    }
}
