using System.Globalization;

namespace Kivo.Platform;

/// <summary>
/// Replaces a file's contents so that a crash or a power cut leaves either the old or the new file,
/// never a torn one: a new temporary file beside it, flushed to disk, renamed over it, and the
/// directory flushed after the rename.
/// </summary>
/// <remarks>
/// Only the file itself is ever replaced. A path that is a symlink keeps its link: the link's final
/// target is replaced. A path that is a directory, a FIFO or a device is refused. The temporary
/// file is created new and exclusive (an existing name, a symlink included, is never opened), with a
/// name of its own per save, "NAME.XXXXXXXX.tmp".
/// </remarks>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int TempTagLength = 8;

    /// <summary>
    /// The file a write to <paramref name="path"/> replaces: the path itself, or the final target
    /// when it is a symlink. Throws <see cref="IOException"/> when that is not a regular file (or absent).
    /// </summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        if (FileSystemCalls.KindOf(full) == FileKind.Symlink)
        {
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true)
                ?? throw new IOException($"{full} is a symlink that cannot be followed");
            full = target.FullName;
        }
        var kind = FileSystemCalls.KindOf(full);
        if (kind is not (FileKind.Regular or FileKind.Missing))
            throw new IOException($"{full} is {Describe(kind)}, not a file");
        return full;
    }

    /// <summary>"a directory", "a FIFO or a device"… for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a directory",
        FileKind.Special => "a FIFO, socket or device",
        FileKind.Symlink => "a symlink",
        FileKind.DanglingLink => "a symlink to a file that does not exist",
        FileKind.Missing => "missing",
        _ => "a file",
    };

    /// <summary>Writes <paramref name="data"/> as the whole new contents of <paramref name="path"/>.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        // A span cannot be captured by the writer below; copy once (saves are rare and small).
        var copy = data.ToArray();
        Write(path, stream => stream.Write(copy));
    }

    /// <summary>
    /// Writes the new contents of <paramref name="path"/> through <paramref name="write"/>, then
    /// makes them the file. Creates missing directories. Throws on any failure, leaving the old
    /// file as it was and no temporary file behind.
    /// </summary>
    /// <param name="mode">The new file's permissions (Unix), from its first byte on; none: the old file's.</param>
    public static void Write(string path, Action<Stream> write, UnixFileMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var target = Target(path);
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var (temp, stream) = CreateTemp(target, mode: mode);
        try
        {
            using (stream)
            {
                write(stream);
                // The bytes must be on disk before the rename makes them the file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FileSystemCalls.SyncDirectory(dir);
    }

    /// <summary>
    /// Whether a <see cref="Write(string, Action{Stream})"/> to <paramref name="path"/> could succeed
    /// now: null when it could, else what stands in the way. Tries by making (and at once deleting)
    /// a temporary file where the write would make its own; nothing else is touched.
    /// </summary>
    public static string? Unwritable(string path)
    {
        try
        {
            var target = Target(path);
            var dir = Path.GetDirectoryName(target)!;
            // Missing folders are made by the write: what counts is the nearest one that exists.
            var probeDir = dir;
            while (!Directory.Exists(probeDir))
            {
                if (Path.Exists(probeDir)) return $"{probeDir} is not a folder";
                probeDir = Path.GetDirectoryName(probeDir);
                if (probeDir == null) return $"{dir} cannot be made";
            }
            var probe = probeDir == dir ? target : Path.Combine(probeDir, ".kivo");
            var (_, stream) = CreateTemp(probe, FileOptions.DeleteOnClose);
            stream.Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Deletes temporary files that a killed writer left beside <paramref name="path"/> (regular
    /// files of the exact "NAME.XXXXXXXX.tmp" form only). Never throws.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        try
        {
            var target = Target(path);
            var dir = Path.GetDirectoryName(target)!;
            if (!Directory.Exists(dir)) return;
            var name = Path.GetFileName(target);
            foreach (var entry in Directory.EnumerateFiles(dir, name + ".*" + TempSuffix))
                if (IsTempName(Path.GetFileName(entry), name) && FileSystemCalls.KindOf(entry) == FileKind.Regular)
                    TryDelete(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are tried again at the next start.
        }
    }

    /// <summary>
    /// Deletes the temporary files a killed writer left in <paramref name="directory"/> beside any file
    /// whose name <paramref name="isOwnName"/> accepts (regular files of the exact "NAME.XXXXXXXX.tmp"
    /// form only). Never throws.
    /// </summary>
    public static void RemoveLeftoversIn(string directory, Func<string, bool> isOwnName)
    {
        ArgumentNullException.ThrowIfNull(isOwnName);
        try
        {
            if (FileSystemCalls.KindOf(directory) != FileKind.Directory) return;
            foreach (var entry in Directory.EnumerateFiles(directory, "*" + TempSuffix))
            {
                var file = Path.GetFileName(entry);
                var nameLength = file.Length - 1 - TempTagLength - TempSuffix.Length;
                if (nameLength <= 0) continue;
                var name = file[..nameLength];
                if (isOwnName(name) && IsTempName(file, name) && FileSystemCalls.KindOf(entry) == FileKind.Regular)
                    TryDelete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; they are tried again at the next start.
        }
    }

    internal static bool IsTempName(string entry, string name)
    {
        if (entry.Length != name.Length + 1 + TempTagLength + TempSuffix.Length) return false;
        if (!entry.StartsWith(name + ".", StringComparison.Ordinal) || !entry.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        foreach (var c in entry.AsSpan(name.Length + 1, TempTagLength))
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    private static (string Path, FileStream Stream) CreateTemp(string target, FileOptions extra = FileOptions.None, UnixFileMode? mode = null)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, // O_CREAT | O_EXCL: an existing name, a symlink too, fails
            Access = FileAccess.Write,
            Share = FileShare.None,
            Options = extra,
        };
        if (!OperatingSystem.IsWindows() && mode != null)
            options.UnixCreateMode = mode;
        else if (!OperatingSystem.IsWindows() && File.Exists(target))
            options.UnixCreateMode = File.GetUnixFileMode(target);
        for (var attempt = 0; ; attempt++)
        {
            // The name need only be one nobody else uses (the create is exclusive, and a taken name
            // draws another); the shared generator is seeded from the system's, and unlike the
            // cryptographic one it does not load OpenSSL (some 8 ms at the first save, at quit).
            var tag = Random.Shared.GetHexString(TempTagLength, lowercase: true);
            var temp = target + "." + tag + TempSuffix;
            try
            {
                return (temp, new FileStream(temp, options));
            }
            catch (IOException) when (attempt < 16 && FileSystemCalls.KindOf(temp) != FileKind.Missing)
            {
                // Someone else's name; draw another.
            }
        }
    }

    /// <summary>Deletes a file, quietly: one left behind is harmless.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the old file is still intact.
        }
    }

    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="maxBytes"/>. Only a regular
    /// file is read, and a FIFO does not block (see <see cref="FileSystemCalls.OpenRegularForRead"/>).
    /// Throws what the file system throws.
    /// </summary>
    public static byte[]? ReadSmall(string path, long maxBytes)
    {
        using var stream = FileSystemCalls.OpenRegularForRead(path);
        // Read one byte past the limit whatever the length says: the file may grow meanwhile.
        var bytes = new byte[Math.Min(stream.Length, maxBytes + 1)];
        var n = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        if (n == bytes.Length && n <= maxBytes && stream.ReadByte() >= 0) return null;
        return n > maxBytes ? null : bytes[..n];
    }

    /// <summary>
    /// The lines of a small text file of the user's (a settings file of the desktop), read as
    /// <see cref="ReadSmall"/> reads: null when it is missing, not a regular file or larger than
    /// <paramref name="maxBytes"/>. Never throws for what the file system does.
    /// </summary>
    public static string[]? ReadSmallLines(string path, long maxBytes = 1 << 20)
    {
        try
        {
            var bytes = ReadSmall(path, maxBytes);
            return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes).Split('\n');
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return null;
        }
    }

    /// <summary>
    /// Renames a file that cannot be used (the symlink's target when <paramref name="path"/> is one;
    /// only ever a regular file) to a ".bad-…" sibling, with one log line:
    /// "<paramref name="what"/> PATH REASON; moved it to ASIDE and <paramref name="outcome"/>".
    /// </summary>
    public static void MoveAside(string path, string target, string reason, DebugLog log, string what, string outcome)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = target + ".bad-" + stamp;
        for (var n = 1; FileSystemCalls.KindOf(aside) != FileKind.Missing; n++)
            aside = target + ".bad-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (FileSystemCalls.KindOf(target) != FileKind.Regular)
                throw new IOException($"{target} is no longer a file");
            File.Move(target, aside);
            log.Line($"{what} {Printable.Escape(path)} {Printable.Escape(reason)}; moved it to {Printable.Escape(aside)} and {outcome}");
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            log.Line($"{what} {Printable.Escape(path)} {Printable.Escape(reason)}; could not move it aside ({Printable.Escape(e.Message)}); {outcome}");
        }
    }

    /// <summary>The exceptions of a file operation that meets a bad path, a full disk or missing rights.</summary>
    public static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;
}
