using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The records survive a game killed while it saves, and a bad records file never stops the game.</summary>
public sealed class RecordsFaultTests
{
    private const int Chains = 4;
    private const int KillsPerChain = 50;

    /// <summary>
    /// Four files, fifty kills each: a child plays games over the file (every game over saves, and it
    /// saves as the desktop host does on focus loss) and is killed (SIGKILL) at a random moment. After
    /// each kill the file opens cleanly, holds at least as many games as before (the old values or the
    /// new ones), and the next child starts the game on it and reads the same values.
    /// </summary>
    [Fact]
    public async Task A_game_killed_at_random_moments_while_it_saves_leaves_records_that_open()
    {
        var chains = new Task<string>[Chains];
        for (var c = 0; c < Chains; c++)
        {
            var seed = 7100 + c;
            chains[c] = Task.Run(() => KillChain(seed));
        }
        var summaries = await Task.WhenAll(chains);
        foreach (var s in summaries) TestContext.Current.TestOutputHelper?.WriteLine(s);
    }

    private static async Task<string> KillChain(int seed)
    {
        var rng = new Random(seed);
        var dir = Directory.CreateTempSubdirectory("kivo-kill-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var games = 0;
            var midSave = 0;
            for (var kill = 0; kill < KillsPerChain; kill++)
            {
                using var child = TestChild.Start("saver", path);
                var started = await ReadLineAsync(child, TimeSpan.FromSeconds(120));
                if (started == null || !started.StartsWith("started ", StringComparison.Ordinal))
                {
                    child.Kill();
                    Assert.Fail($"seed {seed}, kill {kill}: the game did not start: {started}\n{await child.StandardError.ReadToEndAsync()}");
                }
                var seen = int.Parse(started["started ".Length..], CultureInfo.InvariantCulture);
                Assert.True(seen == games, $"seed {seed}, kill {kill}: the game read {seen} games, the file held {games}");
                await Task.Delay(rng.Next(0, 200));
                child.Kill();
                await child.WaitForExitAsync();
                if (Directory.GetFiles(dir.FullName, "prefs.json.*.tmp").Length > 0) midSave++;

                var log = new DebugLog();
                var store = PreferenceStore.Open(path, log);
                Assert.True(log.Lines.Count == 0, $"seed {seed}, kill {kill}: {string.Join(" | ", log.Lines)}");
                Assert.Empty(Directory.GetFiles(dir.FullName, "*.bad-*"));
                var now = store.GetInt("GameCount");
                Assert.True(now >= games, $"seed {seed}, kill {kill}: {now} games after {games}");
                foreach (var key in new[] { "Music", "Sound", "ColorBlind" })
                    if (store.HasKey(key)) Assert.InRange(store.GetInt(key), 0, 1);
                games = now;
            }
            // Most children are killed before or after a save; enough of them ran long enough to save.
            Assert.True(games >= 10, $"seed {seed}: only {games} games were saved in {KillsPerChain} runs");
            return $"seed {seed}: {KillsPerChain} kills, {games} games saved, {midSave} kills left a temporary file";
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static async Task<string?> ReadLineAsync(Process p, TimeSpan timeout)
    {
        // A blocking read on its own thread: the pipe is read the plain way.
        var line = Task.Run(p.StandardOutput.ReadLine);
        if (await Task.WhenAny(line, Task.Delay(timeout)) == line) return await line;
        p.Kill();
        return null;
    }

    /// <summary>
    /// The child: the real scene over the records file, playing games as fast as it can, flipping
    /// settings between them and saving as the host does when the window loses focus, until killed.
    /// </summary>
    internal static int RunSaver(string path)
    {
        using var h = new GameHarness(new HarnessOptions { PrefsPath = path, Initialized = true, FrameTime = 0.05f, Seed = Environment.ProcessId });
        h.Step();
        Console.WriteLine("started " + h.Prefs.GetInt("GameCount").ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();

        var settings = new[] { "More/Sound", "More/Music", "More/ColorBlind" };
        var rng = new Random(Environment.ProcessId);
        h.StartPlaying();
        while (true)
        {
            h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 600f);
            h.ClickDirect(h.Button(settings[rng.Next(settings.Length)]).Owner);
            h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
            h.Prefs.Save();
            h.StepSeconds(1.5f);
            h.Button("GameOver/Replay").Click();
            h.RunUntil(() => h.Refs.Pair.isPlaying, 10f);
        }
    }

    /// <summary>
    /// A child plays scoring games over the records and the board, and is killed (SIGKILL) as the
    /// board is about to keep a game, after one to three games. After every kill the best score the
    /// records hold is one the board shows: the board keeps a game before the records that count it
    /// are saved.
    /// </summary>
    [Fact]
    public async Task A_game_killed_as_the_board_saves_never_leaves_a_best_score_the_board_lacks()
    {
        var dir = Directory.CreateTempSubdirectory("kivo-kill-board-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var bests = 0;
            for (var kill = 0; kill < 6; kill++)
            {
                var (code, output) = await TestChild.RunAsync("scorer", path + "|" + (1 + kill % 3).ToString(CultureInfo.InvariantCulture), TimeSpan.FromSeconds(300));
                Assert.True(code == 137, $"kill {kill}: the child was not killed (exit {code}): {output}");

                var best = PreferenceStore.Open(path, new DebugLog()).GetInt("HighScore");
                var board = new Kivo.Platform.Social.LocalSocialService(dir.FullName).Board(Kivo.Game.GameCenterUtility.LeaderboardId);
                var top = board.Count == 0 ? 0 : board[0].Score;
                Assert.True(best <= top, $"kill {kill}: best score {best}, board top {top}");
                if (best > 0) bests++;
            }
            Assert.True(bests > 0, "no game ever scored");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The child of the board test ("PATH|N"): games that score a little more each time over the
    /// records at PATH; it kills itself as the board is asked to keep the Nth game.
    /// </summary>
    internal static int RunScorer(string argument)
    {
        var parts = argument.Split('|');
        using var h = new GameHarness(new HarnessOptions { PrefsPath = parts[0], Initialized = true, Seed = Environment.ProcessId });
        h.Host.Social = new KilledAtReport(h.Host.Local, int.Parse(parts[1], CultureInfo.InvariantCulture));
        h.Step();
        var bot = new ReplayBot(h, Environment.ProcessId);
        var target = 1 + h.Prefs.GetInt("HighScore");
        h.Button("Home/Play").Click();
        while (true)
        {
            bot.PlayToGameOver(target++);
            Assert.True(h.RunUntil(() => !h.Refs.Ui.disableButtons && h.Refs.GameOver.ActiveSelf, 10f));
            h.Button("GameOver/Replay").Click();
        }
    }

    private sealed class KilledAtReport(Kivo.Platform.Social.LocalSocialService inner, int killAt) : Kivo.Platform.Social.ISocialService
    {
        private int reports;

        public Kivo.Platform.Social.ISocialScreens? Screens { get => inner.Screens; set => inner.Screens = value; }
        public void Authenticate(Action<bool> done) => inner.Authenticate(done);
        public void ReportAchievement(string achievement, Action<bool> done) => inner.ReportAchievement(achievement, done);
        public void ShowBoard(string board) => inner.ShowBoard(board);
        public void ShowAchievements() => inner.ShowAchievements();

        public void ReportScore(string board, Kivo.Platform.Social.ScoreReport report, Action<bool> done)
        {
            if (++reports == killAt)
            {
                using var self = Process.GetCurrentProcess();
                self.Kill();
            }
            inner.ReportScore(board, report, done);
        }
    }

    // ---- bad files ----

    public enum BadFile { Garbage, NotAnObject, WrongTypes, Torn, Huge, Directory }

    /// <summary>What becomes of the file: moved aside whole, kept with its bad entries ignored, or left alone.</summary>
    public enum Outcome { MovedAside, BadEntriesIgnored, LeftAlone }

    [Theory]
    [InlineData(BadFile.Garbage, Outcome.MovedAside)]
    [InlineData(BadFile.NotAnObject, Outcome.MovedAside)]
    [InlineData(BadFile.WrongTypes, Outcome.BadEntriesIgnored)]
    [InlineData(BadFile.Torn, Outcome.MovedAside)]
    [InlineData(BadFile.Huge, Outcome.MovedAside)]
    [InlineData(BadFile.Directory, Outcome.LeftAlone)]
    public void A_bad_records_file_never_stops_the_game_and_it_starts_from_defaults(BadFile kind, Outcome outcome)
    {
        var dir = Directory.CreateTempSubdirectory("kivo-bad-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            var size = Write(path, kind);

            using (var h = new GameHarness(new HarnessOptions { PrefsPath = path }))
            {
                var aside = Directory.GetFileSystemEntries(dir.FullName, "prefs.json.bad-*");
                switch (outcome)
                {
                    case Outcome.MovedAside:
                        Assert.Contains(h.Log, l => l.Contains("moved it to", StringComparison.Ordinal));
                        Assert.Equal(size, new FileInfo(Assert.Single(aside)).Length);
                        break;
                    case Outcome.BadEntriesIgnored:
                        Assert.Contains(h.Log, l => l.Contains("ignored 3 value(s)", StringComparison.Ordinal));
                        Assert.Empty(aside);
                        Assert.Equal(7, h.Prefs.GetInt("GameCount"));
                        break;
                    case Outcome.LeftAlone:
                        Assert.Contains(h.Log, l => l.Contains("left it alone", StringComparison.Ordinal));
                        Assert.Empty(aside);
                        Assert.True(File.Exists(Path.Combine(path, "users-own.txt")));
                        break;
                }

                // First-run defaults, and the tutorial is offered because "Initialized" is gone.
                Assert.True(h.RunUntil(() => h.Refs.Tutorial.ActiveSelf && !h.Refs.Splash.ActiveSelf, 6f), "no tutorial after the splash");
                Assert.Equal(1, h.Prefs.GetInt("Music"));
                Assert.Equal(1, h.Prefs.GetInt("Sound"));
                Assert.Equal(0, h.Prefs.GetInt("ColorBlind"));
                Assert.True(h.Prefs.HasKey("AdScore"));
                Assert.False(h.Prefs.HasKey("HighScore"));
            }

            // What the game saved in its place reads back; a directory is never replaced.
            var log = new DebugLog();
            var store = PreferenceStore.Open(path, log);
            if (outcome == Outcome.LeftAlone)
            {
                Assert.True(Directory.Exists(path));
                return;
            }
            Assert.Empty(log.Lines);
            Assert.True(store.HasKey("ProgressingThemeIndex"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static long Write(string path, BadFile kind)
    {
        switch (kind)
        {
            case BadFile.Garbage:
                var bytes = new byte[4096];
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case BadFile.NotAnObject:
                File.WriteAllText(path, "[1, 2, 3]");
                break;
            case BadFile.WrongTypes:
                // Each bad entry spoils only itself.
                File.WriteAllText(path, """{"Music": "on", "HighScore": {}, "Initialized": {"int": 1, "float": 2}, "GameCount": {"int": 7}}""");
                break;
            case BadFile.Torn:
                File.WriteAllText(path, """{"Initialized": {"int": 1}, "HighScore": {"in""", Encoding.UTF8);
                break;
            case BadFile.Huge:
                using (var f = new FileStream(path, FileMode.CreateNew))
                {
                    f.Write("{\"Initialized\": {\"int\": 1}, \"pad\": \""u8);
                    f.SetLength(100L << 20);
                }
                break;
            case BadFile.Directory:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "users-own.txt"), "keep me");
                return 0;
        }
        return new FileInfo(path).Length;
    }
}
