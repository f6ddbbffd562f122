using System.Globalization;
using System.Text.Json;

namespace Kivo.Platform;

/// <summary>
/// The key-value preference store: typed values (32-bit integer or float) kept in a JSON file.
/// Saves are atomic (<see cref="AtomicFile"/>). A missing file is an empty store; a bad file is
/// moved aside with one log line and the store starts empty.
/// </summary>
/// <remarks>
/// The file reads <c>{"Music":{"int":1},"Volume":{"float":0.6}}</c>. Floats that JSON cannot
/// hold are written as the strings "NaN", "Infinity" and "-Infinity". The only paths ever touched
/// are the file itself (through a symlink, its target), its temporary siblings and a ".bad-…"
/// sibling, whatever the file holds. A path that is a directory, a FIFO or a device is never read,
/// moved or replaced.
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

    private readonly RecordFile? file;

    private PreferenceStore(string? path, DebugLog log)
    {
        Path = path;
        this.log = log;
        if (path != null) file = new RecordFile(path, MaxFileBytes, log, "Preferences file", "started from defaults", "preferences");
    }

    /// <summary>The file behind the store, or null for a store that lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>A store that lives only in memory: saving writes nothing.</summary>
    public static PreferenceStore InMemory(DebugLog? log = null) => new(null, log ?? new DebugLog());

    /// <summary>Opens the store at <paramref name="path"/>, reading what is there.</summary>
    public static PreferenceStore Open(string path, DebugLog log)
    {
        var s = new PreferenceStore(System.IO.Path.GetFullPath(path), log);
        s.Load();
        return s;
    }

    /// <summary>
    /// Where the store of the app named <paramref name="appName"/> lives by default, for "Kivo":
    /// $XDG_DATA_HOME/kivo/prefs.json (else $HOME/.local/share/kivo/prefs.json) on Linux,
    /// %APPDATA%\Kivo\prefs.json on Windows and ~/Library/Application Support/Kivo/prefs.json on macOS.
    /// Null, with the reason in <paramref name="problem"/>, when there is no such folder to use: the
    /// caller then keeps the records in memory and says so once.
    /// </summary>
    public static string? DefaultPath(string appName, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (System.IO.Path.IsPathRooted(appData)) return System.IO.Path.Combine(appData, appName, "prefs.json");
            problem = "the system names no application data folder";
            return null;
        }
        // HOME as it is: the runtime's own lookup answers "" for a home that does not exist, which
        // would put the records under the current folder.
        var home = Environment.GetEnvironmentVariable("HOME");
        var homeIsFolder = !string.IsNullOrEmpty(home) && Directory.Exists(home);
        if (OperatingSystem.IsMacOS())
        {
            if (homeIsFolder && System.IO.Path.IsPathRooted(home)) return System.IO.Path.Combine(home!, "Library", "Application Support", appName, "prefs.json");
            problem = HomeProblem(home, homeIsFolder);
            return null;
        }
        return UnixDefaultPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home, homeIsFolder, appName, out problem);
    }

    internal static string? UnixDefaultPath(string? xdgDataHome, string? home, bool homeIsFolder, string appName, out string? problem)
    {
        problem = null;
        // Folders under the data home are lower case by custom.
        var name = appName.ToLowerInvariant();
        // The XDG rules: an absolute XDG_DATA_HOME is the data home (made when missing); a relative
        // one is to be ignored; else it is $HOME/.local/share, for a HOME that is a real folder.
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, name, "prefs.json");
        if (homeIsFolder && System.IO.Path.IsPathRooted(home))
            return System.IO.Path.Combine(home!, ".local", "share", name, "prefs.json");
        var xdg = string.IsNullOrEmpty(xdgDataHome) ? "XDG_DATA_HOME is not set" : $"XDG_DATA_HOME ({Printable.Escape(xdgDataHome)}) is not an absolute path";
        problem = $"{HomeProblem(home, homeIsFolder)} and {xdg}";
        return null;
    }

    private static string HomeProblem(string? home, bool homeIsFolder) =>
        string.IsNullOrEmpty(home) ? "HOME is not set"
        : !System.IO.Path.IsPathRooted(home) ? $"HOME ({Printable.Escape(home)}) is not an absolute path"
        : homeIsFolder ? $"HOME ({Printable.Escape(home)}) cannot be used"
        : $"HOME ({Printable.Escape(home)}) names no folder";

    /// <summary>A store in memory with the same values: what is set on it never reaches this store or its file.</summary>
    public PreferenceStore CopyInMemory()
    {
        var copy = new PreferenceStore(null, log);
        foreach (var (k, v) in ints) copy.ints[k] = v;
        foreach (var (k, v) in floats) copy.floats[k] = v;
        return copy;
    }

    /// <summary>A value of either type is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores an integer under <paramref name="key"/>, replacing a value of either type.</summary>
    public void SetInt(string key, int value)
    {
        floats.Remove(key);
        ints[key] = value;
    }

    /// <summary>Stores a float under <paramref name="key"/>, replacing a value of either type.</summary>
    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        floats[key] = value;
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public void DeleteKey(string key)
    {
        ints.Remove(key);
        floats.Remove(key);
    }

    /// <summary>Every key stored, integers first.</summary>
    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys);

    /// <summary>
    /// Writes the store to its file atomically (see <see cref="AtomicFile"/>). False (and a log
    /// line) when it cannot, or when the file would be too large to read back; never throws.
    /// </summary>
    public bool Save() => file == null || file.Save(Write);

    /// <summary>
    /// Whether <paramref name="path"/> can hold the records: null when it can (a file, a symlink to
    /// one, or nothing yet), else what is wrong. Nothing is opened, so a FIFO does not block.
    /// </summary>
    public static string? Unusable(string path)
    {
        try
        {
            AtomicFile.Target(path);
            return null;
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            return e.Message;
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
        var wrongValues = 0;
        var read = file!.Load(json => Parse(json, out wrongValues), () =>
        {
            ints.Clear();
            floats.Clear();
        });
        if (read && wrongValues > 0)
            log.Line($"Preferences file {Printable.Escape(Path)}: ignored {wrongValues} value(s) of the wrong type; the rest were kept");
    }

    /// <summary>Fills the store from the file's JSON; returns what is wrong with the file, or null.</summary>
    /// <remarks>
    /// Read token by token, without a depth limit (the reader keeps no stack of its own): an entry
    /// nested however deep is one wrong entry, and the others still count. A wrong entry reads as
    /// absent and spoils nothing else, a value read before for the same key included; a later
    /// valid duplicate of a key wins.
    /// </remarks>
    private string? Parse(ReadOnlyMemory<byte> json, out int wrongValues)
    {
        wrongValues = 0;
        var reader = new Utf8JsonReader(json.Span, new JsonReaderOptions { MaxDepth = (int)MaxFileBytes });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "does not hold a JSON object";
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (!TryReadEntry(ref reader, key)) wrongValues++;
        }
        // Anything after the object is refused by the reader itself.
        reader.Read();
        return null;
    }

    /// <summary>Reads one entry such as {"int": 1} at the reader, leaving it on the entry's last token.</summary>
    private bool TryReadEntry(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return false;
        }
        var depth = reader.CurrentDepth;
        reader.Read();
        var ok = false;
        if (reader.TokenType == JsonTokenType.PropertyName)
        {
            var isInt = reader.ValueTextEquals(IntType);
            var isFloat = reader.ValueTextEquals(FloatType);
            reader.Read();
            int i = 0;
            float f = 0;
            ok = (isInt && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out i))
                || (isFloat && TryReadFloat(ref reader, out f));
            reader.Skip();
            reader.Read();
            // One member only.
            ok &= reader.TokenType == JsonTokenType.EndObject;
            if (ok && isInt) SetInt(key, i);
            else if (ok) SetFloat(key, f);
        }
        while (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != depth)
        {
            reader.Skip();
            reader.Read();
        }
        return ok;
    }

    private static bool TryReadFloat(ref Utf8JsonReader e, out float value)
    {
        value = 0;
        switch (e.TokenType)
        {
            case JsonTokenType.Number:
                return e.TryGetSingle(out value) && float.IsFinite(value);
            case JsonTokenType.String:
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
}
