/*
 * Plays games through a real window, then feeds the replay file each one leaves to a second kivo
 * process and compares the two logs. The "pair " and "score " lines are the common measure: a
 * faithful replay prints the same ones in the same order. The first process must have exited
 * before its log and its files are used. A separate theory writes broken replay files by hand and
 * checks that kivo refuses them with exit code 2 and one line on stderr.
 */
using Kivo.Desktop.Tests.Support;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Recording;
using Kivo.Testing;

namespace Kivo.Desktop.Tests;

/// <summary>A game played in the real window is kept as a replay, and <c>kivo --replay</c> plays it again.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly TempDirectory temp = new("kivo-replay-");

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Log order is kept, so two runs are equal only when the same pairs and scores come in the
    /// same sequence.
    /// </summary>
    private static List<string> PairsAndScores(KivoApp kivo) =>
        kivo.Lines.Where(l => l.StartsWith("pair ", StringComparison.Ordinal) || l.StartsWith("score ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Whole contents keyed by full path, subfolders included, so two snapshots reveal added,
    /// missing and changed files.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

    /// <summary>A records file past the first launch, and a home of its own.</summary>
    private (string Prefs, Dictionary<string, string?> Env) Records()
    {
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{"Initialized": {"int": 1}}""");
        // The home lies under the temporary folder too, so a snapshot of that folder also sees
        // anything kivo writes there.
        var home = Directory.CreateDirectory(Path.Combine(temp.Path, "home")).FullName;
        return (prefs, new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config") });
    }

    /// <summary>Presses Play on the home screen and waits for the game's screen.</summary>
    private static Player PlayFromHome(XServer x, KivoApp kivo)
    {
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        p.Next("^screen Splash hidden$");
        p.Next("^button Home/Play \\d+");
        p.Click("Home/Play");
        p.WaitForScreen("Play");
        return p;
    }

    [Fact]
    public void TheNewestReplayOfAGamePlayedInTheWindowTellsTheSamePairsAndScores()
    {
        using var x = XServer.Start();
        var (prefs, env) = Records();

        List<string> played;
        using (var kivo = KivoApp.Start(["--test-log", "--seed", "5", "--prefs", prefs], x.Env, env))
        {
            var p = PlayFromHome(x, kivo);
            // Hurry alternates (true, false, true, false), so no three hurried matches follow each
            // other and four matches score just 4, without the streak's extra points that the
            // mouse game below earns.
            for (var i = 0; i < 4; i++) p.Match(hurry: i % 2 == 0);
            Assert.Equal(4, p.Miss());
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            // Read after the exit, when the game has no more lines to add.
            played = PairsAndScores(kivo);
        }

        // Replays are kept in a folder beside the prefs file; the latest write time picks out the
        // game just played.
        var replay = new DirectoryInfo(Path.Combine(temp.Path, "replays")).GetFiles("*.replay").OrderBy(f => f.LastWriteTimeUtc).Last().FullName;
        var before = Files(temp.Path);
        using (var kivo = KivoApp.Start(["--test-log", "--prefs", prefs, "--replay", replay], x.Env, env))
        {
            // It ends by itself, two seconds after the game over it shows.
            Assert.Equal(0, kivo.WaitForExit());
            Assert.Equal(played, PairsAndScores(kivo));
            Assert.Contains("screen GameOver shown", kivo.Lines);
        }
        // Playing it back kept nothing: the records, the board and the replays are as they were.
        var after = Files(temp.Path);
        // Paths are compared first: this catches added or missing files, and ensures that the
        // lookup by key below finds each one.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.All(before, f => Assert.Equal(f.Value, after[f.Key]));
        Assert.Contains(played, l => l == "score 4");
    }

    [Fact]
    public void AGamePlayedWithTheMouseAndResizedPartwayReplaysTheSameInASmallAndALargeWindow()
    {
        using var x = XServer.Start();
        var (prefs, env) = Records();

        List<string> played;
        int final;
        using (var kivo = KivoApp.Start(["--test-log", "--seed", "9", "--prefs", prefs], x.Env, env))
        {
            var p = PlayFromHome(x, kivo);
            // The arguments are the window's current width and height, so the calls after the
            // resize pass 405 and 720 instead.
            p.MatchByMouse(540, 960);
            p.MatchByMouse(540, 960);
            // Smaller, keeping the field's shape: the field and every rule with it change size mid-game.
            var resized = kivo.Lines.Count(l => l == "window Resized");
            x.Xdotool("windowsize", "--sync", p.Window, "405", "720");
            // The earlier lines were counted before the resize, so waiting for one more cannot be
            // satisfied by a resize logged at startup.
            kivo.WaitForLines("^window Resized$", resized + 1);
            p.MatchByMouse(405, 720);
            p.MatchByMouse(405, 720);
            final = p.Miss();
            Assert.Equal(6, final); // four fast matches: three in a row earn two more
            kivo.Signal("TERM");
            Assert.Equal(0, kivo.WaitForExit());
            played = PairsAndScores(kivo);
            // Shows that the mouse really reached the game as a touch, so the replay covers that
            // kind of input.
            Assert.Contains(kivo.Lines, l => l.StartsWith("touch 0 began", StringComparison.Ordinal));
        }

        var replay = new DirectoryInfo(Path.Combine(temp.Path, "replays")).GetFiles("*.replay").OrderBy(f => f.LastWriteTimeUtc).Last().FullName;
        // One size is smaller and one larger than both sizes played at, all close to 9:16, so the
        // outcome must not depend on the window's pixels.
        foreach (var size in new[] { "300x533", "1080x1920" })
        {
            using var kivo = KivoApp.Start(["--test-log", "--prefs", prefs, "--size", size, "--replay", replay], x.Env, env);
            Assert.Equal(0, kivo.WaitForExit());
            Assert.True(played.SequenceEqual(PairsAndScores(kivo)), $"at {size}: played {string.Join(" | ", played)}; replayed {string.Join(" | ", PairsAndScores(kivo))}");
        }
        Assert.Contains(played, l => l == "score " + final);
    }

    [Theory]
    [InlineData("truncated", "it is truncated")]
    [InlineData("flipped", "it is damaged (its checksum does not match)")]
    [InlineData("future", "it was made by a newer version of the game (format 9; this one reads format 2)")]
    [InlineData("missing", "it cannot be read")]
    public void AReplayThatCannotBePlayedIsRefusedWithOneLineBeforeAnyWindow(string fault, string expected)
    {
        // A whole replay of this build's rules: a few idle frames.
        var writer = new InputRecording.Writer(64);
        writer.Begin(GameRecorder.RulesVersion, 540, 960, 1, [0, 1, 2, 3]);
        for (var i = 0; i < 8; i++) writer.Append(new InputFrame { DeltaTime = 1f / 60f });
        var good = writer.Finish()!;
        var file = Path.Combine(temp.Path, "game.replay");
        // "missing" has no case here, so the file is never written and opening it fails.
        switch (fault)
        {
            case "truncated": File.WriteAllBytes(file, good[..(good.Length / 2)]); break;
            // One flipped bit leaves the length unchanged, so only the checksum can give the
            // damage away.
            case "flipped": good[good.Length / 2] ^= 0x10; File.WriteAllBytes(file, good); break;
            // Byte 8 holds the format number that the message quotes. The checksum is not
            // recomputed, yet the expected refusal is about the format and not about damage.
            case "future": good[8] = 9; File.WriteAllBytes(file, good); break;
        }
        var r = Tools.Run("dotnet", [KivoApp.DllPath, "--replay", file],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Only the start is compared, so the line may go on with further detail after the reason.
        Assert.StartsWith($"kivo: cannot play the replay {file}: {expected}", line);
    }
}
