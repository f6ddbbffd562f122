using System.Globalization;
using Kivo.Testing;
using Kivo.Demo;
using Kivo.Desktop.Tests.Support;
using Kivo.Platform;
using Kivo.Platform.Sdl;

namespace Kivo.Desktop.Tests;

/// <summary>The window, captured from the X server: drawn, letterboxed, with the demo's colours where it puts them.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-window-");

    public void Dispose()
    {
        temp.Dispose();
    }

    [Theory]
    [InlineData(540, 960)]   // the default portrait window
    [InlineData(1080, 1920)] // twice the size: pictures and text are drawn at the new size
    [InlineData(720, 960)]   // wider than 9:16: bars left and right
    [InlineData(540, 1200)]  // taller than 9:16: bars above and below
    public void WindowShowsTheFieldLetterboxedWithTheDemoColours(int width, int height)
    {
        using var x = XServer.Start();
        var shotFile = Path.Combine(temp.Path, "last-frame.png");
        using var kivo = KivoApp.StartDemo(
            ["--size", $"{width}x{height}", "--prefs", Path.Combine(temp.Path, "prefs.json"), "--screenshot", shotFile], x.Env);
        var window = kivo.WaitForWindow(x);

        var field = Letterbox.Fit(width, height);
        var unit = field.Width / 1080f; // canvas units to pixels
        var background = Capture.Bytes(new Color(0.05f, 0.07f, 0.16f));
        var swatch = (X: field.X + (int)((DemoScene.SwatchLeft + DemoScene.SwatchSize / 2) * unit),
                      Y: field.Y + (int)((DemoScene.SwatchTop + DemoScene.SwatchSize / 2) * unit));

        // Once the swatch at the field's top-left shows, the pictures are built and the frame drawn whole.
        var shot = Capture.WindowUntil(x, window, Path.Combine(temp.Path, $"window-{width}x{height}.png"), c =>
            (c.Width, c.Height) != (width, height) ? $"the window is {c.Width}x{c.Height}"
            : c.GreyDeviation() <= 5 ? "the window looks blank"
            : Capture.ColorProblem(Capture.Bytes(DemoScene.SwatchColor), c.Pixel(swatch.X, swatch.Y), 6, "swatch"));

        // The empty top-right corner.
        Capture.AssertColor(background, shot.Pixel(field.X + field.Width - 1 - (int)(20 * unit), field.Y + (int)(20 * unit)), 6,
            $"background in {shot.PngPath}");

        // The top-left disc of the wheel: world (-1.1, -1.9) with the camera 10 units tall.
        var ppu = field.Height / 10f;
        var disc = (X: field.X + (int)(field.Width / 2f - 1.1f * ppu), Y: field.Y + (int)(field.Height / 2f + 1.9f * ppu));
        Capture.AssertColor(Capture.Bytes(DemoScene.GearColors[0]), shot.Pixel(disc.X, disc.Y), 8, $"red disc in {shot.PngPath}");

        // Bars, where the window is not 9:16, are a darker shade of the field's ground.
        var bar = Capture.Bytes(Letterbox.BarColor(new Color(0.05f, 0.07f, 0.16f)));
        if (field.X > 0)
        {
            Capture.AssertColor(bar, shot.Pixel(field.X / 2, height / 2), 3, $"left bar in {shot.PngPath}");
            Capture.AssertColor(bar, shot.Pixel(width - 1 - field.X / 2, height / 2), 3, $"right bar in {shot.PngPath}");
        }
        if (field.Y > 0)
        {
            Capture.AssertColor(bar, shot.Pixel(width / 2, field.Y / 2), 3, $"top bar in {shot.PngPath}");
            Capture.AssertColor(bar, shot.Pixel(width / 2, height - 1 - field.Y / 2), 3, $"bottom bar in {shot.PngPath}");
        }

        // A clean quit writes the last frame as a PNG of the whole window.
        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());
        var last = Capture.Load(shotFile);
        Assert.Equal((width, height), (last.Width, last.Height));
        Capture.AssertColor(Capture.Bytes(DemoScene.SwatchColor), last.Pixel(swatch.X, swatch.Y), 6, $"swatch in {shotFile}");
    }

    [Fact]
    public void TheGameRunsInTheWindowAndQuitsAfterTheFramesAskedFor()
    {
        using var x = XServer.Start();
        var prefs = Path.Combine(temp.Path, "prefs.json");
        var shotFile = Path.Combine(temp.Path, "game.png");
        var frameLog = Path.Combine(temp.Path, "frames.txt");
        using var kivo = KivoApp.Start(["--frames", "150", "--prefs", prefs, "--screenshot", shotFile, "--frame-log", frameLog], x.Env);
        Assert.Equal(0, kivo.WaitForExit());
        Assert.True(File.Exists(prefs), "the records are saved on quit");
        Assert.DoesNotContain("Exception", kivo.Stderr);
        var shot = Capture.Load(shotFile);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.GreyDeviation() > 5, $"the game's frame looks blank ({shotFile})");

        // One gap per presented frame after the first, in milliseconds; a frame that would show what
        // is shown is not presented, and the splash moves in most of its frames.
        var gaps = File.ReadAllLines(frameLog).Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(gaps.Count, 75, 149);
        Assert.All(gaps, ms => Assert.InRange(ms, 0.0, 60_000.0));
    }

    [Fact]
    public void ClicksOnALetterboxedFieldArriveInFieldPixelsAndClicksOnTheBarsDoNot()
    {
        using var x = XServer.Start();
        using var kivo = KivoApp.StartDemo(["--test-log", "--size", "720x960", "--prefs", Path.Combine(temp.Path, "prefs.json")], x.Env);
        var window = kivo.WaitForWindow(x);

        // The 540-pixel field sits 90 pixels in: a bar, the field, the other bar, the field again.
        foreach (var px in new[] { "30", "360", "700", "95" })
            x.Xdotool("mousemove", "--window", window, px, "600", "click", "1");
        // Input arrives in order: once the last click has ended, the bars' clicks have been read.
        kivo.WaitForLines("^touch 0 ended 5 360 ");
        var began = kivo.Lines.Where(l => l.StartsWith("touch 0 began", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, began.Count);
        Assert.StartsWith("touch 0 began 270 360 ", began[0]);
        Assert.StartsWith("touch 0 began 5 360 ", began[1]);
    }

    [Fact]
    public void BeforeTheGameDrawsItsFirstFrameTheWindowShowsTheNavyFieldBetweenDarkerNavyBars()
    {
        using var x = XServer.Start();
        // The game is held back until the window has been seen, whatever the machine's speed.
        var go = Path.Combine(temp.Path, "go");
        using var kivo = KivoApp.Start(["--test-log", "--size", "720x960", "--prefs", Path.Combine(temp.Path, "prefs.json"), "--hold-build", go], x.Env);
        var window = kivo.WaitForWindow(x);
        var field = Letterbox.Fit(720, 960);
        var navy = Capture.Bytes(Kivo.Game.Art.Palette.Navy);

        // Captures until one shows the field's colour (the window presents it once it is mapped).
        Capture? early = null;
        for (var i = 0; early == null; i++)
        {
            var shot = Capture.Window(x, window, Path.Combine(temp.Path, $"early-{i}.png"));
            if (Capture.Near(navy, shot.Pixel(360, 480), 6)) early = shot;
            Assert.True(i < 100, "the window never showed the field's colour");
        }
        Assert.DoesNotContain(kivo.Lines, l => l.StartsWith("screen ", StringComparison.Ordinal));
        File.WriteAllText(go, "");
        kivo.WaitForLines("^screen ");
        Assert.True(early != null, "the window was not navy before the game's first frame");
        var bar = early.Pixel(field.X / 2, 480);
        Capture.AssertColor(Capture.Bytes(Letterbox.BarColor(Kivo.Game.Art.Palette.Navy)), bar, 3, $"the bar in {early.PngPath}");
        Assert.True(bar.B > 8 && bar.B < navy.B, $"the bar {bar} is not a darker navy than {navy}");
    }
}
