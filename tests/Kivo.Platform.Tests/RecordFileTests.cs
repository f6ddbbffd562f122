/*
 * Checks how the game's file readers and writers behave when their folder holds unexpected things.
 * Each test builds such a folder in a temporary directory, then calls the real entry points on it:
 * the preference store, the local score board with its replays, the font loader and the picture
 * folder lookup. The expected result is a refusal, a cleanup or a partial read, and the DebugLog
 * shows how it was reported. Reads that might hang on a FIFO go through WithoutBlocking, which
 * turns a hang into a failed assertion.
 */
using System.Diagnostics;
using Kivo.Platform.Social;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>
/// The files the game keeps, against what a hostile folder holds: FIFOs where files should be,
/// leftovers of killed saves, files full of terminal escapes, duplicated and deeply nested entries,
/// and a board too large to read back.
/// </summary>
public sealed class RecordFileTests
{
    /// <summary>
    /// Needs the Unix mkfifo command, so a caller skips on Windows before it gets here. mkfifo
    /// fails on a name that already exists, and the exit code check would then stop the test.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>Runs <paramref name="read"/> on another thread: a FIFO opened the blocking way would never return.</summary>
    private static T WithoutBlocking<T>(Func<T> read)
    {
        // After 30 seconds the test fails with a clear message instead of hanging the whole run.
        // The blocked task is not cancelled. Callers that expect an exception catch it inside the
        // delegate with Record.Exception, so it comes back as a value.
        Assert.True(Task.Run(read).TryJoin(TimeSpan.FromSeconds(30), out var value), "the read blocked on the FIFO");
        return value;
    }

    /// <summary>
    /// Opening a FIFO for reading normally waits until some process opens it for writing, and none
    /// ever does here. The link case shows that the check looks at what the path leads to, not just
    /// at the name itself.
    /// </summary>
    [Fact]
    public void A_fifo_where_a_file_should_be_is_refused_without_blocking()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs are a Unix thing");
        using var dir = new TempDirectory();
        var fifo = dir.File("f");
        MakeFifo(fifo);
        File.CreateSymbolicLink(dir.File("link"), fifo);

        foreach (var path in new[] { fifo, dir.File("link") })
        {
            var e = WithoutBlocking(() => Record.Exception(() => AtomicFile.ReadSmall(path, 100)));
            // IsType wants exactly IOException; a derived type such as FileNotFoundException would
            // fail.
            Assert.IsType<IOException>(e);
            Assert.Contains("a FIFO, socket or device", e.Message);
            e = WithoutBlocking(() => Record.Exception(() => Font.FromFile(path)));
            Assert.IsType<IOException>(e);
            // A desktop settings file that is a FIFO reads as no settings.
            Assert.Null(WithoutBlocking(() => UserFolders.PicturesFromUserDirs(path, "/home/u")));
        }

        // A kept replay that is a FIFO reads as no replay.
        var board = new LocalSocialService(dir.Path);
        // A real game is kept first, to get an id the board itself has made. Its replay file is
        // then swapped for a FIFO of the same name.
        var id = board.KeepLastGame([1, 2, 3])!;
        var replay = Path.Combine(dir.Path, "replays", id + ".replay");
        File.Delete(replay);
        MakeFifo(replay);
        Assert.Null(WithoutBlocking(() => board.Recording(id)));
    }

    /// <summary>
    /// The link exists but its target does not. The message has to say so, because a plain "not
    /// found" would puzzle a user who sees the name in the folder, and the words for special files
    /// would mislead.
    /// </summary>
    [Fact]
    public void A_dangling_symlink_is_named_as_one()
    {
        using var dir = new TempDirectory();
        File.CreateSymbolicLink(dir.File("font.ttf"), dir.File("gone.ttf"));
        Assert.Equal(FileKind.DanglingLink, FileSystemCalls.KindOf(dir.File("font.ttf"), followLinks: true));
        var e = Assert.ThrowsAny<IOException>(() => Font.FromFile(dir.File("font.ttf")));
        Assert.Contains("symlink to a file that does not exist", e.Message);
        Assert.DoesNotContain("FIFO", e.Message);
    }

    public static TheoryData<string, string> Quoted() => new()
    {
        { "plain text, ünïcode", "plain text, ünïcode" },
        { "a\nkivo: FAKE LINE", "a\\nkivo: FAKE LINE" },
        { "\u001b[31mred\u001b]0;title\u0007", "\\x1b[31mred\\x1b]0;title\\x07" },
        { "tab\tcr\rdel\u007fc1\u009b", "tab\\tcr\\rdel\\x7fc1\\x9b" },
        { "flip\u202Eevil\u2066", "flip\\u202eevil\\u2066" },
    };

    [Theory]
    [MemberData(nameof(Quoted))]
    public void Quoted_text_reaches_the_terminal_with_its_control_characters_escaped(string text, string shown) =>
        Assert.Equal(shown, Printable.Escape(text));

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("scores.json")]
    public void A_file_of_terminal_escapes_is_moved_aside_with_a_line_that_holds_none(string name)
    {
        using var dir = new TempDirectory();
        // The first line alone would be valid JSON; the text after it spoils the whole file. Error
        // text that quoted this content raw could forge a log line or change the terminal's title.
        var evil = "{\"A\":1}\n\u001b[31mkivo: FAKE LINE\u001b]0;owned\u0007";
        File.WriteAllText(dir.File(name), evil);
        var log = new DebugLog();
        // The store takes the file's path, while the board takes the folder and finds scores.json
        // in it.
        if (name == "prefs.json") PreferenceStore.Open(dir.File(name), log);
        else _ = new LocalSocialService(dir.Path, log);

        var line = Assert.Single(log.Lines);
        Assert.Contains("moved it to", line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
    }

    /// <summary>
    /// The odd path is a directory, so the store refuses it and has to name it in the log. The
    /// newline must show as \n and ESC as \x1b.
    /// </summary>
    [Fact]
    public void A_path_with_control_characters_is_quoted_escaped()
    {
        using var dir = new TempDirectory();
        var odd = Path.Combine(dir.Path, "x\n\u001b[2J");
        Directory.CreateDirectory(odd);
        var log = new DebugLog();
        PreferenceStore.Open(odd, log);
        Assert.Contains("x\\n\\x1b[2J", Assert.Single(log.Lines));
    }

    /// <summary>
    /// Between them, opening the store and creating the board clear what killed saves left, even
    /// though neither main file exists yet. A name counts as a leftover only if it is a known file
    /// name followed by a dot, eight lower-case hex digits and .tmp.
    /// </summary>
    [Fact]
    public void Leftovers_of_killed_saves_go_at_start_and_nothing_else_does()
    {
        using var dir = new TempDirectory();
        var replays = Directory.CreateDirectory(dir.File("replays")).FullName;
        // A killed first save: no records file and no scores file yet, only their temporary files.
        string[] leftovers =
        [
            dir.File("prefs.json.0123abcd.tmp"),
            dir.File("scores.json.89abcdef.tmp"),
            Path.Combine(replays, "20260101-120000-000.replay.deadbeef.tmp"),
            Path.Combine(replays, "20260101-120000-000-2.replay.00000000.tmp"),
        ];
        // Near misses that must stay: no hex part, a replay name without the time stamp, hex
        // digits in capitals, and a .png instead of a .replay.
        string[] others =
        [
            dir.File("notes.tmp"),
            dir.File("prefs.json.tmp"),
            Path.Combine(replays, "mine.replay.deadbeef.tmp"),
            Path.Combine(replays, "20260101-120000-000.replay.DEADBEEF.tmp"),
            Path.Combine(replays, "20260101-120000-000.png.deadbeef.tmp"),
        ];
        foreach (var f in leftovers.Concat(others)) File.WriteAllText(f, "x");

        var log = new DebugLog();
        PreferenceStore.Open(dir.File("prefs.json"), log);
        _ = new LocalSocialService(dir.Path, log);

        Assert.Empty(log.Lines);
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    /// <summary>
    /// Like the preferences, the board must never write a file that its next start would refuse. A
    /// report that would do so fails through its callback, and the last good file stays.
    /// </summary>
    [Fact]
    public void The_board_is_written_compactly_and_never_larger_than_it_may_be_read()
    {
        using var dir = new TempDirectory();
        var board = new LocalSocialService(dir.Path);
        var when = new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
        board.ReportScore("B", new ScoreReport(5, when, [new("matches", 5)], null), Assert.True);
        var saved = File.ReadAllText(board.ScoresPath!);
        Assert.DoesNotContain('\n', saved);
        Assert.DoesNotContain("  ", saved);

        // A game whose figures would take the file past what a start reads is not written.
        var log = new DebugLog();
        board = new LocalSocialService(dir.Path, log);
        // The name of the figure alone is as long as the whole file may be, so the JSON around it
        // takes the file over the limit.
        var huge = new string('m', (int)LocalSocialService.MaxScoresBytes);
        // Starts as true, so only a callback that reports false can make the next check pass.
        var ok = true;
        board.ReportScore("B", new ScoreReport(9, when.AddMinutes(1), [new(huge, 1)], null), r => ok = r);
        Assert.False(ok);
        Assert.Contains("is more than the", Assert.Single(log.Lines));
        Assert.Equal(saved, File.ReadAllText(board.ScoresPath!));
    }

    /// <summary>
    /// The columns are the file's text, the high score expected from it and the number of values
    /// reported as ignored. When a key comes twice and both values are good, the last wins and
    /// nothing is reported. The arrays nested 5000 deep go far past the default limit of 64 in
    /// System.Text.Json, so a plain parse of the whole document would throw and lose the good entry
    /// too.
    /// </summary>
    public static TheoryData<string, int, int> Entries() => new()
    {
        // A bad duplicate of a key keeps the good value read before it; a good one after wins.
        { "{\"HighScore\":{\"int\":7},\"HighScore\":\"x\"}", 7, 1 },
        { "{\"HighScore\":\"x\",\"HighScore\":{\"int\":7}}", 7, 1 },
        { "{\"HighScore\":{\"int\":3},\"HighScore\":{\"int\":7}}", 7, 0 },
        { "{\"HighScore\":{\"int\":7},\"HighScore\":{\"int\":1,\"float\":2}}", 7, 1 },
        // Nested deeper than a JSON document is read by default: the entry is wrong, the others count.
        { "{\"Deep\":" + new string('[', 5000) + new string(']', 5000) + ",\"HighScore\":{\"int\":7}}", 7, 1 },
        { "{\"HighScore\":{\"int\":7},\"Deep\":{\"int\":" + new string('[', 5000) + new string(']', 5000) + "}}", 7, 1 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_stands_alone(string json, int highScore, int wrong)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("prefs.json"), json);
        var log = new DebugLog();
        var store = PreferenceStore.Open(dir.File("prefs.json"), log);
        Assert.Equal(highScore, store.GetInt("HighScore"));
        Assert.False(store.HasKey("Deep"));
        if (wrong == 0) Assert.Empty(log.Lines);
        else Assert.Contains($"ignored {wrong} value(s)", Assert.Single(log.Lines));
        // The file keeps its name: wrong entries are no reason to move it aside, as happens when
        // the whole file cannot be read.
        Assert.True(File.Exists(dir.File("prefs.json")));
    }
}
