/*
 * Exercises a scene's event system by feeding it touches, mouse moves and keys, then checking
 * clicks, selection, hover, visible focus and the draw list. OneButton and Keypad build fresh
 * scenes whose click handlers append to a list, so that list is the record of what was pressed and
 * in which order. Tap and Keys put input into the scene and step it, and tests that enqueue input
 * directly step the scene themselves before they assert. Blockers and Block form one table of
 * obstacles that a touch test and a key test share, which holds both kinds of input to the same
 * rule.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;
using static Kivo.Platform.Tests.UiFixture;

namespace Kivo.Platform.Tests;

public class EventSystemTests
{
    /// <summary>
    /// The float suffix matters: 1 / 60 in integers would be 0, and the frames would take no time.
    /// </summary>
    private const float Dt = 1 / 60f;

    /// <summary>
    /// The handler and the caller hold the same list, so a click shows up in the returned list at
    /// once. The scene has not been stepped when it is returned.
    /// </summary>
    private static (Scene scene, UiButton button, List<string> clicks) OneButton()
    {
        var scene = NewScene();
        var canvas = Canvas(scene);
        var b = Button(scene, canvas, "play", new RectF(100, 100, 200, 100)); // pixels 100..300 × 100..200 (bottom-left origin)
        var clicks = new List<string>();
        b.AddClickHandler(() => clicks.Add("play"));
        return (scene, b, clicks);
    }

    /// <summary>Each key in a frame of its own.</summary>
    private static void Keys(Scene scene, params Key[] keys)
    {
        foreach (var k in keys)
        {
            // A step after each key lets one key's effect, such as a moved selection, be in place
            // before the next key is read.
            scene.Input.PressKey(k);
            scene.Step(Dt);
        }
    }

    /// <summary>
    /// Gives down, move and up a frame each, so the release comes when the scene has already seen
    /// the finger at its last place. With equal points the move covers no distance, which makes a
    /// plain tap.
    /// </summary>
    private static void Tap(Scene scene, Vector2 down, Vector2 up)
    {
        scene.Input.TouchDown(down);
        scene.Step(Dt);
        scene.Input.TouchMove(up);
        scene.Step(Dt);
        scene.Input.TouchUp(up);
        scene.Step(Dt);
    }

    [Theory]
    [InlineData(150, 150, 250, 180, 1)] // down and up on it, moving within
    [InlineData(150, 150, 150, 300, 0)] // released elsewhere
    [InlineData(50, 150, 150, 150, 0)] // began elsewhere, released on it
    public void A_click_is_a_touch_that_begins_and_ends_on_the_button(float x0, float y0, float x1, float y1, int expected)
    {
        // In the second row y 300 is above the button's top at 200, and in the third x 50 is left
        // of its edge at 100, so each fails at just one end of the touch.
        var (scene, button, clicks) = OneButton();
        scene.Step(Dt);
        Tap(scene, new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(expected, clicks.Count);
        // This holds for all the rows: a touch released elsewhere must not leave the button stuck
        // down.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_button_is_pressed_while_held_on_it()
    {
        var (scene, button, clicks) = OneButton();
        scene.Input.TouchDown(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.True(button.IsPressed);
        // A frame without new input must keep the press, because IsPressed is a state and not a
        // signal of the touch beginning. The click waits for the release.
        scene.Step(Dt);
        Assert.True(button.IsPressed);
        Assert.Empty(clicks);
        scene.Input.TouchUp(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.False(button.IsPressed);
        Assert.Single(clicks);
    }

    /// <summary>
    /// Each name selects a case in Block, and the flag says whether input should still get through.
    /// A new name needs a case there too, since a name without one, like "none", blocks nothing.
    /// </summary>
    public static TheoryData<string, bool> Blockers => new()
    {
        { "none", true },
        { "group not interactable", false },
        { "group alpha 0", false },
        { "button not interactable", false },
        { "object inactive", false },
        { "image on top", false },
        { "image on top that lets touches through", true },
    };

    private static void Block(Scene scene, UiButton button, string blocker)
    {
        // The group is added in every case, so the "none" row also proves that a group with its
        // default settings does not block.
        var group = button.Owner.AddComponent<CanvasGroup>();
        switch (blocker)
        {
            case "group not interactable": group.Interactable = false; break;
            case "group alpha 0": group.Alpha = 0; break;
            case "button not interactable": button.Interactable = false; break;
            case "object inactive": button.Owner.SetActive(false); break;
            // The cover is added after the button under the same parent and so lies over it. It is
            // fully transparent and still takes the touch: what counts is HitTarget, not
            // visibility, as the next case shows.
            case "image on top": Image(scene, button.Owner.Parent!, "cover", new RectF(0, 0, 1080, 1920), Color.Clear); break;
            case "image on top that lets touches through":
                Image(scene, button.Owner.Parent!, "cover", new RectF(0, 0, 1080, 1920), Color.Clear).HitTarget = false;
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Hit_test_skips_what_cannot_be_pressed(string blocker, bool clicked)
    {
        var (scene, button, clicks) = OneButton();
        Block(scene, button, blocker);
        // No frame runs between the blocking and the touch, so the obstacle has to count from the
        // very first frame.
        Tap(scene, new Vector2(150, 150), new Vector2(150, 150));
        Assert.Equal(clicked ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void The_topmost_canvas_takes_the_touch_and_a_child_image_reports_to_its_button()
    {
        var scene = NewScene();
        var low = Canvas(scene, "low", sortOrder: 0);
        var high = Canvas(scene, "high", sortOrder: 5);
        var a = Button(scene, high, "a", new RectF(0, 0, 200, 200));
        var b = Button(scene, low, "b", new RectF(0, 0, 400, 400));
        Image(scene, a.Owner, "icon", new RectF(50, 50, 50, 50), Color.White);
        // The point 75,75 lies on the icon (50..100), yet the answer is the button that owns it.
        // At 10,10 both buttons match and sort order 5 beats 0; 300,300 is only on b, and 500,500
        // is on neither.
        Assert.Same(a, scene.Events.HitTest(new Vector2(75, 75)));
        Assert.Same(a, scene.Events.HitTest(new Vector2(10, 10)));
        Assert.Same(b, scene.Events.HitTest(new Vector2(300, 300)));
        Assert.Null(scene.Events.HitTest(new Vector2(500, 500)));
        // HitTest is asked again without a step, so it has to work from the present state of the
        // scene and not from the last frame.
        high.SetActive(false);
        Assert.Same(b, scene.Events.HitTest(new Vector2(10, 10)));

        // A scaled parent scales the hit area about its pivot.
        high.SetActive(true);
        // The unscaled square 0..200 has its middle at 100, and half of its 100 reach on each side
        // gives 50..150. So 20,20 now falls through to b while 60,60 still hits a.
        a.Owner.LocalScale = new Vector3(0.5f, 0.5f, 1); // now 50..150
        Assert.Same(b, scene.Events.HitTest(new Vector2(20, 20)));
        Assert.Same(a, scene.Events.HitTest(new Vector2(60, 60)));
    }

    /// <summary>Four buttons: left, middle, right on a row, and one above the middle; the right one may be disabled.</summary>
    private static (Scene, Dictionary<string, UiButton>, List<string>) Keypad()
    {
        var scene = NewScene();
        var canvas = Canvas(scene);
        var clicks = new List<string>();
        var buttons = new Dictionary<string, UiButton>();
        // Each call has its own name parameter, so each handler records its own button.
        void Add(string name, float x, float y)
        {
            var b = Button(scene, canvas, name, new RectF(x, y, 100, 100));
            b.AddClickHandler(() => clicks.Add(name));
            buttons[name] = b;
        }
        // Heights count from the bottom, which puts far (1800) first and up (800) second. The
        // right button sits 20 higher than its neighbours and must still count as part of their
        // row; ordering by height alone would put it before left.
        Add("left", 100, 500);
        Add("mid", 400, 500);
        Add("right", 700, 520);
        Add("up", 420, 800);
        Add("far", 1000, 1800);
        return (scene, buttons, clicks);
    }

    /// <summary>Reading order of the keypad: far, up, then the row left, mid, right.</summary>
    [Theory]
    [InlineData("mid", Key.Right, "right")]
    [InlineData("mid", Key.Down, "right")]
    [InlineData("mid", Key.Left, "left")]
    [InlineData("mid", Key.Up, "left")]
    [InlineData("left", Key.Up, "up")] // the row above comes before it
    [InlineData("up", Key.Down, "left")]
    [InlineData("far", Key.Left, "far")] // the arrows stop at the ends...
    [InlineData("right", Key.Right, "right")]
    [InlineData("right", Key.Tab, "far")] // ...Tab and Shift+Tab go round
    [InlineData("far", Key.BackTab, "right")]
    [InlineData("left", Key.Tab, "mid")]
    public void Tab_and_the_arrows_move_the_selection_in_reading_order(string from, Key key, string to)
    {
        // The buttons form one line: far, up, left, mid, right. Down and Right go one forward, Up
        // and Left one back, so Down from up lands on left even though mid is nearly beneath it.
        var (scene, buttons, clicks) = Keypad();
        scene.Events.SetSelectedObject(buttons[from].Owner);
        Keys(scene, Key.Tab); // the first key only shows where the selection is
        Assert.Same(buttons[from].Owner, scene.Events.SelectedObject);
        Keys(scene, key);
        Assert.Same(buttons[to].Owner, scene.Events.SelectedObject);
        // Moving the selection must never press anything on the way.
        Assert.Empty(clicks);
    }

    [Fact]
    public void Navigation_skips_buttons_that_cannot_be_pressed_and_submit_clicks_the_selection()
    {
        var (scene, buttons, clicks) = Keypad();
        buttons["right"].Interactable = false;
        buttons["up"].Owner.SetActive(false);
        scene.Events.SetSelectedObject(buttons["left"].Owner);
        // The first Right only shows the focus on left, the second moves to mid, and the third
        // stays there because right is disabled and arrows do not wrap.
        Keys(scene, Key.Right, Key.Right, Key.Right);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);
        Assert.True(scene.Events.FocusVisible);
        // Enter and Space both submit, so the same button is clicked twice.
        Keys(scene, Key.Enter, Key.Space);
        Assert.Equal(new[] { "mid", "mid" }, clicks);
    }

    [Fact]
    public void Without_a_selection_keys_start_at_the_default_control_or_the_first()
    {
        var (scene, buttons, clicks) = Keypad();
        // Unlike Tab, Enter acts at once: with nothing selected it picks the first control in
        // reading order and clicks it in the same frame.
        Keys(scene, Key.Enter);
        Assert.Equal(new[] { "far" }, clicks);

        (scene, buttons, clicks) = Keypad();
        // The default outranks reading order, so the first Tab lands on mid and not on far. The
        // next Tab moves on to right, which Enter then clicks.
        buttons["mid"].DefaultSelection = true;
        Keys(scene, Key.Tab);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);
        Keys(scene, Key.Tab, Key.Enter);
        Assert.Equal(new[] { "right" }, clicks);

        (scene, buttons, clicks) = Keypad();
        // With key navigation off, keys neither move the selection nor submit it, but a selection
        // made by code stays.
        scene.Events.KeyNavigation = false;
        scene.Events.SetSelectedObject(buttons["mid"].Owner);
        Keys(scene, Key.Right, Key.Enter);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Without_arrow_navigation_the_arrows_leave_the_selection_and_Tab_still_moves_it()
    {
        var (scene, buttons, _) = Keypad();
        scene.Events.ArrowNavigation = false;
        scene.Events.SetSelectedObject(buttons["left"].Owner);
        Keys(scene, Key.Right, Key.Down);
        Assert.Same(buttons["left"].Owner, scene.Events.SelectedObject);
        // Ignored arrows must not reveal the focus either. That is why two Tabs are needed next:
        // one shows left, the other moves to mid.
        Assert.False(scene.Events.FocusVisible);
        Keys(scene, Key.Tab, Key.Tab);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);
    }

    /// <summary>Whatever keeps a touch from a button keeps the keys from it too.</summary>
    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_key_reaches_a_button_exactly_when_a_touch_does(string blocker, bool clicked)
    {
        var (scene, button, clicks) = OneButton();
        Block(scene, button, blocker);
        scene.Events.SetSelectedObject(button.Owner);
        // Enter clicks once, Tab has no other button to go to and comes back to this one, and
        // Space clicks again, which makes two. Behind a blocker even a selection set by code gives
        // none.
        Keys(scene, Key.Enter, Key.Tab, Key.Space);
        Assert.Equal(clicked ? 2 : 0, clicks.Count);
    }

    [Fact]
    public void A_cover_that_comes_takes_the_selection_away_and_only_the_top_screen_is_navigated()
    {
        var (scene, buttons, clicks) = Keypad();
        scene.Events.SetSelectedObject(buttons["mid"].Owner);
        // The focus has to be showing before the panel comes, since the test is about where a
        // visible ring goes.
        Keys(scene, Key.Tab);
        Assert.True(scene.Events.FocusVisible);

        // A panel on a canvas above: its own buttons only, although the keypad's far corner shows beside it.
        var panel = Canvas(scene, "panel", sortOrder: 5);
        Image(scene, panel, "backdrop", new RectF(0, 0, 900, 1500), Color.Black);
        // Both buttons are at the same height, so reading order is ok, then no.
        var ok = Button(scene, panel, "ok", new RectF(100, 100, 100, 100));
        var no = Button(scene, panel, "no", new RectF(400, 100, 100, 100));
        no.DefaultSelection = true;
        ok.AddClickHandler(() => clicks.Add("ok"));
        scene.Step(Dt);
        Assert.Same(no.Owner, scene.Events.SelectedObject); // the ring follows to the panel's default
        // From no, three Tabs go ok, no, ok. If far were still part of the round, the path would
        // be far, ok, no and would end on the wrong button, so the count of three is what exposes
        // a leak to the canvas below.
        Keys(scene, Key.Tab, Key.Tab, Key.Tab);
        Assert.Same(ok.Owner, scene.Events.SelectedObject);
        Keys(scene, Key.Enter);
        Assert.Equal(new[] { "ok" }, clicks);

        // The panel goes: back to the keypad, at its first control.
        panel.SetActive(false);
        scene.Step(Dt);
        Assert.Same(buttons["far"].Owner, scene.Events.SelectedObject);
    }

    [Fact]
    public void A_default_that_comes_in_late_takes_the_selection_from_a_stand_in()
    {
        var (scene, buttons, _) = Keypad();
        var fading = buttons["mid"].Owner.AddComponent<CanvasGroup>();
        fading.Alpha = 0f; // still fading in
        buttons["mid"].DefaultSelection = true;
        // At alpha 0 the default cannot be pressed, so the first control stands in for it.
        Keys(scene, Key.Tab);
        Assert.Same(buttons["far"].Owner, scene.Events.SelectedObject);
        // Any alpha tried above 0 is enough, here one half, and no key is needed: a step alone
        // moves the selection to the default.
        fading.Alpha = 0.5f;
        scene.Step(Dt);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);

        // Once a key chose, the choice stays.
        Keys(scene, Key.Tab);
        fading.Alpha = 0f;
        scene.Step(Dt);
        fading.Alpha = 1f;
        scene.Step(Dt);
        Assert.Same(buttons["right"].Owner, scene.Events.SelectedObject);
    }

    [Fact]
    public void A_touch_or_a_mouse_move_hides_the_focus_and_the_next_key_shows_it_where_it_was()
    {
        var (scene, buttons, _) = Keypad();
        scene.Events.SetSelectedObject(buttons["mid"].Owner);
        // The first Tab shows the focus on mid and the second moves it to right.
        Keys(scene, Key.Tab, Key.Tab);
        Assert.Same(buttons["right"].Owner, scene.Events.SelectedObject);
        scene.Input.Enqueue(new InputEvent(InputEventKind.PointerMove));
        scene.Step(Dt);
        Assert.False(scene.Events.FocusVisible);
        // The selection outlived the hidden focus, so this Tab only reveals it and does not move
        // on to far.
        Keys(scene, Key.Tab);
        Assert.True(scene.Events.FocusVisible);
        Assert.Same(buttons["right"].Owner, scene.Events.SelectedObject);
        // The point is clear of all the buttons: a touch hides the focus even when it presses
        // nothing.
        Tap(scene, new Vector2(10, 10), new Vector2(10, 10));
        Assert.False(scene.Events.FocusVisible);
    }

    [Fact]
    public void The_resting_mouse_hovers_what_a_click_would_press_and_no_touch_or_key_changes_that_rule()
    {
        var (scene, button, _) = OneButton();
        // Sends one mouse event and runs the frame that handles it before reading the hover.
        SceneObject? Hovered(InputEventKind kind, float x, float y)
        {
            scene.Input.Enqueue(new InputEvent(kind, Position: new Vector2(x, y)));
            scene.Step(Dt);
            return scene.Events.HoveredObject;
        }
        Assert.Same(button.Owner, Hovered(InputEventKind.PointerMove, 150, 150));
        Assert.Null(Hovered(InputEventKind.PointerMove, 50, 150));
        Assert.Null(Hovered(InputEventKind.PointerMove, float.NaN, float.NaN)); // off the field
        Assert.Same(button.Owner, Hovered(InputEventKind.PointerMove, 250, 120));
        Assert.Null(Hovered(InputEventKind.PointerLeft, 0, 0));

        // A touch down shows the press instead; a key leaves the hover where it is.
        Hovered(InputEventKind.PointerMove, 150, 150);
        scene.Input.TouchDown(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.Null(scene.Events.HoveredObject);
        scene.Input.TouchUp(new Vector2(150, 150));
        scene.Step(Dt);
        // No mouse event follows the release, so the hover can return only if the mouse's last
        // place was remembered.
        scene.Step(Dt);
        Assert.Same(button.Owner, scene.Events.HoveredObject);
        Keys(scene, Key.Tab);
        Assert.Same(button.Owner, scene.Events.HoveredObject);

        // A button that cannot be pressed is not hovered.
        button.Interactable = false;
        // The mouse has not moved, so the hover has to be worked out again in each frame and not
        // just on mouse events.
        scene.Step(Dt);
        Assert.Null(scene.Events.HoveredObject);
    }

    [Fact]
    public void Deactivating_the_selected_object_or_an_ancestor_clears_the_selection()
    {
        var (scene, buttons, _) = Keypad();
        scene.Events.SetSelectedObject(buttons["mid"].Owner);
        // Deactivating an unrelated button comes first, to show that only the selected object's
        // own chain matters.
        buttons["left"].Owner.SetActive(false);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);
        // There is no step before the check: the selection has to be gone at once, or code in the
        // same frame could still get an inactive object.
        buttons["mid"].Owner.SetActive(false);
        Assert.Null(scene.Events.SelectedObject);

        scene.Events.SetSelectedObject(buttons["up"].Owner);
        // The button's own active flag is untouched here; its parent alone takes it out of play.
        buttons["up"].Owner.Parent!.SetActive(false);
        Assert.Null(scene.Events.SelectedObject);
    }

    [Fact]
    public void Round_a_wide_button_the_pill_ring_keeps_its_ends_round_and_stretches_its_middle()
    {
        var (scene, button, _) = OneButton(); // pixels 100..300 × 100..200: twice as wide as tall
        var ring = scene.Events.FocusRing;
        ring.Color = Marker(1);
        // A tenth of the button's height of 100 gives 10 pixels on each side, hence 220 × 120. A
        // tenth of the width would have given 240.
        ring.Margin = 0.1f;
        // Both pictures are set, so the test also shows that a wide button takes the wide one.
        ring.Sprite = Picture(64, 64);
        ring.WideSprite = Picture(128, 64);
        scene.Events.SetSelectedObject(button.Owner);
        Keys(scene, Key.Tab);

        // The pieces are picked by texture and kept in draw order, which the checks below expect
        // to run from left to right.
        var pieces = new List<DrawItem>();
        for (var i = 0; i < scene.DrawList.Count; i++)
            if (ReferenceEquals(scene.DrawList[i].Texture, ring.WideSprite)) pieces.Add(scene.DrawList[i]);
        Assert.Equal(3, pieces.Count);
        // 220 × 120 with the margin: two ends of 60 × 120 (half the height, so they stay round) and a
        // middle of 100, side by side from x 90 to 310, each the matching part of the picture.
        Assert.Equal([new Vector2(60, 120), new Vector2(100, 120), new Vector2(60, 120)], pieces.Select(d => d.Size));
        // From x 90 the pieces span 90..150, 150..250 and 250..310, and these are their middles.
        Assert.Equal([120f, 200f, 280f], pieces.Select(d => d.Center.X));
        // A round end of the picture is half its height, 32 of 128 pixels, so a quarter of its
        // width. Only the middle half is stretched.
        Assert.Equal([new RectF(0, 0, 0.25f, 1), new RectF(0.25f, 0, 0.5f, 1), new RectF(0.75f, 0, 0.25f, 1)], pieces.Select(d => d.Uv));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_focus_ring_is_drawn_round_the_selected_button_while_the_focus_shows(bool withPicture)
    {
        var (scene, button, _) = OneButton(); // pixels 100..300 × 100..200
        // The marker colours serve as search keys: the ring's items are found in the draw list by
        // colour.
        var ring = scene.Events.FocusRing;
        ring.Color = Marker(1);
        ring.EdgeColor = Marker(2);
        ring.Margin = 0.1f;
        if (withPicture)
        {
            button.Owner.Rect!.SizeDelta = new Vector2(100, 100); // round buttons are square
            ring.Sprite = Picture(64, 64);
        }
        scene.Events.SetSelectedObject(button.Owner);
        scene.Step(Dt);
        Assert.Equal(-1, IndexOfColor(scene.DrawList, Marker(1))); // selected by code: no ring yet

        Keys(scene, Key.Tab);
        var at = IndexOfColor(scene.DrawList, Marker(1));
        // Index 0 would put the ring before everything else, under the button it should surround.
        Assert.True(at > 0, "no ring after the button");
        var item = scene.DrawList[at];
        // Read from the layout instead of written as numbers, because the picture case has changed
        // the button's size.
        var r = button.Owner.Rect!.ScreenRect();
        if (withPicture)
        {
            Assert.Same(ring.Sprite, item.Texture);
            Assert.Equal(r.Size + new Vector2(20, 20), item.Size);
            // Screen rectangles count up from the bottom and draw items down from the top, so y is
            // turned over within the height of 1920.
            Assert.Equal(new Vector2(r.Center.X, 1920 - r.Center.Y), item.Center);
        }
        else
        {
            // Four bars of the ring's colour between four of its edge colour, all outside the button.
            var bars = 0;
            for (var i = 0; i < scene.DrawList.Count; i++)
            {
                var d = scene.DrawList[i];
                if (!Near(d.Color, Marker(1)) && !Near(d.Color, Marker(2))) continue;
                bars++;
                // The same turn for a whole rectangle: its top edge becomes the smaller y. The
                // button at 100..200 from the bottom is at 1720..1820 here.
                var inside = new RectF(r.X, 1920 - r.YMax, r.Width, r.Height);
                Assert.False(inside.Contains(d.Center), $"a bar at {d.Center} covers the button");
            }
            Assert.Equal(8, bars);
        }

        // A touch well away from the button hides the focus, and the ring must go with it.
        Tap(scene, new Vector2(1000, 1800), new Vector2(1000, 1800));
        Assert.Equal(-1, IndexOfColor(scene.DrawList, Marker(1)));
    }

    [Fact]
    public void A_pressed_or_keyboard_selected_button_draws_with_its_tint()
    {
        var (scene, button, _) = OneButton();
        button.PressedTint = new Color(0.5f, 0.5f, 0.5f, 1);
        scene.Input.TouchDown(new Vector2(150, 150));
        scene.Step(Dt);
        // The first item in the list is the button's own image. Its red is 1 without a tint, so it
        // shows the tint's 0.5 directly.
        Assert.Equal(0.5f, scene.DrawList[0].Color.R, 4);
        scene.Input.TouchUp(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.Equal(1f, scene.DrawList[0].Color.R, 4);

        scene.Events.SetSelectedObject(button.Owner);
        scene.Step(Dt);
        Assert.Equal(1f, scene.DrawList[0].Color.R, 4); // selected by code: no focus shown yet
        scene.Input.PressKey(Key.Tab);
        scene.Step(Dt);
        // A visible focus uses the same tint as a press. The ring comes later in the list, so
        // index 0 is still the button.
        Assert.Equal(0.5f, scene.DrawList[0].Color.R, 4);
    }
}
