using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Tests;

/// <summary>Skipping, the first-launch run, and handing the wheel back once a tutorial ends.</summary>
public sealed class TutorialFlowTests
{
    private const string GoodLuck = "<color=#748F9CFF>Good Luck...";

    /// <summary>
    /// Plays the rest of the tutorial with the taught keys, watching every frame, until it is removed;
    /// returns the tutorial's gear references as it handed them over and the typed closing texts seen.
    /// </summary>
    private static (SceneObject[] Handed, List<string> Closing) PlayToEnd(TutorialRig rig, Action<TutorialRig>? eachFrame = null)
    {
        var t = rig.Tut;
        var handed = Array.Empty<SceneObject>();
        var closing = new List<string>();
        // Slots share the indexes of TutorialRig.Taught, 0 to 3. A set flag keeps a phase's move
        // from being made a second time while that phase still takes input.
        var moved = new bool[4];
        // Holds skipEnabled as it was a frame earlier, so the references are taken only on the
        // frame where it turns true. If the closing has already begun on entry, Handed comes back
        // empty and the caller must take rig.Refs() itself.
        var closed = t.skipEnabled;
        while (rig.T != null)
        {
            if (t.isPlaying && !moved[t.phase] && t.phase <= 3)
            {
                moved[t.phase] = true;
                // Each part comes to rest before the next starts: "Left,Left" is two full quarter
                // turns. The rig steps these frames itself, so eachFrame and the recording resume
                // after the move.
                foreach (var m in TutorialRig.Taught[t.phase].Split(',')) rig.MakeAndFinish(m);
            }
            rig.H.Step();
            eachFrame?.Invoke(rig);
            if (t.skipEnabled && !closed) handed = rig.Refs();
            closed = t.skipEnabled;
            // Only changes are kept, and an empty line is passed over, so the last entry stays the
            // fullest typed text even after the caption is cleared.
            if (t.helpText.Text.Length > 0 && (closing.Count == 0 || closing[^1] != t.helpText.Text)) closing.Add(t.helpText.Text);
            Assert.True(rig.H.Time < 120f, "the tutorial never ended");
        }
        return (handed, closing);
    }

    /// <summary>The closing text grew one character at a time to its end: a second closing would have mixed in.</summary>
    private static void AssertTypedOnce(List<string> closing)
    {
        Assert.Equal(GoodLuck, closing[^1]);
        // Each recorded text is the expected start and GoodLuck the string searched. A line ending
        // in "Go" passes; two closings typing together would give "GGo", which is no prefix.
        Assert.All(closing, c => Assert.StartsWith(c, GoodLuck));
    }

    /// <summary>After the tutorial the wheel's references name the gears at each of its homes, as the tutorial left them.</summary>
    private static void AssertWheelHandedBack(TutorialRig rig, SceneObject[] handed)
    {
        var w = rig.H.Refs.Wheel;
        Assert.Equal(handed, new[] { w.topLeft, w.topRight, w.bottomRight, w.bottomLeft });
        // Equal arrays could still name one gear twice, so the four must also be different
        // objects.
        Assert.Equal(4, handed.Distinct().Count());
        // The names alone are not enough: each gear must also stand at the home its reference
        // claims.
        Assert.Equal(w.tL, w.topLeft.LocalPosition);
        Assert.Equal(w.tR, w.topRight.LocalPosition);
        Assert.Equal(w.bR, w.bottomRight.LocalPosition);
        Assert.Equal(w.bL, w.bottomLeft.LocalPosition);
        Assert.False(w.tutorial);
        Assert.True(rig.H.Prefs.HasKey("Initialized"));
        Assert.False(rig.H.Refs.Tutorial.ActiveSelf);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("GameOver")]
    public void From_the_help_button_the_tutorial_offers_skip_between_opening_and_closing_and_returns(string screen)
    {
        using var rig = TutorialRig.FromHelp(screen);
        var t = rig.Tut;
        var skip = rig.Skip.Owner;
        while (t.initialAnim)
        {
            // Checked before each step, so the loop leaves on the first frame after the opening,
            // when the button must already show.
            Assert.False(skip.ActiveSelf, "skip shown during the opening");
            rig.H.Step();
        }
        Assert.True(skip.ActiveSelf, "no skip after the opening");

        var (handed, closing) = PlayToEnd(rig, r =>
        {
            // T is null on the frame that removes the tutorial. Until then the button shows
            // through phases 1 to 3 and is hidden from phase 4, the closing.
            if (r.T is { } tut) Assert.Equal(tut.phase < 4, skip.ActiveSelf);
        });

        AssertTypedOnce(closing);
        AssertWheelHandedBack(rig, handed);
        rig.H.StepSeconds(1f);
        Assert.True((screen == "Home" ? rig.H.Refs.Home : rig.H.Refs.GameOver).ActiveSelf);
        Assert.False((screen == "Home" ? rig.H.Refs.GameOver : rig.H.Refs.Home).ActiveSelf);
    }

    [Fact]
    public void The_first_launch_tutorial_cannot_be_skipped_and_ends_on_the_home_screen()
    {
        using var rig = TutorialRig.FirstLaunch();
        var t = rig.Tut;
        // Back is pressed only once phase 1 takes input, so a refusal cannot be put down to the
        // opening still running.
        rig.ToPhase(1);
        rig.H.Back();
        rig.H.StepSeconds(0.5f);
        Assert.False(t.skipEnabled);
        Assert.True(t.isPlaying);
        // The cover is still fully transparent, so no closing has begun to draw over the scene.
        Assert.Equal(0f, rig.H.Tagged("ForeTut").RequireComponent<UiImage>().Color.A);

        var (handed, _) = PlayToEnd(rig, r => Assert.False(r.Skip.Owner.ActiveSelf, "skip shown on the first launch"));
        AssertWheelHandedBack(rig, handed);
        rig.H.StepSeconds(1f);
        Assert.True(rig.H.Refs.Home.ActiveSelf);
    }

    [Theory]
    [InlineData("Click")]
    [InlineData("Back")]
    public void Skip_while_a_gear_turns_lets_that_frame_finish_then_covers_and_closes(string how)
    {
        using var rig = TutorialRig.FromHelp();
        rig.ToPhase(1);
        var t = rig.Tut;
        var h = rig.H;
        // A key move lasts one frame, so Make returns with the quarter turn still under way.
        rig.Make("Right");
        Assert.True(t.animating);
        if (how == "Click") h.ClickDirect(rig.Skip.Owner);
        else h.Scene.Input.PressKey(Key.Back);
        // The click or key only asks for the skip; the script acts on it during the next frame.
        Assert.False(t.skipEnabled);
        h.Step();

        // The closing came at the end of that frame, with the turn still under way.
        Assert.True(t.skipEnabled);
        Assert.False(t.isPlaying);
        Assert.True(t.animating);
        // Taken here because skipEnabled is already true, so PlayToEnd would return no references.
        var handed = rig.Refs();
        var cover = h.Tagged("ForeTut").RequireComponent<UiImage>();
        h.StepSeconds(0.31f);
        Assert.Equal(1f, cover.Color.A);

        var (_, closing) = PlayToEnd(rig);
        AssertTypedOnce(closing);
        AssertWheelHandedBack(rig, handed);
    }

    [Fact]
    public void Skip_pressed_twice_closes_once()
    {
        using var rig = TutorialRig.FromHelp();
        rig.PlayTo(2);
        var h = rig.H;
        var t = rig.Tut;
        h.ClickDirect(rig.Skip.Owner);
        h.Step();
        h.ClickDirect(rig.Skip.Owner);
        h.Step();
        // Calls the handler without going through the button, so a request reaching the script
        // during the closing must also be ignored.
        t.SkipButtonClick();

        var (_, closing) = PlayToEnd(rig);
        AssertTypedOnce(closing);
        Assert.True(h.Refs.Home.ActiveSelf);
    }

    [Fact]
    public void A_second_help_run_answers_its_own_skip_only()
    {
        using var rig = TutorialRig.FromHelp();
        rig.ToPhase(1);
        rig.H.ClickDirect(rig.Skip.Owner);
        PlayToEnd(rig);
        // Gives the home screen time to return before its help button is clicked.
        rig.H.StepSeconds(1.5f);

        rig.H.Button("Home/Help").Click();
        rig.RunUntil(() => rig.T != null, 3f, "no second tutorial");
        // The rig looks the component up on each call, so from here it drives the second tutorial.
        rig.ToPhase(1);
        rig.H.ClickDirect(rig.Skip.Owner);
        var (_, closing) = PlayToEnd(rig);
        AssertTypedOnce(closing);
    }

    [Fact]
    public void The_closing_caption_fades_and_resets_its_line()
    {
        using var rig = TutorialRig.FromHelp();
        rig.ToPhase(1);
        var t = rig.Tut;
        var h = rig.H;
        rig.Skip.Click();
        rig.RunUntil(() => t.helpText.Text == GoodLuck, 3f, "the closing was not typed");
        Assert.Equal(GoodLuck, t.helpText.Text);
        // 1 s after the closing began the fade waits 0.5 s, then takes 0.5 s.
        rig.RunUntil(() => t.helpText.Text.Length == 0, 2f, "the closing line was not cleared");
        h.Step(2);
        Assert.Equal(1f, t.helpText.Color.A);
        Assert.Equal(System.Numerics.Vector3.One, t.helpText.Owner.LocalScale);
    }

    [Theory]
    [InlineData("Home", "while the title is typed")]
    [InlineData("Home", "0.3 s after the skip button shows")]
    [InlineData("GameOver", "just after a landing")]
    [InlineData("Home", "1 s after a landing")]
    public void A_skip_stops_the_tutorial_where_it_is_and_its_closing_leaves_nothing_behind(string screen, string when)
    {
        using var rig = TutorialRig.FromHelp(screen);
        var h = rig.H;
        var skip = rig.Skip.Owner;
        rig.RunUntil(() => skip.ActiveSelf, 10f, "no skip button");
        var t = rig.Tut;
        switch (when)
        {
            case "while the title is typed":
                // "To rot" is a cut inside "To rotate the color wheel", so the skip arrives with
                // the typing routine still running.
                rig.RunUntil(() => t.helpTextTitle.Text.EndsWith("To rot", StringComparison.Ordinal), 5f, "the caption was not typed");
                break;
            case "0.3 s after the skip button shows":
                h.StepSeconds(0.3f);
                break;
            default:
                rig.ToPhase(1);
                foreach (var m in TutorialRig.Taught[1].Split(',')) rig.MakeAndFinish(m);
                rig.RunUntil(() => !h.Refs.PairObject.ActiveSelf, 10f, "the pair never landed");
                // Both waits fall inside the pause between a landing and the next phase, which is
                // why the phase must still be 1.
                h.StepSeconds(when == "just after a landing" ? 0.05f : 1f);
                Assert.Equal(1, t.phase);
                break;
        }
        var title = t.helpTextTitle;
        // The title may stay or be cleared after the skip, but any growth means its typing routine
        // survived.
        var titleAtSkip = title.Text;
        h.ClickDirect(skip);
        h.Step();

        var (_, closing) = PlayToEnd(rig, r =>
        {
            if (r.T == null) return;
            Assert.False(h.Refs.PairObject.ActiveSelf, "a pair was shown after the skip");
            Assert.False(skip.ActiveSelf, "the skip button stayed through the closing");
            Assert.Equal("Idle", r.HandState);
            Assert.True(title.Text.Length <= titleAtSkip.Length, $"the title went on after the skip: '{title.Text}'");
        });
        AssertTypedOnce(closing);
        // Either way of removing the caption counts: emptied text or a colour faded to nothing.
        Assert.True(title.Text.Length == 0 || title.Color.A == 0f, "the old caption is still shown");

        h.StepSeconds(1f);
        Assert.True((screen == "Home" ? h.Refs.Home : h.Refs.GameOver).ActiveSelf);
        Assert.False(h.Refs.PairObject.ActiveSelf, "dots were left on the screen after the tutorial");
    }
}
