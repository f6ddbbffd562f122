using System.Text;
using System.Text.Json;
using Xunit;

namespace Kivo.Platform.Tests;

public class PrefsTests
{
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
        store.SetFloat("Tiny", 1e-7f);
        store.SetFloat("Big", float.MaxValue);
        store.SetFloat("Nan", float.NaN);
        store.SetFloat("Inf", float.NegativeInfinity);
        store.SetFloat("Switched", 1f);
        store.SetInt("Switched", 7); // the last set decides the type
        store.SetInt("Gone", 3);
        store.DeleteKey("Gone");
        for (var i = 0; i < OddKeys.Length; i++) store.SetInt(OddKeys[i], i);
        Assert.True(store.Save());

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
        Assert.Equal(0, back.GetInt("Volume"));
        Assert.False(back.HasKey("Gone"));
        for (var i = 0; i < OddKeys.Length; i++) Assert.Equal(i, back.GetInt(OddKeys[i]));

        // Nothing but the file itself is left behind, whatever the keys say.
        Assert.Equal(new[] { "prefs.json" }, dir.Entries());

        // Human-readable, one typed object per key.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(1, doc.RootElement.GetProperty("Music").GetProperty("int").GetInt32());
        Assert.Equal(0.6f, doc.RootElement.GetProperty("Volume").GetProperty("float").GetSingle());
        Assert.Contains('\n', File.ReadAllText(path));
    }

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
        File.WriteAllText(dir.File("blocker"), "a file where a directory should be");
        var log = new DebugLog();
        var store = PreferenceStore.Open(Path.Combine(dir.Path, "blocker", "prefs.json"), log);
        store.SetInt("Music", 1);
        Assert.False(store.Save());
        Assert.Single(log.Lines);
        Assert.Equal(1, store.GetInt("Music")); // the values stay in memory for a later try
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var tooLarge = new StringBuilder("{\"Music\": {\"int\": 1}");
        tooLarge.Append(' ', (int)PreferenceStore.MaxFileBytes).Append('}');
        return new TheoryData<string, byte[]>
        {
            { "garbage", "not json {"u8.ToArray() },
            { "empty file", Array.Empty<byte>() },
            { "truncated", "{\"Music\": {\"int\": 1"u8.ToArray() },
            { "array root", "[1, 2]"u8.ToArray() },
            { "null root", "null"u8.ToArray() },
            { "bare value", "{\"Music\": 1}"u8.ToArray() },
            { "empty value", "{\"Music\": {}}"u8.ToArray() },
            { "two types", "{\"Music\": {\"int\": 1, \"float\": 1}}"u8.ToArray() },
            { "invalid utf-8 key", new byte[] { (byte)'{', (byte)'"', 0xff, (byte)'"', (byte)':', (byte)'{', (byte)'}', (byte)'}' } },
            { "larger than 1 MiB", Encoding.UTF8.GetBytes(tooLarge.ToString()) },
        };
    }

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
        Assert.Equal(content, File.ReadAllBytes(dir.File(aside)));
        store.SetInt("Music", 0);
        Assert.True(store.Save(), what);
        Assert.Equal(0, PreferenceStore.Open(path, log).GetInt("Music", 5));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        // A directory in the file's place cannot be read even by a privileged user.
        Directory.CreateDirectory(path);
        var log = new DebugLog();

        var store = PreferenceStore.Open(path, log);

        Assert.Empty(store.Keys);
        Assert.Single(log.Lines);
        Assert.StartsWith("prefs.json.bad-", Assert.Single(dir.Entries()));
        store.SetInt("Music", 1);
        Assert.True(store.Save());
    }

    [Theory]
    [InlineData("{\"X\": {\"int\": \"a\"}}")]
    [InlineData("{\"X\": {\"int\": 1.5}}")]
    [InlineData("{\"X\": {\"int\": 3000000000}}")]
    [InlineData("{\"X\": {\"int\": null}}")]
    [InlineData("{\"X\": {\"float\": 1e39}}")]
    [InlineData("{\"X\": {\"float\": \"x\"}}")]
    [InlineData("{\"X\": {\"float\": [1]}}")]
    [InlineData("{\"X\": {\"bool\": true}}")]
    public void A_value_of_the_wrong_type_reads_as_absent_and_the_rest_are_kept(string json)
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, json[..^1] + ", \"Keep\": {\"int\": 4}, \"Ratio\": {\"float\": 2.5}}");
        var log = new DebugLog();

        var store = PreferenceStore.Open(path, log);

        Assert.False(store.HasKey("X"));
        Assert.Equal(4, store.GetInt("Keep"));
        Assert.Equal(2.5f, store.GetFloat("Ratio"));
        Assert.Equal(new[] { "prefs.json" }, dir.Entries());
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("/data", "/home/u", "/data/kivo/prefs.json")]
    [InlineData(null, "/home/u", "/home/u/.local/share/kivo/prefs.json")]
    [InlineData("", "/home/u", "/home/u/.local/share/kivo/prefs.json")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/kivo/prefs.json")]
    public void The_default_path_follows_the_xdg_rules(string? xdgDataHome, string home, string expected)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix paths");
        Assert.Equal(expected, PreferenceStore.UnixDefaultPath(xdgDataHome, home));
    }

    [Fact]
    public void The_default_path_is_in_the_users_data_directory()
    {
        var path = PreferenceStore.DefaultPath();
        Assert.True(Path.IsPathRooted(path));
        Assert.Equal("prefs.json", Path.GetFileName(path));
        Assert.Equal("kivo", Path.GetFileName(Path.GetDirectoryName(path))!.ToLowerInvariant());
    }
}
