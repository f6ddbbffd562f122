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

    /// <summary>Gives the window the keyboard and waits until the game knows it has it.</summary>
    public void Focus() => Kivo.Focus(x, Window);

    /// <summary>A player of a game started with --test-log: the window focused, past the splash, Play clicked.</summary>
    public static Player StartPlaying(XServer x, KivoApp kivo)
    {
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        p.Next("^screen Splash hidden$");
        p.Click("Home/Play");
        return p;
    }

    /// <summary>Waits for the next line matching <paramref name="pattern"/> after the last line read, and reads up to it.</summary>
    public string Next(string pattern)
    {
        var re = new Regex(pattern);
        string? found = null;
        var from = cursor;
        Kivo.WaitFor(lines =>
        {
            for (; cursor < lines.Count; cursor++)
            {
                Track(lines[cursor]);
                if (!re.IsMatch(lines[cursor])) continue;
                found = lines[cursor++];
                return true;
            }
            return false;
        }, () => $"no line matching /{pattern}/ after line {from}");
        return found!;
    }

    private void Track(string line)
    {
        if (line.StartsWith("wheel ", StringComparison.Ordinal)) Wheel = line[6..].Split(' ');
        else if (line.StartsWith("pair ", StringComparison.Ordinal)) dealt = line.Split(' ');
        // A point means the pair landed; another screen over the game means a new deal when play goes on.
        else if (line.StartsWith("score ", StringComparison.Ordinal) || (line.StartsWith("screen ", StringComparison.Ordinal) && line.EndsWith(" shown", StringComparison.Ordinal) && line != "screen Play shown")) dealt = null;
        if (line.StartsWith("score ", StringComparison.Ordinal)) Score = int.Parse(line[6..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The pair in play and not yet played: a wait for another line may read past its deal, and the
    /// pair still falls.
    /// </summary>
    private string[]? dealt;

    /// <summary>The pair in play, waiting for its deal if none is falling unplayed.</summary>
    private string[] TakePair()
    {
        if (dealt == null) Next("^pair ");
        var pair = dealt!;
        dealt = null;
        return pair;
    }

    public void WaitForScreen(string name) => Next($"^screen {name} shown$");

    /// <summary>Where a button rests now, in window points: its centre and size.</summary>
    public (int X, int Y, int W, int H) ButtonAt(string key)
    {
        var re = new Regex($"^button {Regex.Escape(key)} (\\d+) (\\d+) (\\d+) (\\d+)$");
        Match? told = null;
        Kivo.WaitFor(lines =>
        {
            for (var i = lines.Count - 1; i >= 0; i--)
            {
                if (lines[i] == $"button {key} gone" || lines[i] == $"button {key} moving") return false;
                // A screen that comes or goes has every button told again; lines arrive one by one,
                // so the "moving" that follows it may not be here yet.
                if (lines[i].StartsWith("screen ", StringComparison.Ordinal)) return false;
                var m = re.Match(lines[i]);
                if (!m.Success) continue;
                told = m;
                return true;
            }
            return false;
        }, () => $"the button {key} is not showing");
        int G(int g) => int.Parse(told!.Groups[g].Value, CultureInfo.InvariantCulture);
        return (G(1), G(2), G(3), G(4));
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

    /// <summary>
    /// Presses, moves in steps to the end point, releases, as one xdotool command: its pauses between
    /// steps spread the drag over several frames, and a busy machine cannot stretch them into a hold
    /// the way separate commands, each a process to start, would.
    /// </summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 6)
    {
        var chain = new List<string> { "mousemove", "--window", Window, I(fromX), I(fromY), "mousedown", "1" };
        for (var i = 1; i <= steps; i++)
            chain.AddRange(["sleep", "0.025", "mousemove", "--window", Window, I(fromX + (toX - fromX) * i / steps), I(fromY + (toY - fromY) * i / steps)]);
        chain.AddRange(["sleep", "0.025", "mouseup", "1"]);
        x.Xdotool([.. chain]);
    }

    /// <summary>
    /// Plays the next dealt pair with the mouse in a window of <paramref name="width"/> × <paramref name="height"/>
    /// points: short drags left or right in the upper part (each a quarter turn, checked against the
    /// wheel the game reports), a double click to swap, then a hold until the point. Returns the pair's colours.
    /// </summary>
    public (string Left, string Right) MatchByMouse(int width, int height)
    {
        var pair = TakePair();
        foreach (var move in Moves(Wheel, pair[1], pair[2]))
        {
            var expected = Apply(Wheel, move);
            switch (move)
            {
                case "Left": Drag(width * 2 / 3, height / 4, width * 2 / 3 - width / 7, height / 4, steps: 4); break;
                case "Right": Drag(width / 3, height / 4, width / 3 + width / 7, height / 4, steps: 4); break;
                default: DoubleClick(width / 2, height * 2 / 5); break;
            }
            var told = Next("^wheel ");
            Assert.True(told == "wheel " + string.Join(' ', expected), $"after {move} the game says '{told}', expected {string.Join(' ', expected)}");
        }
        var before = Score;
        Hold(width / 2, height / 2, "^score ");
        while (Score <= before) Next("^score ");
        return (pair[1], pair[2]);
    }

    /// <summary>Presses and keeps the button down until the game logs a line matching <paramref name="until"/>.</summary>
    public void Hold(int px, int py, string until)
    {
        x.Xdotool("mousemove", "--window", Window, I(px), I(py), "mousedown", "1");
        Next(until);
        x.Xdotool("mouseup", "1");
    }

    /// <summary>Presses a key by its X name; through <see cref="SendKey"/> when set (the player's own keys, a gamepad).</summary>
    public void Key(string key)
    {
        if (SendKey != null) SendKey(key);
        else x.Xdotool("key", key);
    }

    /// <summary>How <see cref="Key"/> sends the arrows and the rest, given the key's X name; null: as keys.</summary>
    public Action<string>? SendKey { get; set; }

    /// <summary>
    /// Plays the next dealt pair: turns or swaps the wheel until the pair's colours are on top
    /// (checking each arrangement the game reports), then hurries the pair down and waits for the point.
    /// Returns the pair's colours.
    /// </summary>
    public (string Left, string Right) Match(bool hurry = true)
    {
        var pair = TakePair();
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
        var pair = TakePair();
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

    /// <summary>Captures the window until <paramref name="problem"/> finds nothing wrong (null).</summary>
    public Capture CaptureUntil(string path, Func<Capture, string?> problem) => Support.Capture.WindowUntil(x, Window, path, problem);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
