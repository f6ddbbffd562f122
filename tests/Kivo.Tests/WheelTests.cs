using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

public class WheelTests
{
    /// <summary>
    /// Arrangements list the homes clockwise from top-left: top-left, top-right, bottom-right,
    /// bottom-left. An anticlockwise turn therefore shifts the list one place to the left (Red goes
    /// from first to last), a clockwise turn shifts it to the right, and a swap exchanges the first
    /// two names.
    /// </summary>
    private const string Start = "Red Blue Green Yellow";
    private const string AfterAnticlockwise = "Blue Green Yellow Red";
    private const string AfterClockwise = "Yellow Red Blue Green";
    private const string AfterSwap = "Blue Red Green Yellow";

    [Fact]
    public void Set_up_reads_the_gears_homes_and_the_split_height()
    {
        var rig = new WheelRig();
        Assert.Equal(Start, rig.Arrangement());
        Assert.Equal(rig.Homes, new[] { rig.Wheel.tL, rig.Wheel.tR, rig.Wheel.bR, rig.Wheel.bL });
        // Halfway between the gear rows, 0.4 units lower: (-2.2 - 0.4) * 96 px + 480 px.
        Assert.Equal(230.4f, rig.Wheel.mid.Y, 3);
        // Equals the width the rig gives the canvas.
        Assert.Equal(1080f, rig.Wheel.screenWidth);
    }

    /// <summary>
    /// Gives 20 rows: four directions in each of four quadrants, then four on the dividing lines.
    /// Vertical swipes are decided by the side and horizontal ones by the height, as if a finger
    /// dragged the rim: up on the right is anticlockwise, up on the left clockwise; left above the
    /// split is anticlockwise, left below it clockwise.
    /// </summary>
    public static TheoryData<string, string, Vector2, bool> Quadrants()
    {
        var up = new Vector2(0, 60);
        var down = new Vector2(0, -60);
        var left = new Vector2(-60, 0);
        var right = new Vector2(60, 0);
        var data = new TheoryData<string, string, Vector2, bool>();
        // where the swipe began, its direction, and whether the wheel turns anticlockwise
        foreach (var (x, y, acwUp, acwDown, acwLeft, acwRight) in new[]
                 {
                     ("left", "high", false, true, true, false),
                     ("right", "high", true, false, true, false),
                     ("left", "low", false, true, false, true),
                     ("right", "low", true, false, false, true),
                 })
        {
            data.Add(x, y, up, acwUp);
            data.Add(x, y, down, acwDown);
            data.Add(x, y, left, acwLeft);
            data.Add(x, y, right, acwRight);
        }
        // Half the screen width counts as the right half; the split height counts as high.
        data.Add("half", "high", up, true);
        // The "half" rows swipe vertically and the "mid" rows horizontally, because only those
        // directions depend on the line being tested.
        data.Add("half", "high", down, false);
        data.Add("left", "mid", left, true);
        data.Add("left", "mid", right, false);
        return data;
    }

    [Theory]
    [MemberData(nameof(Quadrants))]
    public void A_swipe_turns_the_wheel_by_where_it_began(string side, string height, Vector2 by, bool anticlockwise)
    {
        var rig = new WheelRig();
        var x = side switch { "left" => 100f, "right" => 400f, _ => rig.Scene.Screen.Width * 0.5f };
        // The default arm takes the wheel's own split height, so the touch lies exactly on the
        // line and not merely near it.
        var y = height switch { "high" => 400f, "low" => 100f, _ => rig.Wheel.mid.Y };
        rig.Swipe(new Vector2(x, y), by);
        // Swipe has stepped only the first of the motion's 8 frames, so the wheel must still be
        // moving and its direction flag can be read.
        Assert.True(rig.Wheel.animating);
        Assert.Equal(anticlockwise, rig.Wheel.rotateLeft);
        rig.FinishMotion();
        Assert.Equal(anticlockwise ? AfterAnticlockwise : AfterClockwise, rig.Arrangement());
    }

    [Fact]
    public void After_any_resize_every_swipe_on_every_gear_turns_the_wheel_as_before()
    {
        var rig = new WheelRig();
        var directions = new[] { new Vector2(0, 60), new Vector2(0, -60), new Vector2(-60, 0), new Vector2(60, 0) };
        // Swipes in four directions from each of the four homes and returns 16 words, "acw" or
        // "cw". The wheel is not put back between swipes; that does no harm, since a turn depends
        // on where the touch began and not on which gear stands there.
        string Turns()
        {
            var turns = new List<string>();
            foreach (var home in rig.Homes)
            foreach (var by in directions)
            {
                // Projected anew for each swipe, so that after a resize the touch still begins on
                // the gear.
                var p = rig.Scene.MainCamera.WorldToScreenPoint(home);
                rig.Swipe(new Vector2(p.X, p.Y), by);
                Assert.True(rig.Wheel.animating, $"no turn for a swipe by {by} from {p}");
                turns.Add(rig.Wheel.rotateLeft ? "acw" : "cw");
                rig.FinishMotion();
                // 40 frames of 1/64 s are 0.625 s.
                rig.Frames(40); // the next press is a new touch, not a second tap
            }
            return string.Join(" ", turns);
        }

        var before = Turns();
        // Covers a very wide, a very tall and a much larger screen; the swipe length stays 60
        // pixels in all of them.
        foreach (var (w, h) in new[] { (540, 960), (1000, 300), (300, 1000), (2160, 3840) })
        {
            rig.Scene.Screen.Resize(w, h);
            Assert.Equal(before, Turns());
        }
    }

    /// <summary>
    /// The frame counts follow from the speed: 15 units/s over 1/64 s is about 0.234 units a frame,
    /// and 1.8 / 0.234 is about 7.7, so the eighth frame arrives.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, WheelRig.Dt, AfterAnticlockwise, 8)]
    [InlineData(Key.Right, WheelRig.Dt, AfterClockwise, 8)]
    [InlineData(Key.Up, WheelRig.Dt, AfterSwap, 8)]
    // 15 units/s for 0.125 s covers the 1.8-unit paths in one step: the motion ends in the frame it starts.
    [InlineData(Key.Left, 0.125f, AfterAnticlockwise, 1)]
    [InlineData(Key.Right, 0.125f, AfterClockwise, 1)]
    [InlineData(Key.Up, 0.125f, AfterSwap, 1)]
    public void Every_motion_lands_exactly_and_reassigns_the_references(Key key, float dt, string after, int frames)
    {
        var rig = new WheelRig();
        rig.Key(key, dt);
        // The 1 is the frame stepped by Key itself, which already moves the gears.
        var taken = 1 + rig.FinishMotion(dt);
        Assert.Equal(frames, taken);
        Assert.Equal(after, rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
        // A swap must clear its flag on arrival, or it would still be set when the next motion is
        // chosen.
        Assert.False(rig.Wheel.swap);
    }

    [Fact]
    public void A_motion_moves_every_gear_at_15_units_a_second_along_its_side()
    {
        var rig = new WheelRig();
        rig.Key(Key.Right);
        // One frame's travel, 0.234375 units. Gears keeps its set-up order whatever the wheel
        // does, so index i is still the gear that started at Homes[i].
        var step = 15f * WheelRig.Dt;
        // Clockwise: top-left heads right, top-right down, bottom-right left, bottom-left up.
        AssertNear(rig.Homes[0] + new Vector3(step, 0, 0), rig.Gears[0].Position);
        AssertNear(rig.Homes[1] + new Vector3(0, -step, 0), rig.Gears[1].Position);
        AssertNear(rig.Homes[2] + new Vector3(-step, 0, 0), rig.Gears[2].Position);
        AssertNear(rig.Homes[3] + new Vector3(0, step, 0), rig.Gears[3].Position);
    }

    [Fact]
    public void A_turn_one_way_and_then_the_other_brings_every_gear_home()
    {
        var rig = new WheelRig();
        var before = new[] { rig.Wheel.topLeft, rig.Wheel.topRight, rig.Wheel.bottomRight, rig.Wheel.bottomLeft };
        rig.Key(Key.Left);
        rig.FinishMotion();
        rig.Key(Key.Right);
        rig.FinishMotion();
        Assert.Equal(before, new[] { rig.Wheel.topLeft, rig.Wheel.topRight, rig.Wheel.bottomRight, rig.Wheel.bottomLeft });
        // Exact equality, without a tolerance: arrival has to put a gear on its home, so that
        // rounding does not build up over many turns.
        for (var i = 0; i < 4; i++) Assert.Equal(rig.Homes[i], rig.Gears[i].Position);
    }

    [Theory]
    // The key sets the flags first; the swipe's direction then overrides the turn...
    [InlineData(Key.Left, AfterClockwise)]
    [InlineData(Key.Right, AfterClockwise)]
    // ...but a requested swap wins over any turn.
    [InlineData(Key.Up, AfterSwap)]
    public void A_key_and_a_swipe_in_one_frame(Key key, string after)
    {
        // With Left the key and the swipe disagree and the swipe decides; with Right they agree
        // and must still give one turn, not two.
        var rig = new WheelRig();
        // A right swipe high up turns clockwise.
        rig.Swipe(new Vector2(100, 400), new Vector2(60, 0), alsoPress: key);
        rig.FinishMotion();
        Assert.Equal(after, rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
    }

    /// <summary>
    /// Gestures made while a quarter turn (the Left key) runs, in frames of 2 ms: the first one
    /// finished is kept and played when the turn is over; a hold and a double tap keep their meaning.
    /// </summary>
    [Theory]
    [InlineData("swipe", "Green Yellow Red Blue", 1.5f)] // a second anticlockwise turn
    [InlineData("swipe swipe", "Green Yellow Red Blue", 1.5f)] // one kept: the clockwise one after it is dropped
    [InlineData("double-tap", "Green Blue Yellow Red", 1.5f)] // the turn, then the swap
    [InlineData("hold", AfterAnticlockwise, 13f)] // pressed before the turn, held through it: the pair hurries after it
    [InlineData("short", AfterAnticlockwise, 1.5f)] // a 40-pixel drag is no swipe, during a turn or not
    public void A_gesture_made_while_the_wheel_turns_is_kept_for_when_it_stops(string gestures, string after, float speed)
    {
        const float Quick = 1f / 512f;
        var rig = new WheelRig();
        rig.Ball.speed = 1.5f;
        var input = rig.Scene.Input;
        var high = new Vector2(400, 800);
        void Drag(Vector2 by)
        {
            input.TouchDown(high);
            rig.Frame(Quick);
            input.TouchMove(high + by);
            rig.Frame(Quick);
            input.TouchUp(high + by);
            rig.Frame(Quick);
        }
        if (gestures == "hold")
        {
            input.TouchDown(high);
            rig.Frames(13); // 0.2 s: not yet a hold
            rig.Key(Key.Left);
            rig.Frames(5); // held past 0.25 s while the wheel turns
        }
        else
        {
            rig.Key(Key.Left);
            foreach (var g in gestures.Split(' '))
            {
                switch (g)
                {
                    case "swipe": Drag(new Vector2(-100, 0)); gestures = "swipe-right"; break;
                    case "swipe-right": Drag(new Vector2(100, 0)); break;
                    case "short": Drag(new Vector2(-40, 0)); break;
                    case "double-tap":
                        for (var i = 0; i < 2; i++)
                        {
                            input.TouchDown(high);
                            rig.Frame(Quick);
                            input.TouchUp(high);
                            rig.Frame(Quick);
                        }
                        break;
                }
            }
        }
        Assert.True(rig.Wheel.animating, "the gestures were over before the turn");
        Assert.Equal(1.5f, rig.Ball.speed);
        rig.FinishMotion();
        rig.Frame(); // the kept gesture starts in the first frame after the arrival
        rig.FinishMotion();
        if (gestures == "hold") input.TouchUp(high);
        rig.Frames(3);
        Assert.Equal(after, rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
        Assert.Equal(speed, rig.Ball.speed);
    }

    /// <summary>Keys pressed 2 frames (about 30 ms) apart, the first on a still wheel; the next ones come while it moves (8 frames).</summary>
    [Theory]
    [InlineData("Left Left", "Green Yellow Red Blue", 1.5f)] // two quarter turns
    [InlineData("Left Up", "Green Blue Yellow Red", 1.5f)] // the turn, then the swap
    [InlineData("Right Down", AfterClockwise, 13f)] // the turn, then the pair hurries
    [InlineData("Left Right Up", Start, 1.5f)] // one kept while busy: the Up is dropped
    [InlineData("Left Left reset", AfterAnticlockwise, 1.5f)] // a new game forgets the kept move
    [InlineData("Left Left deal", AfterAnticlockwise, 1.5f)] // so does a deal (the pause deals again)
    public void A_key_move_that_comes_while_the_wheel_moves_is_kept_for_when_it_stops(string keys, string after, float speed)
    {
        var rig = new WheelRig();
        rig.Ball.speed = 1.5f;
        foreach (var word in keys.Split(' '))
        {
            if (word == "reset") rig.Wheel.resetInput();
            else if (word == "deal") rig.Ball.initializeBalls();
            else rig.Key(Enum.Parse<Key>(word));
            rig.Frame();
            Assert.True(rig.Wheel.animating);
        }
        // The kept move starts in the first frame after the arrival.
        while (rig.Wheel.animating) rig.Frame();
        rig.Frame();
        rig.FinishMotion();
        Assert.Equal(after, rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
        Assert.Equal(speed, rig.Ball.speed);
    }

    /// <summary>
    /// Left pressed <paramref name="early"/> frames before the pair's first contact, and a second move
    /// in the next frame, while the turn runs: the pair (Red, Blue) matches the wheel as it stood, and
    /// the second move, kept for it, dies with it: the next pair is neither turned nor hurried.
    /// </summary>
    [Theory]
    [InlineData(3, "Down")]
    [InlineData(4, "Right")]
    [InlineData(5, "Down")]
    [InlineData(5, "swipe")]
    public void A_move_kept_for_a_pair_is_dropped_at_its_first_contact(int early, string second)
    {
        var dry = new WheelRig();
        dry.Deal("Red", "Blue");
        var toContact = dry.FallToFirstContact();

        var rig = new WheelRig();
        rig.Deal("Red", "Blue");
        rig.Frames(toContact - early - 1);
        rig.Key(Key.Left);
        Assert.True(rig.Wheel.animating);
        if (second == "swipe") rig.Swipe(new Vector2(100, 800), new Vector2(100, 0));
        else rig.Key(Enum.Parse<Key>(second));
        Assert.Equal(0, rig.Wheel.triggerCounter);
        rig.Land();
        Assert.Equal("1", rig.Score);
        var speed = rig.Ball.speed;
        rig.FinishMotion();
        rig.Frames(5);
        Assert.Equal(AfterAnticlockwise, rig.Arrangement());
        Assert.False(rig.Wheel.animating);
        Assert.Equal(speed, rig.Ball.speed);
        Assert.NotEqual(13f, rig.Ball.speed);
    }

    /// <summary>A press of <paramref name="held"/> seconds, a lift, and 0.08 s later a drag from the same spot.</summary>
    [Theory]
    [InlineData(0.32f, AfterClockwise, 13f)] // a hold (the pair hurries), then a swipe: the hold was no tap
    [InlineData(0.2f, "Blue Red Green Yellow", 1.5f)] // a tap, then the second tap of a double tap: a swap
    public void A_hold_is_never_the_first_tap_of_a_double_tap(float held, string after, float speed)
    {
        var rig = new WheelRig();
        rig.Ball.speed = 1.5f;
        var input = rig.Scene.Input;
        var at = new Vector2(100, 800);
        input.TouchDown(at);
        rig.Frames((int)MathF.Round(held / WheelRig.Dt));
        input.TouchUp(at);
        rig.Frames(5); // 0.08 s
        input.TouchDown(at);
        rig.Frame();
        input.TouchMove(at + new Vector2(100, 0));
        rig.Frame();
        input.TouchUp(at + new Vector2(100, 0));
        rig.FinishMotion();
        rig.Frames(2);
        Assert.Equal(after, rig.Arrangement());
        Assert.Equal(speed, rig.Ball.speed);
    }

    [Fact]
    public void No_input_is_read_while_the_wheel_is_not_playing()
    {
        var rig = new WheelRig();
        // The rig leaves its wheel playing, so the test has to switch that off.
        rig.Wheel.isPlaying = false;
        rig.Key(Key.Left);
        rig.Swipe(new Vector2(100, 400), new Vector2(60, 0));
        rig.Frames(3);
        Assert.False(rig.Wheel.animating);
        Assert.Equal(Start, rig.Arrangement());
    }

    [Fact]
    public void A_motion_that_has_begun_finishes_even_when_play_stops()
    {
        var rig = new WheelRig();
        rig.Key(Key.Left);
        // Key has already stepped the first frame, so play stops with the gears between their
        // homes.
        rig.Wheel.isPlaying = false;
        rig.FinishMotion();
        Assert.Equal(AfterAnticlockwise, rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
    }

    [Fact]
    public void Down_arrow_and_hold_hurry_the_pair_without_moving_the_wheel()
    {
        var rig = new WheelRig();
        rig.Ball.speed = 1.5f;
        rig.Key(Key.Down);
        Assert.Equal(13f, rig.Ball.speed);
        Assert.False(rig.Wheel.animating);
        // A second press leaves the speed at 13: the key sets the speed and does not add to it.
        rig.Key(Key.Down);
        Assert.Equal(13f, rig.Ball.speed);

        // Put back to 1.5, so that the 13 below can only come from the hold: a still touch for 20
        // frames, about 0.31 s.
        rig.Ball.speed = 1.5f;
        rig.Scene.Input.TouchDown(new Vector2(270, 300));
        rig.Frames(20);
        Assert.Equal(13f, rig.Ball.speed);
        Assert.False(rig.Wheel.animating);
    }

    [Fact]
    public void Two_quick_drags_from_one_spot_are_two_turns_not_a_swap()
    {
        var rig = new WheelRig();
        var from = new Vector2(400, 400);
        for (var drag = 0; drag < 2; drag++)
        {
            // 12 frames of 1/64 s per drag: the second press comes about 190 ms after the first.
            rig.Scene.Input.TouchDown(from);
            rig.Frame();
            for (var i = 1; i <= 3; i++)
            {
                // The offsets are measured from the start: 60, 120, then 180 pixels. The first one
                // already starts the turn, and the later ones must not add another.
                rig.Scene.Input.TouchMove(from - new Vector2(60 * i, 0));
                rig.Frame();
            }
            rig.Scene.Input.TouchUp(from - new Vector2(180, 0));
            var frames = 4 + rig.FinishMotion();
            Assert.False(rig.Wheel.swap);
            // Pads the drag to 12 frames. The turn starts in frame 2 and ends in frame 9, which
            // leaves 3.
            rig.Frames(12 - frames);
        }
        Assert.Equal("Green Yellow Red Blue", rig.Arrangement());
    }

    [Fact]
    public void A_double_tap_swaps_the_top_gears()
    {
        var rig = new WheelRig();
        rig.Scene.Input.TouchDown(new Vector2(270, 300));
        rig.Frame();
        rig.Scene.Input.TouchUp(new Vector2(270, 300));
        rig.Frame();
        rig.Scene.Input.TouchDown(new Vector2(270, 300));
        rig.Frame();
        // The swap begins on the second press, without waiting for its release.
        Assert.True(rig.Wheel.swap);
        rig.FinishMotion();
        Assert.Equal(AfterSwap, rig.Arrangement());
    }

    /// <summary>
    /// Each row pairs a pattern with keys that carry out its move. DoubleSwipe has two rows because
    /// two quarter turns either way end in the same half turn, with Green and Yellow on top.
    /// </summary>
    [Theory]
    [InlineData(PredefinedMoves.Same, "Red", "Blue", new Key[0])]
    [InlineData(PredefinedMoves.LeftToRight, "Yellow", "Red", new[] { Key.Right })]
    [InlineData(PredefinedMoves.RightToLeft, "Blue", "Green", new[] { Key.Left })]
    [InlineData(PredefinedMoves.DoubleTap, "Blue", "Red", new[] { Key.Up })]
    [InlineData(PredefinedMoves.DoubleSwipe, "Green", "Yellow", new[] { Key.Left, Key.Left })]
    [InlineData(PredefinedMoves.DoubleSwipe, "Green", "Yellow", new[] { Key.Right, Key.Right })]
    [InlineData(PredefinedMoves.None, "", "", new Key[0])]
    public void A_pattern_names_two_colours_that_its_move_brings_to_the_top(PredefinedMoves pattern, string first, string second, Key[] moves)
    {
        var rig = new WheelRig();
        // Asked before the keys are pressed, since the answer depends on how the wheel stands at
        // that moment.
        Assert.Equal(new[] { first, second }, rig.Wheel.getPredefinedMoveGears(pattern));
        // None gives two empty strings and has no move, so there are no top colours to compare.
        if (pattern == PredefinedMoves.None) return;
        foreach (var key in moves)
        {
            rig.Key(key);
            rig.FinishMotion();
        }
        Assert.Equal(new[] { first, second }, new[] { rig.Wheel.topLeft.Tag, rig.Wheel.topRight.Tag });
    }

    /// <summary>
    /// Indexes 3 and 4 name the bottom gears from left to right, the top pair after a half turn and
    /// then a swap. An index outside 0 to 4 gives two empty strings and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "Yellow", "Red")]
    [InlineData(1, "Green", "Yellow")]
    [InlineData(2, "Blue", "Red")]
    [InlineData(3, "Yellow", "Green")]
    [InlineData(4, "Yellow", "Green")]
    [InlineData(5, "", "")]
    [InlineData(-1, "", "")]
    public void Video_patterns_by_index(int index, string first, string second)
    {
        var rig = new WheelRig();
        Assert.Equal(new[] { first, second }, rig.Wheel.getVideoDefinedMoves(index));
    }

    [Fact]
    public void Pattern_look_ups_read_the_wheel_as_it_stands_and_return_fresh_arrays()
    {
        var rig = new WheelRig();
        var before = rig.Wheel.getPredefinedMoveGears(PredefinedMoves.Same);
        rig.Key(Key.Right);
        rig.FinishMotion();
        Assert.Equal(new[] { "Yellow", "Red" }, rig.Wheel.getPredefinedMoveGears(PredefinedMoves.Same));
        // If the look-up refilled one shared array, this earlier result would now read Yellow,
        // Red.
        Assert.Equal(new[] { "Red", "Blue" }, before);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shapes_show_each_colour_or_one_common_shape_and_keep_the_gear_colour(bool enable)
    {
        var rig = new WheelRig();
        rig.Wheel.EnableShapes(enable);
        foreach (var gear in rig.Gears)
        {
            // Child 1 is the overlay; child 0 is the teeth. Whichever sprite is shown, the
            // material must stay that of the gear's colour.
            var overlay = gear.GetChild(1).GetComponent<SpriteRenderer>()!;
            Assert.Same(enable ? rig.Shapes[gear.Tag] : rig.Plain, overlay.Sprite);
            Assert.Same(rig.Materials[gear.Tag], overlay.Material);
        }
    }

    [Fact]
    public void The_light_up_dims_all_gears_then_lights_them_a_quarter_second_apart()
    {
        var rig = new WheelRig();
        var order = new[] { 0, 2, 3, 1 }; // top-left, bottom-right, bottom-left, top-right
        // The routine must run to its first wait inside StartRoutine, as the top-left gear is
        // checked as lit before any frame is stepped.
        var handle = rig.Wheel.StartRoutine(rig.Wheel.GearAnimation());
        var litAt = new double[4];
        var t0 = rig.Scene.Clock.TimeAsDouble;
        AssertLit(rig, 0, lit: true);
        // The limit of 200 frames, about 3.1 s, ends the loop if the routine never finishes; the
        // expected 1.75 s takes 112.
        for (var frame = 0; frame < 200 && !handle.IsDone; frame++)
        {
            // Zero means "not seen lit yet", so only the first sighting is recorded. Entry 0 is
            // skipped and stays 0, the time at which the first gear was lit.
            for (var k = 1; k < 4; k++)
                if (litAt[k] == 0 && Alpha(rig.Gears[order[k]]) == 1f) litAt[k] = rig.Scene.Clock.TimeAsDouble - t0;
            if (frame == 0)
                for (var k = 1; k < 4; k++) AssertLit(rig, order[k], lit: false);
            rig.Frame();
        }
        Assert.Equal(new[] { 0, 0.25, 0.5, 0.75 }, litAt.Select(t => Math.Round(t, 3)));
        // The routine ends a full second after the last gear lights at 0.75 s.
        Assert.Equal(1.75, Math.Round(rig.Scene.Clock.TimeAsDouble - t0, 3));
        for (var i = 0; i < 4; i++)
        {
            AssertLit(rig, i, lit: true);
            Assert.Equal("LightOnAnimation", rig.Gears[i].GetComponent<Animator>()!.CurrentState);
        }
    }

    private static float Alpha(SceneObject gear) => gear.GetComponent<SpriteRenderer>()!.Color.A;

    /// <summary>
    /// Takes an index into Gears, which is also the colour index. A dimmed gear and its shape both
    /// show the gear's colour at alpha 0.15.
    /// </summary>
    private static void AssertLit(WheelRig rig, int gear, bool lit)
    {
        var colour = WheelRig.ColourOf(gear);
        Assert.Equal(colour.WithAlpha(lit ? 1f : 0.15f), rig.Gears[gear].GetComponent<SpriteRenderer>()!.Color);
        // Lit, the shape is opaque and untinted, its material alone giving it the gear's colour.
        Assert.Equal(lit ? Color.White : colour.WithAlpha(0.15f), rig.Gears[gear].GetChild(1).GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void Hiding_and_showing_the_gears_uses_the_references_of_the_hand_over()
    {
        var rig = new WheelRig();
        var g = rig.Gears;
        // The tutorial hands over a wheel turned once clockwise.
        rig.Wheel.SetGears(g[3], g[0], g[2], g[1]);
        rig.Wheel.HideGears();
        // With all four gears on one spot, their positions no longer tell them apart, so ShowGears
        // can place them only by reference.
        foreach (var gear in g) Assert.Equal(new Vector3(0, 12, 0), gear.LocalPosition);
        rig.Wheel.ShowGears();
        Assert.Equal(AfterClockwise, rig.Arrangement());
        Assert.True(rig.GearsOnTheirHomes());
    }

    /// <summary>
    /// For gears in mid-motion, where float steps may differ in the last digits; gears that have
    /// arrived are compared exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
