namespace Kivo.Platform;

/// <summary>
/// The key-value preference store: typed values (32-bit integer or float) kept in a JSON file.
/// Saves are atomic (temporary file, flush, rename). A missing file is an empty store; a bad
/// file is moved aside with one log line and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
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
        var s = new PreferenceStore(path, log);
        s.Load();
        return s;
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

    /// <summary>Writes the store to its file atomically. False (and a log line) when it cannot.</summary>
    public bool Save()
    {
        if (Path == null) return true;
        // TODO(platform): atomic JSON write
        return true;
    }

    private void Load()
    {
        // TODO(platform): JSON read with bad-file handling
        _ = log;
    }
}
