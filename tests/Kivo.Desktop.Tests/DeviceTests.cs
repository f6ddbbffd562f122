using Kivo.Testing;
using Kivo.Desktop.Tests.Support;
using Kivo.Game.Art;

namespace Kivo.Desktop.Tests;

/// <summary>The game goes on without a sound device or a font, and through resizes, minimising and lost focus.</summary>
public sealed class DeviceTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-devices-");

    public void Dispose()
    {
        temp.Dispose();
    }

    /// <summary>Starts the game past its tutorial, with the given environment, and waits for the home screen.</summary>
    private (KivoApp Kivo, Player Player) StartAtHome(XServer x, Dictionary<string, string?> env)
    {
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 } }""");
        // No sound server and an empty runtime folder: no sound device, unless the test names a driver.
        env.TryAdd("XDG_RUNTIME_DIR", Directory.CreateDirectory(Path.Combine(temp.Path, "run")).FullName);
        env.TryAdd("HOME", temp.Path);
        var kivo = KivoApp.Start(["--test-log", "--seed", "3", "--prefs", prefs], x.Env, env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        p.Next("^screen Splash hidden$");
        return (kivo, p);
    }

    [Theory]
    [InlineData(null, "kivo: no sound device")]
    [InlineData("dummy", null)] // a driver that plays nowhere: no complaint
    public void WithoutASoundDeviceTheGamePlaysSilentAndSaysSoOnce(string? driver, string? line)
    {
        using var x = XServer.Start();
        var env = new Dictionary<string, string?>();
        if (driver != null) env["SDL_AUDIO_DRIVER"] = driver;
        var (kivo, p) = StartAtHome(x, env);
        using (kivo)
        {
            p.Click("Home/Play");
            p.Match();
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            var lines = kivo.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (line == null) Assert.Empty(lines);
            else Assert.StartsWith(line, Assert.Single(lines));
        }
    }

    /// <summary>
    /// A hundred window sizes, each waited for, then back to the first: once the size settles the
    /// pictures and glyphs of the others are let go, and the text is drawn again at the size shown.
    /// </summary>
    [Fact]
    public void MemoryComesBackAfterAHundredWindowSizes()
    {
        using var x = XServer.Start();
        var (kivo, p) = StartAtHome(x, new() { ["SDL_AUDIO_DRIVER"] = "dummy" });
        using (kivo)
        {
            var window = kivo.WaitForWindow(x);
            p.ButtonAt("Home/Play");
            var start = ResidentBytes(kivo.Pid);
            for (var i = 1; i <= 100; i++)
            {
                x.Xdotool("windowsize", window, (540 + i * 37 % 500).ToString(), (960 + i * 53 % 900).ToString());
                kivo.WaitForLines("^window Resized$", i);
            }
            x.Xdotool("windowsize", window, "540", "960");
            kivo.WaitForLines("^window settled 540x960$");
            var end = ResidentBytes(kivo.Pid);
            Assert.True(end - start < 30L << 20, $"resident memory went from {start >> 20} MB to {end >> 20} MB");

            // The home screen's text, rasterised again for the size it is back at.
            p.CaptureUntil(Path.Combine(temp.Path, "home-after-sizes.png"), home =>
                FirstHourTests.Share(home, 0, home.Height / 3, Palette.Text) > 0.002 ? null : "no text in the top third");
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
        }
    }

    private static long ResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) << 10;
        throw new InvalidOperationException("no VmRSS for " + pid);
    }

    [Fact]
    public void WithoutATrueTypeFontTextUsesTheBuiltInOne()
    {
        using var x = XServer.Start();
        var missing = Path.Combine(temp.Path, "no-such-font.ttf");
        var (kivo, p) = StartAtHome(x, new() { ["KIVO_FONT"] = missing, ["SDL_AUDIO_DRIVER"] = "dummy" });
        using (kivo)
        {
            var play = p.ButtonAt("Home/Play");
            // The title's letters are drawn: the top third is not plain background.
            p.CaptureUntil(Path.Combine(temp.Path, "home-fallback-font.png"), home =>
                FirstHourTests.FillProblem(home, play, Palette.Accent, "the play button")
                ?? (FirstHourTests.Share(home, 0, home.Height / 3, Palette.Text) > 0.002 ? null : "no text in the top third"));
            p.Click("Home/Play");
            p.Match();
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            var line = Assert.Single(kivo.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("no-such-font.ttf", line);
            Assert.Contains("built-in", line);
        }
    }

    [Fact]
    public void ResizedMinimisedRestoredAndUnfocusedMidTransitionTheGameGoesOn()
    {
        using var x = XServer.Start();
        var (kivo, p) = StartAtHome(x, new() { ["SDL_AUDIO_DRIVER"] = "dummy" });
        using (kivo)
        {
            var root = RootWindow(x);
            var resized = kivo.Lines.Count(l => l == "window Resized");

            // Focus lost while the home screen slides away, and nobody back: the game starts and
            // waits on the pause screen before its first pair moves; Resume plays it.
            p.Click("Home/Play");
            x.Xdotool("windowfocus", root);
            // Read without moving on: the play screen may show before the game hears of the focus.
            kivo.WaitForLines("^window FocusLost$");
            p.WaitForScreen("Play");
            p.WaitForScreen("Pause");
            Assert.DoesNotContain(kivo.Lines, l => l.StartsWith("pair ", StringComparison.Ordinal));
            p.Focus();
            p.Click("Pause/Resume");
            p.Match();
            // Lost on purpose: no pair falls unattended while the window changes size.
            p.Miss();

            // Odd sizes: the field is letterboxed and drawn (the background drifts), and the game
            // deals again after them. At the screen's corner, so that the wide one is captured whole.
            x.Xdotool("windowmove", "--sync", p.Window, "0", "0");
            foreach (var (w, h) in new[] { (333, 777), (1001, 601), (97, 171), (540, 960) })
            {
                x.Xdotool("windowsize", "--sync", p.Window, w.ToString(System.Globalization.CultureInfo.InvariantCulture), h.ToString(System.Globalization.CultureInfo.InvariantCulture));
                kivo.WaitForLines("^window Resized$", resized += 1);
                var a = p.CaptureUntil(Path.Combine(temp.Path, $"resized-{w}x{h}-a.png"), c =>
                    (c.Width, c.Height) != (w, h) ? $"the window is {c.Width}x{c.Height}"
                    : c.GreyDeviation() > 2 ? null : "the window looks blank");
                p.CaptureUntil(Path.Combine(temp.Path, $"resized-{w}x{h}-b.png"), b => Differs(a, b) ? null : $"the window does not change from {a.PngPath}");
            }
            p.Click("GameOver/Replay");
            p.Match();

            // Minimised mid-game: the pause screen; restored, Resume plays on from the same score.
            var score = p.Score;
            // Without a window manager nobody answers a request to iconify; unmapping is what one does.
            x.Xdotool("windowunmap", "--sync", p.Window);
            p.Next("^window Minimized$");
            p.WaitForScreen("Pause");
            x.Xdotool("windowmap", "--sync", p.Window);
            p.Next("^window Restored$");
            p.Focus();
            p.Click("Pause/Resume");
            p.Match();
            Assert.Equal(score + 1, p.Score);

            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            Assert.DoesNotContain("Exception", kivo.Stderr);
        }
    }

    [Theory]
    [InlineData("0", false)] // Plasma with its animations off: the home screen holds still
    [InlineData("1", true)]
    public void TheDesktopsWishForLessMotionStillsTheHomeScreen(string animationSpeed, bool moves)
    {
        var config = Directory.CreateDirectory(Path.Combine(temp.Path, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "kdeglobals"), $"[General]\nColorScheme=Breeze\n\n[KDE]\nAnimationDurationFactor={animationSpeed}\n");
        using var x = XServer.Start();
        var (kivo, p) = StartAtHome(x, new() { ["SDL_AUDIO_DRIVER"] = "dummy", ["XDG_CURRENT_DESKTOP"] = "KDE", ["XDG_CONFIG_HOME"] = config });
        using (kivo)
        {
            p.ButtonAt("Home/Play"); // the entry is over
            var aPath = Path.Combine(temp.Path, $"motion-{animationSpeed}-a.png");
            var bPath = Path.Combine(temp.Path, $"motion-{animationSpeed}-b.png");
            if (moves)
            {
                var a = p.Capture(aPath);
                p.CaptureUntil(bPath, b => Differs(a, b) ? null : $"the home screen stands still ({a.PngPath})");
            }
            else
            {
                // Once the play button's one light-up is over, two captures in a row alike; then
                // still alike over a stretch of time.
                Capture? previous = null;
                var a = p.CaptureUntil(aPath, c =>
                {
                    var was = previous;
                    previous = c;
                    return was != null && !Differs(was, c) ? null : "the home screen is still changing";
                });
#pragma warning disable RS0030 // the stretch it must hold still over, not a wait for anything
                Thread.Sleep(700);
#pragma warning restore RS0030
                var b = p.Capture(bPath);
                Assert.False(Differs(a, b), $"the home screen moves ({a.PngPath}, {b.PngPath})");
            }
            Assert.DoesNotContain("ReducedMotion", File.ReadAllText(Path.Combine(temp.Path, "prefs.json"))); // the wish is followed, not stored
        }
    }

    /// <summary>The root window: giving it the focus takes the focus from kivo.</summary>
    private static string RootWindow(XServer x) =>
        x.Xdotool("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

    private static bool Differs(Capture a, Capture b)
    {
        for (var y = 0; y < a.Height; y += 2)
        for (var x = 0; x < a.Width; x += 2)
            if (a.Pixel(x, y) != b.Pixel(x, y)) return true;
        return false;
    }
}
