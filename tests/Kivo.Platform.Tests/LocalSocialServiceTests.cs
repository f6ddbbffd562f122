using Kivo.Platform.Social;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The local board: ten best games, what survives a restart, which replays are kept, and bad files.</summary>
public sealed class LocalSocialServiceTests
{
    private const string Board = "B";
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The score doubles as the "matches" figure, so a figure lost in saving shows up after a
    /// reload.
    /// </summary>
    private static ScoreReport Game(long score, int minute, string? recording) =>
        new(score, T0.AddMinutes(minute), [new("matches", score)], recording);

    /// <summary>
    /// The recording's first byte is the score, which lets a test tell whose replay it got back. A
    /// score of 0 is kept as the last game but never reported.
    /// </summary>
    private static void Play(LocalSocialService s, long score, int minute)
    {
        s.Now = () => T0.AddMinutes(minute);
        var id = s.KeepLastGame([(byte)score, 1, 2, 3]);
        if (score > 0) s.ReportScore(Board, Game(score, minute, id), ok => Assert.True(ok));
    }

    [Fact]
    public void The_board_keeps_the_ten_best_over_a_restart_and_only_their_replays_and_the_last_game()
    {
        using var dir = new TempDirectory();
        var s = new LocalSocialService(dir.Path);
        // Twelve games; the two equal 7s rank by time, the earlier first; the last game scores 0.
        long[] scores = [5, 7, 3, 9, 7, 1, 12, 4, 8, 2, 6, 10, 0];
        // The index is also the minute, so the two 7s are played at minutes 1 and 4.
        for (var i = 0; i < scores.Length; i++) Play(s, scores[i], i);
        // Reported twice on purpose: both calls succeed, yet the reloaded list must hold it once.
        s.ReportAchievement("Newbie", ok => Assert.True(ok));
        s.ReportAchievement("Newbie", ok => Assert.True(ok));

        var board = s.Board(Board);
        // Of the twelve reported scores, 2 and 1 fall off the end.
        Assert.Equal([12L, 10, 9, 8, 7, 7, 6, 5, 4, 3], board.Select(e => e.Score));
        Assert.True(board[4].When < board[5].When);
        Assert.All(board, e => Assert.True(e.ThisSession && e.HasRecording));
        // Eleven replays in all: the ten on the board plus the last game, whose 0 never reached
        // it.
        var kept = board.Select(e => e.Id).Append(s.LastGameId!).Order().ToArray();
        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(kept, Directory.GetFiles(Path.Combine(dir.Path, "replays")).Select(Path.GetFileNameWithoutExtension).Order());

        var again = new LocalSocialService(dir.Path);
        Assert.Equal(board.Select(e => (e.Id, e.Score, e.When, e.Figure("matches"))), again.Board(Board).Select(e => (e.Id, e.Score, e.When, e.Figure("matches"))));
        Assert.All(again.Board(Board), e => Assert.False(e.ThisSession));
        Assert.Equal(["Newbie"], again.Achievements.Select(a => a.Id));
        Assert.Equal(new byte[] { 12, 1, 2, 3 }, again.Recording(board[0].Id));
        // An id shaped like a path out of the replays folder gives null.
        Assert.Null(again.Recording("../prefs"));
    }

    [Fact]
    public void Pruning_the_replays_removes_only_files_of_the_games_own_naming()
    {
        using var dir = new TempDirectory();
        var folder = Directory.CreateDirectory(Path.Combine(dir.Path, "replays")).FullName;
        string[] foreign = ["holiday.replay", "notes.txt", "20261224-080000-000.replay.old", "20261224-0800.replay", "20261224-080000-000-12345.replay"];
        foreach (var name in foreign) File.WriteAllText(Path.Combine(folder, name), name);
        Directory.CreateDirectory(Path.Combine(folder, "20261224-080000-001.replay"));
        var stale = Path.Combine(folder, "20200101-000000-000.replay"); // of our naming, on no board: it goes
        File.WriteAllBytes(stale, [1]);

        var s = new LocalSocialService(dir.Path);
        for (var i = 0; i < 12; i++) Play(s, 12 - i, i); // two drop off the board, so pruning runs for them

        Assert.False(File.Exists(stale));
        foreach (var name in foreign) Assert.Equal(name, File.ReadAllText(Path.Combine(folder, name)));
        Assert.True(Directory.Exists(Path.Combine(folder, "20261224-080000-001.replay")));
        Assert.Equal(11, Directory.GetFiles(folder, "2026*-???.replay").Length); // the ten on the board and the last game
    }

    /// <summary>
    /// Each row pairs a file's content with the reason expected in the log, from broken syntax
    /// through wrong shape and version to a single bad entry.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[1, 2]", "does not hold a JSON object")]
    [InlineData("{\"version\": 2, \"boards\": {}}", "is of format version 2")]
    [InlineData("{\"version\": 1, \"boards\": {\"B\": [{\"id\": \"../../prefs\", \"score\": 3, \"when\": \"2026-12-24T08:00:00+00:00\"}]}}", "holds a game that is not valid")]
    [InlineData("{\"version\": 1, \"boards\": {\"B\": [{\"id\": \"20261224-080000-000\", \"score\": \"lots\", \"when\": \"x\"}]}}", "holds a game that is not valid")]
    [InlineData("{\"version\": 1, \"achievements\": {}}", "holds achievements that are not a list")]
    public void A_bad_scores_file_is_moved_aside_with_one_line_and_the_board_starts_empty(string content, string reason)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(dir.File("scores.json"), content);
        var log = new DebugLog();

        var s = new LocalSocialService(dir.Path, log);

        Assert.Empty(s.Board(Board));
        var line = Assert.Single(log.Lines);
        Assert.Contains(reason, line);
        Assert.Contains("started with an empty board", line);
        // The rejected file survives unchanged under a new name, so nothing the player had is
        // lost.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "scores.json.bad-*"))));
        // The next game is kept as if it were the first.
        Play(s, 4, 0);
        // Read through a fresh service, which proves the game reached a valid file on disk.
        Assert.Single(new LocalSocialService(dir.Path).Board(Board));
    }

    [Fact]
    public void A_scores_file_of_over_a_mebibyte_is_moved_aside()
    {
        using var dir = new TempDirectory();
        // One byte over the limit; the content is no JSON either, so the logged reason shows that
        // size is judged first.
        File.WriteAllBytes(dir.File("scores.json"), new byte[LocalSocialService.MaxScoresBytes + 1]);
        var log = new DebugLog();
        Assert.Empty(new LocalSocialService(dir.Path, log).Board(Board));
        Assert.Contains("larger than 1 MiB", Assert.Single(log.Lines));
    }
}
