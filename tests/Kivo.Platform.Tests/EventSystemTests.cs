using System.Numerics;
using Kivo.Platform;
using Xunit;
using static Kivo.Platform.Tests.UiFixture;

namespace Kivo.Platform.Tests;

public class EventSystemTests
{
    private const float Dt = 1 / 60f;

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
            scene.Input.PressKey(k);
            scene.Step(Dt);
        }
    }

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
        var (scene, button, clicks) = OneButton();
        scene.Step(Dt);
        Tap(scene, new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(expected, clicks.Count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_button_is_pressed_while_held_on_it()
    {
        var (scene, button, clicks) = OneButton();
        scene.Input.TouchDown(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.True(button.IsPressed);
        scene.Step(Dt);
        Assert.True(button.IsPressed);
        Assert.Empty(clicks);
        scene.Input.TouchUp(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.False(button.IsPressed);
        Assert.Single(clicks);
    }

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

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Hit_test_skips_what_cannot_be_pressed(string blocker, bool clicked)
    {
        var (scene, button, clicks) = OneButton();
        var group = button.Owner.AddComponent<CanvasGroup>();
        switch (blocker)
        {
            case "group not interactable": group.Interactable = false; break;
            case "group alpha 0": group.Alpha = 0; break;
            case "button not interactable": button.Interactable = false; break;
            case "object inactive": button.Owner.SetActive(false); break;
            case "image on top": Image(scene, button.Owner.Parent!, "cover", new RectF(0, 0, 1080, 1920), Color.Clear); break;
            case "image on top that lets touches through":
                Image(scene, button.Owner.Parent!, "cover", new RectF(0, 0, 1080, 1920), Color.Clear).HitTarget = false;
                break;
        }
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
        Assert.Same(a, scene.Events.HitTest(new Vector2(75, 75)));
        Assert.Same(a, scene.Events.HitTest(new Vector2(10, 10)));
        Assert.Same(b, scene.Events.HitTest(new Vector2(300, 300)));
        Assert.Null(scene.Events.HitTest(new Vector2(500, 500)));
        high.SetActive(false);
        Assert.Same(b, scene.Events.HitTest(new Vector2(10, 10)));

        // A scaled parent scales the hit area about its pivot.
        high.SetActive(true);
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
        void Add(string name, float x, float y)
        {
            var b = Button(scene, canvas, name, new RectF(x, y, 100, 100));
            b.AddClickHandler(() => clicks.Add(name));
            buttons[name] = b;
        }
        Add("left", 100, 500);
        Add("mid", 400, 500);
        Add("right", 700, 520);
        Add("up", 420, 800);
        Add("far", 1000, 1800);
        return (scene, buttons, clicks);
    }

    [Theory]
    [InlineData("mid", Key.Right, "right")]
    [InlineData("mid", Key.Left, "left")]
    [InlineData("mid", Key.Up, "up")]
    [InlineData("up", Key.Down, "mid")]
    [InlineData("left", Key.Left, "left")] // nothing further: the selection stays
    [InlineData("left", Key.Tab, "mid")]
    [InlineData("far", Key.Tab, "left")] // wraps
    public void Keys_move_the_selection_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        var (scene, buttons, clicks) = Keypad();
        scene.Events.SetSelectedObject(buttons[from].Owner);
        Keys(scene, key);
        Assert.Same(buttons[to].Owner, scene.Events.SelectedObject);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Navigation_skips_buttons_that_cannot_be_pressed_and_submit_clicks_the_selection()
    {
        var (scene, buttons, clicks) = Keypad();
        buttons["right"].Interactable = false;
        buttons["up"].Owner.SetActive(false);
        scene.Events.SetSelectedObject(buttons["left"].Owner);
        Keys(scene, Key.Right, Key.Right);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);
        Assert.True(scene.Events.FocusVisible);
        Keys(scene, Key.Enter, Key.Space);
        Assert.Equal(new[] { "mid", "mid" }, clicks);
    }

    [Fact]
    public void Without_a_selection_keys_do_nothing()
    {
        var (scene, _, clicks) = Keypad();
        Keys(scene, Key.Right, Key.Tab, Key.Enter, Key.Space);
        Assert.Null(scene.Events.SelectedObject);
        Assert.Empty(clicks);

        var (scene2, buttons2, clicks2) = Keypad();
        scene2.Events.KeyNavigation = false;
        scene2.Events.SetSelectedObject(buttons2["mid"].Owner);
        Keys(scene2, Key.Right, Key.Enter);
        Assert.Same(buttons2["mid"].Owner, scene2.Events.SelectedObject);
        Assert.Empty(clicks2);
    }

    [Fact]
    public void Deactivating_the_selected_object_or_an_ancestor_clears_the_selection()
    {
        var (scene, buttons, _) = Keypad();
        scene.Events.SetSelectedObject(buttons["mid"].Owner);
        buttons["left"].Owner.SetActive(false);
        Assert.Same(buttons["mid"].Owner, scene.Events.SelectedObject);
        buttons["mid"].Owner.SetActive(false);
        Assert.Null(scene.Events.SelectedObject);

        scene.Events.SetSelectedObject(buttons["up"].Owner);
        buttons["up"].Owner.Parent!.SetActive(false);
        Assert.Null(scene.Events.SelectedObject);
    }

    [Fact]
    public void A_pressed_or_keyboard_selected_button_draws_with_its_tint()
    {
        var (scene, button, _) = OneButton();
        button.PressedTint = new Color(0.5f, 0.5f, 0.5f, 1);
        scene.Input.TouchDown(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.Equal(0.5f, scene.DrawList[0].Color.R, 4);
        scene.Input.TouchUp(new Vector2(150, 150));
        scene.Step(Dt);
        Assert.Equal(1f, scene.DrawList[0].Color.R, 4);

        scene.Events.SetSelectedObject(button.Owner);
        scene.Step(Dt);
        Assert.Equal(1f, scene.DrawList[0].Color.R, 4); // selected by code: no focus shown yet
        scene.Input.PressKey(Key.Tab);
        scene.Step(Dt);
        Assert.Equal(0.5f, scene.DrawList[0].Color.R, 4);
    }
}
