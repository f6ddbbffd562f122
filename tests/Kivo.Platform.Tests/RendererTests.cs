/*
 * Builds small scenes with the UiFixture helpers, steps them, and checks what the step left in
 * scene.DrawList. A test sets up objects, calls Step, then reads the list, because the items are
 * produced by the step and not by setting properties. List order is drawing order, back to front,
 * so many checks rely on an index or on comparing two indices. Where several objects are in play,
 * each gets its own Marker colour and IndexOfColor finds it again, with -1 meaning it was not
 * drawn. World and canvas positions have y up and draw items have y down, which is why expected
 * values subtract y.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Xunit;
using static Kivo.Platform.Tests.UiFixture;

namespace Kivo.Platform.Tests;

public class RendererTests
{
    /// <summary>
    /// A GUI component that emits one text label. The style is a field rather than a local in
    /// OnGui, so the overlay creates no new style per frame; the allocation test includes an
    /// Overlay and would count it.
    /// </summary>
    private sealed class Overlay : Behaviour
    {
        public string Text = "16.6 ms (60 fps)";
        public Color Color = Color.White;
        private readonly GuiStyle style = new() { FontSize = 21 };

        protected internal override void OnGui(Gui gui)
        {
            // Copied on each call because callers set Color after AddComponent has returned;
            // copying it once at construction would keep the default white.
            style.TextColor = Color;
            gui.Label(new RectF(0, 0, 1080, 21), Text, style);
        }
    }

    /// <summary>
    /// The sprites differ in layer, order and colour but share size and position, so they overlap
    /// completely and their place in the list can come only from the sorting keys and the creation
    /// order.
    /// </summary>
    private static SpriteRenderer WorldSprite(Scene scene, string layer, int order, Color color)
    {
        var r = scene.CreateObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Picture(10, 10);
        r.SortingLayer = layer;
        r.SortingOrder = order;
        r.Color = color;
        return r;
    }

    /// <summary>
    /// Objects are created in a deliberately shuffled sequence, so a renderer that merely followed
    /// creation order would fail. Markers 6, 7 and 14 cover three ways of being hidden: an inactive
    /// sprite owner, a disabled component and an inactive canvas child.
    /// </summary>
    [Fact]
    public void Draw_order_is_world_by_layer_then_order_then_creation_then_canvases_then_gui()
    {
        var scene = NewScene();
        var front = WorldSprite(scene, "Front", 0, Marker(1));
        var def5 = WorldSprite(scene, "Default", 5, Marker(2));
        var def1 = WorldSprite(scene, "Default", 1, Marker(3));
        var def1b = WorldSprite(scene, "Default", 1, Marker(4));
        var back = WorldSprite(scene, "Back", -10, Marker(5));
        var hidden = WorldSprite(scene, "Default", 0, Marker(6));
        hidden.Owner.SetActive(false);
        var disabled = WorldSprite(scene, "Default", 0, Marker(7));
        disabled.Enabled = false;

        var top = Canvas(scene, "Top", sortOrder: 2);
        Image(scene, top, "a", new RectF(0, 0, 10, 10), Marker(10));
        var bottom = Canvas(scene, "Bottom", sortOrder: -1);
        var parent = Image(scene, bottom, "p", new RectF(0, 0, 10, 10), Marker(11)).Owner;
        Image(scene, parent, "child", new RectF(0, 0, 5, 5), Marker(12));
        Image(scene, bottom, "sibling", new RectF(0, 0, 10, 10), Marker(13));
        Image(scene, bottom, "off", new RectF(0, 0, 10, 10), Marker(14)).Owner.SetActive(false);
        scene.CreateObject("gui").AddComponent<Overlay>().Color = Marker(20);

        scene.Step(1 / 60f);
        var list = scene.DrawList;
        // World sprites come first: Default at order 1 (3 before 4, by creation), Default at order
        // 5 (2), then Front (1) and Back (5). Back has order -10 and still comes last, because the
        // layer outranks the order. The canvas with sort order -1 precedes the one with 2, and
        // inside it the walk is depth first: parent 11, its child 12, then sibling 13. The GUI
        // label ends the list.
        int[] expected = { 3, 4, 2, 1, 5, 11, 12, 13, 10, 20 };
        var at = new int[expected.Length];
        for (var i = 0; i < expected.Length; i++) at[i] = IndexOfColor(list, Marker(expected[i]));
        // Must be checked before the comparisons: if the first marker were missing, its -1 would
        // still be smaller than the next index and the order would seem right.
        Assert.DoesNotContain(-1, at);
        for (var i = 1; i < at.Length; i++) Assert.True(at[i] > at[i - 1], $"marker {expected[i]} should follow {expected[i - 1]}");
        Assert.Equal(-1, IndexOfColor(list, Marker(6)));
        Assert.Equal(-1, IndexOfColor(list, Marker(7)));
        Assert.Equal(-1, IndexOfColor(list, Marker(14)));
        Assert.Equal(DrawKind.Text, list[list.Count - 1].Kind);

        // Naming the layers puts Back in front of Default in the list, reversing the earlier
        // result for markers 5 and 3. The variable list is not fetched again, so this also relies
        // on Step refilling the same DrawList object.
        scene.Renderer.SetSortingLayers("Back", "Default", "Front");
        scene.Step(1 / 60f);
        Assert.True(IndexOfColor(list, Marker(5)) < IndexOfColor(list, Marker(3)));
        Assert.True(IndexOfColor(list, Marker(2)) < IndexOfColor(list, Marker(1)));
        _ = (front, def5, def1, def1b, back);
    }

    /// <summary>
    /// The 100 × 50 picture is 1 × 0.5 units at 100 pixels per unit. Scale 2 makes it 2 × 1 units,
    /// which is 384 × 192 screen pixels.
    /// </summary>
    [Fact]
    public void World_sprites_map_through_the_camera_with_scale_rotation_and_pivot()
    {
        var scene = NewScene(); // 1080 × 1920, 10 units tall: 192 px per unit
        var r = scene.CreateObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = Picture(100, 50);
        r.Owner.Position = new Vector3(1, 2, 0);
        r.Owner.LocalScale = new Vector3(2, -2, 1);
        r.Owner.LocalRotation = 90;
        r.Material = new Material("m", new Color(1, 0, 0, 0.5f));
        scene.Step(1 / 60f);
        var d = scene.DrawList[0];
        Assert.Same(r.Sprite, d.Texture);
        // The screen centre is (540, 960). One unit right adds 192, and two units up subtract 384
        // because screen y grows downwards.
        Assert.Equal(new Vector2(540 + 192, 960 - 384), d.Center);
        Assert.Equal(new Vector2(384, 192), d.Size);
        // A counter-clockwise turn of 90 in the world becomes -90 in the draw item, since its y
        // axis points down. The negative y scale shows up as a vertical flip, while Size stays
        // positive.
        Assert.Equal(-90, d.Rotation);
        Assert.Equal(DrawFlip.Vertical, d.Flip);
        Assert.Equal(new Color(1, 0, 0, 0.5f), d.Color);

        // A bottom-left pivot puts the picture up and to the right of the position.
        r.Sprite = Picture(100, 50, 100, Vector2.Zero);
        r.Owner.LocalScale = Vector3.One;
        r.Owner.LocalRotation = 0;
        scene.Step(1 / 60f);
        // The centre lies half a picture away from the pivot: 192 / 2 = 96 pixels right and 96 / 2
        // = 48 pixels up.
        Assert.Equal(new Vector2(540 + 192 + 96, 960 - 384 - 48), scene.DrawList[0].Center);
    }

    /// <summary>
    /// The image spans canvas y 200 to 300, so its top edge is at 1920 - 300 = 1620. Origin 0 keeps
    /// the left or bottom part and origin 1 the right or top part. Half a vertical fill from the
    /// bottom therefore starts at 1670 and reads the picture from v = 0.5, as v runs down from the
    /// top. FillMethod.None ignores the amount, and 1.7 gives the same result as 1.
    /// </summary>
    public static TheoryData<FillMethod, int, float, RectF, RectF> Fills => new()
    {
        // image at canvas (100, 200) size 400 × 100; expected quad in top-left pixels, expected uv
        { FillMethod.None, 0, 0.3f, new RectF(100, 1620, 400, 100), new RectF(0, 0, 1, 1) },
        { FillMethod.Horizontal, 0, 0.25f, new RectF(100, 1620, 100, 100), new RectF(0, 0, 0.25f, 1) },
        { FillMethod.Horizontal, 1, 0.25f, new RectF(400, 1620, 100, 100), new RectF(0.75f, 0, 0.25f, 1) },
        { FillMethod.Vertical, 0, 0.5f, new RectF(100, 1670, 400, 50), new RectF(0, 0.5f, 1, 0.5f) },
        { FillMethod.Vertical, 1, 0.5f, new RectF(100, 1620, 400, 50), new RectF(0, 0, 1, 0.5f) },
        { FillMethod.Horizontal, 0, 1.7f, new RectF(100, 1620, 400, 100), new RectF(0, 0, 1, 1) },
    };

    /// <summary>
    /// The quad and its uv must be cut by the same share. If just the quad shrank, the whole
    /// picture would be squeezed into the bar instead of being revealed piece by piece.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fills))]
    public void Image_fill_shrinks_the_quad_and_its_source_together(FillMethod method, int origin, float amount, RectF quad, RectF uv)
    {
        var scene = NewScene();
        var img = Image(scene, Canvas(scene), "bar", new RectF(100, 200, 400, 100), Color.White);
        img.Sprite = Picture(8, 8);
        img.Fill = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        scene.Step(1 / 60f);
        var d = scene.DrawList[0];
        AssertRect(quad, new RectF(d.TopLeft.X, d.TopLeft.Y, d.Size.X, d.Size.Y));
        AssertRect(uv, d.Uv);
    }

    /// <summary>
    /// A fill of 0 must leave no item at all rather than one of zero height. The aspect case fits a
    /// 2:1 picture into a square of 400.
    /// </summary>
    [Fact]
    public void An_empty_fill_draws_nothing_and_preserve_aspect_fits_the_picture()
    {
        var scene = NewScene();
        var canvas = Canvas(scene);
        var bar = Image(scene, canvas, "bar", new RectF(0, 0, 100, 100), Marker(1));
        bar.Fill = FillMethod.Vertical;
        bar.FillAmount = 0;
        var icon = Image(scene, canvas, "icon", new RectF(100, 200, 400, 400), Marker(2));
        icon.Sprite = Picture(200, 100);
        icon.PreserveAspect = true;
        scene.Step(1 / 60f);
        Assert.Equal(-1, IndexOfColor(scene.DrawList, Marker(1)));
        var d = scene.DrawList[IndexOfColor(scene.DrawList, Marker(2))];
        // The width limits the fit: 400 / 200 = 2, so the picture is 400 × 200. Centred in canvas
        // y 200 to 600 it covers 300 to 500, which puts its top edge at 1920 - 500.
        AssertRect(new RectF(100, 1920 - 500, 400, 200), new RectF(d.TopLeft.X, d.TopLeft.Y, d.Size.X, d.Size.Y));
    }

    /// <summary>
    /// Both nested groups count, giving 0.5 × 0.5 = 0.25 on whatever lies below them. The image
    /// then has 0.8 × 0.25 = 0.2 and the plain text 0.5 × 0.25 = 0.125.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_down_the_tree_into_images_and_text()
    {
        var scene = NewScene();
        scene.DefaultFont = Font.Fallback();
        var canvas = Canvas(scene);
        var panel = Node(scene, canvas, "panel", new RectF(0, 0, 500, 500));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Node(scene, panel, "inner", new RectF(0, 0, 500, 500));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var off = inner.AddComponent<CanvasGroup>();
        off.Alpha = 0;
        off.Enabled = false; // a disabled group has no effect
        Image(scene, inner, "img", new RectF(0, 0, 10, 10), new Color(1, 1, 1, 0.8f));
        var text = Node(scene, inner, "text", new RectF(0, 0, 400, 100)).AddComponent<UiText>();
        text.Text = "Hi <color=#FF000080>there</color>";
        text.Color = new Color(0, 0, 1, 0.5f);
        scene.Step(1 / 60f);
        var list = scene.DrawList;
        Assert.Equal(DrawKind.Quad, list[0].Kind);
        Assert.Equal(0.2f, list[0].Color.A, 4);
        var glyphs = 0;
        var tagged = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Kind != DrawKind.Text) continue;
            glyphs++;
            // The text's own colour is blue with no red, and the tag is pure red, so the red
            // channel tells which run a glyph belongs to.
            if (list[i].Color.R > 0.9f)
            {
                tagged++;
                // A tag's colour replaces the text's red, green and blue, but its alpha is
                // multiplied with the text's alpha and the group alpha: 128/255 × 0.5 × 0.25,
                // about 0.063.
                Assert.Equal(128 / 255f * 0.5f * 0.25f, list[i].Color.A, 3);
            }
            else Assert.Equal(0.125f, list[i].Color.A, 4);
        }
        // "Hi there" has eight characters, but the space produces no item, which leaves seven;
        // five of them belong to "there".
        Assert.Equal(7, glyphs);
        Assert.Equal(5, tagged);

        // With a total alpha of 0 the items are left out of the list, not added as invisible ones.
        panel.GetComponent<CanvasGroup>()!.Alpha = 0;
        scene.Step(1 / 60f);
        Assert.Equal(0, scene.DrawList.Count);
    }

    /// <summary>
    /// The atlas size follows the font size times the canvas scale, here 48 × 0.5 = 24. A
    /// LocalScale on an ancestor does not enter into it.
    /// </summary>
    [Fact]
    public void Glyphs_are_drawn_from_the_atlas_of_the_shown_pixel_size_even_when_an_ancestor_pops()
    {
        var scene = NewScene(540, 960); // canvas scale 0.5
        var font = Font.NewFallback();
        scene.DefaultFont = font;
        var canvas = Canvas(scene);
        var holder = Node(scene, canvas, "holder", new RectF(100, 100, 400, 200));
        var text = Node(scene, holder, "t", new RectF(0, 0, 400, 200)).AddComponent<UiText>();
        text.FontSize = 48;
        text.Text = "A";
        scene.Step(1 / 60f);
        var plain = scene.DrawList[0];
        Assert.Same(font.GetAtlas(24).Sprite, plain.Texture);
        var glyph = font.GetAtlas(24).Get('A');
        // The item is as large as the glyph in the atlas, so one atlas pixel lands on one screen
        // pixel.
        Assert.Equal(new Vector2(glyph.Width, glyph.Height), plain.Size);

        holder.LocalScale = new Vector3(2, 2, 1); // about the holder's centre
        scene.Step(1 / 60f);
        var popped = scene.DrawList[0];
        // The same atlas is stretched while the holder is enlarged. Picking an atlas by the
        // animated scale would rasterise new glyph sizes in the course of a pop.
        Assert.Same(plain.Texture, popped.Texture);
        Assert.Equal(plain.Size * 2, popped.Size);
        // The holder's canvas centre is (300, 200), which at scale 0.5 is 150 pixels from the left
        // and 100 from the bottom. Doubling about that point doubles the glyph's distance from it.
        var centre = new Vector2(150, 960 - 100);
        Assert.Equal(centre + (plain.Center - centre) * 2, popped.Center);
    }

    /// <summary>
    /// A step records the owner's position, and a segment joins two neighbouring points. Ten steps
    /// last 0.2 s, inside the trail's 0.5 s, so none of the ten points has expired and nine
    /// segments remain.
    /// </summary>
    [Fact]
    public void Trails_record_the_path_fade_along_it_and_forget_on_clear()
    {
        var scene = NewScene();
        var trail = scene.CreateObject("dot").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.StartColor = Color.White;
        trail.EndColor = Color.White.WithAlpha(0);
        for (var i = 0; i < 10; i++)
        {
            trail.Owner.Position = new Vector3(0, i * 0.1f, 0);
            scene.Step(0.02f);
        }
        var list = scene.DrawList;
        Assert.Equal(9, list.Count);
        // Segments are listed from the oldest, index 0, to the newest, index 8. Size.X runs along
        // the segment and Size.Y is the ribbon's width.
        Assert.True(list[0].Color.A < list[8].Color.A, "older segments fade");
        Assert.True(list[0].Size.Y < list[8].Size.Y, "and narrow");
        Assert.Equal(90, MathF.Abs(list[8].Rotation), 3); // moving straight up the screen

        // 40 steps of 0.02 s make 0.8 s, longer than the trail's 0.5 s, so the points from the
        // movement have expired.
        for (var i = 0; i < 40; i++) scene.Step(0.02f); // standing still: the ribbon runs out
        Assert.Equal(0, scene.DrawList.Count);

        trail.Owner.Position = Vector3.Zero;
        scene.Step(0.02f);
        trail.Owner.Position = Vector3.One;
        scene.Step(0.02f);
        trail.Clear();
        scene.Step(0.02f);
        // Clear drops the earlier points and the step after it records the current position. One
        // point alone has no segment to draw.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(0, scene.DrawList.Count);
    }

    /// <summary>
    /// MaxStep separates a fast movement from a jump. One unit in a frame is below the limit of 2
    /// and gets a ribbon, while the later move from y = 1 to y = 4 is 3 units and starts afresh.
    /// </summary>
    [Fact]
    public void Trails_cut_fast_flights_into_smooth_pieces_restart_after_a_jump_and_take_their_tint()
    {
        var scene = NewScene(); // 192 px per unit
        var dot = scene.CreateObject("dot");
        var look = dot.AddComponent<SpriteRenderer>();
        look.Material = new Material("Red", new Color(1, 0, 0, 1));
        var trail = dot.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        trail.StartColor = Color.White;
        trail.EndColor = Color.White.WithAlpha(0);
        trail.TintSource = look;
        trail.MaxStep = 2f;
        trail.Texture = new Sprite("streak", 1, 1, new byte[] { 255, 255, 255, 255 });

        dot.Position = Vector3.Zero;
        scene.Step(0.02f);
        dot.Position = new Vector3(0, 1, 0); // one frame, 192 px: a fast flight
        scene.Step(0.02f);
        var list = scene.DrawList;
        // A single frame's move of 192 pixels is cut into eight pieces, 24 pixels each on average.
        // One undivided segment would have a single alpha instead of a fade.
        Assert.Equal(8, list.Count);
        var length = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            Assert.Same(trail.Texture, list[i].Texture);
            Assert.Equal(0f, list[i].Color.G); // tinted by the dot's material
            length += list[i].Size.X;
            if (i > 0) Assert.True(list[i].Color.A > list[i - 1].Color.A, "the fade runs smoothly towards the head");
        }
        // The pieces together cover exactly the distance flown, with no gaps or overlaps in
        // length.
        Assert.Equal(192f, length, 2);

        dot.Position = new Vector3(0, 4, 0); // a jump: the ribbon starts again there
        scene.Step(0.02f);
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(0, scene.DrawList.Count);
    }

    /// <summary>
    /// The canvas scale is 1 in this scene, so PreferredWidth can be compared with pixels directly.
    /// </summary>
    [Fact]
    public void An_image_fitted_to_a_label_hugs_its_text_and_hides_while_it_is_empty()
    {
        var scene = NewScene();
        scene.DefaultFont = Font.Fallback();
        var canvas = Canvas(scene);
        var chip = Image(scene, canvas, "chip", new RectF(140, 400, 800, 100), Marker(1));
        var label = chip.Owner.AddComponent<UiText>();
        chip.FitToText = label;
        chip.FitPadding = 30;

        scene.Step(1 / 60f);
        Assert.Equal(-1, IndexOfColor(scene.DrawList, Marker(1)));

        label.Text = "Best 12";
        scene.Step(1 / 60f);
        var quad = scene.DrawList[IndexOfColor(scene.DrawList, Marker(1))];
        // The padding of 30 is added on both sides, hence 60. Only the width follows the text; the
        // height stays that of the rectangle.
        Assert.Equal(label.PreferredWidth + 60, quad.Size.X, 2);
        Assert.Equal(100, quad.Size.Y, 2);
        Assert.Equal(540, quad.Center.X, 2); // centred in its own rectangle

        label.Text = new string('W', 80); // wider than the rectangle: it stops at the rectangle
        scene.Step(1 / 60f);
        Assert.Equal(800, scene.DrawList[IndexOfColor(scene.DrawList, Marker(1))].Size.X, 2);
    }

    /// <summary>
    /// The particle system has order 1 between sprites of order 0 and 2, so its three particles
    /// must take indices 1 to 3. The canvas particle comes after the world, at index 5.
    /// </summary>
    [Fact]
    public void Particles_draw_in_their_layer_through_the_camera_or_their_canvas()
    {
        var scene = NewScene();
        var back = WorldSprite(scene, "Default", 0, Marker(1));
        var ps = scene.CreateObject("sparks").AddComponent<ParticleSystem>();
        ps.StartSpeed = 0;
        ps.EmissionRate = 0;
        ps.Burst = 3;
        ps.StartSize = 0.5f;
        ps.SortingOrder = 1;
        ps.Owner.Position = new Vector3(1, 1, 0);
        ps.Play();
        var front = WorldSprite(scene, "Default", 2, Marker(2));

        var canvas = Canvas(scene);
        var holder = Node(scene, canvas, "holder", new RectF(0, 0, 400, 400));
        var ui = holder.AddComponent<ParticleSystem>();
        ui.WorldSpace = false;
        ui.StartSpeed = 0;
        ui.EmissionRate = 0;
        ui.Burst = 1;
        ui.StartSize = 40;
        ui.Play();
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);

        var list = scene.DrawList;
        Assert.Equal(3, ps.AliveCount);
        Assert.Equal(1, ui.AliveCount);
        Assert.Equal(6, list.Count);
        Assert.Equal(0, IndexOfColor(list, Marker(1)));
        Assert.Equal(4, IndexOfColor(list, Marker(2)));
        for (var i = 1; i <= 3; i++)
        {
            // A start size of 0.5 units is 96 pixels at 192 pixels per unit, whereas the canvas
            // particle's 40 is already in canvas units and stays 40.
            Assert.Equal(new Vector2(96, 96), list[i].Size);
            // Positions are read from the live particles instead of being assumed, then mapped
            // like any world point: from the screen centre, 192 pixels per unit, y negated.
            var expected = new Vector2(540, 960) + new Vector2(ps.Alive[i - 1].Position.X, -ps.Alive[i - 1].Position.Y) * 192;
            Assert.True(Vector2.Distance(expected, list[i].Center) < 0.01f);
        }
        var q = ui.Alive[0];
        Assert.Equal(new Vector2(40, 40), list[5].Size);
        Assert.True(Vector2.Distance(new Vector2(q.Position.X, 1920 - q.Position.Y), list[5].Center) < 0.01f);
        _ = (back, front);
    }

    /// <summary>
    /// Covers sprites, trail, groups, scaled panel, filled image, button, rich text and GUI in one
    /// scene, so an allocation in the per-frame path of one of them fails the test.
    /// </summary>
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var scene = NewScene();
        scene.DefaultFont = Font.Fallback();
        for (var i = 0; i < 5; i++) WorldSprite(scene, i % 2 == 0 ? "Default" : "Front", i, Marker(i));
        var trail = scene.CreateObject("t").AddComponent<TrailRenderer>();
        var canvas = Canvas(scene);
        var panel = Node(scene, canvas, "panel", new RectF(0, 0, 600, 600));
        panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
        panel.LocalScale = new Vector3(1.1f, 1.1f, 1);
        Image(scene, panel, "bar", new RectF(0, 0, 100, 10), Color.White).Fill = FillMethod.Horizontal;
        Button(scene, panel, "b", new RectF(0, 100, 100, 100));
        var label = Node(scene, panel, "label", new RectF(0, 200, 600, 200)).AddComponent<UiText>();
        label.Text = "<size=60>Score</size> <color=#748F9CFF>12 points and more";
        scene.CreateObject("gui").AddComponent<Overlay>();
        // These steps come before the measurement so that buffers and glyphs created on first use
        // are not counted.
        for (var i = 0; i < 5; i++) scene.Step(1 / 60f);

        // The counter belongs to this thread, so tests running in parallel on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Moving the trail and changing the tint keeps the frames from being identical, so the
            // code that handles changes is measured too.
            trail.Owner.Position = new Vector3(i * 0.01f, 0, 0);
            label.Color = new Color(1, 1, 1, i / 20f);
            scene.Step(1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a hollow pass: a scene that drew nothing would also allocate nothing.
        Assert.True(scene.DrawList.Count > 10);
    }

    /// <summary>
    /// Compares to three decimals, because the edges come from float arithmetic and need not match
    /// bit for bit.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
