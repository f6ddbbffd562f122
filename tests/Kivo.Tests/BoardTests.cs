/*
 * Plays the real scene through a GameHarness and checks the panels reached from a Stats button:
 * the ranked board, the dated history of rungs, watching a kept game and sharing one. AtHome
 * brings the scene to a settled home screen and OpenList presses Stats, after which the tests
 * click rows or go back and read the scene's references. Clicks are followed by stepped time,
 * since the panels are read only once the scene has advanced. Games to rank are played by a seeded
 * ReplayBot, and tests that need files point the prefs at a temporary folder.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The board of best games and the history of earned rungs, on the real scene.</summary>
public sealed class BoardTests
{
    /// <summary>
    /// Starts a harness and steps it until the splash is gone, home is up and the buttons respond,
    /// failing if that takes over 10 seconds. The caller disposes the harness.
    /// </summary>
    private static GameHarness AtHome(HarnessOptions? options = null)
    {
        var h = new GameHarness(options ?? new HarnessOptions { Initialized = true });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f));
        h.StepSeconds(0.5f);
        return h;
    }

    /// <summary>
    /// The name in from picks the screen whose Stats button is pressed: "Home" gives "Home/Stats",
    /// "GameOver" gives "GameOver/Stats".
    /// </summary>
    private static void OpenList(GameHarness h, string from)
    {
        h.Click(h.Button(from + "/Stats").Owner);
        h.StepSeconds(0.5f);
    }

    /// <summary>
    /// Copies the texts the GUI holds at this moment, so call it again after stepping to see later
    /// ones.
    /// </summary>
    private static List<string> Labels(GameHarness h)
    {
        var labels = new List<string>();
        for (var i = 0; i < h.Scene.Gui.LabelCount; i++) labels.Add(h.Scene.Gui.GetLabel(i).Text);
        return labels;
    }

    /// <summary>
    /// Opens each panel from the list in turn, so one Back must close just the panel and leave the
    /// list under it, and a further Back closes the list.
    /// </summary>
    [Fact]
    public void On_a_first_launch_both_panels_say_they_are_empty_and_back_closes_them_one_at_a_time()
    {
        using var h = AtHome();
        OpenList(h, "Home");

        h.Click(h.Button("AchievementList/Leaderboard").Owner);
        h.StepSeconds(0.5f);
        Assert.True(h.Refs.Board.ActiveSelf);
        // ActiveInHierarchy also requires the parents to be active, so the message is really on
        // show and not merely switched on inside a hidden panel.
        Assert.True(h.Refs.Scores.boardEmpty.Owner.ActiveInHierarchy);
        Assert.All(h.Refs.Scores.boardRows, r => Assert.False(r.Row.ActiveSelf));
        // Keys go on from the panel that opened.
        Assert.Same(h.Button("Board/Close").Owner, h.Scene.Events.SelectedObject);

        h.Back();
        h.StepSeconds(0.5f);
        Assert.False(h.Refs.Board.ActiveSelf);
        Assert.True(h.Refs.AchievementList.ActiveSelf);

        h.Click(h.Button("AchievementList/Achievements").Owner);
        h.StepSeconds(0.5f);
        Assert.True(h.Refs.History.ActiveSelf);
        Assert.True(h.Refs.Scores.historyEmpty.Owner.ActiveInHierarchy);
        h.Back();
        h.StepSeconds(0.5f);
        Assert.False(h.Refs.History.ActiveSelf);
        h.Back();
        h.StepSeconds(0.5f);
        Assert.False(h.Refs.AchievementList.ActiveSelf);
        // The panels used up all three Backs, so none went on to the host as a request to leave
        // for the background.
        Assert.Equal(0, h.Host.BackgroundRequests);
    }

    /// <summary>
    /// Plays a game of 2 and then one of 4, so the later game has to be ranked above the earlier
    /// one, and then watches the lower row.
    /// </summary>
    [Fact]
    public void The_board_ranks_the_games_with_their_figures_and_watching_one_plays_it_with_a_tag_until_back()
    {
        using var h = AtHome();
        var bot = new ReplayBot(h, seed: 5);
        h.Button("Home/Play").Click();
        bot.PlayToGameOver(target: 2);
        Assert.True(h.RunUntil(() => !h.Refs.Ui.disableButtons && h.Refs.GameOver.ActiveSelf, 5f));
        h.StepSeconds(2.5f);
        h.Button("GameOver/Replay").Click();
        bot.PlayToGameOver(target: 4);
        h.StepSeconds(2.5f);

        OpenList(h, "GameOver");
        h.Click(h.Button("AchievementList/Leaderboard").Owner);
        h.StepSeconds(0.5f);
        var rows = h.Refs.Scores.boardRows;
        // Rank and score are joined per visible row: the game of 4 reads "1 4" and the game of 2
        // reads "2 2". Unused rows are inactive and filtered out.
        Assert.Equal(["1 4", "2 2"], rows.Where(r => r.Row.ActiveSelf).Select(r => r.Rank.Text + " " + r.Score.Text));
        Assert.True(rows[0].Session.Owner.ActiveSelf);
        Assert.False(h.Refs.Scores.boardEmpty.Owner.ActiveSelf);
        // Accepts figures such as "0:42   4 matches   fast streak 3"; only the match count is
        // fixed, because it must equal the score.
        Assert.Matches(@"^\d+:\d\d   4 matches   fast streak \d+$", rows[0].Figures.Text);
        Assert.Matches(@"^\d{1,2} [A-Z][a-z]{2} \d{4}, \d\d:\d\d$", rows[0].When.Text);

        // Remembers the log's length so that the last check looks only at lines added from the
        // watching onwards, not at those of the played games.
        var log = h.Log.Count;
        h.Click(rows[1].Watch.Owner);
        Assert.True(h.Refs.Recorder.Watching);
        Assert.False(h.Refs.Board.ActiveSelf);
        // The watched game ended at 2, so it passes through 1 while still running, which leaves it
        // in progress when Back is pressed.
        Assert.True(h.RunUntil(() => h.Refs.Ui.GetScore() == 1, 60f), "the watched game never scored");
        Assert.Contains("Replay", Labels(h));

        h.Back();
        Assert.False(h.Refs.Recorder.Watching);
        h.StepSeconds(1f);
        Assert.True(h.Refs.GameOver.ActiveSelf);
        Assert.True(h.Refs.Board.ActiveSelf);
        Assert.False(h.Refs.Play.ActiveSelf);
        // The last played game's 4 must be back on display, and the board must still hold two
        // games: watching neither replaces the result nor counts as a game.
        Assert.Equal("4", h.Refs.Ui.score.Text);
        Assert.Equal(2, h.Host.Local.Board(GameCenterUtility.LeaderboardId).Count);
        Assert.DoesNotContain(h.Log.Skip(log), l => l.StartsWith("Reported", StringComparison.Ordinal));
    }

    /// <summary>
    /// Swaps the replay file for a FIFO at the same path, so the board still lists the game but
    /// opening its replay could wait forever for a writer.
    /// </summary>
    [Fact]
    public void A_kept_replay_turned_into_a_fifo_neither_freezes_the_board_nor_plays_and_is_said_as_a_problem()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "FIFOs are a Unix thing");
        using var dir = new TempDirectory();
        using var h = AtHome(new HarnessOptions { Initialized = true, PrefsPath = dir.File("prefs.json") });
        var problems = new DebugLog();
        // Diagnostics go to a log of their own, which lets the end of the test tell a reported
        // problem from an ordinary line in h.Log.
        h.Scene.Diagnostics = problems;
        var bot = new ReplayBot(h, seed: 5);
        h.Button("Home/Play").Click();
        bot.PlayToGameOver(target: 2);
        Assert.True(h.RunUntil(() => !h.Refs.Ui.disableButtons && h.Refs.GameOver.ActiveSelf, 5f));
        h.StepSeconds(2.5f);
        var replay = Assert.Single(Directory.GetFiles(dir.File("replays"), "*.replay"));
        File.Delete(replay);
        // Waits for mkfifo to finish so that the FIFO exists before the row is clicked.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [replay])) mkfifo.WaitForExit();

        // Each step runs on this thread: a read that blocked on the FIFO would hang the test here.
        OpenList(h, "GameOver");
        h.Click(h.Button("AchievementList/Leaderboard").Owner);
        h.StepSeconds(0.5f);
        h.Click(h.Refs.Scores.boardRows[0].Watch.Owner);
        h.StepSeconds(0.5f);

        Assert.False(h.Refs.Recorder.Watching);
        Assert.True(h.Refs.Board.ActiveSelf);
        Assert.Equal("Cannot play the replay: it is no longer kept", Assert.Single(problems.Lines));
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Cannot play", StringComparison.Ordinal));
    }

    [Fact]
    public void The_history_lists_earned_rungs_in_ladder_order_with_a_date_and_older_ones_without()
    {
        // Two rungs were earned before dates were kept; the third is earned now.
        using var rig = new LadderRig(position: 2);
        var when = new DateTimeOffset(2026, 12, 24, 9, 5, 0, TimeSpan.Zero);
        // The clock is fixed before the game ends, so the rung earned by that game gets exactly
        // this date.
        rig.H.Host.Local.Now = () => when;
        rig.GameOver("30");
        Assert.Equal(3, rig.M.progressingIndex);

        GameCenterUtility.ShowAchievement();
        rig.H.StepSeconds(0.5f);
        var rows = rig.H.Refs.Scores.historyRows;
        // Name and date are joined with a bar, so a rung without a date shows as "Newbie|" with
        // nothing after it.
        Assert.Equal(["Newbie|", "Senior|", "Graduate|Earned " + ScoresPanels.FormatWhen(when)],
            rows.Where(r => r.Row.ActiveSelf).Select(r => r.Name.Text + "|" + r.When.Text));
        Assert.Equal(["N", "S", "G"], rows.Take(3).Select(r => r.Initials.Text));
    }

    /// <summary>
    /// Compares the shared replay byte for byte with the kept one, and checks that the two shared
    /// files have the same name apart from the extension.
    /// </summary>
    [Fact]
    public void Share_on_a_row_saves_the_card_and_copies_its_replay_beside_it()
    {
        var folder = Directory.CreateTempSubdirectory("kivo-board-").FullName;
        try
        {
            using var h = AtHome(new HarnessOptions { Initialized = true, PrefsPath = Path.Combine(folder, "prefs.json") });
            var bot = new ReplayBot(h, seed: 2);
            h.Button("Home/Play").Click();
            bot.PlayToGameOver(target: 1);
            h.StepSeconds(2.5f);

            OpenList(h, "GameOver");
            GameCenterUtility.ShowLeaderboard();
            h.StepSeconds(0.5f);
            h.Click(h.Refs.Scores.boardRows[0].Share.Owner);

            var card = h.Refs.ShareCard.LastSavedPath!;
            var replay = h.Refs.ShareCard.LastSavedReplayPath!;
            Assert.Equal(Path.ChangeExtension(card, ".replay"), replay);
            var kept = h.Host.Local.RecordingPath(h.Host.Local.Board(GameCenterUtility.LeaderboardId)[0].Id)!;
            Assert.Equal(File.ReadAllBytes(kept), File.ReadAllBytes(replay));
            // Sharing must leave nothing in the prefs folder. The names are sorted because the
            // file system promises no order.
            Assert.Equal(["prefs.json", "replays", "scores.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            // The harness is declared inside the try block, so it is disposed before its folder is
            // deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
