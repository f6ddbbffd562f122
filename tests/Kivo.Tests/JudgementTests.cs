/*
 * Checks how a landing pair is judged against the wheel, using WheelRig in place of the whole
 * game. A test deals two colours, may press a key or touch, and lets the rig run frame by frame
 * until the pair lands. Landing makes two contacts: the first shuts off input, the second decides
 * between match and miss. The remaining tests cover the awkward moments, with a turn or swap under
 * way, a finger held down or the tutorial running.
 */
using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

public class JudgementTests
{
    /// <summary>
    /// Positions of the wheel's three sounds in the rig's Sounds.
    /// </summary>
    private const int Failure = 0, Match = 1, Music = 2;

    /// <summary>
    /// The music is started here so that a test can see a match leave it playing and a miss stop
    /// it.
    /// </summary>
    private static WheelRig Playing()
    {
        var rig = new WheelRig();
        rig.Sounds[Music].Loop = true;
        rig.Sounds[Music].Play();
        rig.Manager.gamePlayStatus = true;
        return rig;
    }

    /// <summary>
    /// The wheel starts as Red, Blue, Green, Yellow, and the dots land on its first two gears, so
    /// only Red for dot 0 with Blue for dot 1 matches.
    /// </summary>
    [Theory]
    [InlineData("Red", "Blue", true)]
    [InlineData("Blue", "Red", false)] // the right colours in the reverse order
    [InlineData("Red", "Green", false)] // dot 0 matches, dot 1 does not
    [InlineData("Green", "Blue", false)]
    public void A_pair_matches_only_when_each_dot_lands_on_its_colour(string dot0, string dot1, bool match)
    {
        var rig = Playing();
        rig.Deal(dot0, dot1);
        rig.Land();
        // Gear 2 lies under neither dot, so it must not animate whatever the verdict.
        Assert.Null(AnimatorOf(rig, 2).CurrentState);
        if (match)
        {
            Assert.Equal("1", rig.Score);
            Assert.Equal("ResizeAnimation", AnimatorOf(rig, 0).CurrentState);
            Assert.Equal("ResizeAnimation", AnimatorOf(rig, 1).CurrentState);
            Assert.True(rig.Sounds[Match].IsPlaying);
            Assert.True(rig.Sounds[Music].IsPlaying);
            // Dealt again at once, one step faster, from the start: it has taken its first step already.
            Assert.True(rig.Pair.ActiveSelf);
            Assert.Equal(rig.Ball.start.Y - rig.Ball.speed * WheelRig.Dt, rig.Pair.Position.Y, 4);
            Assert.Equal(1.6f, rig.Ball.speed, 4);
            Assert.True(rig.Wheel.isPlaying);
            Assert.Equal(0, rig.Wheel.triggerCounter);
            Assert.True(rig.Manager.gamePlayStatus);
        }
        else
        {
            Assert.Equal("", rig.Score);
            Assert.True(rig.Sounds[Failure].IsPlaying);
            Assert.False(rig.Sounds[Music].IsPlaying);
            // A miss sends the pair back to where it started, at a speed of 50, far above any
            // falling speed used here.
            Assert.Equal(rig.Ball.start, rig.Ball.destination);
            Assert.Equal(50f, rig.Ball.speed);
            Assert.False(rig.Wheel.isPlaying);
            Assert.False(rig.Manager.gamePlayStatus);
            Assert.Equal("LightAnimation", AnimatorOf(rig, 0).CurrentState);
            Assert.Equal("LightAnimation", AnimatorOf(rig, 1).CurrentState);
        }
    }

    [Fact]
    public void The_first_contact_only_stops_input_and_the_second_is_judged()
    {
        var rig = Playing();
        rig.Deal("Red", "Blue");
        rig.FallToFirstContact();
        Assert.Equal(1, rig.Wheel.triggerCounter);
        Assert.False(rig.Wheel.isPlaying);
        Assert.Equal("", rig.Score);
        // The wheel takes no input between the two contacts.
        rig.Key(Key.Left);
        Assert.False(rig.Wheel.animating);

        rig.Land();
        Assert.Equal("1", rig.Score);
        Assert.Equal(0, rig.Wheel.triggerCounter);
    }

    [Fact]
    public void During_the_tutorial_no_contact_is_judged()
    {
        var rig = Playing();
        rig.Wheel.tutorial = true;
        rig.Deal("Blue", "Red");
        // Far more frames than the fall needs: the pair must come to rest at the gears and stay
        // there unjudged.
        rig.Frames(64 * 5);
        Assert.Equal(0, rig.Wheel.triggerCounter);
        Assert.True(rig.Wheel.isPlaying);
        Assert.Equal("", rig.Score);
        Assert.False(rig.Sounds[Failure].IsPlaying);
        Assert.Equal(rig.Ball.gearPosition, rig.Pair.Position);
    }

    /// <summary>Puts the dealt pair just above the landing, <paramref name="frames"/> frames of fall from dot 0's contact.</summary>
    private static void CloseToLanding(WheelRig rig, int frames)
    {
        // The distance fallen in one frame. Contact comes at y -0.9, the top edge at -1.2 plus the
        // radius of 0.3. The half frame taken off keeps rounding from shifting the contact: with 3
        // frames the pair starts 2.5 steps above it, is half a step short after two frames and
        // past it in the third.
        var step = rig.Ball.speed * WheelRig.Dt;
        // The landing's top edge is at y -1.2 and a dot's radius 0.3.
        rig.Pair.Position = new Vector3(0, -1.3f + 0.1f + 0.3f + step * (frames - 0.5f), 0);
    }

    [Fact]
    public void A_miss_while_a_turn_is_half_done_slides_the_gears_back()
    {
        var rig = Playing();
        // The colours one clockwise turn would bring, but the turn comes too late.
        rig.Deal("Yellow", "Red");
        CloseToLanding(rig, 3);
        rig.Key(Key.Right);
        rig.Land();
        // The verdict falls while the gears are still moving, so the miss only marks the turn to
        // be undone; the way back needs further frames.
        Assert.True(rig.Wheel.reset);
        Assert.True(rig.Wheel.animating);
        Assert.Equal("", rig.Score);

        rig.FinishMotion();
        Assert.False(rig.Wheel.reset);
        Assert.Equal("Red Blue Green Yellow", rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
    }

    /// <summary>
    /// Up swaps the two top gears, which would put Blue under dot 0. The pair is judged by the
    /// order before the swap, so Red and Blue still match, and the new order holds from the next
    /// pair on.
    /// </summary>
    [Fact]
    public void A_match_while_a_swap_is_half_done_scores_against_the_wheel_before_it_and_the_swap_finishes()
    {
        var rig = Playing();
        rig.Deal("Red", "Blue");
        CloseToLanding(rig, 3);
        rig.Key(Key.Up);
        rig.Land();
        Assert.Equal("1", rig.Score);
        Assert.True(rig.Wheel.animating);
        rig.FinishMotion();
        Assert.Equal("Blue Red Green Yellow", rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
    }

    /// <summary>
    /// Both rows score the same point; only the speed at landing decides whether the hold count
    /// goes up.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_a_pair_that_lands_at_the_fast_fall_speed_counts_as_a_hold(bool hurry, int holds)
    {
        var rig = Playing();
        rig.Deal("Red", "Blue");
        if (hurry) rig.Key(Key.Down);
        rig.Land();
        Assert.Equal("1", rig.Score);
        Assert.Equal(holds, rig.Wheel.GetHoldCount());
    }

    [Fact]
    public void A_finger_still_down_after_a_match_does_not_hurry_the_next_pair()
    {
        var rig = Playing();
        rig.Deal("Red", "Blue");
        rig.FallToFirstContact();
        // Put down just before the first contact, so the match comes before the hold delay.
        rig.Scene.Input.TouchDown(new Vector2(270, 600));
        // Touches are taken only while the wheel is playing, and the first contact has just ended
        // that. It is switched on for a single frame to let the finger register, then off again
        // for the second contact.
        rig.Wheel.isPlaying = true;
        rig.Frame();
        rig.Wheel.isPlaying = false;
        rig.Land();
        Assert.Equal("1", rig.Score);

        // Time enough for a hold to take effect, yet the speed must still be the 1.6 that one
        // match gives.
        rig.Frames(64);
        Assert.Equal(1.6f, rig.Ball.speed, 4);

        // Lifted and put down again, it holds.
        rig.Scene.Input.TouchUp(new Vector2(270, 600));
        rig.Frames(40);
        rig.Scene.Input.TouchDown(new Vector2(270, 600));
        // Twenty frames are enough for the fresh touch to count as a hold and bring the fast fall
        // speed of 13.
        rig.Frames(20);
        Assert.Equal(13f, rig.Ball.speed);
    }

    [Fact]
    public void Revive_flag_and_hold_count_are_cleared_together()
    {
        var rig = Playing();
        rig.Wheel.SetRevived();
        rig.Wheel.IncreaseHoldCount();
        Assert.True(rig.Wheel.GetRevivedStatus());
        Assert.Equal(1, rig.Wheel.GetHoldCount());
        rig.Wheel.ResetReviveStatus();
        Assert.False(rig.Wheel.GetRevivedStatus());
        Assert.Equal(0, rig.Wheel.GetHoldCount());
    }

    private static Animator AnimatorOf(WheelRig rig, int gear) => rig.Gears[gear].GetComponent<Animator>()!;
}
