using System.Text.Json;

namespace Kivo.Platform.Social;

/// <summary>
/// The online board's settings, in the records folder beside the records but in files of their own:
/// <c>board.json</c> (the server, whether the board is on, the player's name) and
/// <c>board-player.json</c> (the player the server issued, with its secret token: owner-only, 0600).
/// </summary>
public sealed class BoardSettings
{
    /// <summary>The settings file's name in the records folder.</summary>
    public const string FileName = "board.json";
    /// <summary>The player file's name in the records folder.</summary>
    public const string PlayerFileName = "board-player.json";

    /// <summary>Owner read and write only: the token is a secret.</summary>
    public const UnixFileMode PlayerFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const long MaxBytes = 64 << 10;
    private readonly DebugLog log;
    private readonly object gate = new();
    private BoardPlayer? player;

    /// <param name="folder">The records folder; null keeps the settings in memory.</param>
    public BoardSettings(string? folder, DebugLog log)
    {
        Folder = folder;
        this.log = log;
        Load();
    }

    /// <summary>The records folder, or null in memory.</summary>
    public string? Folder { get; }

    /// <summary>The server last chosen (on or off), or null when none was ever chosen.</summary>
    public Uri? Server { get; private set; }

    /// <summary>Whether games go to <see cref="Server"/>. Off by default.</summary>
    public bool On { get; private set; }

    /// <summary>The name to register under, or null to let the game choose one.</summary>
    public string? Name { get; private set; }

    /// <summary>The server games go to now, or null when the board is off.</summary>
    public Uri? Active => On ? Server : null;

    /// <summary>The player registered on <see cref="Server"/>, or null. Read on the sender's thread too.</summary>
    public BoardPlayer? Player
    {
        get { lock (gate) return player != null && Server != null && player.Server == Server.AbsoluteUri ? player : null; }
    }

    /// <summary>Chooses the server and turns the board on; saved at once.</summary>
    public void Choose(Uri server)
    {
        Server = server;
        On = true;
        Save();
    }

    /// <summary>Turns the board on (with the server last chosen) or off; saved at once.</summary>
    public void Turn(bool on)
    {
        On = on && Server != null;
        Save();
    }

    /// <summary>Sets the name to register under (taking effect at the next registration); saved at once.</summary>
    public void SetName(string name)
    {
        Name = name;
        Save();
    }

    /// <summary>Keeps the player the server issued (the token in an owner-only file).</summary>
    public void KeepPlayer(BoardPlayer p)
    {
        lock (gate)
        {
            player = p;
            SavePlayer();
        }
    }

    /// <summary>Forgets the player (the server no longer knows its token).</summary>
    public void ForgetPlayer()
    {
        lock (gate)
        {
            player = null;
            if (Folder != null) AtomicFile.TryDelete(Path.Combine(Folder, PlayerFileName));
        }
    }

    /// <summary>A name is 3 to 16 printable characters, none of them a control or an unassigned one.</summary>
    public static bool IsName(string? name)
    {
        if (name == null) return false;
        var n = name.EnumerateRunes().Count();
        if (n < 3 || n > 16 || name.Trim() != name) return false;
        foreach (var r in name.EnumerateRunes())
        {
            var c = System.Text.Rune.GetUnicodeCategory(r);
            if (c is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.OtherNotAssigned or System.Globalization.UnicodeCategory.Surrogate
                or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator)
                return false;
        }
        return true;
    }

    private void Load()
    {
        if (Folder == null) return;
        using (var doc = SmallJsonFile.Load(Path.Combine(Folder, FileName), MaxBytes, log, "Board settings file"))
        {
            if (doc != null)
            {
                var root = doc.RootElement;
                var server = SmallJsonFile.String(root, "server");
                if (server != null)
                {
                    Server = BoardAddress.Parse(server, out var problem);
                    if (Server == null) log.Line($"Board server {server} in {Path.Combine(Folder, FileName)} is refused: {problem}; the online board is off");
                }
                On = Server != null && root.TryGetProperty("on", out var on) && on.ValueKind == JsonValueKind.True;
                var name = SmallJsonFile.String(root, "name");
                Name = IsName(name) ? name : null;
            }
        }
        var playerPath = Path.Combine(Folder, PlayerFileName);
        using var pdoc = SmallJsonFile.Load(playerPath, MaxBytes, log, "Board player file");
        if (pdoc == null) return;
        var r = pdoc.RootElement;
        var s = SmallJsonFile.String(r, "server");
        var id = SmallJsonFile.String(r, "id");
        var token = SmallJsonFile.String(r, "token");
        var pname = SmallJsonFile.String(r, "name");
        if (s == null || id == null || token == null || pname == null || token.Length == 0) return;
        player = new BoardPlayer(s, id, pname, token);
        TightenPlayerFile(playerPath);
    }

    // A file copied in with wider rights is narrowed again: the token is nobody else's to read.
    private void TightenPlayerFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var target = AtomicFile.Target(path);
            if ((File.GetUnixFileMode(target) & ~PlayerFileMode) != 0) File.SetUnixFileMode(target, PlayerFileMode);
        }
        catch (Exception e) when (AtomicFile.IsFileSystemError(e))
        {
            log.Line($"Could not make {path} readable by its owner only: {e.Message}");
        }
    }

    private void Save()
    {
        if (Folder == null) return;
        SmallJsonFile.Save(Path.Combine(Folder, FileName), w =>
        {
            w.WriteStartObject();
            if (Server != null) w.WriteString("server", Server.AbsoluteUri);
            w.WriteBoolean("on", On);
            if (Name != null) w.WriteString("name", Name);
            w.WriteEndObject();
        }, log, "board settings");
    }

    private void SavePlayer()
    {
        if (Folder == null || player == null) return;
        var p = player;
        SmallJsonFile.Save(Path.Combine(Folder, PlayerFileName), w =>
        {
            w.WriteStartObject();
            w.WriteString("server", p.Server);
            w.WriteString("id", p.Id);
            w.WriteString("name", p.Name);
            w.WriteString("token", p.Token);
            w.WriteEndObject();
        }, log, "board player", PlayerFileMode);
    }
}

/// <summary>A player registered on a board server.</summary>
/// <param name="Server">The server's address that issued it; its token goes to no other.</param>
/// <param name="Token">The secret that proves the player; never logged or shown.</param>
public sealed record BoardPlayer(string Server, string Id, string Name, string Token)
{
    /// <summary>Leaves the token out, so that a log of the record shows no secret.</summary>
    public override string ToString() => $"BoardPlayer {{ Server = {Server}, Id = {Id}, Name = {Name} }}";
}
