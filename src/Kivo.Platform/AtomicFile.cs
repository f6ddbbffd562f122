using System.Globalization;

namespace Kivo.Platform;

/// <summary>
/// Whole-file writes that a crash cannot tear (a temporary sibling, flushed to disk, renamed over the
/// old file), and the moving aside of a file that cannot be used. Shared by every file the game keeps.
/// </summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the file through <paramref name="write"/> atomically; creates the folder when missing.
    /// Throws what the file system throws; a failed write leaves the old file as it was.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        var temp = path + ".tmp";
        var ownsTemp = false;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                ownsTemp = true;
                write(stream);
                // The bytes must be on disk before the rename makes them the file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // Another writer's temporary file (a second instance saving) is left to it.
            if (ownsTemp) TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes <paramref name="bytes"/> to the file atomically.</summary>
    public static void Write(string path, byte[] bytes) => Write(path, s => s.Write(bytes));

    /// <summary>The file's bytes, or null when it is larger than <paramref name="maxBytes"/>. Throws what the file system throws.</summary>
    public static byte[]? ReadSmall(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Renames a file (or a folder in its place) that cannot be used to a ".bad-…" sibling and writes one
    /// log line: "<paramref name="what"/> PATH <paramref name="reason"/>; moved it to ASIDE and <paramref name="outcome"/>".
    /// </summary>
    public static void MoveAside(string path, string reason, DebugLog log, string what, string outcome)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = path + ".bad-" + stamp;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            log.Line($"{what} {path} {reason}; moved it to {aside} and {outcome}");
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            log.Line($"{what} {path} {reason}; could not move it aside ({e.Message}); {outcome}");
        }
    }

    /// <summary>Deletes a file, quietly: a file that stays behind is harmless.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // Nothing more to do.
        }
    }

    /// <summary>The exceptions a file operation throws for a bad path, a full disk or missing rights.</summary>
    public static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;
}
