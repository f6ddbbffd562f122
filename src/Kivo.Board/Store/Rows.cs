namespace Kivo.Board.Store;

/// <summary>A registered player as stored: the token only as its hash.</summary>
public sealed class PlayerRow
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public byte[] TokenHash { get; set; } = [];
}

/// <summary>A verified game as stored.</summary>
public sealed class GameRow
{
    public string Id { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public int Score { get; set; }
    public int Matches { get; set; }
    public int Streak { get; set; }
    public long LengthSeconds { get; set; }
    /// <summary>When it was stored, in milliseconds since 1970 (UTC).</summary>
    public long Played { get; set; }
    public byte[] Replay { get; set; } = [];
    /// <summary>SHA-256 of the replay: the same file is kept once.</summary>
    public byte[] ReplayHash { get; set; } = [];
}

/// <summary>One line of a board: a player's best game in the period, with its place.</summary>
public sealed class BoardRow
{
    public long Rank { get; set; }
    public string PlayerId { get; set; } = "";
    public string Name { get; set; } = "";
    public string Game { get; set; } = "";
    public int Score { get; set; }
    public int Matches { get; set; }
    public int Streak { get; set; }
    public long LengthSeconds { get; set; }
    public long Played { get; set; }
}
