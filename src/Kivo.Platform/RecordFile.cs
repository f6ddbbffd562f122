using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kivo.Platform;

/// <summary>
/// One small JSON file the game keeps (the records, the board): loaded, checked and moved aside
/// when it cannot be used, and saved atomically, compactly and never larger than a load accepts.
/// </summary>
/// <remarks>
/// The only paths ever touched are the file itself (through a symlink, its target), its temporary
/// siblings and a ".bad-…" sibling, whatever the file holds. A path that is a directory, a FIFO or
/// a device is never read, moved or replaced.
/// </remarks>
public sealed class RecordFile
{
    // Compact, and keys kept as UTF-8 rather than escaped: the saved file is never larger than needed.
    private static readonly JsonWriterOptions WriteOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly DebugLog log;
    private readonly string what;
    private readonly string outcome;
    private readonly string savedWhat;

    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The largest file a load reads (and so the largest a save writes).</param>
    /// <param name="log">Where each problem is said, in one line.</param>
    /// <param name="what">The file's name in a problem line: "Preferences file".</param>
    /// <param name="outcome">What the game does without it: "started from defaults".</param>
    /// <param name="savedWhat">What a failed save could not save: "preferences".</param>
    public RecordFile(string path, long maxBytes, DebugLog log, string what, string outcome, string savedWhat)
    {
        Path = path;
        MaxBytes = maxBytes;
        this.log = log;
        this.what = what;
        this.outcome = outcome;
        this.savedWhat = savedWhat;
    }

    /// <summary>The file.</summary>
    public string Path { get; }

    /// <summary>The largest file read or written.</summary>
    public long MaxBytes { get; }

    /// <summary>
    /// Reads the file and hands its JSON (a leading BOM dropped) to <paramref name="parse"/>, which
    /// returns what is wrong with it or null. True when the file was read and parsed; false for a
    /// first run (no file) or a file that cannot be used, which is then moved aside (a regular
    /// file) or left alone (anything else) with one log line, after <paramref name="reset"/>.
    /// Temporary files a killed save left are removed first, whether or not the file exists.
    /// </summary>
    public bool Load(Func<ReadOnlyMemory<byte>, string?> parse, Action reset)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(reset);
        string target;
        byte[]? bytes;
        try
        {
            target = AtomicFile.Target(Path);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            log.Line($"{what} {Printable.Escape(Path)} cannot be used ({Printable.Escape(e.Message)}); {outcome} and left it alone");
            return false;
        }
        try
        {
            AtomicFile.RemoveLeftovers(target);
            if (FileSystemCalls.KindOf(target) == FileKind.Missing) return false; // first run
            bytes = AtomicFile.ReadSmall(target, MaxBytes);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            if (FileSystemCalls.KindOf(target) != FileKind.Regular)
            {
                // It changed under us into something that is not ours to move.
                log.Line($"{what} {Printable.Escape(Path)} cannot be used ({Printable.Escape(e.Message)}); {outcome} and left it alone");
                return false;
            }
            AtomicFile.MoveAside(Path, target, "cannot be read (" + e.Message + ")", log, what, outcome);
            return false;
        }
        if (bytes == null)
        {
            AtomicFile.MoveAside(Path, target, $"is larger than {SizeText(MaxBytes)}", log, what, outcome);
            return false;
        }
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..]; // a BOM left by an editor
        string? problem;
        try
        {
            problem = parse(json);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            problem = "is not valid JSON (" + e.Message + ")";
        }
        if (problem == null) return true;
        reset();
        AtomicFile.MoveAside(Path, target, problem, log, what, outcome);
        return false;
    }

    /// <summary>
    /// Writes what <paramref name="write"/> writes as the file's whole new contents, atomically.
    /// False (and a log line) when it cannot, or when it would be larger than a load reads (the old
    /// file then stays as it is); never throws.
    /// </summary>
    public bool Save(Action<Utf8JsonWriter> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        try
        {
            var buffer = new ArrayBufferWriter<byte>(1024);
            using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
                write(writer);
            if (buffer.WrittenCount > MaxBytes)
            {
                // Never write what the next start would refuse.
                log.Line($"Could not save {savedWhat} to {Printable.Escape(Path)}: {buffer.WrittenCount} bytes is more than the {MaxBytes} the file may hold");
                return false;
            }
            AtomicFile.Write(Path, buffer.WrittenSpan);
            return true;
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            log.Line($"Could not save {savedWhat} to {Printable.Escape(Path)}: {Printable.Escape(e.Message)}");
            return false;
        }
    }

    private static string SizeText(long bytes) =>
        bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes} bytes";
}
