namespace Kivo.Platform.Social;

/// <summary>
/// A social service that also reaches a board everyone shares. Every call returns at once; the
/// answer is handed to <c>done</c> on the game's thread, from <see cref="ISocialService.DeliverAnswers"/>.
/// </summary>
public interface IOnlineBoard
{
    /// <summary>The server games go to, or null while the online board is off.</summary>
    Uri? Server { get; }

    /// <summary>The server last chosen, on or off, or null when none was ever chosen.</summary>
    Uri? ChosenServer { get; }

    /// <summary>Chooses the server (an address <see cref="BoardAddress.Parse"/> accepts) and turns the board on; null, or what is wrong with the address.</summary>
    string? Choose(string address);

    /// <summary>Turns the online board on, with the server last chosen, or off.</summary>
    void Turn(bool enabled);

    /// <summary>Fetches the shared board of <paramref name="period"/> ("all", "week" or "today").</summary>
    void FetchBoard(string period, Action<OnlineBoardAnswer> done);

    /// <summary>Fetches a shared board game's replay: its bytes, or null and why.</summary>
    void FetchReplay(string gameId, Action<byte[]?, string?> done);
}

/// <summary>A shared board as the server answered it: its entries best first, or why there are none.</summary>
public sealed record OnlineBoardAnswer(IReadOnlyList<OnlineEntry>? Entries, string? Problem);

/// <summary>One game on a shared board.</summary>
/// <param name="Game">The server's id of the game, for its replay.</param>
public sealed record OnlineEntry(long Rank, string Name, long Score, DateTimeOffset When, long LengthSeconds, long Matches, long Streak, string Game);
