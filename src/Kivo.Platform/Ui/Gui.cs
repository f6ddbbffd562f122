namespace Kivo.Platform;

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GuiStyle
{
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public int FontSize { get; set; } = 24;
    public Color TextColor { get; set; } = Color.White;
}

/// <summary>The immediate-mode pass: labels drawn this frame only, in screen pixels with the origin top-left.</summary>
public sealed class Gui
{
    private readonly Scene scene;
    internal Gui(Scene scene) => this.scene = scene;

    internal void BeginFrame() { _ = scene; }

    public void Label(RectF rectTopLeft, string text, GuiStyle style) { _ = rectTopLeft; _ = text; _ = style; } // TODO(platform)
}
