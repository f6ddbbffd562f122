using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class InputTests
{
    private static readonly Vector2 Here = new(100, 200);

    private static string Touches(Scene scene)
    {
        var parts = new List<string>();
        for (var i = 0; i < scene.Input.TouchCount; i++)
        {
            var t = scene.Input.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}:{t.TapCount}");
        }
        return string.Join(" ", parts);
    }

    private static List<string> Frames(Scene scene, int count)
    {
        var seen = new List<string>();
        for (var i = 0; i < count; i++)
        {
            scene.Step(1f / 60f);
            seen.Add(Touches(scene));
        }
        return seen;
    }

    [Fact]
    public void A_press_and_release_within_one_frame_are_seen_in_two_frames()
    {
        var scene = new Scene();
        scene.Input.TouchDown(Here);
        scene.Input.TouchUp(Here);
        Assert.Equal(new[] { "0:Began:1", "0:Ended:1", "" }, Frames(scene, 3));
    }

    [Fact]
    public void A_held_touch_is_stationary_until_it_moves()
    {
        var scene = new Scene();
        scene.Input.TouchDown(Here);
        Assert.Equal(new[] { "0:Began:1", "0:Stationary:1" }, Frames(scene, 2));

        scene.Input.TouchMove(Here + new Vector2(30, -10));
        scene.Step(1f / 60f);
        var moved = scene.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(30, -10), moved.DeltaPosition);

        scene.Input.TouchMove(moved.Position); // to where it already is
        Assert.Equal(new[] { "0:Stationary:1" }, Frames(scene, 1));
        Assert.Equal(Vector2.Zero, scene.Input.GetTouch(0).DeltaPosition);

        scene.Input.TouchUp(moved.Position);
        Assert.Equal(new[] { "0:Ended:1", "" }, Frames(scene, 2));
    }

    private static void At(Scene scene, InputEventKind kind, Vector2 position, double time)
    {
        scene.Input.Enqueue(new InputEvent(kind, 0, position, Time: time));
        scene.Step(1f / 60f);
    }

    /// <summary>
    /// A first touch pressed at <see cref="Here"/> at 0 s, moved by (<paramref name="moveX"/>, <paramref name="moveY"/>),
    /// lifted there at <paramref name="liftAt"/>; then a press <paramref name="offset"/> pixels to the right at
    /// <paramref name="pressAt"/>. The window is 0.5 s, the hold time 0.25 s and the tap distance 40 px, all inclusive.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.05, 0.2, 0f, 2)] // quick and close: the second tap of a double tap
    [InlineData(0f, 0f, 0.05, 0.5, 0f, 2)] // exactly the window after the first press
    [InlineData(0f, 0f, 0.05, 0.501, 0f, 1)] // just too late
    [InlineData(0f, 0f, 0.25, 0.3, 0f, 2)] // held exactly the hold time: still a tap
    [InlineData(0f, 0f, 0.32, 0.4, 0f, 1)] // held longer: a hold, which starts no taps
    [InlineData(0f, 0f, 0.5, 0.5, 0f, 1)] // held the whole window
    [InlineData(0f, 0f, 0.05, 0.2, 40f, 2)] // exactly the tap distance away
    [InlineData(0f, 0f, 0.05, 0.2, 41f, 1)] // too far
    [InlineData(24f, 32f, 0.1, 0.2, 0f, 2)] // moved exactly the tap distance: still a tap
    [InlineData(24f, 33f, 0.1, 0.2, 0f, 1)] // a drag, then a tap: the tap counts 1
    [InlineData(-180f, 0f, 0.15, 0.18, 0f, 1)] // a quick drag, then another starting at the same spot
    public void The_tap_count_counts_quick_successive_taps_at_about_one_place(float moveX, float moveY, double liftAt, double pressAt, float offset, int expected)
    {
        var scene = new Scene();
        var lift = Here + new Vector2(moveX, moveY);
        At(scene, InputEventKind.TouchDown, Here, 0);
        if (lift != Here) At(scene, InputEventKind.TouchMove, lift, liftAt / 2);
        At(scene, InputEventKind.TouchUp, lift, liftAt);
        scene.Step(1f / 60f);
        At(scene, InputEventKind.TouchDown, Here + new Vector2(offset, 0), pressAt);
        Assert.Equal(expected, scene.Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void A_drag_that_moves_away_and_back_or_a_cancelled_touch_is_no_tap()
    {
        // A tap, then a press that becomes a drag: the press counts 2 (nobody knows yet that it
        // will move), but the drag is no tap, so the press after it counts 1 again.
        var scene = new Scene();
        At(scene, InputEventKind.TouchDown, Here, 0);
        At(scene, InputEventKind.TouchUp, Here, 0.05);
        scene.Step(1f / 60f);
        At(scene, InputEventKind.TouchDown, Here, 0.1);
        Assert.Equal(2, scene.Input.GetTouch(0).TapCount);
        At(scene, InputEventKind.TouchMove, Here + new Vector2(0, 120), 0.15);
        At(scene, InputEventKind.TouchMove, Here, 0.2); // back where it began: it still was a drag
        At(scene, InputEventKind.TouchUp, Here, 0.22);
        scene.Step(1f / 60f);
        At(scene, InputEventKind.TouchDown, Here, 0.3);
        Assert.Equal(1, scene.Input.GetTouch(0).TapCount);

        // A tap, then a second press that is cancelled: the next press starts at 1.
        At(scene, InputEventKind.TouchUp, Here, 0.32);
        scene.Step(1f / 60f);
        At(scene, InputEventKind.TouchDown, Here, 0.36);
        Assert.Equal(2, scene.Input.GetTouch(0).TapCount);
        At(scene, InputEventKind.TouchCancel, Here, 0.38);
        scene.Step(1f / 60f);
        At(scene, InputEventKind.TouchDown, Here, 0.45);
        Assert.Equal(1, scene.Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void A_third_quick_tap_counts_three()
    {
        var scene = new Scene();
        for (var i = 0; i < 2; i++)
        {
            scene.Input.TouchDown(Here);
            scene.Input.TouchUp(Here);
        }
        scene.Input.TouchDown(Here);
        Assert.Equal(new[] { "0:Began:1", "0:Ended:1", "0:Began:2", "0:Ended:2", "0:Began:3" }, Frames(scene, 5));
    }

    [Theory]
    [InlineData(true, "0:Stationary:1 1:Began:1", "1:Stationary:1")]
    [InlineData(false, "0:Stationary:1", "")]
    public void Without_multi_touch_a_second_finger_is_ignored_until_it_lifts(bool multiTouch, string withTwo, string afterFirstLifts)
    {
        var scene = new Scene();
        scene.Input.MultiTouchEnabled = multiTouch;
        scene.Input.TouchDown(Here, finger: 0);
        scene.Step(1f / 60f);
        scene.Input.TouchDown(Here + new Vector2(300, 0), finger: 1);
        Assert.Equal(withTwo, Frames(scene, 1)[0]);

        scene.Input.TouchUp(Here, finger: 0);
        scene.Input.TouchMove(Here + new Vector2(310, 0), finger: 1);
        scene.Step(1f / 60f);
        Assert.Equal(afterFirstLifts, Frames(scene, 1)[0]);

        // Once lifted, the same finger is welcome again.
        scene.Input.TouchUp(Here, finger: 1);
        Frames(scene, 2);
        scene.Input.TouchDown(Here, finger: 1);
        scene.Step(1f / 60f);
        Assert.Equal(1, scene.Input.TouchCount);
        Assert.Equal(TouchPhase.Began, scene.Input.GetTouch(0).Phase);
    }

    [Fact]
    public void Keys_pressed_between_two_frames_come_one_a_frame_in_the_order_pressed()
    {
        var scene = new Scene();
        scene.Input.PressKey(Key.Left);
        scene.Input.PressKey(Key.Up);
        scene.Input.PressKey(Key.Left);
        scene.Input.PressKey(Key.Back);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            scene.Step(1f / 60f);
            seen.Add(string.Join(",", new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Back }.Where(scene.Input.KeyDown)));
        }
        // In one frame, Up and Back would be read in whatever order the game checks its keys.
        Assert.Equal(new[] { "Left", "Up", "Left", "Back", "" }, seen);
    }

    [Fact]
    public void Keys_and_touches_reach_behaviours_in_the_frame_they_are_read()
    {
        var scene = new Scene();
        var seen = new List<string>();
        scene.CreateObject("o").AddProbe("p", new List<string>(), p => p.OnUpdate = _ =>
            seen.Add($"{scene.Input.KeyDown(Key.Back)} {scene.Input.TouchCount}"));
        scene.Step(0.1f);
        scene.Input.PressKey(Key.Back);
        scene.Input.TouchDown(Here);
        scene.Step(0.1f);
        scene.Step(0.1f);
        Assert.Equal(new[] { "False 0", "True 1", "False 1" }, seen);
    }
}
