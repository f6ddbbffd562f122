using Kivo.Testing;
using System.Text.Json;
using Kivo.Desktop.Tests.Support;
using Kivo.Game;
using Kivo.Game.Art;
using Kivo.Platform;

namespace Kivo.Desktop.Tests;

/// <summary>
/// A newcomer's first hour in the real window, with real X input and a fresh records file: the splash,
/// the tutorial, a game to a first achievement, the settings, a quit, a second start that remembers,
/// and a third session played with the keyboard only.
/// </summary>
public sealed class FirstHourTests : IDisposable
{
    private const int Seed = 7;
    private readonly TempDirectory temp = new("kivo-first-hour-");

    public void Dispose()
    {
        temp.Dispose();
    }

    [Fact]
    public void FromTheSplashToAFirstAchievementAndBackAgain()
    {
        using var x = XServer.Start();
        var prefs = Path.Combine(temp.Path, "prefs.json");
        var home = Directory.CreateDirectory(Path.Combine(temp.Path, "home")).FullName;
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") };
        string[] args = ["--test-log", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--prefs", prefs];

        int best;
        Capture moreBefore, moreAfter;
        (int X, int Y, int W, int H)[] toggles;
        using (var kivo = KivoApp.Start(args, x.Env, env))
        {
            var p = new Player(x, kivo, kivo.WaitForWindow(x));
            p.Focus();

            // The splash, over a drawn field.
            p.WaitForScreen("Splash");
            p.CaptureUntil(Path.Combine(temp.Path, "1-splash.png"), c => c.GreyDeviation() > 4 ? null : "the splash looks blank");

            // The first launch opens the tutorial; phase 1 wants a half turn: two drags the same way.
            p.WaitForScreen("Tutorial");
            p.Next("^tutorial 1 ready$");
            var tutorial = Shot(p, "2-tutorial");
            // Its opening turns the wheel twice clockwise and once back.
            AssertGears(tutorial, Player.Apply(["Red", "Blue", "Green", "Yellow"], "Right"), "the tutorial's wheel");
            p.Drag(400, 380, 180, 380);
            p.Next("^tutorial 1 ready$"); // the quarter turn is over: the next one is taken
            // At once and from the same spot: a drag is no tap, so this is a new drag, not a second click.
            p.Drag(400, 380, 180, 380);
            // Phase 2: a double click swaps the top gears. Phase 3: a held press hurries the pair.
            p.Next("^tutorial 2 ready$");
            p.DoubleClick(270, 380);
            p.Next("^tutorial 3 ready$");
            // The tutorial gives way to the home screen, whose play button is lit.
            p.Hold(270, 380, "^screen Tutorial hidden$");
            ShotWithButton(p, "3-home", "Home/Play", Palette.Accent);

            // A game to 20 points (the first rung), read pair by pair, then a miss.
            p.Click("Home/Play");
            p.WaitForScreen("Play");
            var pairs = new List<(string, string)>();
            while (p.Score < 20)
            {
                pairs.Add(p.Match());
                if (pairs.Count == 3)
                {
                    var inPlay = Shot(p, "4-play");
                    AssertGears(inPlay, p.Wheel, "the wheel in play");
                }
                Assert.True(pairs.Count < 40, "the game does not score");
            }
            Assert.True(pairs.Distinct().Count() > 3, "the pairs do not vary: " + string.Join(", ", pairs));
            best = p.Miss();

            // Twenty points earn the first rung: its panel opens over the game-over screen.
            p.WaitForScreen("AchievementUnlocked");
            ShotWithButton(p, "5-achievement", "AchievementUnlocked/Share", Palette.Accent);
            p.Click("AchievementUnlocked/Close");
            p.Next("^screen AchievementUnlocked hidden$");

            // The game-over screen: the score in large white digits, the best under it, replay lit.
            var over = ShotWithButton(p, "6-game-over", "GameOver/Replay", Palette.Accent);
            Assert.True(Share(over, 0, over.Height / 2, Palette.Text) > 0.005, $"no white score in the top half of {over.PngPath}");

            // The more panel: sound, music and shapes all toggled; their pictures change.
            p.Click("GameOver/More");
            p.WaitForScreen("More");
            toggles = [p.ButtonAt("More/Sound"), p.ButtonAt("More/Music"), p.ButtonAt("More/ColorBlind")];
            moreBefore = Settled(p, "7-more", toggles);
            foreach (var key in new[] { "More/Sound", "More/Music", "More/ColorBlind" })
                p.Click(key);
            // Off the toggles: a button under the mouse shows a ring, and the pictures are compared without it.
            x.Xdotool("mousemove", "--window", p.Window, "30", "900");
            var before = moreBefore;
            moreAfter = Settled(p, "8-more-toggled", toggles, c =>
                toggles.Where(t => Difference(before, c, t) <= 0.01).Select(t => $"the toggle at {t} looks the same after a click ({before.PngPath})").FirstOrDefault());
            p.Click("More/Close");
            p.Next("^screen More hidden$");

            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            Assert.DoesNotContain("Exception", kivo.Stderr);
        }

        using (var doc = JsonDocument.Parse(File.ReadAllText(prefs)))
        {
            var r = doc.RootElement;
            int Int(string key) => r.GetProperty(key).GetProperty("int").GetInt32();
            Assert.Equal(1, Int("Initialized"));
            Assert.Equal(best, Int("HighScore"));
            Assert.Equal(1, Int("ProgressingThemeIndex"));
            Assert.Equal((0, 0, 1), (Int("Sound"), Int("Music"), Int("ColorBlind")));
        }

        // A second start: no tutorial, the settings as they were left, the best and the ladder kept.
        using (var kivo = KivoApp.Start(args, x.Env, env))
        {
            var p = new Player(x, kivo, kivo.WaitForWindow(x));
            p.Focus();
            p.Next("^screen Splash hidden$");
            p.Click("Home/More");
            // The home screen's buttons came to rest before the click: no tutorial opened over it.
            Assert.DoesNotContain("screen Tutorial shown", kivo.Lines);
            p.WaitForScreen("More");
            x.Xdotool("mousemove", "--window", p.Window, "30", "900");
            var more = Settled(p, "9-more-again", [p.ButtonAt("More/Sound"), p.ButtonAt("More/Music"), p.ButtonAt("More/ColorBlind")]);
            foreach (var t in toggles)
            {
                Assert.True(Difference(more, moreAfter, t) < 0.003, $"the toggle at {t} does not look as it was left ({more.PngPath}, {moreAfter.PngPath})");
                Assert.True(Difference(more, moreBefore, t) > 0.01, $"the toggle at {t} looks as it was first ({more.PngPath})");
            }
            p.Click("More/Close");
            p.Next("^screen More hidden$");

            // A quick miss: the stored best stays.
            p.Click("Home/Play");
            p.WaitForScreen("Play");
            Assert.Equal(0, p.Miss());
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
        }
        using (var doc = JsonDocument.Parse(File.ReadAllText(prefs)))
        {
            Assert.Equal(best, doc.RootElement.GetProperty("HighScore").GetProperty("int").GetInt32());
            Assert.Equal(1, doc.RootElement.GetProperty("ProgressingThemeIndex").GetProperty("int").GetInt32());
        }

        // A third session with the keyboard only: Enter plays, the arrows play, Enter replays, Tab
        // reaches the settings and Esc comes back, with a ring on the selected button all along.
        using (var kivo = KivoApp.Start(args, x.Env, env))
        {
            var p = new Player(x, kivo, kivo.WaitForWindow(x));
            p.Focus();
            p.Next("^screen Splash hidden$");
            var play = p.ButtonAt("Home/Play");
            var untouched = Shot(p, "10-keys-home");
            Assert.True(Contrast(untouched, play) < 1.5, $"a focus ring before any key was pressed ({untouched.PngPath})");

            p.Key("Return");
            p.WaitForScreen("Play");
            p.Match();
            p.Match();
            p.Miss();
            var replay = p.ButtonAt("GameOver/Replay");
            p.CaptureUntil(Path.Combine(temp.Path, "11-keys-game-over.png"), c => RingProblem(c, replay, "Replay, selected as game over came up"));

            p.Key("Return");
            p.WaitForScreen("Play");
            Assert.Equal(0, p.Miss());

            // Game over again: Replay is selected; Tab twice goes round to the settings (top left).
            // Each key is read before the next is sent: a frame reads a key once, so two presses
            // of Tab within one slow frame would reach the game after the Return.
            p.ButtonAt("GameOver/Replay");
            p.Key("Tab");
            p.Next("^key Tab$");
            p.Key("Tab");
            p.Next("^key Tab$");
            p.Key("Return");
            p.WaitForScreen("More");
            var sound = p.ButtonAt("More/Sound");
            p.CaptureUntil(Path.Combine(temp.Path, "12-keys-more.png"), c => RingProblem(c, sound, "the first setting"));
            p.Key("Escape");
            p.Next("^screen More hidden$");
            replay = p.ButtonAt("GameOver/Replay");
            p.CaptureUntil(Path.Combine(temp.Path, "13-keys-back.png"), c => RingProblem(c, replay, "Replay, after the settings closed"));

            // The mouse hides the ring.
            x.Xdotool("mousemove", "--window", p.Window, "30", "900");
            p.CaptureUntil(Path.Combine(temp.Path, "14-keys-mouse.png"), c => Contrast(c, replay) < 1.5 ? null : "the ring stays after the mouse moved");

            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            Assert.DoesNotContain("Exception", kivo.Stderr);
        }
    }

    /// <summary>
    /// Where the focus ring's light line runs above a round button (the ring's picture is the button
    /// and a 14 % margin on every side; its light line sits at 0.905 of its radius), and a point of the
    /// screen just outside the ring.
    /// </summary>
    private static ((int X, int Y) Line, (int X, int Y) Outside) RingPoints((int X, int Y, int W, int H) button)
    {
        var radius = button.W * (0.5f + 0.14f);
        return ((button.X, button.Y - (int)MathF.Round(radius * 0.905f)), (button.X, button.Y - (int)MathF.Round(radius * 1.12f)));
    }

    /// <summary>The WCAG contrast ratio between the ring's line above the button and the screen just outside it.</summary>
    private static double Contrast(Capture shot, (int X, int Y, int W, int H) button)
    {
        var (at, outside) = RingPoints(button);
        return Capture.ContrastRatio(shot.Pixel(at.X, at.Y), shot.Pixel(outside.X, outside.Y));
    }

    /// <summary>Null for a clear ring round the button (light where its line runs, at least 3:1 against what is around it), else what is wrong.</summary>
    private static string? RingProblem(Capture shot, (int X, int Y, int W, int H) button, string what)
    {
        var (at, _) = RingPoints(button);
        var colour = Capture.ColorProblem(Capture.Bytes(Palette.Text), shot.Pixel(at.X, at.Y), 60, $"the focus ring round {what} at {button}");
        if (colour != null) return colour;
        var ratio = Contrast(shot, button);
        return ratio >= 3 ? null : $"the focus ring round {what} stands out only {ratio:0.0}:1";
    }

    private Capture Shot(Player p, string name) => p.Capture(Path.Combine(temp.Path, name + ".png"));

    /// <summary>A capture once the screen's entry is over: fades may still run where nothing moves, so until the button shows its fill.</summary>
    private Capture ShotWithButton(Player p, string name, string button, Color fill)
    {
        var at = p.ButtonAt(button);
        return p.CaptureUntil(Path.Combine(temp.Path, name + ".png"), shot => FillProblem(shot, at, fill, button));
    }

    /// <summary>
    /// A capture once the buttons at <paramref name="rects"/> look the same in two captures in a row
    /// (the panel's entry is over) and <paramref name="problem"/>, if given, finds nothing wrong.
    /// </summary>
    private Capture Settled(Player p, string name, (int X, int Y, int W, int H)[] rects, Func<Capture, string?>? problem = null)
    {
        Capture? previous = null;
        return p.CaptureUntil(Path.Combine(temp.Path, name + ".png"), c =>
        {
            var before = previous;
            previous = c;
            if (before == null) return "a second capture is needed to see it still";
            var moving = rects.FirstOrDefault(r => Difference(before, c, r) > 0);
            return moving != default ? $"the button at {moving} is still changing" : problem?.Invoke(c);
        });
    }

    /// <summary>Each gear shows its colour at its home: top-left, top-right, bottom-right, bottom-left.</summary>
    internal static void AssertGears(Capture shot, string[] wheel, string what)
    {
        var ppu = shot.Height / 10f;
        (float X, float Y)[] homes =
        [
            (-WorldBuilder.HalfSide, WorldBuilder.TopRow), (WorldBuilder.HalfSide, WorldBuilder.TopRow),
            (WorldBuilder.HalfSide, WorldBuilder.BottomRow), (-WorldBuilder.HalfSide, WorldBuilder.BottomRow),
        ];
        for (var i = 0; i < 4; i++)
        {
            // On the gear's solid rim, between the dark inner ring and the teeth.
            var px = (int)(shot.Width / 2f + homes[i].X * ppu);
            var py = (int)(shot.Height / 2f - (homes[i].Y + WorldBuilder.GearSize * 0.34f) * ppu);
            Capture.AssertColor(Capture.Bytes(Palette.Of(wheel[i])), shot.Pixel(px, py), 40, $"{what}: gear {i} ({wheel[i]}) in {shot.PngPath}");
        }
    }

    /// <summary>A round button's fill, seen between its pictogram and its rim.</summary>
    internal static void AssertFill(Capture shot, (int X, int Y, int W, int H) button, Color fill, string what) =>
        Assert.Null(FillProblem(shot, button, fill, what));

    internal static string? FillProblem(Capture shot, (int X, int Y, int W, int H) button, Color fill, string what) =>
        Capture.ColorProblem(Capture.Bytes(fill), shot.Pixel(button.X, button.Y + (int)(button.H * 0.38f)), 40, $"{what} at {button} in {shot.PngPath}");

    /// <summary>The share of the rows [<paramref name="top"/>, <paramref name="bottom"/>) close to a colour.</summary>
    internal static double Share(Capture shot, int top, int bottom, Color colour)
    {
        var (cr, cg, cb) = Capture.Bytes(colour);
        var near = 0;
        for (var y = top; y < bottom; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            var (r, g, b) = shot.Pixel(x, y);
            if (Math.Abs(r - cr) < 24 && Math.Abs(g - cg) < 24 && Math.Abs(b - cb) < 24) near++;
        }
        return near / (double)((bottom - top) * shot.Width);
    }

    /// <summary>The share of a button's pixels that clearly differ between two captures, 0..1.</summary>
    private static double Difference(Capture a, Capture b, (int X, int Y, int W, int H) r)
    {
        var changed = 0;
        var n = 0;
        for (var y = r.Y - r.H / 2; y < r.Y + r.H / 2; y++)
        for (var x = r.X - r.W / 2; x < r.X + r.W / 2; x++)
        {
            var (r1, g1, b1) = a.Pixel(x, y);
            var (r2, g2, b2) = b.Pixel(x, y);
            if (Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2))) > 40) changed++;
            n++;
        }
        return changed / (double)n;
    }
}
