using System.Globalization;
using System.Text.Json;

namespace Kivo.Platform;

/// <summary>
/// The key-value preference store: typed values (32-bit integer or float) kept in a JSON file.
/// Saves are atomic (temporary file, flush, rename). A missing file is an empty store; a bad
/// file is moved aside with one log line and the store starts empty.
/// </summary>
/// <remarks>
/// The file reads <c>{"Music": {"int": 1}, "Volume": {"float": 0.6}}</c>. Floats that JSON cannot
/// hold are written as the strings "NaN", "Infinity" and "-Infinity". The only paths ever touched
/// are the file itself, its ".tmp" sibling and a ".bad-…" sibling, whatever the file holds.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>A file larger than this is not a preference file.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const string IntType = "int";
    private const string FloatType = "float";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly DebugLog log;

    private PreferenceStore(string? path, DebugLog log)
    {
        Path = path;
        this.log = log;
    }

    /// <summary>The file behind the store, or null for a store that lives only in memory.</summary>
    public string? Path { get; }

    public static PreferenceStore InMemory(DebugLog? log = null) => new(null, log ?? new DebugLog());

    /// <summary>Opens the store at <paramref name="path"/>, reading what is there.</summary>
    public static PreferenceStore Open(string path, DebugLog log)
    {
        var s = new PreferenceStore(System.IO.Path.GetFullPath(path), log);
        s.Load();
        return s;
    }

    /// <summary>
    /// Where the store lives by default: $XDG_DATA_HOME/kivo/prefs.json (else
    /// ~/.local/share/kivo/prefs.json) on Linux, %APPDATA%\Kivo\prefs.json on Windows and
    /// ~/Library/Application Support/Kivo/prefs.json on macOS.
    /// </summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Kivo", "prefs.json");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(home, "Library", "Application Support", "Kivo", "prefs.json");
        return UnixDefaultPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    internal static string UnixDefaultPath(string? xdgDataHome, string home)
    {
        // The XDG rules say a relative value is to be ignored.
        var dataHome = !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(dataHome, "kivo", "prefs.json");
    }

    /// <summary>A store in memory with the same values: what is set on it never reaches this store or its file.</summary>
    public PreferenceStore CopyInMemory()
    {
        var copy = new PreferenceStore(null, log);
        foreach (var (k, v) in ints) copy.ints[k] = v;
        foreach (var (k, v) in floats) copy.floats[k] = v;
        return copy;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        floats.Remove(key);
        ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        floats[key] = value;
    }

    public void DeleteKey(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
    }

    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys);

    /// <summary>Writes the store to its file atomically. False (and a log line) when it cannot; never throws.</summary>
    public bool Save()
    {
        if (Path == null) return true;
        try
        {
            AtomicFile.Write(Path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                Write(writer);
            });
            return true;
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            log.Line($"Could not save preferences to {Path}: {e.Message}");
            return false;
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        // Sorted, so the file reads the same from save to save.
        var keys = new List<string>(ints.Count + floats.Count);
        keys.AddRange(ints.Keys);
        keys.AddRange(floats.Keys);
        keys.Sort(StringComparer.Ordinal);

        w.WriteStartObject();
        foreach (var key in keys)
        {
            w.WriteStartObject(key);
            if (ints.TryGetValue(key, out var i))
                w.WriteNumber(IntType, i);
            else
            {
                var f = floats[key];
                if (float.IsFinite(f)) w.WriteNumber(FloatType, f);
                else w.WriteString(FloatType, f.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private void Load()
    {
        var path = Path!;
        byte[]? bytes;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return; // first run
            bytes = ReadSmallFile(path);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            MoveAside(path, "cannot be read (" + e.Message + ")");
            return;
        }

        if (bytes == null)
        {
            MoveAside(path, "is larger than 1 MiB");
            return;
        }

        var problem = Parse(bytes, out var wrongValues);
        if (problem != null)
        {
            ints.Clear();
            floats.Clear();
            MoveAside(path, problem);
            return;
        }
        if (wrongValues > 0)
            log.Line($"Preferences file {path}: ignored {wrongValues} value(s) of the wrong type; the rest were kept");
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with the file, or null.</summary>
    private string? Parse(byte[] bytes, out int wrongValues)
    {
        wrongValues = 0;
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..]; // a BOM left by an editor
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            foreach (var entry in root.EnumerateObject())
            {
                var value = entry.Value;
                if (value.ValueKind != JsonValueKind.Object) return "holds a value that is not an object of one typed value";
                using var members = value.EnumerateObject();
                if (!members.MoveNext()) return "holds an empty value";
                var typed = members.Current;
                if (members.MoveNext()) return "holds a value with more than one type";

                var key = entry.Name;
                if (typed.NameEquals(IntType) && typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i))
                    SetInt(key, i);
                else if (typed.NameEquals(FloatType) && TryReadFloat(typed.Value, out var f))
                    SetFloat(key, f);
                else
                {
                    // One bad value reads as absent; a later duplicate of the key still wins.
                    DeleteKey(key);
                    wrongValues++;
                }
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return "is not valid JSON (" + e.Message + ")";
        }
    }

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return e.TryGetSingle(out value) && float.IsFinite(value);
            case JsonValueKind.String:
                switch (e.GetString())
                {
                    case "NaN": value = float.NaN; return true;
                    case "Infinity": value = float.PositiveInfinity; return true;
                    case "-Infinity": value = float.NegativeInfinity; return true;
                }
                return false;
        }
        return false;
    }

    private static byte[]? ReadSmallFile(string path) => AtomicFile.ReadSmall(path, MaxFileBytes);

    private void MoveAside(string path, string reason) =>
        AtomicFile.MoveAside(path, reason, log, "Preferences file", "started from defaults");

    private static bool IsFileSystemError(Exception e) => AtomicFile.IsFileSystemError(e);
}
