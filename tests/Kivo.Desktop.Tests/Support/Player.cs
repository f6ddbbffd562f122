using System.Globalization;
using System.Text.RegularExpressions;

namespace Kivo.Desktop.Tests.Support;

/// <summary>
/// Plays the real game in its window as a person would, with real X input, reading what it needs
/// from <c>kivo --test-log</c>: the screens, where the buttons rest, each dealt pair and the wheel.
/// Lines are read in order: <see cref="Next"/> waits for the next matching line after the last one read.
/// </summary>
public sealed class Player
{
    private readonly XServer x;
    private int cursor;

    public Player(XServer x, KivoApp kivo, string window)
    {
        this.x = x;
        Kivo = kivo;
        Window = window;
    }

    public KivoApp Kivo { get; }
    public string Window { get; }

    /// <summary>The wheel as last told: top-left, top-right, bottom-right, bottom-left.</summary>
    public string[] Wheel { get; private set; } = ["Red", "Blue", "Green", "Yellow"];

    public int Score { get; private set; }

    /// <summary>Gives the window the keyboard (there is no window manager to do it).</summary>
    public void Focus()
    {
        x.Xdotool("windowfocus", "--sync", Window);
        Thread.Sleep(200);
    }

    /// <summary>Waits for the next line matching <paramref name="pattern"/> after the last line read, and reads up to it.</summary>
    public string Next(string pattern, double seconds = 15)
    {
        var re = new Regex(pattern);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var lines = Kivo.Lines;
            for (; cursor < lines.Count; cursor++)
            {
                var line = lines[cursor];
                Track(line);
                if (!re.IsMatch(line)) continue;
                cursor++;
                return line;
            }
            if (DateTime.UtcNow > until)
                Assert.Fail($"no line matching /{pattern}/ within {seconds} s after line {cursor}.\nstdout:\n{string.Join('\n', lines.Skip(Math.Max(0, cursor - 30)))}\nstderr:\n{Kivo.Stderr}");
            Thread.Sleep(20);
        }
    }

    private void Track(string line)
    {
        if (line.StartsWith("wheel ", StringComparison.Ordinal)) Wheel = line[6..].Split(' ');
        else if (line.StartsWith("score ", StringComparison.Ordinal)) Score = int.Parse(line[6..], CultureInfo.InvariantCulture);
    }

    public void WaitForScreen(string name, double seconds = 15) => Next($"^screen {name} shown$", seconds);

    /// <summary>Where a button rests now, in window points: its centre and size.</summary>
    public (int X, int Y, int W, int H) ButtonAt(string key, double seconds = 10)
    {
        var re = new Regex($"^button {Regex.Escape(key)} (\\d+) (\\d+) (\\d+) (\\d+)$");
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var lines = Kivo.Lines;
            for (var i = lines.Count - 1; i >= 0; i--)
            {
                if (lines[i] == $"button {key} gone" || lines[i] == $"button {key} moving") break;
                var m = re.Match(lines[i]);
                if (!m.Success) continue;
                int G(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                return (G(1), G(2), G(3), G(4));
            }
            if (DateTime.UtcNow > until) Assert.Fail($"the button {key} is not showing.\nstdout:\n{string.Join('\n', lines.TakeLast(40))}");
            Thread.Sleep(50);
        }
    }

    /// <summary>A click at the centre of a showing button.</summary>
    public void Click(string key)
    {
        var (bx, by, _, _) = ButtonAt(key);
        ClickAt(bx, by);
    }

    public void ClickAt(int px, int py) =>
        x.Xdotool("mousemove", "--window", Window, I(px), I(py), "click", "1");

    public void DoubleClick(int px, int py) =>
        x.Xdotool("mousemove", "--window", Window, I(px), I(py), "click", "--repeat", "2", "--delay", "80", "1");

    /// <summary>Presses, moves in steps to the end point, releases.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 6)
    {
        x.Xdotool("mousemove", "--window", Window, I(fromX), I(fromY), "mousedown", "1");
        for (var i = 1; i <= steps; i++)
        {
            Thread.Sleep(25);
            x.Xdotool("mousemove", "--window", Window, I(fromX + (toX - fromX) * i / steps), I(fromY + (toY - fromY) * i / steps));
        }
        Thread.Sleep(25);
        x.Xdotool("mouseup", "1");
    }

    /// <summary>Presses and keeps the button down for <paramref name="seconds"/>.</summary>
    public void Hold(int px, int py, double seconds)
    {
        x.Xdotool("mousemove", "--window", Window, I(px), I(py), "mousedown", "1");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        x.Xdotool("mouseup", "1");
    }

    public void Key(string key) => x.Xdotool("key", key);

    /// <summary>
    /// Plays the next dealt pair: turns or swaps the wheel until the pair's colours are on top
    /// (checking each arrangement the game reports), then hurries the pair down and waits for the point.
    /// Returns the pair's colours.
    /// </summary>
    public (string Left, string Right) Match(bool hurry = true)
    {
        var pair = Next("^pair ").Split(' ');
        foreach (var move in Moves(Wheel, pair[1], pair[2]))
        {
            var expected = Apply(Wheel, move);
            Key(move);
            var told = Next("^wheel ");
            Assert.True(told == "wheel " + string.Join(' ', expected), $"after {move} from {string.Join(' ', Apply(expected, Inverse(move)))} the game says '{told}', expected {string.Join(' ', expected)}");
        }
        var before = Score;
        if (hurry) Key("Down");
        while (Score <= before) Next("^score ");
        return (pair[1], pair[2]);
    }

    /// <summary>Lets the next pair land on the wrong colours: a miss. Returns the score it ended.</summary>
    public int Miss()
    {
        var pair = Next("^pair ").Split(' ');
        if (Wheel[0] == pair[1] && Wheel[1] == pair[2])
        {
            Key("Up");
            Next("^wheel ");
        }
        Key("Down");
        WaitForScreen("GameOver");
        return Score;
    }

    /// <summary>The fewest arrow keys that bring <paramref name="left"/> to the top-left and <paramref name="right"/> to the top-right.</summary>
    public static List<string> Moves(string[] wheel, string left, string right)
    {
        var queue = new Queue<(string[] W, List<string> Path)>();
        queue.Enqueue((wheel, new List<string>()));
        var seen = new HashSet<string> { string.Join(' ', wheel) };
        while (queue.Count > 0)
        {
            var (w, path) = queue.Dequeue();
            if (w[0] == left && w[1] == right) return path;
            foreach (var m in new[] { "Left", "Right", "Up" })
            {
                var n = Apply(w, m);
                if (seen.Add(string.Join(' ', n))) queue.Enqueue((n, [.. path, m]));
            }
        }
        throw new InvalidOperationException($"no moves bring {left} {right} to the top of {string.Join(' ', wheel)}");
    }

    /// <summary>The wheel after one key: Left a quarter turn anticlockwise, Right clockwise, Up a swap of the top two.</summary>
    public static string[] Apply(string[] w, string move) => move switch
    {
        "Left" => [w[1], w[2], w[3], w[0]],
        "Right" => [w[3], w[0], w[1], w[2]],
        "Up" => [w[1], w[0], w[2], w[3]],
        _ => throw new ArgumentException(move),
    };

    private static string Inverse(string move) => move switch { "Left" => "Right", "Right" => "Left", _ => "Up" };

    public Capture Capture(string path) => Support.Capture.Window(x, Window, path);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
