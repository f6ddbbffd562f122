
namespace Kivo.Platform.Social;

/// <summary>
/// The platform's social service: sign-in, boards of best scores and earned achievements. An online
/// service shows its own screens; a service without screens hands what to show to <see cref="Screens"/>.
/// </summary>
public interface ISocialService
{
    /// <summary>Signs the local player in; <paramref name="done"/> receives whether it worked.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Reports a finished game to the board named <paramref name="board"/>.</summary>
    void ReportScore(string board, ScoreReport report, Action<bool> done);

    /// <summary>Records that the achievement named <paramref name="achievement"/> was earned now.</summary>
    void ReportAchievement(string achievement, Action<bool> done);

    /// <summary>Shows the board named <paramref name="board"/>.</summary>
    void ShowBoard(string board);

    /// <summary>Shows the achievements earned so far.</summary>
    void ShowAchievements();

    /// <summary>Where a service without screens of its own shows boards and achievements; the game sets it.</summary>
    ISocialScreens? Screens { get; set; }

    /// <summary>Hands what arrived from the network since the last frame to the game; called once per frame on the game's thread.</summary>
    void DeliverAnswers() { }
}

/// <summary>The game's own screens for a service that has none.</summary>
public interface ISocialScreens
{
    /// <summary>Shows a board, best first.</summary>
    void ShowBoard(string board, IReadOnlyList<BoardEntry> entries);

    /// <summary>Shows the achievements earned, each with when it was earned.</summary>
    void ShowAchievements(IReadOnlyList<EarnedAchievement> earned);
}

/// <summary>
/// Finished games kept as recordings: the last one played and those a board refers to.
/// Recordings are opaque bytes to the keeper.
/// </summary>
public interface IRecordingArchive
{
    /// <summary>Keeps the recording of the game just finished as the last game played; returns its id, or null when it could not be kept.</summary>
    string? KeepLastGame(byte[] recording);

    /// <summary>The id of the last game kept, or null.</summary>
    string? LastGameId { get; }

    /// <summary>The recording kept under <paramref name="id"/>, or null when there is none.</summary>
    byte[]? Recording(string id);

    /// <summary>The file of the recording kept under <paramref name="id"/>, or null when it is not on disk.</summary>
    string? RecordingPath(string id);
}

/// <summary>One finished game as the game reports it.</summary>
/// <param name="Score">The final score.</param>
/// <param name="When">When the game ended.</param>
/// <param name="Figures">Named figures the board shows beside the score, in the order to show them.</param>
/// <param name="RecordingId">The id under which <see cref="IRecordingArchive"/> keeps its recording, if any.</param>
public sealed record ScoreReport(long Score, DateTimeOffset When, IReadOnlyList<KeyValuePair<string, long>> Figures, string? RecordingId);

/// <summary>One game on a board.</summary>
/// <param name="Id">The game's id (also its recording's, when one is kept).</param>
/// <param name="ThisSession">Reported since the service was opened in this run.</param>
/// <param name="Unsent">The game still waits to go to the online board.</param>
public sealed record BoardEntry(string Id, long Score, DateTimeOffset When, IReadOnlyList<KeyValuePair<string, long>> Figures, bool HasRecording, bool ThisSession, bool Unsent = false)
{
    /// <summary>The named figure, or 0 when the entry has none of that name.</summary>
    public long Figure(string name)
    {
        foreach (var f in Figures)
            if (f.Key == name) return f.Value;
        return 0;
    }
}

/// <summary>An achievement and when it was earned.</summary>
public sealed record EarnedAchievement(string Id, DateTimeOffset When);
