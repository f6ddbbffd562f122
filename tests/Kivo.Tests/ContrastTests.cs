/*
 * Brings the game to a named screen, has ContrastProbe measure the frame drawn there and fails
 * with the name of each thing below its goal. Reach does the driving: it starts a harness with
 * prefs that fill the screens, waits for home and then presses, plays or steps until the wanted
 * screen has settled, while tutorial screens go through ReachTutorial and a TutorialRig. Two
 * further tests hold the score to a stricter goal and spoil two colours on purpose to show that
 * the probe notices. The harness returned by Reach belongs to the test, which disposes it.
 */
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>
/// Every screen drawn in software, every label, pictogram, button, panel edge, track, gear, shape and
/// dot measured against the pixels behind it: 4.5:1 for text (3:1 when large), 3:1 for the rest.
/// </summary>
public sealed class ContrastTests
{
    /// <summary>
    /// Each name is also the key by which Reach finds its way, so a new screen needs a case there
    /// too. The prefix "tutorial" and the ending "shapes on" carry meaning of their own.
    /// </summary>
    public static TheoryData<string> Screens => new(
        "splash", "tutorial phase 1", "tutorial phase 2", "tutorial phase 3", "tutorial closing", "home", "countdown",
        "play, shapes off", "play, shapes on", "pause", "revive", "game over", "achievement list", "achievement unlocked",
        "best games", "earned rungs",
        "settings, shapes off", "settings, shapes on", "keys, waiting for one");

    /// <summary>
    /// Gathers all failures of a screen before asserting, so one run lists everything that needs
    /// another colour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_and_control_stands_out_from_what_is_behind_it(string screen)
    {
        using var h = Reach(screen);
        var readings = ContrastProbe.Measure(h);

        // Without this, a screen on which nothing was measured would pass, having no failures.
        Assert.NotEmpty(readings);
        // When the variable names a file, the readings are appended to it, passing ones included,
        // each led by its screen.
        if (Environment.GetEnvironmentVariable("KIVO_CONTRAST_DUMP") is { Length: > 0 } dump)
            File.AppendAllLines(dump, readings.Select(r => $"{screen}: {r}"));
        var failing = readings.Where(r => !r.Passes).Select(r => $"{screen}: {r}").ToList();
        Assert.True(failing.Count == 0, "too little contrast:\n" + string.Join("\n", failing));
        // Things that are hidden or too small give no reading at all, so the parts of the field
        // are asked for by name; otherwise a missing gear would go unnoticed.
        if (screen.StartsWith("play", StringComparison.Ordinal))
        {
            // The field itself was measured: each gear, each gear's shape and both dots.
            foreach (var colour in new[] { "Red", "Blue", "Green", "Yellow" })
            {
                Assert.Contains(readings, r => r.What == colour + " gear");
                Assert.Contains(readings, r => r.What.StartsWith(colour + " gear's shape", StringComparison.Ordinal));
            }
            Assert.Equal(2, readings.Count(r => r.What.StartsWith("Dot", StringComparison.Ordinal)));
            // The probe puts a label's text in quotes after its path, so a score of 1 is found as
            // "1" with the quotes.
            Assert.Contains(readings, r => r.What.Contains("\"1\"", StringComparison.Ordinal)); // the score, fresh after a point
        }
    }

    [Fact]
    public void The_score_at_its_brightest_reads_as_plain_text()
    {
        // Two frames after a point the next pair is at the top, so the score is as bright as it gets;
        // the goal is that of normal text although the figure is large.
        using var h = Reach("home");
        h.StartPlaying();
        h.Step(5);
        h.Key(Key.Left);
        Require(h, () => h.Refs.Ui.GetScore() == 1, 60f, "no first match");
        Require(h, () => h.Refs.Pair.isPlaying, 2f, "no next pair");
        h.Step(2);

        // Single also fails when the score was not measured or two labels match.
        var score = ContrastProbe.Measure(h).Single(r => r.What.StartsWith("GameCanvas/Score", StringComparison.Ordinal));
        // Compares with 4.5 directly instead of asking Passes, because the probe's own goal for
        // large text is only 3.
        Assert.True(score.Ratio >= 4.5f, score.ToString());
    }

    /// <summary>
    /// Tests the measuring itself: two things are given colours close to the background, and both
    /// must be reported.
    /// </summary>
    [Fact]
    public void Text_or_a_gear_that_melts_into_the_navy_is_caught_by_name()
    {
        using var h = Reach("play, shapes off");
        var blue = h.Refs.Gears.Single(g => g.Tag == "Blue").RequireComponent<SpriteRenderer>();
        blue.Color = new Color(0.16f, 0.22f, 0.42f);
        h.Refs.Ui.score.Color = h.Refs.Ui.score.Color with { R = 0.2f, G = 0.25f, B = 0.4f };
        // The probe reads the last drawn frame, so a step is needed before the new colours can be
        // measured.
        h.Step();

        var failing = ContrastProbe.Measure(h).Where(r => !r.Passes).Select(r => r.What).ToList();
        Assert.Contains("Blue gear", failing);
        Assert.Contains(failing, w => w.StartsWith("GameCanvas/Score", StringComparison.Ordinal));
        // Exactly two failures: the spoiled colours must not drag anything else below its goal.
        Assert.Equal(2, failing.Count);
    }

    /// <summary>
    /// Returns a harness resting on the named screen. An unknown name throws, and so does a wait
    /// that runs out, so a screen that was never reached is not measured as if it were.
    /// </summary>
    private static GameHarness Reach(string screen)
    {
        if (screen.StartsWith("tutorial", StringComparison.Ordinal)) return ReachTutorial(screen);

        // "play, shapes on" and "settings, shapes on" set the ColorBlind pref to 1; other names
        // leave it at 0.
        var shapes = screen.EndsWith("shapes on", StringComparison.Ordinal);
        var h = new GameHarness(new HarnessOptions
        {
            Initialized = true,
            // The board of best games is kept beside a store in a file.
            PrefsInFile = screen == "best games",
            Prefs = p =>
            {
                p.SetInt("Music", 1);
                p.SetInt("Sound", 1);
                p.SetInt("ColorBlind", shapes ? 1 : 0);
                // Four rungs earned: the list shows lit and unlit rows.
                p.SetInt("ProgressingThemeIndex", 4);
                // A best to show on the game-over screen, on its light chip.
                p.SetInt("HighScore", 12);
            },
        });
        if (screen == "splash")
        {
            var name = Descendant(h.Refs.Splash, "Name").RequireComponent<UiText>();
            var tagline = Descendant(h.Refs.Splash, "Tagline").RequireComponent<UiText>();
            // The words fade in, so measuring waits until both are practically opaque. This branch
            // returns before the wait for home, by which time the splash would be gone.
            Require(h, () => name.Color.A >= 0.999f && tagline.Color.A >= 0.999f, 3f, "the splash words never showed");
            return h;
        }
        Require(h, () => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 8f, "no home screen");
        // Lets home settle before any button is pressed or anything is measured.
        h.StepSeconds(1.5f);
        switch (screen)
        {
            case "home":
                break;
            case "countdown":
                h.Button("Home/Play").Click();
                Require(h, () => h.Refs.Ui.init.Text == "Ready", 3f, "no countdown");
                // Steps past "Ready" to the next word; the assert catches a change in the
                // countdown's timing that would leave another word on screen.
                h.StepSeconds(1.3f); // "GO!", with every gear lit
                Assert.Equal("GO!", h.Refs.Ui.init.Text);
                break;
            case "play, shapes off" or "play, shapes on":
                h.StartPlaying();
                ScoreOnePoint(h);
                break;
            case "pause":
                h.StartPlaying();
                h.StepSeconds(0.5f);
                // Losing focus is what brings up the pause here, so no pause button is involved.
                h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
                Require(h, () => h.Refs.Pause.ActiveSelf, 2f, "no pause screen");
                h.StepSeconds(1f);
                break;
            case "revive":
                ScreenFlowTests.PlayToGameOver(h);
                h.StepSeconds(2.5f);
                // The revive screen is opened by a direct call on top of a finished game, not by
                // playing up to an offer.
                h.Refs.Ui.InitializeReviveScreen();
                h.StepSeconds(1f);
                break;
            case "game over":
                ScreenFlowTests.PlayToGameOver(h);
                h.StepSeconds(2.5f);
                break;
            case "achievement list":
                h.Button("Home/Stats").Click();
                h.StepSeconds(1f);
                break;
            case "achievement unlocked":
                h.Button("Home/Stats").Click();
                h.StepSeconds(1f);
                h.ClickDirect(h.Refs.Achievements.achievements.GetChild(2));
                h.StepSeconds(1f);
                break;
            case "best games":
                // The board needs a finished game to show a row, so one is played with a single
                // match and then a miss.
                h.StartPlaying();
                ScoreOnePoint(h);
                h.Key(Key.Up); // the next pair lands as a miss
                Require(h, () => h.Refs.GameOver.ActiveSelf, 30f, "no game over");
                h.StepSeconds(2.5f);
                h.Button("GameOver/Stats").Click();
                h.StepSeconds(1f);
                h.Button("AchievementList/Leaderboard").Click();
                h.StepSeconds(1f);
                Assert.True(h.Refs.Board.ActiveSelf);
                break;
            case "earned rungs":
                h.Button("Home/Stats").Click();
                h.StepSeconds(1f);
                h.Button("AchievementList/Achievements").Click();
                h.StepSeconds(1f);
                Assert.True(h.Refs.History.ActiveSelf);
                break;
            case "settings, shapes off" or "settings, shapes on":
                h.Button("Home/More").Click();
                h.StepSeconds(1f);
                break;
            case "keys, waiting for one":
                h.Button("Home/More").Click();
                h.StepSeconds(1f);
                h.Button("More/Keys").Click();
                // Stops after this press without sending a key, so the row stays in its waiting
                // state while it is measured.
                h.Button("Keys/Swap").Click();
                h.StepSeconds(1f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(screen), screen, "no such screen");
        }
        return h;
    }

    /// <summary>Turns the wheel under the first scripted pair so it lands as a match, then waits for the next deal.</summary>
    private static void ScoreOnePoint(GameHarness h)
    {
        h.Step(5);
        h.Key(Key.Left);
        // Waits for the point and then for the next pair, because the score is measured while a
        // pair is in play.
        Require(h, () => h.Refs.Ui.GetScore() == 1, 60f, "no first match");
        Require(h, () => h.Refs.Pair.isPlaying, 2f, "no next pair");
        h.StepSeconds(0.4f); // past the top gears' flash, the score still near its brightest
    }

    /// <summary>
    /// Plays the scripted tutorial up to the wanted phase, completing each earlier phase with the
    /// moves it teaches.
    /// </summary>
    private static GameHarness ReachTutorial(string screen)
    {
        var rig = TutorialRig.FirstLaunch();
        // The last character is the phase number: "tutorial phase 2" ends in '2', and '2' - '0' is
        // 2, so phase 1 is played through and phase 2 only reached. The closing words come after
        // all three phases. This works for single digits only.
        var last = screen == "tutorial closing" ? 3 : screen[^1] - '0';
        for (var phase = 1; phase <= last; phase++)
        {
            rig.ToPhase(phase);
            if (phase == last && screen != "tutorial closing") return rig.H; // the caption in full, the pair just shown
            // Taught holds a phase's moves separated by commas; each is made and finished before
            // the pair is landed, which ends the phase.
            foreach (var m in TutorialRig.Taught[phase].Split(',')) rig.MakeAndFinish(m);
            rig.Land();
        }
        var help = rig.H.Tagged("HelpText").RequireComponent<UiText>();
        rig.RunUntil(() => help.Text.EndsWith("Good Luck...", StringComparison.Ordinal), 10f, "no closing words");
        rig.H.StepSeconds(0.2f);
        return rig.H;
    }

    /// <summary>
    /// Throws with both names when nothing is found, so a renamed object is reported here and not
    /// as a null later on.
    /// </summary>
    private static SceneObject Descendant(SceneObject o, string name) =>
        TryDescendant(o, name) ?? throw new InvalidOperationException($"nothing named '{name}' under '{o.Name}'");

    /// <summary>
    /// Searches depth first and returns the first match, looking through a child's whole subtree
    /// before its next sibling. The starting object itself is not compared, and null means no
    /// match.
    /// </summary>
    private static SceneObject? TryDescendant(SceneObject o, string name)
    {
        foreach (var c in o.Children)
        {
            if (c.Name == name) return c;
            if (TryDescendant(c, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Steps the harness until the condition holds; when the time runs out, the exception says what
    /// never came.
    /// </summary>
    private static void Require(GameHarness h, Func<bool> condition, float seconds, string what)
    {
        if (!h.RunUntil(condition, seconds)) throw new TimeoutException(what);
    }
}
