using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kivo.Platform.Social;

/// <summary>
/// A social service without a network: sign-in always works, each board keeps its ten best games and
/// the achievements are kept with the time they were earned, in <c>scores.json</c>; recordings of the
/// kept games are files in <c>replays/</c>. Both live in one folder (none: everything stays in memory),
/// saved atomically; a scores file that cannot be used is moved aside with one log line.
/// </summary>
public sealed partial class LocalSocialService : ISocialService, IRecordingArchive
{
    /// <summary>Games kept per board.</summary>
    public const int BoardSize = 10;

    /// <summary>A scores file larger than this is not one.</summary>
    public const long MaxScoresBytes = 1 << 20;

    /// <summary>A recording file larger than this is not kept or read.</summary>
    public const long MaxRecordingBytes = Kivo.Platform.Recording.ReplayLimits.MaxBytes;

    /// <summary>The scores file's name in the folder.</summary>
    public const string ScoresFileName = "scores.json";
    /// <summary>The recordings' subfolder in the folder.</summary>
    public const string RecordingsFolderName = "replays";
    /// <summary>The extension of a recording file.</summary>
    public const string RecordingExtension = ".replay";

    /// <summary>
    /// Parse refuses a file of another version and Load moves it aside, so raising this number sets
    /// existing scores aside unless Parse learns to read the old form.
    /// </summary>
    private const int FormatVersion = 1;

    /// <summary>
    /// A game as it is saved. Whether it has a recording and belongs to this session is not stored;
    /// Board works both out when asked.
    /// </summary>
    private sealed class Stored
    {
        public required string Id;
        public long Score;
        public DateTimeOffset When;
        public List<KeyValuePair<string, long>> Figures = new();
    }

    private readonly Dictionary<string, List<Stored>> boards = new(StringComparer.Ordinal);
    private readonly List<EarnedAchievement> achievements = new();
    private readonly HashSet<string> session = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> memoryRecordings = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    private readonly RecordFile? file;
    private string? lastId;

    /// <param name="folder">Where scores.json and replays/ live; null keeps everything in memory.</param>
    public LocalSocialService(string? folder = null, DebugLog? log = null)
    {
        Folder = folder == null ? null : Path.GetFullPath(folder);
        this.log = log ?? new DebugLog();
        if (Folder == null) return;
        file = new RecordFile(ScoresPath!, MaxScoresBytes, this.log, "Scores file", "started with an empty board", "the scores");
        Load();
    }

    /// <summary>The folder of scores.json and replays/, or null in memory.</summary>
    public string? Folder { get; }

    /// <summary>The scores file, or null in memory.</summary>
    public string? ScoresPath => Folder == null ? null : Path.Combine(Folder, ScoresFileName);

    /// <inheritdoc/>
    public ISocialScreens? Screens { get; set; }

    /// <summary>The clock that dates ids and earned achievements; tests set their own.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.Now;

    /// <inheritdoc/>
    public string? LastGameId => lastId;

    /// <inheritdoc/>
    public void Authenticate(Action<bool> done) => done(true);

    /// <inheritdoc/>
    public void ReportScore(string board, ScoreReport report, Action<bool> done)
    {
        // Taking over the recording's id is what links the entry to it. An id of the wrong form is
        // replaced by a new one made from the game's end time.
        var id = report.RecordingId != null && IsId(report.RecordingId) ? report.RecordingId : NewId(report.When);
        if (!boards.TryGetValue(board, out var list)) boards[board] = list = new List<Stored>();
        // Reporting the same game to the same board again changes nothing and counts as success;
        // another board may still take it.
        if (list.Exists(e => e.Id == id))
        {
            done(true);
            return;
        }
        // A negative score is raised to 0. ReadEntry refuses negative scores, so a single one in
        // the file would get the whole file rejected at the next start. The figures are copied, so
        // the caller may reuse its list.
        list.Add(new Stored { Id = id, Score = Math.Max(0, report.Score), When = report.When, Figures = report.Figures.ToList() });
        // May drop the game just added, when ten better ones are there; done still reports just
        // whether saving worked.
        Rank(list);
        session.Add(id);
        var saved = Save();
        // Goes by the ranked lists, so the recording of a game pushed off its board is removed
        // too, unless another board or lastId still names it.
        PruneRecordings();
        // False means the file was not written; the game stays on the board in memory for this
        // run.
        done(saved);
    }

    /// <inheritdoc/>
    public void ReportAchievement(string achievement, Action<bool> done)
    {
        // Earning it again keeps the first time and reports success without writing the file.
        if (achievements.Exists(a => a.Id == achievement))
        {
            done(true);
            return;
        }
        achievements.Add(new EarnedAchievement(achievement, Now()));
        done(Save());
    }

    /// <inheritdoc/>
    public void ShowBoard(string board) => Screens?.ShowBoard(board, Board(board));

    /// <inheritdoc/>
    public void ShowAchievements() => Screens?.ShowAchievements(Achievements);

    /// <summary>The board's games, best first (an equal score: the earlier game first).</summary>
    public IReadOnlyList<BoardEntry> Board(string board)
    {
        if (!boards.TryGetValue(board, out var list)) return Array.Empty<BoardEntry>();
        var entries = new BoardEntry[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // The recording is looked up afresh on each call, on disk when there is a folder, so
            // an entry shows whether it exists now.
            entries[i] = new BoardEntry(e.Id, e.Score, e.When, e.Figures, HasRecording(e.Id), session.Contains(e.Id));
        }
        return entries;
    }

    /// <summary>The achievements earned, in the order they were earned.</summary>
    public IReadOnlyList<EarnedAchievement> Achievements => achievements.ToArray();

    // ---- recordings ----

    /// <inheritdoc/>
    public string? KeepLastGame(byte[] recording)
    {
        if (recording.Length > MaxRecordingBytes) return null;
        var id = NewId(Now());
        if (Folder == null) memoryRecordings[id] = recording;
        else
        {
            try
            {
                AtomicFile.Write(PathOf(id), recording);
            }
            catch (Exception e) when (AtomicFile.IsFileSystemError(e))
            {
                log.Line($"Could not keep the replay in {Printable.Escape(RecordingsFolder)}: {Printable.Escape(e.Message)}");
                return null;
            }
        }
        lastId = id;
        PruneRecordings();
        return id;
    }

    /// <inheritdoc/>
    public byte[]? Recording(string id)
    {
        // Checked before a path is built from the id.
        if (!IsId(id)) return null;
        if (Folder == null) return memoryRecordings.GetValueOrDefault(id);
        try
        {
            return AtomicFile.ReadSmall(PathOf(id), MaxRecordingBytes);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            // A file that cannot be read counts as no recording, as the interface promises null
            // for that.
            return null;
        }
    }

    /// <inheritdoc/>
    public string? RecordingPath(string id) => Folder != null && IsId(id) && File.Exists(PathOf(id)) ? PathOf(id) : null;

    private string RecordingsFolder => Path.Combine(Folder!, RecordingsFolderName);

    /// <summary>
    /// Does no check of its own: pass an id that went through IsId or came from NewId.
    /// </summary>
    private string PathOf(string id) => Path.Combine(RecordingsFolder, id + RecordingExtension);

    private bool HasRecording(string id) => Folder == null ? memoryRecordings.ContainsKey(id) : File.Exists(PathOf(id));

    /// <summary>Keeps the recordings of the boards' games and of the last game, and nothing else.</summary>
    private void PruneRecordings()
    {
        // Starts from what must stay, so a recording shared by two boards survives until both have
        // dropped it.
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in boards.Values)
            foreach (var e in list) keep.Add(e.Id);
        if (lastId != null) keep.Add(lastId);

        if (Folder == null)
        {
            // The keys are copied first, so that removing does not disturb the collection being
            // looped over.
            foreach (var id in memoryRecordings.Keys.ToArray())
                if (!keep.Contains(id)) memoryRecordings.Remove(id);
            return;
        }
        string[] files;
        try
        {
            if (!Directory.Exists(RecordingsFolder)) return;
            files = Directory.GetFiles(RecordingsFolder, "*" + RecordingExtension);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            // When the folder cannot be listed nothing is deleted; the next report or kept game
            // tries again.
            return;
        }
        foreach (var file in files)
        {
            var id = Path.GetFileNameWithoutExtension(file);
            // Only files of our own naming are ever removed.
            if (IsId(id) && !keep.Contains(id)) AtomicFile.TryDelete(file);
        }
    }

    // ---- ids ----

    [GeneratedRegex(@"^[0-9]{8}-[0-9]{6}-[0-9]{3}(-[0-9]{1,4})?$", RegexOptions.CultureInvariant)]
    private static partial Regex IdPattern();

    /// <summary>Ids are dates and digits only, so one read from a file can never name another path.</summary>
    public static bool IsId(string id) => IdPattern().IsMatch(id);

    /// <summary>
    /// Uses UTC down to the millisecond, so a change of time zone does not alter the ids. The
    /// invariant culture keeps the digits and the calendar to what IdPattern accepts.
    /// </summary>
    private string NewId(DateTimeOffset when)
    {
        var stem = when.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var id = stem;
        // The first clash gets "-2", the next "-3". The limit keeps the suffix to four digits, the
        // longest IdPattern allows.
        for (var n = 2; Taken(id) && n < 10000; n++) id = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return id;
    }

    private bool Taken(string id)
    {
        // Looks at ids in use in any place: the last game, recordings in memory, games on boards
        // even without a recording, and files on disk that no board names.
        if (id == lastId || memoryRecordings.ContainsKey(id)) return true;
        foreach (var list in boards.Values)
            if (list.Exists(e => e.Id == id)) return true;
        return Folder != null && File.Exists(PathOf(id));
    }

    private static void Rank(List<Stored> list)
    {
        // List.Sort is not stable, so equal scores are settled by time: 50, 80 and an earlier 80
        // become the earlier 80, the other 80, then 50. Times compare as instants, whatever their
        // offsets.
        list.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.When.CompareTo(b.When));
        // The cut must follow the sort, so that the worst games are the ones at the end.
        if (list.Count > BoardSize) list.RemoveRange(BoardSize, list.Count - BoardSize);
    }

    // ---- the scores file ----

    private bool Save() => file == null || file.Save(Write);

    /// <summary>
    /// The names and value types here must match what Parse and ReadEntry accept, or the next start
    /// rejects the file.
    /// </summary>
    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("boards");
        // Sorted so that the same boards give the same file, whatever order they were first used
        // in.
        foreach (var name in boards.Keys.Order(StringComparer.Ordinal))
        {
            w.WriteStartArray(name);
            foreach (var e in boards[name])
            {
                w.WriteStartObject();
                w.WriteString("id", e.Id);
                w.WriteNumber("score", e.Score);
                // The "o" format keeps the offset and the full precision, so ties between equal
                // scores are settled the same way after loading.
                w.WriteString("when", e.When.ToString("o", CultureInfo.InvariantCulture));
                w.WriteStartObject("figures");
                foreach (var f in e.Figures) w.WriteNumber(f.Key, f.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteStartArray("achievements");
        // Written in the order earned, which Parse keeps, so Achievements lists them alike after a
        // restart.
        foreach (var a in achievements)
        {
            w.WriteStartObject();
            w.WriteString("id", a.Id);
            w.WriteString("when", a.When.ToString("o", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private void Load()
    {
        // A kill while a replay was kept leaves its temporary file; only our own names are removed.
        AtomicFile.RemoveLeftoversIn(RecordingsFolder, static name =>
            name.EndsWith(RecordingExtension, StringComparison.Ordinal) && IsId(name[..^RecordingExtension.Length]));
        file!.Load(Parse, () =>
        {
            boards.Clear();
            achievements.Clear();
        });
    }

    /// <summary>Fills the boards and achievements from the file; returns what is wrong with it, or null.</summary>
    private string? Parse(ReadOnlyMemory<byte> json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v)) return "has no format version";
        if (v != FormatVersion) return $"is of format version {v}, not {FormatVersion}";
        if (root.TryGetProperty("boards", out var bs))
        {
            if (bs.ValueKind != JsonValueKind.Object) return "holds boards that are not an object";
            foreach (var board in bs.EnumerateObject())
            {
                if (board.Value.ValueKind != JsonValueKind.Array) return "holds a board that is not a list";
                var list = new List<Stored>();
                foreach (var item in board.Value.EnumerateArray())
                {
                    var e = ReadEntry(item);
                    if (e == null) return "holds a game that is not valid";
                    list.Add(e);
                }
                Rank(list);
                boards[board.Name] = list;
            }
        }
        if (root.TryGetProperty("achievements", out var achs))
        {
            if (achs.ValueKind != JsonValueKind.Array) return "holds achievements that are not a list";
            foreach (var item in achs.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !item.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                    || !TryReadWhen(item, out var when)) return "holds an achievement that is not valid";
                var name = id.GetString()!;
                if (!achievements.Exists(a => a.Id == name)) achievements.Add(new EarnedAchievement(name, when));
            }
        }
        return null;
    }

    private static Stored? ReadEntry(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        // The id later becomes part of a file name in PathOf, so one that fails IsId makes the
        // entry invalid.
        if (!item.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || !IsId(id.GetString()!)) return null;
        if (!item.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out var s) || s < 0) return null;
        if (!TryReadWhen(item, out var when)) return null;
        var e = new Stored { Id = id.GetString()!, Score = s, When = when };
        // Figures may be missing, which leaves an empty list; when present they keep the file's
        // order, the order in which they are shown.
        if (item.TryGetProperty("figures", out var figures))
        {
            if (figures.ValueKind != JsonValueKind.Object) return null;
            foreach (var f in figures.EnumerateObject())
            {
                // Fractions and numbers beyond 64 bits make the entry invalid.
                if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt64(out var n)) return null;
                e.Figures.Add(new KeyValuePair<string, long>(f.Name, n));
            }
        }
        return e;
    }

    private static bool TryReadWhen(JsonElement item, out DateTimeOffset when)
    {
        // Set first because the checks below can stop before TryParse assigns it.
        when = default;
        // Text without an offset is read as local time.
        return item.TryGetProperty("when", out var w) && w.ValueKind == JsonValueKind.String
            && DateTimeOffset.TryParse(w.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out when);
    }
}
