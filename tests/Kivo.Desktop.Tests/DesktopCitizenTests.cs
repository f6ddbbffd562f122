using System.Globalization;
using System.Text.Json;
using Kivo.Desktop.Tests.Support;
using Kivo.Game;
using Kivo.Game.Art;
using Kivo.Platform.Sdl;
using Kivo.Testing;

namespace Kivo.Desktop.Tests;

/// <summary>The window as a desktop sees it: whose it is, its icon, how small it may get, what it remembers, what it shows first.</summary>
public sealed class DesktopCitizenTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-desktop-");

    public void Dispose() => temp.Dispose();

    private string Prefs => Path.Combine(temp.Path, "prefs.json");

    private string WindowFile => Path.Combine(temp.Path, WindowMemory.FileName);

    private static readonly Dictionary<string, string?> Silent = new() { ["SDL_AUDIO_DRIVER"] = "dummy" };

    [Fact]
    public void TheWindowIsKivosWithItsIconAndNoSmallerThanAReadableField()
    {
        Tools.Require("xprop");
        using var x = XServer.Start();
        using var kivo = KivoApp.Start(["--test-log", "--prefs", Prefs], x.Env, Silent);
        var window = kivo.WaitForWindow(x);
        kivo.WaitForLines("^screen ");

        string Prop(params string[] args) => Tools.Check(Tools.Find("xprop")!, ["-id", window, .. args], x.Env);
        Assert.Contains("WM_CLASS(STRING) = \"kivo\", \"kivo\"", Prop("WM_CLASS"));
        Assert.Matches(@"Icon \((16|32|48|64|128) x \1\)", Prop("_NET_WM_ICON"));
        var (minW, minH) = WindowMemory.Minimum(Legibility.MinimumFieldHeight, 0);
        Assert.Contains($"minimum size: {minW} by {minH}", Prop("WM_NORMAL_HINTS"));
    }

    [Fact]
    public void ASizeLeftIsTheSizeTheNextLaunchOpensAt()
    {
        using var x = XServer.Start();
        using (var kivo = KivoApp.Start(["--test-log", "--prefs", Prefs], x.Env, Silent))
        {
            var window = kivo.WaitForWindow(x);
            kivo.WaitForLines("^screen ");
            x.Xdotool("windowsize", "--sync", window, "700", "1000");
            kivo.WaitForLines("^window settled 700x1000$");
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
        }
        using (var doc = JsonDocument.Parse(File.ReadAllText(WindowFile)))
            Assert.Equal((700, 1000, false), (doc.RootElement.GetProperty("Width").GetInt32(), doc.RootElement.GetProperty("Height").GetInt32(), doc.RootElement.GetProperty("Fullscreen").GetBoolean()));

        using (var kivo = KivoApp.Start(["--test-log", "--prefs", Prefs], x.Env, Silent))
            Assert.Equal((700, 1000), Geometry(x, kivo.WaitForWindow(x)));
    }

    [Theory]
    [InlineData("""{"Width":5000,"Height":6000,"Fullscreen":false}""", "", 1280, 2200, "")]          // held to the display
    [InlineData("""{"Width":200,"Height":300,"Fullscreen":false}""", "", 360, 640, "")]              // raised to the minimum
    [InlineData("""{"Width":700,"Height":1000,"Display":"gone"}""", "", 700, 1000, "")]              // a display no longer there: the primary one
    [InlineData("""{"Width":700,"Height":1000,"Fullscreen":false}""", "600x1000", 600, 1000, "")]   // --size wins
    [InlineData("""{"Width":"wide"}""", "", 540, 960, "is not a window file")]                       // damaged: the default, said once
    public void ARememberedWindowIsHeldWithinReach(string file, string size, int width, int height, string said)
    {
        File.WriteAllText(WindowFile, file);
        using var x = XServer.Start();
        string[] args = size.Length > 0 ? ["--test-log", "--prefs", Prefs, "--size", size] : ["--test-log", "--prefs", Prefs];
        using var kivo = KivoApp.Start(args, x.Env, Silent);
        Assert.Equal((width, height), Geometry(x, kivo.WaitForWindow(x)));
        kivo.WaitForLines("^screen "); // the game runs: a signal now is a clean quit
        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());
        if (said.Length == 0) Assert.DoesNotContain("window file", kivo.Stderr);
        else Assert.Contains($"kivo: the window file {WindowFile} {said}; the window opens at its default size", kivo.Stderr);
    }

    [Fact]
    public void TheFirstPictureOfAWideWindowIsTheNavyFieldBetweenItsBars()
    {
        using var x = XServer.Start(width: 1920, height: 1080);
        // The game is held back: nothing but the window's opening is ever drawn.
        var go = Path.Combine(temp.Path, "go");
        using var kivo = KivoApp.Start(["--test-log", "--size", "1600x900", "--prefs", Prefs, "--hold-build", go], x.Env, Silent);
        var window = kivo.WaitForWindow(x);
        AssertNavyBetweenBars(Capture.Window(x, window, Path.Combine(temp.Path, "first.png")));

        // Mapped again, the window shows what the X server paints before anything is presented:
        // what every window shows in the moment between its mapping and its first present.
        x.Xdotool("windowunmap", "--sync", window);
        x.Xdotool("windowmap", "--sync", window);
        AssertNavyBetweenBars(Capture.Window(x, window, Path.Combine(temp.Path, "mapped.png")));
        Assert.DoesNotContain(kivo.Lines, l => l.StartsWith("screen ", StringComparison.Ordinal));
    }

    private static void AssertNavyBetweenBars(Capture shot)
    {
        var field = Letterbox.Fit(1600, 900);
        Assert.Equal((1600, 900), (shot.Width, shot.Height));
        Capture.AssertColor(Capture.Bytes(Palette.Navy), shot.Pixel(800, 450), 6, $"the field in {shot.PngPath}");
        var bar = Capture.Bytes(Letterbox.BarColor(Palette.Navy));
        Capture.AssertColor(bar, shot.Pixel(field.X / 2, 450), 3, $"the left bar in {shot.PngPath}");
        Capture.AssertColor(bar, shot.Pixel(1600 - field.X / 2, 450), 3, $"the right bar in {shot.PngPath}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGamesOwnLogIsPrintedOnlyWhenAskedForAndNeverAmongTheTestLines(bool verbose)
    {
        File.WriteAllText(Prefs, """{ "Initialized": { "int": 1 } }""");
        using var x = XServer.Start();
        string[] args = verbose ? ["--test-log", "--verbose", "--prefs", Prefs] : ["--test-log", "--prefs", Prefs];
        using var kivo = KivoApp.Start(args, x.Env, Silent);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        p.Next("^screen Splash hidden$");
        p.Click("Home/Play");
        p.WaitForScreen("Play");
        p.Match();
        p.Miss(); // a game over signs in, reports the score and logs the ladder
        p.ButtonAt("GameOver/Replay");
        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());

        string[] gameLog = ["Authentication successful", "Reported score successfully", "New Score:1", "0"];
        Assert.Empty(kivo.Lines.Intersect(gameLog));
        var stderr = kivo.Stderr.Split('\n');
        if (verbose) Assert.True(gameLog.All(stderr.Contains), "the game's log is not on stderr:\n" + kivo.Stderr);
        else Assert.Empty(stderr.Intersect(gameLog));
    }

    private static (int W, int H) Geometry(XServer x, string window)
    {
        var shell = x.Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());
        return (int.Parse(shell["WIDTH"], CultureInfo.InvariantCulture), int.Parse(shell["HEIGHT"], CultureInfo.InvariantCulture));
    }
}
