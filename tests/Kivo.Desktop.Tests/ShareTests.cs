using Kivo.Testing;
using System.Globalization;
using Kivo.Desktop.Tests.Support;
using Kivo.Game.Art;

namespace Kivo.Desktop.Tests;

/// <summary>Share on the game-over screen saves a picture of the score in the user's pictures folder.</summary>
public sealed class ShareTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-share-");

    public void Dispose()
    {
        temp.Dispose();
    }

    [Fact]
    public void ShareOnTheGameOverScreenWritesAPngOfTheScore()
    {
        using var x = XServer.Start();
        // The pictures folder comes from the user-dirs file, under a name no default would guess.
        var home = Directory.CreateDirectory(Path.Combine(temp.Path, "home")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(home, "config")).FullName;
        // Not there yet: the first share makes it, as a file manager would.
        var pictures = Path.Combine(home, "Bilder");
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 } }""");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = config, ["SDL_AUDIO_DRIVER"] = "dummy" };

        using var kivo = KivoApp.Start(["--test-log", "--seed", "11", "--prefs", prefs], x.Env, env);
        var p = Player.StartPlaying(x, kivo);
        p.Match();
        p.Match();
        var score = p.Miss();
        Assert.InRange(score, 2, 3);

        p.Click("GameOver/Share");
        // The card is drawn, encoded and saved off the game's thread: frames go on meanwhile.
        p.Next("^share under way$");
        var done = System.Text.RegularExpressions.Regex.Match(p.Next("^share done after "), @"after (\d+) frames, longest (\d+) ms");
        TestContext.Current.SendDiagnosticMessage($"share: {done.Value}");
        Assert.True(int.Parse(done.Groups[1].Value, CultureInfo.InvariantCulture) >= 2, $"the frames stopped while the card was made: {done.Value}");
        var saved = WaitForPng(Path.Combine(pictures, "Kivo"));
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

    /// <summary>The first PNG in the folder once it is whole: written in place, it is complete when it ends with its IEND chunk.</summary>
    private static string WaitForPng(string folder) =>
        Tools.Until<string>(() =>
        {
            var png = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").FirstOrDefault() : null;
            if (png == null) return (null, "no PNG yet");
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(png);
            }
            catch (IOException e)
            {
                return (null, $"{png} is still being written ({e.Message})"); // the writer holds it locked
            }
            return (bytes.AsSpan().EndsWith(IendChunk) ? png : null, $"{png} holds {bytes.Length} bytes, not yet ending in IEND");
        }, $"no whole PNG in {folder}");

    private static readonly byte[] IendChunk = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
}
