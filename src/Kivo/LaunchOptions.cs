using System.Globalization;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Sdl;

namespace Kivo;

/// <summary>The command line of <c>kivo</c>.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        Usage: kivo [options]

        Kivo: turn the wheel so that each falling dot lands on its own colour.

        Options:
          --help               show this help and exit
          --prefs FILE         keep the records in FILE (default: the per-user data directory,
                               $XDG_DATA_HOME/kivo/prefs.json on Linux)
          --size WxH           window size in points (default: as the window was left,
                               else 540x960)
          --fullscreen         start in fullscreen (F11 toggles it; default: as the window
                               was left)
          --seed N             seed of the game's random draws
          --frames N           quit cleanly after N drawn frames
          --fps-overlay        show the frame-time overlay
          --screenshot FILE    write a PNG of the last frame to FILE on quit
          --frame-log FILE     write the milliseconds between presents, one line per frame,
                               to FILE on quit
          --test-log           print one line per input the game receives and per change
                               of the game's state (screens, buttons, pairs, wheel, score)
          --replay FILE        play the game recorded in FILE (a .replay file) and exit two
                               seconds after its game over; nothing is recorded or kept
          --board URL          send every game over to the board server at URL and show its
                               board under "Everyone" (kept for the next runs; "off" turns it
                               off). https://, or http:// only to this computer
          --board-name NAME    the name to join the board server under (3 to 16 characters)
          --verbose            also print on stderr the game's own log (sign-in, scores
                               reported, the achievement ladder), how the sound device was
                               opened and, on quit, how often its stream ran dry
          --write-icons DIR    write the game's icon as DIR/NxN/apps/kivo.png for N from 16
                               to 512 (an icon theme's layout) and exit

        Keys: the arrows turn (Left, Right), swap (Up) and drop (Down); P or Pause pauses a game and
        resumes it; Esc goes back and never pauses; Tab chooses a button and Enter or Space presses
        it. Settings > Keys chooses other keys. A gamepad's D-pad, A, B and Start do the same.

        Exit status: 0 after a clean quit, 1 when no window can be opened, 2 for a bad command line
        or a replay that cannot be played.
        """;

    public bool Help { get; private set; }
    /// <summary>The records file; null when there is none to use (<see cref="PrefsProblem"/> says why) and the game keeps them in memory.</summary>
    public string? PrefsPath { get; private set; }

    /// <summary>Why there is no records file to use by default (no --prefs given), or null.</summary>
    public string? PrefsProblem { get; private set; }
    public int Seed { get; private set; } = Environment.TickCount;
    public bool SeedGiven { get; private set; }
    public bool FpsOverlay { get; private set; }

    /// <summary>The game's own log is printed (on stderr) as well as kept.</summary>
    public bool Verbose { get; private set; }

    /// <summary>The folder to write the icon theme's pictures into instead of playing, or null.</summary>
    public string? WriteIconsPath { get; private set; }

    /// <summary>The board server given with --board, or null; see <see cref="BoardOff"/>.</summary>
    public Uri? BoardServer { get; private set; }

    /// <summary>--board off: the online board is turned off.</summary>
    public bool BoardOff { get; private set; }

    /// <summary>The name to join the board under, or null.</summary>
    public string? BoardName { get; private set; }

    /// <summary>The replay file to play instead of a game of the player's own, or null.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Opens the window and runs an empty scene: what the host costs with nothing to draw (benchmarks).</summary>
    public bool Empty { get; private set; }

    /// <summary>Prints the time from process start to the first drawn frame (benchmarks).</summary>
    public bool Timing { get; private set; }

    /// <summary>The game plays itself in a steady state, never ending (benchmarks).</summary>
    public bool BenchPlay { get; private set; }

    /// <summary>The game is built only once this file exists, so a test sees the window before the game's first frame.</summary>
    public string? HoldBuildPath { get; private set; }

    /// <summary>A virtual gamepad obeys commands on stdin (tests that play with a gamepad alone).</summary>
    public bool TestGamepad { get; private set; }
    /// <summary>
    /// Never null and never replaced; Parse sets properties on this one instance.
    /// </summary>
    public DesktopOptions Desktop { get; } = new();

    /// <summary>Parses the command line; on a mistake returns null and says what is wrong in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        o.PrefsPath = PreferenceStore.DefaultPath(KivoScene.AppName, out var prefsProblem);
        o.PrefsProblem = prefsProblem;
        error = null;
        string? valueProblem = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            if (inline != null && IsFlag(arg))
            {
                error = $"{arg} takes no value";
                return null;
            }

            // An option where its value should be (--prefs --seed) is a slip, not a file named "--seed".
            string? Value()
            {
                var v = inline ?? (i + 1 < args.Count ? args[++i] : null);
                if (v != null && v.StartsWith("--", StringComparison.Ordinal))
                {
                    valueProblem = $"{arg} needs a value, not the option '{v}'";
                    return null;
                }
                return v;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--fullscreen":
                    o.Desktop.Fullscreen = true;
                    o.Desktop.FullscreenGiven = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    o.Desktop.Verbose = true;
                    break;
                case "--fps-overlay":
                    o.FpsOverlay = true;
                    break;
                case "--test-log":
                    o.Desktop.TestLog = true;
                    break;
                case "--empty":
                    o.Empty = true;
                    break;
                case "--timing":
                    o.Timing = true;
                    break;
                case "--test-gamepad":
                    o.TestGamepad = true;
                    break;
                case "--bench-play":
                    o.BenchPlay = true;
                    break;
                case "--prefs":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = valueProblem ?? "--prefs needs a file name"; return null; }
                    o.PrefsPath = v;
                    o.PrefsProblem = null;
                    break;
                }
                case "--replay":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = valueProblem ?? "--replay needs a file name"; return null; }
                    o.ReplayPath = v;
                    break;
                }
                case "--write-icons":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = valueProblem ?? "--write-icons needs a folder"; return null; }
                    o.WriteIconsPath = v;
                    break;
                }
                case "--board":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = valueProblem ?? "--board needs a server address, or off"; return null; }
                    if (v == "off")
                    {
                        o.BoardOff = true;
                        o.BoardServer = null;
                        break;
                    }
                    o.BoardServer = Kivo.Platform.Social.BoardAddress.Parse(v, out var problem);
                    if (o.BoardServer == null) { error = "--board refuses this server: " + problem; return null; }
                    o.BoardOff = false;
                    break;
                }
                case "--board-name":
                {
                    var v = Value();
                    if (!Kivo.Platform.Social.BoardSettings.IsName(v)) { error = valueProblem ?? $"--board-name wants 3 to 16 printable characters (got '{v}')"; return null; }
                    o.BoardName = v;
                    break;
                }
                case "--hold-build":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = valueProblem ?? "--hold-build needs a file name"; return null; }
                    o.HoldBuildPath = v;
                    break;
                }
                case "--frame-log":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--frame-log needs a file name"; return null; }
                    o.Desktop.FrameLogPath = v;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = valueProblem ?? "--screenshot needs a file name"; return null; }
                    o.Desktop.ScreenshotPath = v;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (!DesktopOptions.TryParseSize(v, out var w, out var h))
                    {
                        error = valueProblem ?? $"--size wants WIDTHxHEIGHT between 90 and 8192, like 540x960 (got '{v}')";
                        return null;
                    }
                    o.Desktop.Width = w;
                    o.Desktop.Height = h;
                    o.Desktop.SizeGiven = true;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = valueProblem ?? $"--seed wants a whole number (got '{v}')";
                        return null;
                    }
                    o.Seed = seed;
                    o.SeedGiven = true;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = valueProblem ?? $"--frames wants a count of at least 1 (got '{v}')";
                        return null;
                    }
                    o.Desktop.Frames = frames;
                    break;
                }
                default:
                    error = $"unknown option '{args[i]}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>Options that take no value: one given with '=' is a mistake, not something to ignore.</summary>
    private static bool IsFlag(string arg) =>
        arg is "--help" or "--fullscreen" or "--fps-overlay" or "--test-log" or "--empty" or "--timing" or "--test-gamepad" or "--verbose";
}
