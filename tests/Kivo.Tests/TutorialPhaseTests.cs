/*
 * Checks which input each tutorial phase accepts, on which frame the pair starts to fall, how fast
 * it falls, and that the gear references follow the gears. A test starts the first-launch
 * tutorial, lets PlayTo make the earlier phases' moves, then makes its own move and compares gears
 * and pair before and after. Two flags of the same name matter here: the tutorial's isPlaying
 * means a phase is waiting for its move, while the pair's isPlaying, read through Released, means
 * it is falling. Gear arrays run top-left, top-right, bottom-right, bottom-left.
 */
using System.Numerics;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

/// <summary>The three phases: the move each accepts, when its pair is released and how fast it falls.</summary>
public sealed class TutorialPhaseTests
{
    /// <summary>
    /// One move in a phase: "cw"/"acw" a quarter turn that releases nothing, "release" the pair falling
    /// at <paramref name="speed"/>, "none" no effect at all.
    /// </summary>
    [Theory]
    [InlineData(1, "Left", "acw", 0f)]
    [InlineData(1, "Right", "cw", 0f)]
    [InlineData(1, "SwipeUp@HighLeft", "cw", 0f)]
    [InlineData(1, "SwipeDown@HighLeft", "acw", 0f)]
    [InlineData(1, "SwipeLeft@HighLeft", "acw", 0f)]
    [InlineData(1, "SwipeRight@HighLeft", "cw", 0f)]
    [InlineData(1, "SwipeUp@HighRight", "acw", 0f)]
    [InlineData(1, "SwipeDown@HighRight", "cw", 0f)]
    [InlineData(1, "SwipeLeft@HighRight", "acw", 0f)]
    [InlineData(1, "SwipeRight@HighRight", "cw", 0f)]
    [InlineData(1, "SwipeUp@LowLeft", "cw", 0f)]
    [InlineData(1, "SwipeDown@LowLeft", "acw", 0f)]
    [InlineData(1, "SwipeLeft@LowLeft", "cw", 0f)]
    [InlineData(1, "SwipeRight@LowLeft", "acw", 0f)]
    [InlineData(1, "SwipeUp@LowRight", "acw", 0f)]
    [InlineData(1, "SwipeDown@LowRight", "cw", 0f)]
    [InlineData(1, "SwipeLeft@LowRight", "cw", 0f)]
    [InlineData(1, "SwipeRight@LowRight", "acw", 0f)]
    [InlineData(1, "Up", "none", 0f)]
    [InlineData(1, "Down", "none", 0f)]
    [InlineData(1, "DoubleTap", "none", 0f)]
    [InlineData(1, "Hold", "none", 0f)]
    [InlineData(2, "Up", "release", 1.4f)]
    [InlineData(2, "DoubleTap", "release", 1.4f)]
    [InlineData(2, "Left", "none", 0f)]
    [InlineData(2, "Right", "none", 0f)]
    [InlineData(2, "Down", "none", 0f)]
    [InlineData(2, "SwipeLeft", "none", 0f)]
    [InlineData(2, "Hold", "none", 0f)]
    [InlineData(3, "Down", "release", 13f)]
    [InlineData(3, "Hold", "release", 13f)]
    [InlineData(3, "Up", "none", 0f)]
    [InlineData(3, "Left", "none", 0f)]
    [InlineData(3, "SwipeRight", "none", 0f)]
    [InlineData(3, "DoubleTap", "none", 0f)]
    public void Each_phase_answers_only_its_own_move(int phase, string move, string outcome, float speed)
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(phase);
        var t = rig.Tut;
        // Refs builds a new array on each call, so this snapshot keeps the old order when the
        // script reassigns its references.
        var before = rig.Refs();
        var positions = Array.ConvertAll(before, g => g.Position);
        var pairAt = rig.H.Refs.PairObject.Position;

        // Stops on the frame of the release, so the speed and the fall are measured from there;
        // the rest of the gesture, such as lifting a held finger, is not played.
        var released = rig.MakeUntil(move, () => rig.Released);
        if (outcome == "release")
        {
            Assert.True(released, "the pair was not released");
            Assert.False(t.isPlaying);
            Assert.Equal(speed, rig.Pair.speed);
            var from = rig.H.Refs.PairObject.Position;
            rig.H.Step(5);
            var fell = Vector3.Distance(from, rig.H.Refs.PairObject.Position);
            // Five frames of 1/60 s give about 0.117 units at speed 1.4 and 1.083 at 13, so the
            // pair must really move at the speed it reports.
            Assert.Equal(speed * 5 * rig.H.FrameTime, fell, 3);
            return;
        }

        // Leaves time for a quarter turn to end, so references and positions are read with the
        // gears at rest.
        rig.H.StepSeconds(0.4f);
        Assert.False(rig.Released, "the pair was released");
        Assert.Equal(pairAt, rig.H.Refs.PairObject.Position);
        Assert.True(t.isPlaying, "the phase stopped taking moves");
        Assert.Equal(1.4f, rig.Pair.speed);
        var after = rig.Refs();
        switch (outcome)
        {
            case "none":
                // Both checks are needed: the same gears under the same names, and none of them
                // moved.
                Assert.Equal(before, after);
                Assert.Equal(positions, Array.ConvertAll(after, g => g.Position));
                break;
            case "cw": // each gear moved one home on: the new top-left came from the bottom-left
                Assert.Equal(new[] { before[3], before[0], before[1], before[2] }, after);
                break;
            case "acw":
                // The reverse shift: the new top-left came from the top-right, index 1.
                Assert.Equal(new[] { before[1], before[2], before[3], before[0] }, after);
                break;
        }
        // The references name the gears that stand at each home.
        for (var i = 0; i < 4; i++) Assert.Equal(positions[i], after[i].Position);
    }

    /// <summary>Quarter turns in phase 1: only a half turn either way brings the bottom colours up.</summary>
    [Theory]
    [InlineData("Left,Left", true)]
    [InlineData("Right,Right", true)]
    [InlineData("SwipeLeft,SwipeLeft", true)]
    [InlineData("Left", false)]
    [InlineData("Left,Right", false)]
    [InlineData("Right,Left,Right", false)]
    [InlineData("Left,Right,Right,Right", true)]
    public void Phase_one_releases_on_the_frame_the_half_turn_arrives(string moves, bool releases)
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(1);
        var t = rig.Tut;
        var list = moves.Split(',');
        for (var i = 0; i < list.Length; i++)
        {
            rig.Make(list[i]);
            while (t.animating)
            {
                // Asserted before each step, so the loop ends on the very frame the turn arrives,
                // and the check after it looks at that same frame.
                Assert.False(rig.Released, "released before the turn arrived");
                rig.H.Step();
            }
            var last = i == list.Length - 1;
            // Only the last move of a releasing list may let the pair go. "Left,Right,Right,Right"
            // stands at -1, 0, 1 and 2 quarter turns, reaching the half turn at the fourth;
            // "Right,Left,Right" never gets past one.
            Assert.Equal(releases && last, rig.Released);
        }
        if (!releases) return;
        // The pair falls on the top gears, so their tags must match its left and right colours.
        Assert.Equal(t.left, t.topLeft.Tag);
        Assert.Equal(t.right, t.topRight.Tag);
        var from = rig.H.Refs.PairObject.Position;
        rig.H.Step(5);
        Assert.Equal(1.4f * 5 * rig.H.FrameTime, Vector3.Distance(from, rig.H.Refs.PairObject.Position), 3);
    }

    [Theory]
    [InlineData(1080, 1920)] // fullscreen on a full-HD portrait display
    [InlineData(300, 2000)]
    public void After_a_resize_a_swipe_on_a_bottom_gear_turns_the_way_it_did(int width, int height)
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(1);
        var t = rig.Tut;
        // The resize comes while phase 1 is already waiting, so a screen split worked out before
        // it would no longer fit.
        rig.H.Scene.Screen.Resize(width, height);
        // Right, from the bottom-left gear: below the split, so the wheel turns anticlockwise.
        var from = rig.H.WorldToScreen(t.bL);
        // The start point is converted after the resize, so it lies on the gear in the new pixels.
        rig.H.TouchDown(from);
        rig.H.Step();
        rig.H.TouchMove(from + new Vector2(60, 0));
        rig.H.Step();
        // The turn begins while the finger is still down; no lift is needed.
        Assert.True(t.animating);
        Assert.True(t.rotateLeft);
    }

    [Fact]
    public void Phase_one_keeps_a_second_arrow_pressed_while_the_first_turn_runs()
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(1);
        var t = rig.Tut;
        rig.H.Key(Key.Left);
        rig.H.Step(3);
        // The first turn must still be running, or the second press would prove nothing about
        // being kept.
        Assert.True(t.animating);
        rig.H.Key(Key.Left); // about 60 ms after the first
        // One quarter turn releases nothing, so a release shows that both presses were carried
        // out.
        rig.RunUntil(() => rig.Released, 1f, "the second arrow was lost: no half turn");
        Assert.Equal(t.left, t.topLeft.Tag);
        Assert.Equal(t.right, t.topRight.Tag);
    }

    [Theory]
    [InlineData("DoubleTap")]
    [InlineData("Up")]
    public void Phase_two_releases_on_the_frame_of_the_move_while_the_gears_still_change_places(string move)
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(2);
        var t = rig.Tut;
        var h = rig.H;
        // The gears are held as objects because the swap exchanges what topLeft and topRight refer
        // to.
        var oldLeft = t.topLeft;
        var oldRight = t.topRight;

        Assert.True(rig.MakeUntil(move, () => t.swap), "no swap began");
        Assert.True(t.animating);
        Assert.True(rig.Released, "the pair did not start to fall on the frame of the move");
        // The old left gear has not reached the right home yet, so the release did not wait for
        // the swap to finish.
        Assert.NotEqual(t.tR, oldLeft.Position);

        rig.RunUntil(() => !t.animating, 1f, "the swap never ended");
        // At rest the references have changed over, and each gear stands exactly on the other's
        // home.
        Assert.Same(oldRight, t.topLeft);
        Assert.Same(oldLeft, t.topRight);
        Assert.Equal(t.tL, oldRight.Position);
        Assert.Equal(t.tR, oldLeft.Position);
        // The end of the swap must not stop the pair, which is still on its way down.
        Assert.True(rig.Pair.isPlaying);
    }

    [Fact]
    public void A_landing_hides_the_pair_and_the_closing_follows_after_a_pause()
    {
        using var rig = TutorialRig.FirstLaunch();
        rig.PlayTo(3);
        var t = rig.Tut;
        rig.Make("Down");
        rig.RunUntil(() => !rig.H.Refs.PairObject.ActiveSelf, 2f, "the pair never landed");

        Assert.False(rig.H.Refs.PairObject.ActiveSelf);
        Assert.False(rig.Pair.isPlaying);
        // Phase 3 raised the speed to 13; the landing puts it back to the normal fall.
        Assert.Equal(1.4f, rig.Pair.speed);
        Assert.Equal(9999f, Kivo.Game.TouchUtility.touchTime);
        Assert.Equal("ResizeAnimation", t.topLeft.RequireComponent<Animator>().CurrentState);
        Assert.Equal("ResizeAnimation", t.topRight.RequireComponent<Animator>().CurrentState);
        Assert.True(rig.H.Refs.WheelObject.GetComponents<AudioSource>()[1].IsPlaying);

        // 1.2 s later the closing begins.
        rig.H.StepSeconds(1.15f);
        // The two waits bracket the pause: at 1.15 s phase 3 still stands, at 1.25 s the closing,
        // phase 4, has begun.
        Assert.Equal(3, t.phase);
        rig.H.StepSeconds(0.1f);
        Assert.Equal(4, t.phase);
        // The closing sets this flag even though nobody pressed skip, so it marks any ending and
        // not just a skipped one.
        Assert.True(t.skipEnabled);
    }
}
