/*
 * Drives the game's scene through a test harness and checks the leaderboard, its two tabs and the
 * settings row that turns the online board on. AtHome leaves a harness at the home screen, PlayOne
 * takes it from there to game over, and OpenBoard goes from game over through the stats panel to
 * the board, so they must be called in that order. Two clocks are at work: the scene moves only
 * when the harness steps it, while the server answers in real time. StepUntil joins them by
 * waiting for an answer and then stepping a frame.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>The board's tabs with an online board, on the real scene against a small server of the board's API.</summary>
public sealed class OnlineBoardTabsTests
{
    /// <summary>
    /// Starts a harness and returns it with the home screen at rest: splash gone, buttons enabled,
    /// then half a second more. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness AtHome(Uri? server, bool online = false)
    {
        var h = new GameHarness(new HarnessOptions { Initialized = true, PrefsInFile = true, BoardServer = server, OnlineBoard = online });
        Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f));
        h.StepSeconds(0.5f);
        return h;
    }

    /// <summary>
    /// Needs the home screen. The bot's fixed seed gives it the same choices on each run. The wait
    /// ends only when the buttons work again, because OpenBoard clicks straight afterwards.
    /// </summary>
    private static void PlayOne(GameHarness h, int score)
    {
        var bot = new ReplayBot(h, seed: 3);
        h.Button("Home/Play").Click();
        bot.PlayToGameOver(target: score);
        Assert.True(h.RunUntil(() => !h.Refs.Ui.disableButtons && h.Refs.GameOver.ActiveSelf, 5f));
        h.StepSeconds(2.5f);
    }

    private static void OpenBoard(GameHarness h)
    {
        h.Click(h.Button("GameOver/Stats").Owner);
        h.StepSeconds(0.5f);
        h.Click(h.Button("AchievementList/Leaderboard").Owner);
        h.StepSeconds(0.5f);
    }

    /// <summary>A frame after each answer from the network until the condition holds; the network answers in real time, so the bound is on the wall clock.</summary>
    private static void StepUntil(GameHarness h, Func<bool> condition, string what)
    {
        // One deadline covers the whole loop, so several answers share the 60 seconds instead of
        // getting 60 each.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            // When no time is left, the first test fails and the wait is skipped. The message
            // names what was awaited.
            Assert.True(left > TimeSpan.Zero && h.Online!.WaitForAnswers(left), what);
            h.Step();
        }
    }

    [Fact]
    public void Without_a_server_the_board_has_no_tabs_and_with_one_a_game_not_yet_sent_says_so()
    {
        using (var local = AtHome(server: null))
        {
            PlayOne(local, 1);
            OpenBoard(local);
            // With no server the tabs are hidden and the session mark carries no word about
            // sending.
            Assert.False(local.Refs.Scores.boardTabs.ActiveSelf);
            Assert.Equal("NEW", local.Refs.Scores.boardRows[0].Session.Text);
        }

        // A server that cannot be reached, and a sender that waits long after its first try.
        using var h = AtHome(FakeBoardServer.Unreachable());
        // This delay ends only by cancellation, so after the first failed try the game stays in
        // the outbox and no second try disturbs the checks.
        h.Online!.Delay = (_, c) => Task.Delay(Timeout.Infinite, c);
        PlayOne(h, 2);
        // The one game still in the outbox is what the row reports as UNSENT below.
        Assert.Single(h.Online.Outbox.Games);
        OpenBoard(h);
        var s = h.Refs.Scores;
        Assert.True(s.boardTabs.ActiveInHierarchy);
        Assert.True(s.localTabMark.ActiveSelf);
        Assert.False(s.everyoneTabMark.ActiveSelf);
        Assert.Equal(ScoresPanels.LocalTitle, s.boardTitle.Text);
        Assert.Equal("NEW · UNSENT", s.boardRows[0].Session.Text);
        Assert.True(s.boardRows[0].Session.Owner.ActiveSelf);
    }

    [Fact]
    public async Task Keys_reach_the_everyone_tab_which_lists_the_servers_board_and_watch_plays_a_fetched_game()
    {
        // Declared before the harness and so disposed after it: the server is still running while
        // the harness shuts down.
        await using var server = await FakeBoardServer.Start();
        using var h = AtHome(server.Address);
        PlayOne(h, 2);
        // An empty outbox means the game has left, so the server must now hold exactly one replay.
        // Its key names the game in the entry added below.
        StepUntil(h, () => h.Online!.Outbox.Games.Count == 0, "the game was never sent");
        var sent = Assert.Single(server.Replays);
        lock (server.Entries)
        {
            // The game key is that of the replay just received, so Watch on this row asks for
            // something the server can deliver. The 75 seconds come back on the row as 1:15.
            server.Entries.Add(new() { ["rank"] = 1, ["name"] = "Ada", ["score"] = 2, ["when"] = "2026-12-24T09:05:00Z", ["lengthSeconds"] = 75, ["matches"] = 2, ["streak"] = 1, ["game"] = sent.Key });
        }

        OpenBoard(h);
        var s = h.Refs.Scores;
        Assert.Equal("NEW", s.boardRows[0].Session.Text);
        // Tab from the first Watch goes on in reading order; the tabs sit above the rows, so they come round.
        for (var i = 0; i < 40 && h.Scene.Events.SelectedObject != s.everyoneTab.Owner; i++)
        {
            h.Key(Key.Tab);
            h.Step();
        }
        // The loop stops on the tab or after 40 presses, and this check tells the two apart. A tab
        // that the keys cannot reach fails here instead of looping for ever.
        Assert.Same(s.everyoneTab.Owner, h.Scene.Events.SelectedObject);
        h.Key(Key.Enter);
        h.Step();
        // The title and the mark change a frame after Enter. The rows have to come from the
        // server, so only they need StepUntil.
        Assert.True(s.EveryoneShown);
        Assert.Equal(ScoresPanels.EveryoneTitle, s.boardTitle.Text);
        Assert.True(s.everyoneTabMark.ActiveSelf);
        StepUntil(h, () => s.boardRows[0].Row.ActiveSelf, "the board never came");
        Assert.Equal("1 2", s.boardRows[0].Rank.Text + " " + s.boardRows[0].Score.Text);
        Assert.StartsWith("Ada,  ", s.boardRows[0].When.Text);
        Assert.Equal("1:15   2 matches   fast streak 1", s.boardRows[0].Figures.Text);
        // A row from the server offers no Share button, while the same row on the local board
        // does, as checked further down.
        Assert.False(s.boardRows[0].Share.Owner.ActiveSelf);
        Assert.False(s.boardRows[1].Row.ActiveSelf);

        h.Click(s.boardRows[0].Watch.Owner);
        // Watching starts only once the replay has been fetched, hence the wait on the network.
        // From then on the game runs on stepped time, and RunUntil is enough.
        StepUntil(h, () => h.Refs.Recorder.Watching, "the fetched game never played");
        Assert.True(h.RunUntil(() => h.Refs.Ui.GetScore() == 1, 60f), "the watched game never scored");
        // Back leaves the watched game for the board, with the everyone tab still chosen.
        h.Back();
        h.Step();
        Assert.False(h.Refs.Recorder.Watching);
        Assert.True(h.Refs.Board.ActiveSelf);
        Assert.True(s.EveryoneShown);
        StepUntil(h, () => s.boardRows[0].Row.ActiveSelf, "the board never came back");

        // Back to this computer's board with the mouse.
        h.Click(s.localTab.Owner);
        h.Step();
        Assert.False(s.EveryoneShown);
        Assert.Equal(ScoresPanels.LocalTitle, s.boardTitle.Text);
        Assert.True(s.boardRows[0].Share.Owner.ActiveSelf);

        // A replay that comes after the player closed the board is not forced on them.
        h.Click(s.everyoneTab.Owner);
        StepUntil(h, () => s.boardRows[0].Row.ActiveSelf, "the board never came back");
        // Holds back the server's replay answers until SetResult. Asynchronous continuations keep
        // the server's waiting code from running on the test's thread inside that call.
        server.HoldReplays = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        h.Click(s.boardRows[0].Watch.Owner);
        h.Step();
        h.Back();
        h.Step();
        // Released only after Back has closed the board. Any earlier, and the replay could arrive
        // while the player was still waiting for it.
        server.HoldReplays.SetResult();
        // The answer must really arrive, and frames must run after it, or the checks below would
        // pass without a late replay ever being handled.
        Assert.True(h.Online!.WaitForAnswers(TimeSpan.FromSeconds(60)), "the replay never came");
        h.StepSeconds(0.5f);
        Assert.False(h.Refs.Recorder.Watching);
        Assert.False(h.Refs.Board.ActiveSelf);
        Assert.True(h.Refs.GameOver.ActiveSelf);
    }

    [Fact]
    public void An_unreachable_server_says_so_on_the_everyone_tab()
    {
        using var h = AtHome(FakeBoardServer.Unreachable());
        h.Online!.Delay = (_, c) => Task.Delay(Timeout.Infinite, c);
        PlayOne(h, 1);
        OpenBoard(h);
        h.Click(h.Refs.Scores.everyoneTab.Owner);
        h.Step();
        Assert.Equal(ScoresPanels.Loading, h.Refs.Scores.boardEmpty.Text);
        // The loading text stands until the failed request is handled in a stepped frame. The
        // failure is then both shown on the board and logged with its reason.
        StepUntil(h, () => h.Refs.Scores.boardEmpty.Text == ScoresPanels.Unreachable, "the failure was never said");
        Assert.True(h.Refs.Scores.boardEmpty.Owner.ActiveInHierarchy);
        Assert.Contains(h.Log, l => l.StartsWith("Cannot fetch the board: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_row_turns_the_board_on_and_off_and_takes_only_a_safe_address_from_the_clipboard()
    {
        // The online board is present but has no address, so its row starts at Off.
        using var h = AtHome(server: null, online: true);
        h.Click(h.Button("Home/More").Owner);
        h.StepSeconds(0.6f);
        var row = h.Refs.More.GetComponentInChildren<BoardSetting>()!;
        var board = h.Online!;
        // Joins caption and note, so each check below pins the switch state and its explanation
        // together.
        string Shown() => row.switchCaption.Text + " | " + row.note.Text;
        Assert.Equal("Online board: Off | Off: games stay on this computer.", Shown());

        // Switching on without an address changes nothing but the note, which asks for one to be
        // copied.
        h.Click(h.Button("More/Board").Owner);
        Assert.Equal("Online board: Off | " + BoardSetting.CopyFirst, Shown());

        // An http address is refused: the switch stays Off and no server is chosen.
        h.Host.ClipboardText = "http://board.example.org";
        h.Click(h.Button("More/BoardPaste").Owner);
        Assert.StartsWith("Online board: Off | Not taken: http://board.example.org would carry the player's token unencrypted", Shown());
        Assert.Null(board.ChosenServer);

        // The space and the line break around the address are dropped. Taking an address also
        // switches the board on, with no second click.
        h.Host.ClipboardText = " https://board.example.org/kivo\n";
        h.Click(h.Button("More/BoardPaste").Owner);
        Assert.Equal("Online board: On | Games go to https://board.example.org/kivo", Shown());

        // Off clears the server in use but keeps the address, which is why the note can still name
        // it and the next click needs no paste.
        h.Click(h.Button("More/Board").Owner);
        Assert.Equal("Online board: Off | Off. On sends games to https://board.example.org/kivo", Shown());
        Assert.Null(board.Server);
        // A second settings object on the same folder reads what was stored, which shows that the
        // address and the Off state outlive the running board. It needs the preferences in a real
        // file, as AtHome asks for.
        var kept = new Kivo.Platform.Social.BoardSettings(Path.GetDirectoryName(h.Prefs.Path), new DebugLog());
        Assert.Equal(("https://board.example.org/kivo/", false), (kept.Server?.AbsoluteUri, kept.On));

        h.Click(h.Button("More/Board").Owner);
        Assert.Equal("https://board.example.org/kivo/", board.Server?.AbsoluteUri);

        // A refusal is said until the panel closes; opened again, the row says where games go.
        h.Host.ClipboardText = "";
        // A refused paste leaves the switch On and the earlier address in place.
        h.Click(h.Button("More/BoardPaste").Owner);
        Assert.Equal("Online board: On | Not taken: the clipboard holds no address.", Shown());
        h.Click(h.Button("More/Close").Owner);
        h.StepSeconds(1f);
        h.Click(h.Button("Home/More").Owner);
        h.StepSeconds(0.6f);
        Assert.Equal("Online board: On | Games go to https://board.example.org/kivo", Shown());
    }
}
