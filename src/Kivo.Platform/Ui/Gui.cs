using System.Numerics;

namespace Kivo.Platform.Ui;

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GuiStyle
{
    /// <summary>Where the text sits in the label's rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Font size in screen pixels.</summary>
    public int FontSize { get; set; } = 24;
    /// <summary>The text's colour.</summary>
    public Color TextColor { get; set; } = Color.White;
    /// <summary>Wraps to the rectangle's width (balanced, as labels are) instead of running on in one line.</summary>
    public bool Wrap { get; set; }
}

/// <summary>One label asked for in this frame's immediate-mode pass (rectangle in pixels, origin top-left).</summary>
public readonly record struct GuiLabel(RectF Rect, string Text, TextAnchor Alignment, int FontSize, Color Color, bool Wrap = false);

/// <summary>
/// The immediate-mode pass: labels drawn this frame only, in screen pixels with the origin top-left,
/// on top of everything else. Plain text (no markup), on one line unless the style wraps. Layouts are kept per label slot and
/// redone only when a slot's text or style changes.
/// </summary>
public sealed class Gui
{
    private sealed class Slot
    {
        public readonly RichText Parsed = new();
        public readonly TextLayout Layout = new();
        public string? Text;
        public Font? Font;
        public int Size;
        public TextAnchor Alignment;
        public Vector2 Box;
        public bool Wrap;
    }

    private static readonly GuiStyle DefaultStyle = new();
    private readonly Scene scene;
    private readonly List<GuiLabel> labels = new();
    private readonly List<Slot> slots = new();

    internal Gui(Scene scene) => this.scene = scene;

    /// <summary>Labels asked for in this frame.</summary>
    public int LabelCount => labels.Count;

    /// <summary>The label at <paramref name="index"/>, in the order asked for.</summary>
    public GuiLabel GetLabel(int index) => labels[index];

    internal void BeginFrame() => labels.Clear();

    /// <summary>Draws <paramref name="text"/> in this frame only, in a rectangle in pixels from the top-left.</summary>
    public void Label(RectF rectTopLeft, string text, GuiStyle style)
    {
        style ??= DefaultStyle;
        labels.Add(new GuiLabel(rectTopLeft, text ?? "", style.Alignment, Math.Max(1, style.FontSize), style.TextColor, style.Wrap));
    }

    /// <summary>Draws <paramref name="text"/> in this frame only, in the default style.</summary>
    public void Label(RectF rectTopLeft, string text) => Label(rectTopLeft, text, DefaultStyle);

    internal void Draw(SceneRenderer renderer)
    {
        var font = scene.DefaultFont ?? Font.Fallback();
        for (var i = 0; i < labels.Count; i++)
        {
            if (i == slots.Count) slots.Add(new Slot());
            var l = labels[i];
            var s = slots[i];
            var box = l.Rect.Size;
            if (!string.Equals(s.Text, l.Text, StringComparison.Ordinal) || s.Font != font || s.Size != l.FontSize
                || s.Alignment != l.Alignment || s.Box != box || s.Wrap != l.Wrap)
            {
                s.Parsed.Parse(l.Text, l.FontSize, markup: false);
                s.Layout.Layout(s.Parsed, font, 1f, l.Wrap ? box.X : float.PositiveInfinity, box.X, box.Y, l.Alignment, 1f);
                s.Text = l.Text;
                s.Font = font;
                s.Size = l.FontSize;
                s.Alignment = l.Alignment;
                s.Box = box;
                s.Wrap = l.Wrap;
            }
            renderer.AddGlyphs(s.Layout, new Vector2(MathF.Round(l.Rect.X), MathF.Round(l.Rect.Y)), l.Color);
        }
    }
}
