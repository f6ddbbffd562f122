/*
 * Checks that CoverFold.Plan lets a frame be drawn with fewer items yet come out with the same
 * pixels. Each row of Frames is a small draw list with the plan expected for it. The test asks for
 * the plan, builds a second list by following it, renders both with SoftwareRasterizer and
 * compares the bytes.
 */
using System.Numerics;
using Kivo.Platform.Ui;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A full-frame backdrop is not drawn over the frame: it hides or tints what came before, to the same pixels.</summary>
public class CoverFoldTests
{
    /// <summary>
    /// The frame is tiny because it is rendered twice and compared byte by byte; a cover must span
    /// exactly this size or more.
    /// </summary>
    private const int W = 24, H = 16;
    private static readonly Color Navy = new(0.05f, 0.07f, 0.16f);
    private static readonly Color Backdrop = new(0.1f, 0.15f, 0.35f, 0.88f);

    // A soft white disc (a shape), a white glyph atlas and a picture with colour in it.
    private static readonly Sprite Disc = Picture((x, y) => (255, 255, 255, (byte)Math.Clamp(255 - 40 * (Math.Abs(x - 3) + Math.Abs(y - 3)), 0, 255)));
    /// <summary>
    /// Its red and blue vary from texel to texel, so it fails the white test that Disc passes.
    /// </summary>
    private static readonly Sprite Painted = Picture((x, y) => ((byte)(x * 30), 200, (byte)(y * 30), 255));

    /// <summary>
    /// Builds an 8 by 8 sprite, four bytes a texel in rows, from a function of column and row.
    /// </summary>
    private static Sprite Picture(Func<int, int, (byte, byte, byte, byte)> texel)
    {
        var px = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                (px[(y * 8 + x) * 4], px[(y * 8 + x) * 4 + 1], px[(y * 8 + x) * 4 + 2], px[(y * 8 + x) * 4 + 3]) = texel(x, y);
        return new Sprite("p", 8, 8, px);
    }

    /// <summary>
    /// Takes the top-left corner and turns it into the centre that a DrawItem holds. With the
    /// default clip and no rotation or texture, the quad can count as a backdrop if it is large
    /// enough.
    /// </summary>
    private static DrawItem Quad(float x, float y, float w, float h, Color c, Sprite? tex = null, float rotation = 0, RectF clip = default, DrawKind kind = DrawKind.Quad) => new()
    {
        Kind = kind,
        Texture = tex,
        Center = new Vector2(x + w / 2, y + h / 2),
        Size = new Vector2(w, h),
        Rotation = rotation,
        Color = c,
        Uv = new RectF(0, 0, 1, 1),
        Clip = clip,
    };

    private static readonly DrawItem Wheel = Quad(2, 2, 10, 10, new Color(0.82f, 0.22f, 0.25f), Disc, rotation: 30);
    private static readonly DrawItem Bar = Quad(0, 12, 20, 3, new Color(0.36f, 1f, 0.8f, 0.6f));
    private static readonly DrawItem Glyph = Quad(14, 2, 8, 8, new Color(0.94f, 0.67f, 0.01f), Disc, kind: DrawKind.Text);
    private static readonly DrawItem Badge = Quad(14, 4, 8, 8, Color.White, Painted);
    private static readonly DrawItem Button = Quad(4, 4, 8, 8, new Color(0.34f, 0.56f, 0.99f), Disc);
    private static DrawItem Cover(Color c) => Quad(0, 0, W, H, c);

    /// <summary>
    /// Folding blends the backdrop into the colours beneath it: navy's red of 0.05 under the 0.88
    /// backdrop becomes 0.05 * 0.12 + 0.1 * 0.88 = 0.094. That works for solids and white textures,
    /// where the item's colour is the whole colour, but one tint can't do it for varied texels. The
    /// turned quad still covers the frame, yet is expected to be drawn.
    /// </summary>
    public static TheoryData<string, DrawItem[], int, int> Frames => new()
    {
        // name, items, the first item drawn, the folded item (-1: none)
        { "translucent backdrop over shapes, glyphs and solids", [Wheel, Bar, Glyph, Cover(Backdrop), Button], 0, 3 },
        { "opaque backdrop hides all before it", [Wheel, Badge, Cover(Backdrop.WithAlpha(1)), Button], 3, -1 },
        { "a coloured picture under it keeps the backdrop drawn", [Wheel, Badge, Cover(Backdrop), Button], 0, -1 },
        { "the topmost backdrop is folded, an opaque one below still hides", [Badge, Cover(Navy), Bar, Cover(Backdrop), Button], 2, 3 },
        { "a pixel short of the frame is not a backdrop", [Wheel, Quad(0, 0, W - 1, H, Backdrop), Button], 0, -1 },
        { "a clipped one is not", [Wheel, Quad(0, 0, W, H, Backdrop, clip: new RectF(0, 0, 10, H)), Button], 0, -1 },
        { "a turned one is not", [Wheel, Quad(-10, -10, W + 20, H + 20, Backdrop, rotation: 10), Button], 0, -1 },
        { "a picture is not", [Wheel, Quad(0, 0, W, H, Backdrop, Disc), Button], 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_plan_gives_the_pixels_of_drawing_everything(string name, DrawItem[] items, int first, int folded)
    {
        var list = new DrawList { Width = W, Height = H, Background = Navy };
        foreach (var i in items) list.Add(i);
        // The callback decides which textures can take a folded colour, judged from their pixels.
        var plan = CoverFold.Plan(list.Items, W, H, list.Background, s => CoverFold.IsWhite(s.Pixels));
        Assert.True((first, folded) == (plan.First, plan.Folded), $"{name}: drew from {plan.First}, folded {plan.Folded}");

        // The plan's background replaces the list's own, since it must carry whatever hidden or
        // folded covers left behind the remaining items.
        var planned = new DrawList { Width = W, Height = H, Background = plan.Background };
        for (var i = plan.First; i < list.Count; i++)
        {
            // The folded backdrop is already in the background and in the colours given by
            // ColorOf; drawing it as well would tint the frame twice.
            if (i == plan.Folded) continue;
            var item = list[i];
            // The index is the one in the full list, not the shorter one, because the plan was
            // made from the full list.
            item.Color = plan.ColorOf(i, item.Color);
            planned.Add(item);
        }
        var expected = SoftwareRasterizer.Render(list);
        var actual = SoftwareRasterizer.Render(planned);
        // One level of difference is allowed, as blending once with a mixed colour can round
        // differently from blending twice.
        for (var p = 0; p < expected.Length; p++)
            Assert.True(Math.Abs(expected[p] - actual[p]) <= 1, $"{name}: byte {p} is {actual[p]}, drawn whole it is {expected[p]}");
    }
}
