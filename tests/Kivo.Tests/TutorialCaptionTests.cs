using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

/// <summary>The captions, the hand and the opening turns, timed on a 10 ms frame so waits fall on frames.</summary>
public sealed class TutorialCaptionTests
{
    private const float Frame = 0.01f;
    private const string Instruction = "<color=#748F9CFF>";

    public static TheoryData<int, string, string, string> Captions => new()
    {
        { 1, "Swipe", "To rotate the color wheel", "Green" },
        { 2, "Double Tap", "To interchange the top two colors of the wheel", "Yellow" },
        { 3, "Hold", "To make the dots fall faster", "Blue" },
    };

    /// <summary>
    /// Every change of the title label from the start of the phase's caption: the title at 0.35 s, the
    /// colon 1 s later, the blank 0.03 s after it and the instruction one character every 0.03 s; the pair
    /// 0.2 s after the last character. The title lights up in the phase colour and sparks at 0.31 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Captions))]
    public void A_caption_is_typed_into_the_title_line_on_its_own_clock(int phase, string title, string text, string colour)
    {
        using var rig = TutorialRig.FirstLaunch(Frame);
        var h = rig.H;
        // The caption's routine starts on the frame that ends the opening or the last landing's pause.
        if (phase == 1) rig.RunUntil(() => !rig.Tut.initialAnim, 10f, "the opening never ended");
        else
        {
            rig.PlayTo(phase - 1);
            foreach (var m in TutorialRig.Taught[phase - 1].Split(',')) rig.MakeAndFinish(m);
            rig.RunUntil(() => rig.Tut.phase == phase, 20f, "the phase never began");
        }
        var t = rig.Tut;
        var start = h.Time;
        var label = t.helpTextTitle;
        var spark = label.Owner.RequireComponent<AudioSource>();
        var seen = new List<(float At, string Text)>();
        var last = label.Text;
        var sparkAt = -1f;
        var dealtAt = -1f;
        while (!t.isPlaying)
        {
            h.Step();
            var now = h.Time - start;
            if (label.Text != last) seen.Add((now, last = label.Text));
            if (sparkAt < 0 && spark.IsPlaying) sparkAt = now;
            Assert.True(now < 5f, "no pair was dealt");
        }
        dealtAt = h.Time - start;

        var expected = new List<(float, string)>();
        var typed = "<size=80>" + title + "</size>";
        expected.Add((0.35f, typed));
        expected.Add((1.35f, typed += "<size=80>:"));
        expected.Add((1.38f, typed += " "));
        typed += "</size>" + Instruction;
        for (var i = 0; i < text.Length; i++) expected.Add((1.41f + 0.03f * i, typed += text[i]));

        Assert.Equal(expected.Count, seen.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Item2, seen[i].Text);
            Assert.Equal(expected[i].Item1, seen[i].At, 3);
        }
        Assert.Equal("<size=80>" + title + "</size><size=80>: </size>" + Instruction + text, label.Text);
        Assert.Equal(1.41f + 0.03f * text.Length + 0.2f, dealtAt, 3);
        Assert.True(h.Refs.PairObject.ActiveSelf);
        Assert.Equal(0.35f + 0.31f, sparkAt, 3);

        var c = colour switch { "Green" => t.green, "Yellow" => t.yellow, _ => t.blue };
        Assert.Equal(c, label.Color);
        Assert.Equal("", t.helpText.Text);
    }

    [Fact]
    public void The_title_flickers_up_to_full_light_within_081_seconds()
    {
        using var rig = TutorialRig.FirstLaunch(Frame);
        var h = rig.H;
        rig.RunUntil(() => !rig.Tut.initialAnim, 10f, "the opening never ended");
        h.StepSeconds(0.35f);
        var label = rig.Tut.helpTextTitle;
        Assert.Equal(0f, label.Color.A);
        // The ends of the flicker's steps, from the title's appearance.
        (float At, float Alpha)[] steps = { (0.01f, 0f), (0.41f, 0.6f), (0.49f, 0.4f), (0.57f, 0.6f), (0.65f, 0.4f), (0.73f, 0.8f), (0.81f, 1f) };
        var elapsed = 0f;
        foreach (var (at, alpha) in steps)
        {
            h.StepSeconds(at - elapsed);
            elapsed = at;
            Assert.Equal(alpha, label.Color.A, 2);
        }
        Assert.Equal(rig.Tut.green, label.Color);
    }

    /// <summary>The hand shows the move 0.5 s after the pair is dealt, unless the pair has gone already.</summary>
    [Theory]
    [InlineData(1, "", "HandSwipeAnimation")]
    [InlineData(1, "Left", "HandSwipeAnimation")]           // a quarter turn releases nothing
    [InlineData(2, "", "HandDoubleTapAnimation")]
    [InlineData(2, "Up", "Idle")]
    [InlineData(3, "", "HandHoldAnimation")]
    [InlineData(3, "Down", "Idle")]
    public void The_hand_shows_the_move_unless_the_pair_was_released_first(int phase, string move, string hand)
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(phase);
        Assert.Equal("Idle", rig.HandState);
        if (move.Length > 0) rig.Make(move);
        rig.H.StepSeconds(0.6f);
        Assert.Equal(hand, rig.HandState);
    }

    [Fact]
    public void The_opening_turns_the_wheel_twice_clockwise_and_once_back_with_pauses()
    {
        using var rig = TutorialRig.FirstLaunch(Frame);
        var h = rig.H;
        var t = rig.Tut;
        var start = rig.Refs();
        var homes = new[] { t.tL, t.tR, t.bR, t.bL };
        Assert.True(t.initialAnim);
        Assert.Equal(homes, Array.ConvertAll(start, g => g.Position));

        // Each frame moves every gear 7 units a second; keys are not read meanwhile.
        var before = start[0].Position;
        h.Scene.Input.PressKey(Key.Left);
        h.Step();
        Assert.Equal(0.07f, System.Numerics.Vector3.Distance(before, start[0].Position), 4);
        Assert.False(t.animating);

        // The steps, as the routine enters them, from this first frame.
        var steps = new List<(float At, int Step)>();
        var t0 = h.Time - Frame;
        var step = t.initialAnimaRotate;
        while (t.initialAnim)
        {
            h.Step();
            if (t.initialAnimaRotate != step) steps.Add((h.Time - t0, step = t.initialAnimaRotate));
            Assert.True(h.Time - t0 < 3f, "the opening never ended");
        }

        // A quarter turn of 1.8 units takes 26 frames; a pause ends once 0.2 s have summed up (within a frame).
        var turn = 0.26f;
        var pause = 0.2f;
        var expected = new[]
        {
            (turn, 4), (turn + pause, 1), (2 * turn + pause, 5), (2 * turn + 2 * pause, 2), (3 * turn + 2 * pause, 0),
        };
        Assert.Equal(expected.Length, steps.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item2, steps[i].Step);
            Assert.InRange(steps[i].At, expected[i].Item1 - 0.001f, expected[i].Item1 + (i + 1) / 2 * Frame + 0.001f);
        }

        // One quarter turn clockwise in all: the bottom colours become the first pair.
        var end = rig.Refs();
        Assert.Equal(new[] { start[3], start[0], start[1], start[2] }, end);
        Assert.Equal(homes, Array.ConvertAll(end, g => g.Position));
        Assert.Equal(end[2].Tag, t.left);
        Assert.Equal(end[3].Tag, t.right);
        Assert.Equal(1, t.phase);
    }
}
