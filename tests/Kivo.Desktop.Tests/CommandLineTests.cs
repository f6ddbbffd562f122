using Kivo.Testing;
using Kivo.Desktop.Tests.Support;

namespace Kivo.Desktop.Tests;

/// <summary>
/// The command line of the real kivo; none of these needs a display. Each run states the
/// environment it means: no display of either kind, no sound server, no runtime directory (where a
/// Wayland client looks for its compositor) unless a row gives one, and SDL left to choose.
/// </summary>
public sealed class CommandLineTests
{
    private static Dictionary<string, string?> NoDisplay(string? x11 = null, string? runtimeDir = null) => new()
    {
        ["DISPLAY"] = x11,
        ["WAYLAND_DISPLAY"] = null,
        ["WAYLAND_SOCKET"] = null,
        ["XDG_RUNTIME_DIR"] = runtimeDir,
        ["SDL_VIDEO_DRIVER"] = null,
        ["PULSE_SERVER"] = null,
    };

    private static Tools.Result RunKivo(params string[] args) => RunKivo(NoDisplay(), args);

    /// <summary>
    /// For tests that choose the display themselves; the command that starts kivo is put together
    /// by KivoApp.
    /// </summary>
    private static Tools.Result RunKivo(IDictionary<string, string?> env, params string[] args)
    {
        var (file, all) = KivoApp.Command(args);
        return Tools.Run(file, all, env);
    }

    [Fact]
    public void HelpDescribesTheOptionsAndExitsZero()
    {
        var r = RunKivo("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var flag in new[] { "--prefs", "--size", "--fullscreen", "--seed", "--frames", "--screenshot", "--board", "--board-name", "--verbose", "--write-icons" })
            Assert.Contains(flag, r.Stdout);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--size")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed", "twelve")]
    [InlineData("--prefs")]
    [InlineData("--frame-log")]
    [InlineData("--fullscreen=yes")]
    [InlineData("--empty=yes")]
    [InlineData("--timing=1")]
    [InlineData("--test-log=")]
    [InlineData("--verbose=1")]
    [InlineData("--write-icons")]
    [InlineData("--prefs", "--seed", "3")]
    [InlineData("--screenshot", "--fullscreen")]
    [InlineData("--prefs=--odd")]
    [InlineData("--size", "--frames", "5")]
    [InlineData("--board", "http://board.example.org")]
    [InlineData("--board", "https://me:secret@board.example.org")]
    [InlineData("--board")]
    [InlineData("--board-name", "x")]
    public void AWrongOptionSaysWhatIsWrongAndExitsTwo(params string[] args)
    {
        var r = RunKivo(args);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("kivo: ", r.Stderr);
        // The message must name the option at fault, so for --fullscreen=yes the part before '='
        // is looked for.
        Assert.Contains(args[0].Split('=')[0], r.Stderr);
        // This is how a line of a .NET stack trace begins; a user's slip must not surface as a
        // crash.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    // With and without a runtime directory: without one, a Wayland client has nowhere to look and
    // its library says so on stderr, where the one line must stay alone.
    [Theory]
    [InlineData(null, false, "kivo: no display", "set DISPLAY")]
    [InlineData(null, true, "kivo: no display", "set DISPLAY")]
    [InlineData(":9999", false, "kivo: cannot open a window on the display DISPLAY=:9999", "is running")]
    [InlineData(":9999", true, "kivo: cannot open a window on the display DISPLAY=:9999", "is running")]
    [InlineData("8-bit", false, "kivo: the display DISPLAY=", "24-bit color")]
    public void WithoutAUsableDisplayOneLineSaysWhatIsWrongAndExitOne(string? display, bool runtimeDir, string start, string hint)
    {
        using var eightBit = display == "8-bit" ? XServer.Start(depth: 8) : null;
        using var runtime = runtimeDir ? new TempDirectory("kivo-runtime-") : null;
        var env = NoDisplay(eightBit?.Display ?? display, runtime?.Path);
        var r = RunKivo(env, "--prefs", Path.Combine(Path.GetTempPath(), $"kivo-nodisplay-{Guid.NewGuid():N}.json"));
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(start, line);
        Assert.Contains(hint, line);
        if (display != null) Assert.DoesNotContain("set DISPLAY", line);
        Assert.DoesNotContain("Exception", r.Stderr);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("under a file")]
    [InlineData("a place that cannot be written")]
    public void AScreenshotThatCannotBeWrittenIsRefusedAtStart(string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix paths");
        using var temp = new TempDirectory("kivo-shot-");
        var dir = temp.Path;
        // A plain file, used as the parent folder in the second case, where no file can be created
        // beneath it.
        File.WriteAllText(Path.Combine(dir, "file"), "");
        var shot = what switch
        {
            "a folder" => dir,
            "under a file" => Path.Combine(dir, "file", "shot.png"),
            _ => "/proc/kivo-shot.png", // not even root may make a file there
        };

        // The records path is checked first, so it has to be a usable one for the run to reach the
        // screenshot check.
        var r = RunKivo("--prefs", Path.Combine(dir, "prefs.json"), "--screenshot", shot);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"kivo: cannot write the screenshot to {shot}: ", r.Stderr);
        // Neither a screenshot nor prefs.json may have appeared.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void AScreenshotInFoldersStillToBeMadeIsAcceptedAndNothingIsLeftBehindByTheCheck()
    {
        using var temp = new TempDirectory("kivo-shot-");
        var dir = temp.Path;
        var r = RunKivo("--screenshot", Path.Combine(dir, "new", "folders", "shot.png"), "--prefs", Path.Combine(dir, "prefs.json"));
        Assert.Equal(1, r.ExitCode); // past the checks, to the missing display
        // Not even the missing parent folders may have been created.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    [InlineData("--replay", "kivo: cannot play the replay ")]
    [InlineData("--frame-log", "kivo: cannot write the frame log to ")]
    public void AFifoGivenAsAFileIsRefusedAtStartWithoutBlocking(string option, string start)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix special files");
        using var temp = new TempDirectory("kivo-fifo-");
        var fifo = Path.Combine(temp.Path, "fifo");
        Assert.Equal(0, Tools.Run("mkfifo", [fifo]).ExitCode);

        var r = RunKivo(option, fifo); // opening it the blocking way would wait for a writer forever

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith(start + fifo, r.Stderr);
        Assert.Contains("a FIFO, socket or device", r.Stderr);
    }

    [Theory]
    [InlineData("directory")]
    [InlineData("fifo")]
    [InlineData("/dev/null")]
    public void ARecordsPathThatIsNotAFileIsRefusedBeforeAnythingMoves(string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix special files");
        using var temp = new TempDirectory("kivo-prefs-path-");
        var dir = temp.Path;
        // The /dev/null case uses its name as the path; the other two build theirs in the
        // temporary directory.
        var path = what;
        if (what == "directory")
        {
            path = Path.Combine(dir, "records");
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "users-own.txt"), "keep me");
        }
        else if (what == "fifo")
        {
            path = Path.Combine(dir, "prefs.json");
            Assert.Equal(0, Tools.Run("mkfifo", [path]).ExitCode);
        }

        var r = RunKivo("--prefs", path); // a FIFO must not hang it

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"kivo: cannot keep the records in {path}: ", r.Stderr);
        Assert.Contains(what == "directory" ? "a directory" : "a FIFO, socket or device", r.Stderr);
        // The directory and the FIFO must still be there under their own names with nothing beside
        // them; for /dev/null the temporary directory stays empty.
        Assert.Equal(what == "directory" ? ["records"] : what == "fifo" ? ["prefs.json"] : [],
            Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        if (what == "directory") Assert.Equal("keep me", File.ReadAllText(Path.Combine(path, "users-own.txt")));
    }

    [Fact]
    public void TheIconIsWrittenAsAnIconThemeForAPackage()
    {
        using var temp = new TempDirectory("kivo-icons-");
        var r = RunKivo("--write-icons", temp.Path);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("", r.Stdout + r.Stderr);
        var sizes = Kivo.Game.Art.AppIcon.ThemeSizes;
        Assert.Equal(sizes.Length, Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories).Length);
        foreach (var px in sizes)
        {
            var png = File.ReadAllBytes(Path.Combine(temp.Path, $"{px}x{px}", "apps", "kivo.png"));
            Assert.True(Kivo.Platform.PngImage.TryReadSize(png, out var w, out var h) && (w, h) == (px, px), $"the {px} px icon is not a {px} px PNG");
        }
        Assert.Contains(16, sizes);
        Assert.Contains(512, sizes);
    }
}
