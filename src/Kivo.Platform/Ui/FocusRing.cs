using System.Numerics;

namespace Kivo.Platform.Ui;

/// <summary>
/// The ring drawn around the selected control while the focus is visible (a key or gamepad button
/// was used). It is drawn right after the control and its children, so the screens above it cover it
/// as they cover the control.
/// </summary>
public sealed class FocusRing
{
    /// <summary>
    /// The ring's picture, stretched over the control plus the margin on every side; drawn tinted with
    /// <see cref="Color"/>. Without one, or round a control far from square, a plain frame is drawn:
    /// a line of <see cref="Color"/> between two lines of <see cref="EdgeColor"/>.
    /// </summary>
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// The ring's picture round a control wider than tall: a pill twice as wide as tall, drawn with its
    /// half-round ends (a quarter of the picture each) kept round and its middle stretched. Without
    /// one, such a control gets the plain frame.
    /// </summary>
    public Sprite? WideSprite { get; set; }

    /// <summary>The ring's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The frame's outer and inner lines, so that the ring stands out on light and dark alike.</summary>
    public Color EdgeColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Space between the control and the ring, as a share of the control's smaller side.</summary>
    public float Margin { get; set; } = 0.1f;

    /// <summary>The frame's width, as a share of the control's smaller side.</summary>
    public float Width { get; set; } = 0.08f;

    /// <summary>Adds the ring round a control of <paramref name="px"/> (pixels, origin bottom-left).</summary>
    internal void Draw(DrawList list, RectF px, float screenHeight, float alpha)
    {
        var side = MathF.Min(px.Width, px.Height);
        if (side <= 0) return;
        var grow = side * Margin;
        var outer = new RectF(px.X - grow, px.Y - grow, px.Width + 2 * grow, px.Height + 2 * grow);
        var center = new Vector2(outer.X + outer.Width * 0.5f, screenHeight - (outer.Y + outer.Height * 0.5f));
        var aspect = px.Width / px.Height;
        if (Sprite != null && aspect is > 0.8f and < 1.25f)
        {
            list.Add(new DrawItem
            {
                Kind = DrawKind.Quad,
                Texture = Sprite,
                Center = center,
                Size = outer.Size,
                Color = Color.WithAlpha(Color.A * alpha),
                Uv = new RectF(0, 0, 1, 1),
            });
            return;
        }
        if (WideSprite != null && aspect >= 1.25f)
        {
            var color = Color.WithAlpha(Color.A * alpha);
            var cap = outer.Height * 0.5f;
            var left = center.X - outer.Width * 0.5f;
            Piece(list, WideSprite, new Vector2(left + cap * 0.5f, center.Y), new Vector2(cap, outer.Height), new RectF(0, 0, 0.25f, 1), color);
            Piece(list, WideSprite, center, new Vector2(outer.Width - 2 * cap, outer.Height), new RectF(0.25f, 0, 0.5f, 1), color);
            Piece(list, WideSprite, new Vector2(left + outer.Width - cap * 0.5f, center.Y), new Vector2(cap, outer.Height), new RectF(0.75f, 0, 0.25f, 1), color);
            return;
        }
        var line = MathF.Max(1f, side * Width);
        Frame(list, center, outer.Size + new Vector2(line, line), line, EdgeColor.WithAlpha(EdgeColor.A * alpha));
        Frame(list, center, outer.Size + new Vector2(line / 3f, line / 3f), line / 3f, Color.WithAlpha(Color.A * alpha));
    }

    /// <summary>A rectangular frame of four solid bars, <paramref name="size"/> outside, <paramref name="line"/> thick.</summary>
    private static void Frame(DrawList list, Vector2 center, Vector2 size, float line, Color color)
    {
        var h = size * 0.5f;
        Bar(list, center + new Vector2(0, -h.Y + line * 0.5f), new Vector2(size.X, line), color);
        Bar(list, center + new Vector2(0, h.Y - line * 0.5f), new Vector2(size.X, line), color);
        Bar(list, center + new Vector2(-h.X + line * 0.5f, 0), new Vector2(line, size.Y - 2 * line), color);
        Bar(list, center + new Vector2(h.X - line * 0.5f, 0), new Vector2(line, size.Y - 2 * line), color);
    }

    private static void Piece(DrawList list, Sprite sprite, Vector2 center, Vector2 size, RectF uv, Color color) =>
        list.Add(new DrawItem { Kind = DrawKind.Quad, Texture = sprite, Center = center, Size = size, Color = color, Uv = uv });

    private static void Bar(DrawList list, Vector2 center, Vector2 size, Color color) =>
        list.Add(new DrawItem { Kind = DrawKind.Quad, Center = center, Size = size, Color = color, Uv = new RectF(0, 0, 1, 1) });
}
