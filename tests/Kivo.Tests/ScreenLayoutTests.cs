/*
 * Plays the real game through GameHarness and checks where its labels sit, what is drawn over them
 * and how they wrap. The two score tests bring up a screen several times and compare the score's
 * rectangle with the first showing and with the title's. The fading test renders chosen frames
 * with and without the pair and limits how much the pair may change the pixels under each visible
 * label. The wrapping test lays a label out again to read its lines. The helpers read the
 * harness's current state, so a frame must have been stepped before they are called.
 */
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>Screens lay out the same however often they are shown, and their headings stay clear.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Inactive labels count towards the index, so it stays the same whether or not parts of the
    /// screen are hidden. The tests rely on the order of the search: 0 is taken as the title and 1
    /// as the score. A screen with too few labels throws here.
    /// </summary>
    private static UiText Label(SceneObject screen, int index)
    {
        var labels = new List<UiText>();
        screen.GetComponentsInChildren(labels, includeInactive: true);
        return labels[index];
    }

    private static RectF RectOf(UiText label) => label.Owner.Rect!.ScreenRect();

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with a ending at X
    /// 10 and b starting at X 10, b.X &lt; a.XMax is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>Plays from the play screen's first pair to the settled game-over screen, through a miss.</summary>
    private static void MissAndSettle(GameHarness h)
    {
        Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 5f), "no pair was dealt");
        var pair = h.Refs.PairObject;
        var wheel = h.Refs.Wheel;
        // A pair whose two tags already match the top of the wheel would score if left alone, so
        // Up is pressed to spoil the match. Any other pair is left to miss without input.
        if (pair.GetChild(0).Tag == wheel.topLeft.Tag && pair.GetChild(1).Tag == wheel.topRight.Tag) h.Key(Key.Up);
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 20f), "no game over");
        h.StepSeconds(2f); // entry and share animations over
    }

    [Fact]
    public void Every_game_over_lays_the_score_out_like_the_first_clear_of_the_title()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        MissAndSettle(h);
        var title = Label(h.Refs.GameOver, 0);
        var score = Label(h.Refs.GameOver, 1);
        // The first showing is the reference for the later ones. The same two label objects are
        // measured again after each replay, so a layout that drifts between showings is caught.
        var first = RectOf(score);
        Assert.False(Overlap(first, RectOf(title)), $"score {first} under the title {RectOf(title)}");

        var seen = new List<(string, RectF)>();
        for (var game = 2; game <= 3; game++)
        {
            h.Button("GameOver/Replay").Click();
            MissAndSettle(h);
            seen.Add(($"game over {game}", RectOf(score)));
        }
        // Help is a second way back to the game-over screen. Back is sent once the skip button is
        // up, which shows that the help has really opened.
        h.Button("GameOver/Help").Click();
        Assert.True(h.RunUntil(() => h.Refs.Ui.skipButton.Owner.ActiveInHierarchy, 10f), "no skip button");
        h.Back();
        Assert.True(h.RunUntil(() => h.Refs.GameOver.ActiveSelf, 10f), "help did not return to game over");
        h.StepSeconds(2f);
        seen.Add(("after help", RectOf(score)));

        foreach (var (when, rect) in seen)
        {
            Assert.True(first == rect, $"{when}: score at {rect}, first at {first}");
            Assert.False(Overlap(rect, RectOf(title)), $"{when}: score under the title");
        }
    }

    [Fact]
    public void Every_pause_lays_the_score_out_like_the_first_clear_of_the_title()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        h.StartPlaying();
        var pause = h.Refs.Pause;
        var rects = new List<RectF>();
        // Two pauses in one game give two rectangles to compare. Resume at the end of the first
        // round leads to the next pair, which the second round waits for.
        for (var i = 0; i < 2; i++)
        {
            Assert.True(h.RunUntil(() => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying, 5f), "no pair was dealt");
            h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
            h.Step();
            Assert.True(pause.ActiveSelf);
            h.StepSeconds(1f);
            rects.Add(RectOf(Label(pause, 1)));
            Assert.False(Overlap(rects[^1], RectOf(Label(pause, 0))), $"pause {i + 1}: score under the title");
            h.Button("Pause/Resume").Click();
        }
        Assert.Equal(rects[0], rects[1]);
    }

    /// <summary>The label's own alpha times every group alpha above it.</summary>
    private static float ShownAlpha(UiText label)
    {
        // Alphas multiply up the chain, starting with the label's own object: a label at 1 under
        // two groups at 0.5 shows at 0.25. One inactive object on the way makes the result 0.
        var a = label.Color.A;
        for (var o = label.Owner; o != null; o = o.Parent)
        {
            if (!o.ActiveSelf) return 0f;
            var group = o.GetComponent<CanvasGroup>();
            if (group != null) a *= group.Alpha;
        }
        return a;
    }

    /// <summary>The frame as drawn, and as drawn without the pair.</summary>
    private static (byte[] With, byte[] Without) WithAndWithoutPair(GameHarness h)
    {
        var with = SoftwareRasterizer.Render(h.DrawList);
        var pair = h.Refs.PairObject;
        var active = pair.ActiveSelf;
        // The pair is hidden and the scene redrawn without a step between the two pictures. Its
        // earlier active state is put back and redrawn, so later steps and reads of the draw list
        // go on as before.
        pair.SetActive(false);
        h.Scene.Redraw();
        var without = SoftwareRasterizer.Render(h.DrawList);
        pair.SetActive(active);
        h.Scene.Redraw();
        return (with, without);
    }

    /// <summary>The largest change of a colour channel, 0 to 255, between the two pictures inside the rect.</summary>
    private static int MostChange((byte[] With, byte[] Without) pictures, int w, int ht, RectF rect)
    {
        var (with, without) = pictures;
        var most = 0;
        // Screen rects have y upward; the pixels run from the top row down.
        int x0 = Math.Max(0, (int)rect.X), x1 = Math.Min(w, (int)MathF.Ceiling(rect.XMax));
        // Y is flipped: in a picture 480 high, a rect from Y 400 to 440 covers rows 40 up to 80.
        // Fractions widen to whole pixels and the ends are clamped, so a rect outside the picture
        // gives empty loops and a result of 0.
        int y0 = Math.Max(0, ht - (int)MathF.Ceiling(rect.YMax)), y1 = Math.Min(ht, ht - (int)rect.Y);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                for (var c = 0; c < 3; c++)
                {
                    // Each pixel takes four bytes; the loop compares the first three and leaves
                    // the fourth out.
                    var i = (y * w + x) * 4 + c;
                    most = Math.Max(most, Math.Abs(with[i] - without[i]));
                }
        return most;
    }

    [Theory]
    [InlineData("first game")]
    [InlineData("resumed game")]
    [InlineData("pause")]
    [InlineData("game over")]
    public void No_dot_shows_over_a_heading_or_the_objective_more_than_the_words_have_faded(string moment)
    {
        // A small window: every checked frame is drawn twice in software.
        using var h = new GameHarness(new HarnessOptions { Initialized = true, ScreenWidth = 270, ScreenHeight = 480 });
        // Labels are collected even while hidden. Which of them count is decided frame by frame
        // from their shown alpha, so one list serves all four moments.
        var objective = h.Refs.Achievements.gameSceneObjectivePanel;
        var watched = new List<UiText>();
        objective.GetComponentsInChildren(watched, includeInactive: true);
        watched.Add(Label(h.Refs.Pause, 0));
        watched.Add(Label(h.Refs.GameOver, 0));

        float seconds = 3f;
        switch (moment)
        {
            case "first game":
                Assert.True(h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf, 10f));
                h.Step();
                h.Button("Home/Play").Click();
                break;
            case "resumed game":
            case "pause":
                h.StartPlaying();
                h.StepSeconds(0.5f);
                h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
                h.Step();
                if (moment == "pause") seconds = 1.5f;
                else
                {
                    h.StepSeconds(0.5f);
                    h.Button("Pause/Resume").Click();
                }
                break;
            case "game over":
                ScreenFlowTests.PlayToGameOver(h);
                seconds = 2f;
                break;
        }

        var checkedFrames = 0;
        // At 60 frames a second, 3 seconds make 180 steps. With one frame in four checked, that is
        // 45 candidates for the costly double drawing.
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            h.Step();
            if (frame % 4 != 0) continue;
            (byte[], byte[])? pictures = null;
            foreach (var label in watched)
            {
                var shown = ShownAlpha(label);
                if (shown <= 0.02f || string.IsNullOrEmpty(label.Text)) continue;
                checkedFrames++;
                // Both pictures are drawn when the first visible label of a frame needs them, then
                // shared by the frame's other labels.
                pictures ??= WithAndWithoutPair(h);
                var through = MostChange(pictures.Value, h.DrawList.Width, h.DrawList.Height, RectOf(label));
                // The pair may show through only as far as the label has faded, plus 4 levels of
                // slack: at alpha 1 the limit is 4, at 0.5 it is 131.5.
                Assert.True(through <= (1 - shown) * 255 + 4,
                    $"{moment}, {frame / 60f:0.00} s: the pair changes '{label.Text}' by {through}/255 while it shows at {shown:0.00}");
            }
        }
        // Without this, a run in which no watched label was ever visible would pass without
        // checking anything.
        Assert.True(checkedFrames > 0, "no heading was shown");
    }

    /// <summary>The lines of a label as it is laid out in its rectangle now.</summary>
    private static string[] LinesOf(UiText label)
    {
        var rect = label.Owner.Rect!;
        var scale = rect.CanvasScale();
        var box = rect.CanvasRect().Size;
        var layout = new TextLayout();
        // The label's canvas size is multiplied by the canvas scale before layout, and its own
        // font, alignment and spacing are used, so the line breaks can be read from a separate
        // TextLayout.
        layout.Layout(label.Parsed, label.ResolvedFont, scale, box.X * scale, box.X * scale, box.Y * scale, label.Alignment, label.LineSpacing);
        var chars = label.Parsed.Chars.ToString();
        var lines = new string[layout.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            var (start, end) = layout.LineSpan(i);
            // Trimming matters to the caller, which takes a space in the last line as proof of two
            // words; a space left at a line's end would count falsely.
            lines[i] = chars[start..end].Trim();
        }
        return lines;
    }

    [Theory]
    [InlineData("the first caption")]
    [InlineData("the first achievement")]
    public void A_wrapped_label_leaves_no_word_alone_on_its_last_line(string which)
    {
        using var rig = TutorialRig.FirstLaunch();
        var h = rig.H;
        UiText label;
        if (which == "the first caption")
        {
            label = rig.Tut.helpTextTitle;
            // The caption is typed out over time, so the test waits for its last word; a
            // half-typed text would wrap differently.
            rig.RunUntil(() => label.Text.EndsWith("wheel", StringComparison.Ordinal), 10f, "the caption was not typed");
        }
        else
        {
            var m = h.Refs.Achievements;
            m.UnlockedAchievementPanel.SetActive(true);
            label = m.unlockDescription;
            label.Text = m.achievementEarnedDescription[0];
            h.Step();
        }
        var lines = LinesOf(label);
        // A label that fits on one line would prove nothing about wrapping, so that is reported as
        // a bad choice of text.
        Assert.True(lines.Length > 1, $"'{label.Parsed.Chars}' fits on one line here: pick a longer one");
        Assert.True(lines[^1].Contains(' ', StringComparison.Ordinal), $"alone on the last line: [{string.Join("] [", lines)}]");
    }
}
