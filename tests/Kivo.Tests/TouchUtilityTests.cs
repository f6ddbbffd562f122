/*
 * Checks how TouchUtility turns raw touches into swipes, holds and double taps, frame by frame. A
 * Rig owns a scene with a Poller in it; Down, Move and Up queue a touch and step one frame, the
 * Poller asks TouchUtility for a gesture during that frame, and the Rig returns the answer. Time
 * moves only by these steps, so a gesture can be pinned to an exact frame number. The last two
 * tests check that scenes stepped in turn, or on separate threads, do not disturb each other.
 */
using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

public class TouchUtilityTests
{
    // 1/64 s is exact in binary, so "older than 0.25 s" falls on a known frame: the 17th after touch-down.
    private const float Dt = 1f / 64f;

    /// <summary>
    /// Asks for input once per scene update, the way a game object would, so the gesture is worked
    /// out inside the frame and not from the test's own code.
    /// </summary>
    private sealed class Poller : Behaviour
    {
        public InputType Last;
        protected override void Update() => Last = TouchUtility.CheckForInput();
    }

    private sealed class Rig
    {
        public readonly Scene Scene;
        public readonly Poller Poller;

        public Rig(double startClock = 0)
        {
            Scene = new Scene();
            TouchUtility.ResetClassState();
            Poller = Scene.CreateObject("poller").AddComponent<Poller>();
            // One large step moves the clock to the start time, which needs the frame cap raised
            // first and lowered again afterwards. At 10000.5 s a float still resolves 1/1024 s, so
            // steps of 1/64 s stay exact and the frame counts do not change.
            if (startClock > 0)
            {
                Scene.Clock.MaxFrameTime = (float)startClock;
                Scene.Step((float)startClock);
                Scene.Clock.MaxFrameTime = 1f / 3f;
            }
            // An idle frame passes before the test's first touch.
            Frame();
        }

        public InputType Frame()
        {
            // Cleared first, so a frame in which the poller is disabled reads as None and not as
            // the previous gesture.
            Poller.Last = InputType.None;
            Scene.Step(Dt);
            return Poller.Last;
        }

        /// <summary>
        /// The touch is queued before the step, so the result is the gesture recognised in the same
        /// frame the touch arrives.
        /// </summary>
        public InputType Down(float x, float y) { Scene.Input.TouchDown(new Vector2(x, y)); return Frame(); }
        public InputType Move(float x, float y) { Scene.Input.TouchMove(new Vector2(x, y)); return Frame(); }
        public InputType Up(float x, float y) { Scene.Input.TouchUp(new Vector2(x, y)); return Frame(); }

        /// <summary>Steps frames and collects every gesture with the frame it came in (1-based).</summary>
        public List<(int Frame, InputType Gesture)> Run(int frames, Action<int>? each = null)
        {
            var seen = new List<(int, InputType)>();
            for (var i = 1; i <= frames; i++)
            {
                // Runs before the frame is stepped, so input queued for frame i is seen in frame
                // i.
                each?.Invoke(i);
                var g = Frame();
                if (g != InputType.None) seen.Add((i, g));
            }
            return seen;
        }
    }

    [Fact]
    public void A_drag_becomes_a_swipe_in_the_frame_it_reaches_50_pixels_and_only_once()
    {
        var rig = new Rig();
        Assert.Equal(InputType.None, rig.Down(100, 300));
        Assert.Equal(InputType.None, rig.Move(149, 300));
        // From x = 100, 149 is 49 pixels and too short, while 150 is exactly 50 and counts. The
        // touch is then spent, so the longer move to 300 gives nothing.
        Assert.Equal(InputType.SwipeRight, rig.Move(150, 300));
        Assert.Equal(InputType.None, rig.Move(300, 300));
        Assert.Equal(InputType.None, rig.Up(300, 300));
    }

    [Theory]
    [InlineData(49f, InputType.None)]
    [InlineData(60f, InputType.SwipeDown)]
    public void A_touch_that_never_moved_far_enough_is_judged_at_lift(float distance, InputType expected)
    {
        var rig = new Rig();
        rig.Down(200, 400);
        // This move covers only 20 pixels, so the decision is left to the lift: 49 pixels is still
        // too short, 60 is a swipe. A smaller y is further down.
        Assert.Equal(InputType.None, rig.Move(200, 380));
        Assert.Equal(expected, rig.Up(200, 400 - distance));
    }

    [Theory]
    [InlineData(45, InputType.SwipeUp)]
    [InlineData(30, InputType.SwipeRight)]
    [InlineData(0, InputType.SwipeRight)]
    [InlineData(90, InputType.SwipeUp)]
    [InlineData(135, InputType.SwipeUp)]
    [InlineData(150, InputType.SwipeLeft)]
    [InlineData(180, InputType.SwipeLeft)]
    [InlineData(225, InputType.SwipeDown)]
    [InlineData(270, InputType.SwipeDown)]
    [InlineData(330, InputType.SwipeRight)]
    public void Direction_of_a_swipe_by_its_angle(int degrees, InputType expected)
    {
        var rig = new Rig();
        // The drag is 100 pixels long, well past the threshold, so only its angle matters. At 30
        // degrees x leads with about 87 against 50; at 45 both are about 71 and the vertical
        // direction is expected.
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        rig.Down(270, 480);
        Assert.Equal(expected, rig.Move(270 + 100 * cos, 480 + 100 * sin));
    }

    [Fact]
    public void A_swipe_that_begins_at_pixel_zero_is_never_recognised()
    {
        var rig = new Rig();
        rig.Down(0, 0);
        // Both 100 and 200 pixels are far enough for a swipe, so the distance is not what prevents
        // one here.
        Assert.Equal(InputType.None, rig.Move(100, 0));
        Assert.Equal(InputType.None, rig.Up(200, 0));
    }

    [Fact]
    public void The_starting_point_is_handed_out_once()
    {
        var rig = new Rig();
        rig.Down(120, 640);
        Assert.Equal(InputType.SwipeLeft, rig.Move(40, 640));
        Assert.Equal(new Vector2(120, 640), TouchUtility.ReturnPressPos());
        // Reading the starting point clears it, so a caller that needs it twice must keep the
        // first result.
        Assert.Equal(Vector2.Zero, TouchUtility.ReturnPressPos());
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(10000.5)]
    public void A_resting_finger_holds_once_in_the_first_frame_after_a_quarter_second(double startClock)
    {
        var rig = new Rig(startClock);
        rig.Down(300, 300);
        // After 16 frames the touch is exactly 0.25 s old, which is not yet enough; frame 17 makes
        // it about 0.266 s. The remaining frames show that the hold does not repeat.
        var seen = rig.Run(120);
        Assert.Equal(new[] { (17, InputType.Hold) }, seen);
        // After the hold, movement and lift of the same touch yield nothing.
        Assert.Equal(InputType.None, rig.Move(300, 500));
        Assert.Equal(InputType.None, rig.Up(300, 500));
    }

    [Fact]
    public void A_finger_that_keeps_moving_never_holds()
    {
        var rig = new Rig();
        rig.Down(300, 300);
        // The finger alternates between x = 301 and 300, so it moves in every frame yet never
        // comes near the 50 pixels of a swipe.
        var seen = rig.Run(120, i => rig.Scene.Input.TouchMove(new Vector2(300 + (i % 2), 300)));
        Assert.Empty(seen);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(10000.5)]
    public void Writing_9999_disarms_the_touch_in_progress_only(double startClock)
    {
        var rig = new Rig(startClock);
        rig.Down(300, 300);
        rig.Run(5);
        // Written after 5 frames, before the hold is due. With the clock past 10000 s, 9999 is an
        // earlier time and not a distant one, so it must work as a marker: plain subtraction would
        // make the touch over a second old and fire a hold.
        TouchUtility.touchTime = 9999f;
        Assert.Empty(rig.Run(60));
        rig.Up(300, 300);
        rig.Run(40);

        rig.Down(300, 300);
        Assert.Equal(new[] { (17, InputType.Hold) }, rig.Run(60));
        // The hold itself leaves the timer disarmed, which is why it comes only once.
        Assert.Equal(9999f, TouchUtility.touchTime);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(10000.5)]
    public void A_touch_whose_beginning_was_not_seen_neither_holds_nor_swipes(double startClock)
    {
        var rig = new Rig(startClock);
        // With the poller off, the touch begins in a frame where nobody asks for input. The later
        // frames see only a finger already down, and even a lift 200 pixels away must give
        // nothing.
        rig.Poller.Enabled = false;
        rig.Down(300, 300);
        rig.Poller.Enabled = true;
        Assert.Empty(rig.Run(60));
        Assert.Equal(InputType.None, rig.Up(300, 500));
    }

    [Theory]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 2 })]
    [InlineData(3, new[] { 2 })]
    [InlineData(4, new[] { 2, 4 })]
    public void Quick_taps_yield_a_double_tap_on_every_even_tap(int taps, int[] doubleTapsOn)
    {
        var rig = new Rig();
        var on = new List<int>();
        for (var k = 1; k <= taps; k++)
        {
            // Each tap takes two frames, so touch-downs come 1/32 s apart. A double tap uses up
            // both of its taps: the third starts a new pair and the fourth completes it.
            if (rig.Down(250, 250) == InputType.DoubleTap) on.Add(k);
            Assert.Equal(InputType.None, rig.Up(250, 250));
        }
        Assert.Equal(doubleTapsOn, on);
    }

    [Fact]
    public void The_second_tap_of_a_double_tap_still_holds_but_never_swipes()
    {
        var rig = new Rig();
        rig.Down(250, 250);
        rig.Up(250, 250);
        Assert.Equal(InputType.DoubleTap, rig.Down(250, 250));
        Assert.Equal(new[] { (17, InputType.Hold) }, rig.Run(30));
        Assert.Equal(InputType.None, rig.Up(250, 400));

        // The first lift followed a hold, which already ends the touch. This round drags 150
        // pixels straight after the double tap, so it shows that the double tap alone rules out a
        // swipe.
        rig.Run(60);
        rig.Down(250, 250);
        rig.Up(250, 250);
        rig.Down(250, 250);
        Assert.Equal(InputType.None, rig.Move(250, 400));
        Assert.Equal(InputType.None, rig.Up(250, 450));
    }
    [Fact]
    public void Scenes_stepped_in_turn_each_keep_their_own_gesture_in_progress()
    {
        // One scene is half-way through a drag and the other is holding: neither may finish the other's gesture.
        var drag = new Rig();
        var hold = new Rig();
        drag.Down(100, 300);
        hold.Down(200, 400);
        drag.Move(130, 300);
        Assert.NotEqual(TouchUtility.DisarmValue, TouchUtility.touchTime); // the hold's timer, armed in its own scene
        // The hold still lands on its own frame 17, although the other scene was stepped in
        // between.
        Assert.Equal(new[] { (17, InputType.Hold) }, hold.Run(20));
        // The distance is measured from the drag's own start, 100 to 150. Its clock stood still
        // while the other scene ran, so no hold came first.
        Assert.Equal(InputType.SwipeRight, drag.Move(150, 300));
        Assert.Equal(InputType.None, drag.Up(150, 300));
    }

    [Fact]
    public void Scenes_on_threads_side_by_side_each_see_only_themselves()
    {
        var strangers = new int[2];
        // Holds both threads until each has made its scene, so neither finishes its frames before
        // the other exists.
        using var ready = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var scene = new Scene();
            ready.SignalAndWait();
            for (var f = 0; f < 500; f++)
            {
                scene.Step(Dt);
                Thread.Yield();
                // Each thread counts in its own slot, and the slots are read only after both
                // joins, so no lock is needed.
                if (Scene.Current != scene) strangers[i]++;
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { 0, 0 }, strangers);
    }
}
