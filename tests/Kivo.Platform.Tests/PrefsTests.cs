/*
 * Checks that a preference store keeps its typed int and float values across restarts and copes
 * with what it finds at its path. The usual course is to open a store in a temporary directory,
 * set values, save, then open a second store on the same path, so that the values compared come
 * from the file and not from memory. Other tests first put something awkward there: broken JSON, a
 * directory, a FIFO, a device or a symlink. A DebugLog collects what the store reports, and its
 * line count is often part of the expected result. The last tests cover the default path and open
 * no store.
 */
using System.Text;
using System.Text.Json;
using Xunit;

namespace Kivo.Platform.Tests;

public class PrefsTests
{
    /// <summary>
    /// Keys are free text and must never act as paths or break the JSON. Each one is stored with
    /// its own index as value, so two keys that got mixed up would show as a wrong number.
    /// </summary>
    private static readonly string[] OddKeys = { "", "../../outside", "/etc/passwd", "a\"b\\c\nd", "ключ ✓", "C:\\Windows" };

    [Fact]
    public void Values_keep_their_types_across_a_save()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        var log = new DebugLog();
        var store = PreferenceStore.Open(path, log);
        store.SetInt("Music", 1);
        store.SetInt("Min", int.MinValue);
        store.SetInt("Max", int.MaxValue);
        store.SetFloat("Volume", 0.6f);
        // Floats are compared for exact equality after the reload, so the text in the file must
        // carry enough digits to give back the same bits.
        store.SetFloat("Tiny", 1e-7f);
        store.SetFloat("Big", float.MaxValue);
        // JSON has no number for NaN or infinity, so the store needs a form of its own for these
        // two, and must read it back as a float.
        store.SetFloat("Nan", float.NaN);
        store.SetFloat("Inf", float.NegativeInfinity);
        store.SetFloat("Switched", 1f);
        store.SetInt("Switched", 7); // the last set decides the type
        store.SetInt("Gone", 3);
        store.DeleteKey("Gone");
        for (var i = 0; i < OddKeys.Length; i++) store.SetInt(OddKeys[i], i);
        Assert.True(store.Save());

        // The second store shares the log, so a complaint from either the save or the reload would
        // show in the next check.
        var back = PreferenceStore.Open(path, log);
        Assert.Empty(log.Lines);
        Assert.Equal(1, back.GetInt("Music"));
        Assert.Equal(int.MinValue, back.GetInt("Min"));
        Assert.Equal(int.MaxValue, back.GetInt("Max"));
        Assert.Equal(0.6f, back.GetFloat("Volume"));
        Assert.Equal(1e-7f, back.GetFloat("Tiny"));
        Assert.Equal(float.MaxValue, back.GetFloat("Big"));
        Assert.True(float.IsNaN(back.GetFloat("Nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("Inf"));
        Assert.Equal(7, back.GetInt("Switched"));
        Assert.Equal(0f, back.GetFloat("Switched")); // an int is not read as a float
        // The type rule holds the other way round too: Volume is stored as a float, so asking for
        // an int gives the default 0, not a rounded 0.6.
        Assert.Equal(0, back.GetInt("Volume"));
        Assert.False(back.HasKey("Gone"));
        for (var i = 0; i < OddKeys.Length; i++) Assert.Equal(i, back.GetInt(OddKeys[i]));

        // Nothing but the file itself is left behind, whatever the keys say.
        Assert.Equal(new[] { "prefs.json" }, dir.Entries());

        // One typed object per key.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // Pins the form on disk, {"Music":{"int":1}}: the member name carries the type. Changing
        // it would make files already saved unreadable, even if a save and a reload still agreed.
        Assert.Equal(1, doc.RootElement.GetProperty("Music").GetProperty("int").GetInt32());
        Assert.Equal(0.6f, doc.RootElement.GetProperty("Volume").GetProperty("float").GetSingle());
    }

    /// <summary>
    /// Walks up to the size limit exactly, then one entry past it. What a save may write and what
    /// an open accepts have to share the same limit, or a store could write a file that its next
    /// start refuses.
    /// </summary>
    [Fact]
    public void A_store_as_large_as_a_file_may_be_saves_and_reads_back_and_one_key_more_is_refused()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        var log = new DebugLog();
        var store = PreferenceStore.Open(path, log);
        // Non-ASCII keys too: written as they are, not escaped to six bytes a letter.
        for (var i = 0; i < 30_000; i++) store.SetInt("ключ" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), i);
        // Written unescaped, the four Cyrillic letters take 8 bytes a key instead of 24. Over
        // 30,000 keys that saves 480,000 bytes.
        Assert.True(store.Save());
        // Pad one last key so that the file is exactly as large as a records file may be.
        var room = PreferenceStore.MaxFileBytes - new FileInfo(path).Length;
        // These are the 17 bytes the last entry costs besides its key: the comma, two quotes, the
        // colon and 13 for the value object. The key is ASCII, one byte a letter, so a key of room
        // - 17 letters fills the file to the byte. Extra white space in the written form would
        // break this sum.
        var overhead = Encoding.UTF8.GetByteCount(",\"\":{\"float\":0.5}");
        // The lower bound leaves at least one letter for the padding key; the upper one keeps the
        // cast to int and the string length reasonable.
        Assert.InRange(room, overhead + 1, 1 << 19);
        store.SetFloat(new string('p', (int)(room - overhead)), 0.5f);
        Assert.True(store.Save());
        Assert.Equal(PreferenceStore.MaxFileBytes, new FileInfo(path).Length);

        var back = PreferenceStore.Open(path, log);
        Assert.Empty(log.Lines);
        // Both sides are sorted because the order of keys is not part of what the store promises
        // here.
        Assert.Equal(store.Keys.Order(StringComparer.Ordinal), back.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(29_999, back.GetInt("ключ29999"));

        // The next start would refuse a larger file, so it is never written: the last one stays.
        var before = File.ReadAllBytes(path);
        // Even this short entry adds 14 bytes, ,"x":{"int":1}, to a file with no room left.
        back.SetInt("x", 1);
        Assert.False(back.Save());
        Assert.Single(log.Lines);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(new[] { "prefs.json" }, dir.Entries());
    }

    /// <summary>
    /// The folders a and b do not exist yet. Opening must take that as a normal first start, with
    /// no log line, and leave it to the save to create both levels.
    /// </summary>
    [Fact]
    public void A_missing_file_is_an_empty_store_and_a_save_creates_its_directories()
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "a", "b", "prefs.json");
        var log = new DebugLog();
        var store = PreferenceStore.Open(path, log);
        Assert.Empty(store.Keys);
        Assert.Equal(0, store.GetInt("HighScore"));
        store.SetInt("HighScore", 12);
        Assert.True(store.Save());
        Assert.Equal(12, PreferenceStore.Open(path, log).GetInt("HighScore"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_save_that_cannot_write_returns_false_with_one_log_line()
    {
        using var dir = new TempDirectory();
        // A regular file stands where the parent directory would have to be, so the directory
        // cannot be created, whatever rights the user running the test has.
        File.WriteAllText(dir.File("blocker"), "a file where a directory should be");
        var log = new DebugLog();
        var store = PreferenceStore.Open(Path.Combine(dir.Path, "blocker", "prefs.json"), log);
        store.SetInt("Music", 1);
        Assert.False(store.Save());
        Assert.Single(log.Lines);
        Assert.Equal(1, store.GetInt("Music")); // the values stay in memory for a later try
    }

    /// <summary>
    /// Contents that fail as a whole, unlike a single wrong value, which costs only its own entry.
    /// An empty file belongs here too: zero bytes are not a JSON document, whereas a missing file
    /// is a normal start.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var tooLarge = new StringBuilder("{\"Music\": {\"int\": 1}");
        // The padding is white space inside an otherwise valid object, so only the size can be the
        // reason for refusal. The file ends up 21 bytes over the limit: 20 before the spaces and
        // the closing brace after them.
        tooLarge.Append(' ', (int)PreferenceStore.MaxFileBytes).Append('}');
        return new TheoryData<string, byte[]>
        {
            { "garbage", "not json {"u8.ToArray() },
            { "empty file", Array.Empty<byte>() },
            { "truncated", "{\"Music\": {\"int\": 1"u8.ToArray() },
            { "array root", "[1, 2]"u8.ToArray() },
            { "null root", "null"u8.ToArray() },
            { "invalid utf-8 key", new byte[] { (byte)'{', (byte)'"', 0xff, (byte)'"', (byte)':', (byte)'{', (byte)'}', (byte)'}' } },
            { "larger than 1 MiB", Encoding.UTF8.GetBytes(tooLarge.ToString()) },
        };
    }

    /// <summary>
    /// The bad file is renamed, not deleted or overwritten, so the user can still recover it, and
    /// the original name is free for the next save.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_and_the_store_starts_empty(string what, byte[] content)
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, content);
        var log = new DebugLog();

        var store = PreferenceStore.Open(path, log);

        Assert.Empty(store.Keys);
        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        var aside = Assert.Single(dir.Entries());
        Assert.StartsWith("prefs.json.bad-", aside);
        // Byte for byte the same, so the content was not parsed and written out again on the way.
        Assert.Equal(content, File.ReadAllBytes(dir.File(aside)));
        store.SetInt("Music", 0);
        Assert.True(store.Save(), what);
        // The default of 5 tells a stored 0 from a missing key, which would also read as 0 without
        // it.
        Assert.Equal(0, PreferenceStore.Open(path, log).GetInt("Music", 5));
    }

    public static TheoryData<string> NotFiles() => new() { "directory", "fifo", "device", "symlink to a device" };

    /// <summary>
    /// Whatever occupies the path belongs to someone else, so the store works in memory only: it
    /// opens empty with one log line, and its saves return false. Moving the thing aside, as is
    /// done with a bad file, would be wrong here.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_path_that_is_not_a_file_is_left_alone_and_never_replaced(string what)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix special files");
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        switch (what)
        {
            case "directory":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "users-own.txt"), "keep me");
                break;
            case "fifo":
                MakeFifo(path);
                break;
            case "device":
                // The real device is used, so path now points outside the temporary directory,
                // which stays empty in this case.
                path = "/dev/null";
                break;
            default:
                File.CreateSymbolicLink(path, "/dev/null");
                break;
        }
        Assert.NotNull(PreferenceStore.Unusable(path));
        var log = new DebugLog();

        var store = PreferenceStore.Open(path, log); // a FIFO must not block here

        Assert.Empty(store.Keys);
        Assert.Contains(path, Assert.Single(log.Lines));
        store.SetInt("Music", 1);
        Assert.False(store.Save());
        var entries = dir.Entries();
        Assert.DoesNotContain(entries, e => e.Contains(".bad-", StringComparison.Ordinal) || e.EndsWith(".tmp", StringComparison.Ordinal));
        // Checked in all four cases, since a save that followed the symlink could replace the
        // device itself when run with enough rights.
        Assert.Equal(FileKind.Special, FileSystemCalls.KindOf("/dev/null")); // not replaced by a file
        if (what == "directory") Assert.Equal("keep me", File.ReadAllText(Path.Combine(path, "users-own.txt")));
        if (what == "fifo") Assert.Equal(FileKind.Special, FileSystemCalls.KindOf(path));
    }

    /// <summary>
    /// A save that renames its new file over the given path would turn the link into a plain file
    /// and leave the target stale. The link has to be resolved first and the replacement done at
    /// the target.
    /// </summary>
    [Fact]
    public void A_symlinked_file_keeps_its_link_and_its_target_is_replaced()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symlinks need privileges there");
        using var dir = new TempDirectory();
        var real = Directory.CreateDirectory(dir.File("real")).FullName;
        var target = Path.Combine(real, "records.json");
        File.WriteAllText(target, "{\"HighScore\": {\"int\": 3}}");
        var path = dir.File("prefs.json");
        File.CreateSymbolicLink(path, target);
        var log = new DebugLog();

        var store = PreferenceStore.Open(path, log);
        Assert.Equal(3, store.GetInt("HighScore"));
        store.SetInt("HighScore", 9);
        Assert.True(store.Save());

        Assert.Equal(FileKind.Symlink, FileSystemCalls.KindOf(path));
        Assert.Equal(target, new FileInfo(path).LinkTarget);
        // Opens the target directly, not through the link, to show that the new value landed
        // there.
        Assert.Equal(9, PreferenceStore.Open(target, log).GetInt("HighScore"));
        // The temporary file of the save must not stay beside the target either.
        Assert.Equal(new[] { "records.json" }, Directory.GetFileSystemEntries(real).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Three neighbours end in .tmp, but only the one with eight hex digits before it has the form
    /// a save leaves behind, so only that one is removed. The planted link has the plain name: a
    /// save that wrote to a fixed prefs.json.tmp would follow it and overwrite the victim.
    /// </summary>
    [Fact]
    public void A_save_never_writes_through_a_planted_temporary_name_and_clears_what_a_killed_writer_left()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "symlinks need privileges there");
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        var victim = dir.File("victim");
        File.WriteAllText(victim, "untouched");
        File.CreateSymbolicLink(path + ".tmp", victim);
        File.WriteAllText(path + ".0badc0de.tmp", "a killed writer's half"); // our own leftover form
        File.WriteAllText(path + ".notes.tmp", "someone else's");
        File.WriteAllText(path, "{}");

        var store = PreferenceStore.Open(path, new DebugLog());
        store.SetInt("Music", 1);
        Assert.True(store.Save());

        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(new[] { "prefs.json", "prefs.json.notes.tmp", "prefs.json.tmp", "victim" }, dir.Entries());
    }

    /// <summary>
    /// Runs the Unix mkfifo command, so callers must skip on Windows first. The wait has to come
    /// before ExitCode, which throws while the process is still running.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Each case spoils only the entry X. 3000000000 is past int.MaxValue (2147483647) and 1e39 is
    /// past the largest float (about 3.4e38), so both are refused, not clamped. An object with two
    /// members is refused as well, even when both are named int, since neither can be preferred.
    /// </summary>
    [Theory]
    [InlineData("{\"X\": {\"int\": \"a\"}}")]
    [InlineData("{\"X\": {\"int\": 1.5}}")]
    [InlineData("{\"X\": {\"int\": 3000000000}}")]
    [InlineData("{\"X\": {\"int\": null}}")]
    [InlineData("{\"X\": {\"float\": 1e39}}")]
    [InlineData("{\"X\": {\"float\": \"x\"}}")]
    [InlineData("{\"X\": {\"float\": [1]}}")]
    [InlineData("{\"X\": {\"bool\": true}}")]
    [InlineData("{\"X\": \"x\"}")]
    [InlineData("{\"X\": 1}")]
    [InlineData("{\"X\": null}")]
    [InlineData("{\"X\": [1]}")]
    [InlineData("{\"X\": {}}")]
    [InlineData("{\"X\": {\"int\": 1, \"float\": 2}}")]
    [InlineData("{\"X\": {\"int\": 1, \"int\": 2}}")]
    public void A_value_of_the_wrong_type_reads_as_absent_and_the_rest_are_kept(string json)
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        // Drops the closing brace and adds two good entries after the bad one, so {"X": 1} becomes
        // {"X": 1, "Keep": {"int": 4}, "Ratio": {"float": 2.5}}. Reading must go on past X to find
        // them.
        File.WriteAllText(path, json[..^1] + ", \"Keep\": {\"int\": 4}, \"Ratio\": {\"float\": 2.5}}");
        var log = new DebugLog();

        var store = PreferenceStore.Open(path, log);

        Assert.False(store.HasKey("X"));
        Assert.Equal(4, store.GetInt("Keep"));
        Assert.Equal(2.5f, store.GetFloat("Ratio"));
        Assert.Equal(new[] { "prefs.json" }, dir.Entries());
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins, even when the home folder does not exist. Unset, empty or
    /// relative, it is passed over for .local/share under the home, which must itself be absolute
    /// and exist. A row expects either a path or a problem text, never both. The folder check comes
    /// in as a bool, so no row depends on the machine.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/u", true, "/data/kivo/prefs.json", null)]
    [InlineData("/data", "/gone", false, "/data/kivo/prefs.json", null)]
    [InlineData(null, "/home/u", true, "/home/u/.local/share/kivo/prefs.json", null)]
    [InlineData("", "/home/u", true, "/home/u/.local/share/kivo/prefs.json", null)]
    [InlineData("relative/dir", "/home/u", true, "/home/u/.local/share/kivo/prefs.json", null)]
    // No base to use: never a path under the current folder.
    [InlineData(null, "/gone", false, null, "HOME (/gone) names no folder and XDG_DATA_HOME is not set")]
    [InlineData("relative/dir", null, false, null, "HOME is not set and XDG_DATA_HOME (relative/dir) is not an absolute path")]
    [InlineData(null, "home", true, null, "HOME (home) is not an absolute path and XDG_DATA_HOME is not set")]
    public void The_default_path_follows_the_xdg_rules(string? xdgDataHome, string? home, bool homeIsFolder, string? expected, string? problem)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix paths");
        Assert.Equal(expected, PreferenceStore.UnixDefaultPath(xdgDataHome, home, homeIsFolder, "Kivo", out var said));
        Assert.Equal(problem, said);
    }

    /// <summary>
    /// The real environment decides the folder here, so only the shape of the path is checked, and
    /// a user without a data folder skips the test.
    /// </summary>
    [Fact]
    public void The_default_path_is_in_the_users_data_directory()
    {
        var path = PreferenceStore.DefaultPath("Kivo", out var problem);
        Assert.SkipWhen(path == null, $"this user has no data folder: {problem}");
        Assert.True(Path.IsPathRooted(path));
        Assert.Equal("prefs.json", Path.GetFileName(path));
        // Compared in lower case, so both Kivo and kivo are accepted as the folder name.
        Assert.Equal("kivo", Path.GetFileName(Path.GetDirectoryName(path))!.ToLowerInvariant());
    }
}
