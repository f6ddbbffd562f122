
namespace Kivo.Platform.Ui;

/// <summary>Multiplies the alpha of everything below its object; can block input to it.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Alpha that everything below is drawn with, 0 to 1.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>False: the buttons below cannot be pressed or selected.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False: what is below lets touches through, as if it were not there.</summary>
    public bool BlocksInput { get; set; } = true;
}

/// <summary>How a partly filled image is cut.</summary>
public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A picture (or a solid colour) filling its layout rectangle, optionally partly (fill amount).</summary>
public sealed class UiImage : Component, IColored
{
    /// <summary>The picture; null fills with the colour.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>The tint (or the solid colour), straight alpha.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>How the image is cut when <see cref="FillAmount"/> is below 1.</summary>
    public FillMethod Fill { get; set; }
    /// <summary>How much of the image shows, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>0: fill from the left or bottom; 1: from the right or top.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Fits the picture inside the rectangle with its own shape, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Takes part in hit tests (blocks touches to what is below).</summary>
    public bool HitTarget { get; set; } = true;
    /// <summary>A shared tint on top of <see cref="Color"/>, or null.</summary>
    public Material? Material { get; set; }

    /// <summary>
    /// A label the image hugs, like a chip behind its caption: the image is drawn only while the label
    /// has text, as wide as the text plus <see cref="FitPadding"/> on each side (canvas units), centred
    /// in its own rectangle and never wider than it.
    /// </summary>
    public UiText? FitToText { get; set; }
    /// <summary>Room each side of the text, in canvas units, when <see cref="FitToText"/> is set.</summary>
    public float FitPadding { get; set; }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label. With rich text on, &lt;color=#RRGGBB&gt; / #RRGGBBAA and &lt;size=N&gt; tags (nested;
/// an unclosed tag runs to the end) style runs of the text. Wraps to its rectangle's width.
/// Sizes are canvas units; glyphs are drawn at the pixel size they show at. The layout is kept and
/// redone only when the text, a size, the width, the font or the canvas scale changes.
/// </summary>
public sealed class UiText : Component, IColored
{
    private readonly struct LayoutKey
    {
        public readonly int Parse;
        public readonly Font Font;
        public readonly float Scale, Width, Height, Spacing;
        public readonly bool Wrap;
        public readonly TextAnchor Alignment;

        public LayoutKey(int parse, Font font, float scale, float width, float height, float spacing, bool wrap, TextAnchor alignment)
        {
            Parse = parse; Font = font; Scale = scale; Width = width; Height = height; Spacing = spacing; Wrap = wrap; Alignment = alignment;
        }

        public bool Same(in LayoutKey o) =>
            Parse == o.Parse && Font == o.Font && Scale == o.Scale && Width == o.Width && Height == o.Height
            && Spacing == o.Spacing && Wrap == o.Wrap && Alignment == o.Alignment;
    }

    private string text = "";
    private string? typedToward;
    private readonly RichText parsed = new();
    private readonly RichText towardParsed = new();
    private readonly TextLayout layout = new();
    private readonly TextLayout unwrapped = new();
    private int parseStamp;
    private int parsedVersion = -1;
    private int parsedSize = -1;
    private bool parsedRich;
    private LayoutKey layoutKey;
    private LayoutKey unwrappedKey;
    private bool hasLayout, hasUnwrapped;

    /// <summary>The text; with <see cref="RichText"/>, colour and size tags style runs of it.</summary>
    public string Text
    {
        get => text;
        set { text = value ?? ""; Version++; }
    }

    /// <summary>
    /// The whole text this label's text is being typed toward, or null: while the text is its
    /// beginning, the lines break where the whole text's will, so words do not hop as it is typed.
    /// </summary>
    public string? TypedToward
    {
        get => typedToward;
        set { typedToward = value; Version++; }
    }

    /// <summary>The colour of text outside colour tags.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Size in canvas units.</summary>
    public int FontSize { get; set; } = 48;
    /// <summary>Reads colour and size tags in <see cref="Text"/>; false shows them as written.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Wraps lines to the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Where the text sits in its rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>The font; null uses the scene's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Grows when the text changes, so layout is redone only then.</summary>
    public int Version { get; private set; }

    /// <summary>Layouts made so far (a steady label makes none per frame).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The font it is drawn with: its own, else the scene's default, else the built-in one.</summary>
    public Font ResolvedFont => Font ?? (IsAttached ? Scene.DefaultFont : null) ?? Font.Fallback();

    /// <summary>The text's styled runs (tags removed).</summary>
    public RichText Parsed
    {
        get
        {
            EnsureParsed();
            return parsed;
        }
    }

    /// <summary>The height the text needs at the rectangle's width, in canvas units, from the font's real metrics.</summary>
    public float PreferredHeight
    {
        get
        {
            if (!IsAttached) return 0;
            var scale = CanvasScale();
            var r = BoxSize();
            return LayoutFor(scale, r.X, r.Y).Height / scale;
        }
    }

    /// <summary>The width of the text on one line (or its widest line), in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (!IsAttached) return 0;
            var scale = CanvasScale();
            EnsureParsed();
            var key = new LayoutKey(parseStamp, ResolvedFont, scale, 0, 0, LineSpacing, false, TextAnchor.UpperLeft);
            if (!hasUnwrapped || !unwrappedKey.Same(key))
            {
                unwrapped.Layout(parsed, key.Font, scale, float.PositiveInfinity, 0, 0, TextAnchor.UpperLeft, LineSpacing);
                unwrappedKey = key;
                hasUnwrapped = true;
                LayoutCount++;
            }
            return unwrapped.Width / scale;
        }
    }

    private float CanvasScale()
    {
        var s = Owner.Rect?.CanvasScale() ?? Owner.Canvas?.ScaleFactor ?? 1f;
        return s > 0 ? s : 1f;
    }

    private System.Numerics.Vector2 BoxSize()
    {
        var r = Owner.Rect;
        return r != null ? r.CanvasRect().Size : new System.Numerics.Vector2(float.PositiveInfinity, 0);
    }

    private void EnsureParsed()
    {
        if (parsedVersion == Version && parsedSize == FontSize && parsedRich == RichText) return;
        parsed.Parse(text, FontSize, RichText);
        if (typedToward != null) towardParsed.Parse(typedToward, FontSize, RichText);
        parsedVersion = Version;
        parsedSize = FontSize;
        parsedRich = RichText;
        parseStamp++;
    }

    /// <summary>Lets go of the layouts made so far (and the glyph atlases they point at); the next draw lays out again.</summary>
    internal void ForgetLayout()
    {
        layout.Clear();
        unwrapped.Clear();
        hasLayout = hasUnwrapped = false;
    }

    /// <summary>The layout in pixels for a box of <paramref name="width"/> × <paramref name="height"/> canvas units at a canvas scale.</summary>
    internal TextLayout LayoutFor(float scale, float width, float height)
    {
        EnsureParsed();
        var key = new LayoutKey(parseStamp, ResolvedFont, scale, width, height, LineSpacing, Wrap, Alignment);
        if (!hasLayout || !layoutKey.Same(key))
        {
            var wrapWidth = Wrap && float.IsFinite(width) ? width * scale : float.PositiveInfinity;
            var boxWidth = float.IsFinite(width) ? width * scale : 0;
            layout.Layout(parsed, key.Font, scale, wrapWidth, boxWidth, height * scale, Alignment, LineSpacing, typedToward != null ? towardParsed : null);
            layoutKey = key;
            hasLayout = true;
            LayoutCount++;
        }
        return layout;
    }
}

/// <summary>A pressable control: a click is a touch that begins and ends on it, or submit while selected.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> handlers = new();

    /// <summary>False: the button ignores touches and submit.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Tint multiplied in while pressed or selected (the backend shows focus with it).</summary>
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>A touch that began on the button is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Key navigation starts here when its screen comes up with nothing on it selected (else at its first control).</summary>
    public bool DefaultSelection { get; set; }

    /// <summary>Adds <paramref name="handler"/> to run on each click.</summary>
    public void AddClickHandler(Action handler) => handlers.Add(handler);
    /// <summary>Removes <paramref name="handler"/>; false when it was not there.</summary>
    public bool RemoveClickHandler(Action handler) => handlers.Remove(handler);
    /// <summary>Removes every click handler.</summary>
    public void RemoveAllClickHandlers() => handlers.Clear();
    /// <summary>Click handlers added.</summary>
    public int HandlerCount => handlers.Count;

    /// <summary>Runs the click handlers (only when interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (var i = 0; i < handlers.Count; i++) handlers[i]();
    }
}

