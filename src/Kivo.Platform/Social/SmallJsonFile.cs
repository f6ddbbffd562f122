using System.Text.Json;

namespace Kivo.Platform.Social;

/// <summary>
/// Reading and writing the online board's small JSON files beside the records, the same way as the
/// records: atomic saves, and a file that cannot be used moved aside with one log line.
/// </summary>
internal static class SmallJsonFile
{
    /// <summary>The file's JSON, or null when there is none or it could not be used (then said on the log).</summary>
    public static JsonDocument? Load(string path, long maxBytes, DebugLog log, string what)
    {
        string target;
        try
        {
            target = AtomicFile.Target(path);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            log.Line($"{what} {path} cannot be used ({e.Message}); left it alone");
            return null;
        }
        byte[]? bytes;
        try
        {
            if (!File.Exists(target)) return null;
            AtomicFile.RemoveLeftovers(target);
            bytes = AtomicFile.ReadSmall(target, maxBytes);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            log.Line($"{what} {path} cannot be read ({e.Message}); left it alone");
            return null;
        }
        if (bytes == null)
        {
            AtomicFile.MoveAside(path, target, "is too large", log, what, "started without it");
            return null;
        }
        try
        {
            var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        AtomicFile.MoveAside(path, target, "is not valid", log, what, "started without it");
        return null;
    }

    /// <summary>Saves atomically; false (said on the log) when it could not be written.</summary>
    public static bool Save(string path, Action<Utf8JsonWriter> write, DebugLog log, string what, UnixFileMode? mode = null)
    {
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var w = new Utf8JsonWriter(stream);
                write(w);
            }, mode);
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            log.Line($"Could not save the {what} to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The string property, or null.</summary>
    public static string? String(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The whole-number property, or null.</summary>
    public static long? Long(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;
}
