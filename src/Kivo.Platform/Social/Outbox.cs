using System.Globalization;
using System.Text.Json;

namespace Kivo.Platform.Social;

/// <summary>
/// Finished games waiting to go to the board server, oldest first, each with its replay: the file
/// <c>outbox.json</c> beside the records, saved atomically at every change, so that a game is lost
/// neither by quitting nor by a crash before the server answers. Safe to use from the game's thread
/// and the sender's.
/// </summary>
public sealed class Outbox
{
    /// <summary>The outbox file's name in the records folder.</summary>
    public const string FileName = "outbox.json";

    /// <summary>An outbox larger than this is not read, and a game that would make it larger waits on this computer only.</summary>
    public const long MaxBytes = 64L << 20;

    private const int FormatVersion = 1;
    private readonly object gate = new();
    private readonly List<OutboxGame> games = new();
    private readonly DebugLog log;
    private long bytes;
    private volatile HashSet<string> waiting = new(StringComparer.Ordinal);

    /// <param name="folder">The records folder; null keeps the outbox in memory.</param>
    public Outbox(string? folder, DebugLog log)
    {
        Path = folder == null ? null : System.IO.Path.Combine(folder, FileName);
        this.log = log;
        Load();
    }

    /// <summary>The outbox file, or null in memory.</summary>
    public string? Path { get; }

    /// <summary>The games waiting, oldest first (a copy).</summary>
    public IReadOnlyList<OutboxGame> Games
    {
        get { lock (gate) return games.ToArray(); }
    }

    /// <summary>The oldest game waiting, or null.</summary>
    public OutboxGame? First
    {
        get { lock (gate) return games.Count > 0 ? games[0] : null; }
    }

    /// <summary>Whether the game kept under <paramref name="id"/> still waits to be sent. Takes no lock, so a frame never waits on a save.</summary>
    public bool Waiting(string id) => waiting.Contains(id);

    /// <summary>Puts a game in the outbox and saves it; false (said on the log) when it could not be kept.</summary>
    public bool Add(OutboxGame game)
    {
        lock (gate)
        {
            if (games.Exists(g => g.Id == game.Id)) return true;
            if (bytes + Size(game) > MaxBytes)
            {
                log.Line($"The outbox {Path} is full; the game of score {game.Score} stays on this computer's board only");
                return false;
            }
            games.Add(game);
            if (!Save())
            {
                games.RemoveAt(games.Count - 1);
                return false;
            }
            Changed();
            return true;
        }
    }

    /// <summary>Takes a game out once the server has answered for it, and saves.</summary>
    public void Remove(string id)
    {
        lock (gate)
        {
            var i = games.FindIndex(g => g.Id == id);
            if (i < 0) return;
            games.RemoveAt(i);
            // Should the save fail, the game is sent again after a restart; the server keeps a game once.
            Save();
            Changed();
        }
    }

    private static long Size(OutboxGame g) => g.Replay.Length * 4L / 3 + 256;

    private void Changed()
    {
        bytes = 0;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in games)
        {
            bytes += Size(g);
            ids.Add(g.Id);
        }
        waiting = ids;
    }

    private bool Save()
    {
        if (Path == null) return true;
        var list = games.ToArray();
        return SmallJsonFile.Save(Path, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("games");
            foreach (var g in list)
            {
                w.WriteStartObject();
                w.WriteString("id", g.Id);
                w.WriteNumber("score", g.Score);
                w.WriteString("when", g.When.ToString("o", CultureInfo.InvariantCulture));
                w.WriteBase64String("replay", g.Replay);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }, log, "outbox");
    }

    private void Load()
    {
        if (Path == null) return;
        using var doc = SmallJsonFile.Load(Path, MaxBytes, log, "Outbox file");
        if (doc == null) return;
        if (!doc.RootElement.TryGetProperty("games", out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var item in list.EnumerateArray())
        {
            // A damaged entry is passed over alone; the rest still go.
            var id = SmallJsonFile.String(item, "id");
            var score = SmallJsonFile.Long(item, "score");
            var when = SmallJsonFile.String(item, "when");
            if (id == null || score == null || when == null || games.Exists(g => g.Id == id)) continue;
            if (!DateTimeOffset.TryParse(when, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var w)) continue;
            if (!item.TryGetProperty("replay", out var r) || r.ValueKind != JsonValueKind.String || !r.TryGetBytesFromBase64(out var replay)) continue;
            games.Add(new OutboxGame(id, score.Value, w, replay));
        }
        Changed();
    }
}

/// <summary>A game waiting in the outbox.</summary>
/// <param name="Id">The id this computer keeps it under (its board row's).</param>
/// <param name="Replay">The replay file's bytes, which is all the server is sent.</param>
public sealed record OutboxGame(string Id, long Score, DateTimeOffset When, byte[] Replay);
