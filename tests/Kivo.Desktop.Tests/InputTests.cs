using Kivo.Testing;
using System.Globalization;
using System.Text.RegularExpressions;
using Kivo.Desktop.Tests.Support;

namespace Kivo.Desktop.Tests;

/// <summary>Real X input, sent with xdotool, as the game receives it (kivo --test-log prints one line per input).</summary>
public sealed class InputTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-input-");
    private readonly XServer x;
    private readonly KivoApp kivo;
    private readonly string window;

    public InputTests()
    {
        x = XServer.Start();
        kivo = KivoApp.StartDemo(["--test-log", "--prefs", Path.Combine(temp.Path, "prefs.json")], x.Env);
        window = kivo.WaitForWindow(x);
        // Without a window manager nobody gives focus: take it, as a click would on a desktop.
        kivo.Focus(x, window);
    }

    public void Dispose()
    {
        kivo.Dispose();
        x.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void FiveQuickClicksAndFiveQuickKeyTapsAllArrive()
    {
        // Each click presses and releases within a millisecond or two: both can fall in one frame.
        x.Xdotool("mousemove", "--window", window, "270", "600", "click", "--repeat", "5", "--delay", "40", "1");
        var began = kivo.WaitForLines(@"^touch 0 began", 5);
        var ended = kivo.WaitForLines(@"^touch 0 ended", 5);
        Assert.Equal(5, began.Count);
        Assert.Equal(5, ended.Count);
        // Quick presses at one place count up; the window's top-left 270,600 is field 270,360 from the bottom.
        Assert.Equal(["1", "2", "3", "4", "5"], began.Select(l => Field(l, "taps")).ToArray());
        Assert.All(began, l => Assert.EndsWith("began 270 360 taps=" + Field(l, "taps"), l));

        x.Xdotool("key", "--delay", "40", "Left", "Right", "Up", "Down", "Escape");
        var keys = kivo.WaitForLines(@"^key ", 5);
        Assert.Equal(["key Left", "key Right", "key Up", "key Down", "key Back"], keys);
    }

    [Fact]
    public void ALongPressIsAStationaryTouchAndADragMoves()
    {
        x.Xdotool("mousemove", "--window", window, "200", "500", "mousedown", "1");
        kivo.WaitForLines(@"^touch 0 stationary", 1);
        x.Xdotool("mouseup", "1");
        var press = TouchLines(kivo.WaitForLines(@"^touch 0 (began|moved|stationary|ended)", 3));
        Assert.Equal(["began", "stationary", "ended"], press);

        var before = kivo.Lines.Count;
        // One command, paced so that the moves reach the game over several frames.
        x.Xdotool("mousemove", "--window", window, "270", "700", "mousedown", "1",
            "sleep", "0.03", "mousemove", "--window", window, "270", "660",
            "sleep", "0.03", "mousemove", "--window", window, "270", "620",
            "sleep", "0.03", "mousemove", "--window", window, "270", "580",
            "sleep", "0.03", "mousemove", "--window", window, "270", "540",
            "mouseup", "1");
        kivo.WaitForLines(@"^touch 0 ended", 2);
        var drag = kivo.Lines.Skip(before).Where(l => l.StartsWith("touch 0 ", StringComparison.Ordinal)).ToList();
        Assert.Equal("began", Phase(drag[0]));
        Assert.Contains(drag, l => Phase(l) == "moved");
        Assert.Equal("ended", Phase(drag[^1]));
        Assert.EndsWith("ended 270 420 taps=1", drag[^1]); // 960 - 540, origin at the bottom
    }

    private static string[] TouchLines(List<string> lines) => lines.Select(Phase).ToArray();

    private static string Phase(string line) => line.Split(' ')[2];

    private static string Field(string line, string name) => Regex.Match(line, name + @"=(\d+)").Groups[1].Value;
}
