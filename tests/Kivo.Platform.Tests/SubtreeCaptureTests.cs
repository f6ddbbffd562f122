/*
 * Checks drawing one node and its descendants into a picture of its own, apart from the window's
 * frame. BuildSubtree fills a separate draw list, Capture goes straight to RGBA pixels, and
 * Snapshot records what is needed so that Draw can run later on another thread. The tests also pin
 * down what a capture leaves behind: the frame's list, a picture's pixels and the font's atlases.
 */
using System.Numerics;
using Kivo.Platform.Ui;
using Xunit;
using static Kivo.Platform.Tests.UiFixture;

namespace Kivo.Platform.Tests;

public class SubtreeCaptureTests
{
    /// <summary>
    /// The card is 400 × 200 canvas units and the picture 800 × 400, so the scale is 2, independent
    /// of the window's 0.5. The card's own corner becomes the origin, whatever its place in the
    /// holder.
    /// </summary>
    [Fact]
    public void A_card_fills_the_picture_at_its_own_scale_and_the_frame_is_left_alone()
    {
        var scene = NewScene(540, 960); // canvas scale 0.5
        var canvas = Canvas(scene);
        var other = Image(scene, canvas, "Other", new RectF(0, 0, 100, 100), Marker(1));
        var holder = Node(scene, canvas, "Holder", new RectF(100, 200, 800, 800));
        var card = Image(scene, holder, "Card", new RectF(200, 100, 400, 200), Marker(2));
        var badge = Image(scene, card.Owner, "Badge", new RectF(0, 0, 100, 50), Marker(3)); // lower-left quarter of the card's width
        var group = holder.AddComponent<CanvasGroup>();
        group.Alpha = 0.25f; // groups above the card do not fade the picture
        scene.Step(1 / 60f);
        var frame = scene.DrawList.Count;

        var list = new DrawList();
        scene.Renderer.BuildSubtree(card.Owner, 800, 400, list);

        // The capture goes into the list passed in, so the scene's own list keeps its items.
        Assert.Equal(frame, scene.DrawList.Count);
        Assert.Equal((800, 400), (list.Width, list.Height));
        Assert.Equal(-1, IndexOfColor(list, Marker(1)));
        var c = list[IndexOfColor(list, Marker(2))];
        Assert.Equal(new Vector2(400, 200), c.Center);
        Assert.Equal(new Vector2(800, 400), c.Size);
        var b = list[IndexOfColor(list, Marker(3))];
        // The badge doubles to 200 × 100. Sitting at the bottom, its centre is 400 - 50 = 350 from
        // the top.
        Assert.Equal(new Vector2(100, 350), b.Center); // y down: the lower-left corner is at the bottom
        Assert.Equal(new Vector2(200, 100), b.Size);
        _ = badge;
    }

    /// <summary>
    /// Disabling the canvas hides the card from the frame but does not stop a capture that starts
    /// at the card itself.
    /// </summary>
    [Fact]
    public void A_card_on_a_disabled_canvas_is_kept_off_screen_but_still_captured()
    {
        var scene = NewScene(540, 960);
        var canvas = Canvas(scene);
        canvas.GetComponent<Canvas>()!.Enabled = false;
        var card = Image(scene, canvas, "Card", new RectF(0, 0, 400, 400), Color.Red);
        Image(scene, card.Owner, "Half", new RectF(200, 0, 200, 400), Color.Blue);
        scene.Step(1 / 60f);
        Assert.Equal(-1, IndexOfColor(scene.DrawList, Color.Red));

        var px = SubtreeCapture.Capture(card.Owner, 40, 40);
        Assert.Equal(40 * 40 * 4, px.Length);
        // The scale is 40 / 400 = 0.1, so blue begins at x = 20. The offsets pick row 20 at x = 5
        // and x = 35, well inside the two halves.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px.AsSpan((20 * 40 + 5) * 4, 4).ToArray());
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, px.AsSpan((20 * 40 + 35) * 4, 4).ToArray());
    }

    /// <summary>
    /// The snapshot must hold the tint and the pixels as they were. Had it kept references to the
    /// live card or sprite, the result would be black or green.
    /// </summary>
    [Fact]
    public async Task A_snapshot_draws_the_card_as_it_was_taken_on_another_thread_while_the_scene_changes()
    {
        var scene = NewScene(540, 960);
        var canvas = Canvas(scene);
        var picture = new Sprite("p", 2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        var card = Image(scene, canvas, "Card", new RectF(0, 0, 400, 400), Color.White);
        card.Sprite = picture;
        scene.Step(1 / 60f);

        var snapshot = SubtreeCapture.Snapshot(card.Owner, 40, 40);
        // After it is taken: the tint changes and the picture's pixels are swapped, as an atlas that grows.
        card.Color = Color.Black;
        picture.Replace(1, 1, [0, 255, 0, 255]);
        var px = await Task.Run(snapshot.Draw, TestContext.Current.CancellationToken);

        Assert.Equal((40, 40), (snapshot.Width, snapshot.Height));
        // The two texels blend in the middle of the card. Their centres fall at x = 10 and x = 30,
        // so x = 2 and x = 37 lie beyond them and show pure colours.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px.AsSpan((20 * 40 + 2) * 4, 4).ToArray());
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, px.AsSpan((20 * 40 + 37) * 4, 4).ToArray());
    }

    /// <summary>
    /// The sprite gets a function instead of bytes, and the counter shows when it runs: once for
    /// the first capture, once when Pixels is read, and once more for the capture after DropPixels.
    /// </summary>
    [Fact]
    public void A_drawn_picture_is_drawn_when_first_read_and_again_for_a_card_after_the_gpu_took_it()
    {
        var draws = 0;
        var picture = new Sprite("p", 2, 1, () =>
        {
            Interlocked.Increment(ref draws);
            return [255, 0, 0, 255, 0, 0, 255, 255];
        });
        var world = picture.WithPixelsPerUnit(2f);
        var scene = NewScene(540, 960);
        var card = Image(scene, Canvas(scene), "Card", new RectF(0, 0, 400, 400), Color.White);
        card.Sprite = picture;
        scene.Step(1 / 60f);
        Assert.Equal(0, draws); // a frame's draw list does not read pixels
        var before = SubtreeCapture.Capture(card.Owner, 40, 40);
        Assert.Equal(1, draws);
        Assert.False(picture.HoldsPixels); // drawn for the card and not kept

        // Both sprites are read here, yet the counter rises by just one, because the copy shares
        // the stored pixels. For the same reason dropping them on one sprite empties the other.
        Assert.Same(picture.Pixels, world.Pixels); // read, they are kept; a copy at another world size shares them
        Assert.Equal(2, draws);
        picture.DropPixels(); // what a backend does once the GPU holds them
        Assert.False(world.HoldsPixels);
        var after = SubtreeCapture.Capture(card.Owner, 40, 40);

        Assert.Equal(before, after);
        Assert.Equal(3, draws);
        var given = new Sprite("g", 1, 1, [1, 2, 3, 4]);
        given.DropPixels();
        Assert.True(given.HoldsPixels); // pixels given (an atlas that grows in place) are never let go
    }

    /// <summary>
    /// At the card's scale of 2 the text needs glyphs of 400 pixels, against 100 in the window. The
    /// atlas count must be back at its earlier value afterwards, or repeated captures would pile up
    /// large atlases.
    /// </summary>
    [Fact]
    public void The_glyphs_rasterised_for_a_card_are_let_go_and_the_frame_still_draws_its_text()
    {
        var scene = NewScene(540, 960);
        scene.DefaultFont = Font.NewFallback();
        var canvas = Canvas(scene);
        var card = Node(scene, canvas, "Card", new RectF(0, 0, 1000, 400));
        var label = Node(scene, card, "Score", new RectF(0, 0, 1000, 400)).AddComponent<UiText>();
        label.Text = "128";
        label.FontSize = 200;
        scene.Step(1 / 60f);
        var font = scene.DefaultFont;
        var shown = font.AtlasCount;
        var glyphs = CountText(scene.DrawList);
        Assert.Equal(3, glyphs);

        var px = SubtreeCapture.Capture(card, 2000, 800); // four times the window's scale
        Assert.Equal(2000 * 800 * 4, px.Length);

        Assert.Equal(shown, font.AtlasCount);
        // Another frame shows that the window's own atlas was not released together with the
        // capture's: the text still draws and no atlas has to be added.
        scene.Step(1 / 60f);
        Assert.Equal(glyphs, CountText(scene.DrawList));
        Assert.Equal(shown, font.AtlasCount);
    }

    /// <summary>
    /// One text item stands for one glyph, so the count for "128" is 3.
    /// </summary>
    private static int CountText(DrawList list)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Kind == DrawKind.Text) n++;
        return n;
    }
}
