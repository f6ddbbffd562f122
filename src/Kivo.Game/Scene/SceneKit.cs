using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>Anchor points of a layout node inside its parent.</summary>
internal static class At
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}

/// <summary>Small builders for canvases, images, labels and buttons, so each screen reads as its layout.</summary>
internal static class Ui
{
    /// <summary>Pixel size the sheet and small icons are drawn at.</summary>
    public const int IconPx = 128;

    /// <summary>A screen: a root with a canvas at the reference resolution, a layout node and a group alpha.</summary>
    public static SceneObject Screen(Scene scene, string name, int sortOrder, bool active = false)
    {
        var o = scene.CreateObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.SortOrder = sortOrder;
        o.AddComponent<RectNode>().Stretch();
        o.AddComponent<CanvasGroup>();
        o.SetActive(active);
        return o;
    }

    /// <summary>A node placed by one anchor point, its pivot at the same point of itself.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var r = o.AddComponent<RectNode>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = At.Center;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>A node that fills its parent, so clips can slide it by offsets from (0, 0).</summary>
    public static SceneObject Layer(SceneObject parent, string name)
    {
        var o = parent.Scene.CreateObject(name, parent);
        o.AddComponent<RectNode>().Stretch();
        return o;
    }

    public static UiImage Image(SceneObject o, Sprite? sprite, Color color, bool hit = false)
    {
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.HitTarget = hit;
        return img;
    }

    public static UiImage Image(SceneObject parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size) =>
        Image(Node(parent, name, anchor, position, size), sprite, color);

    /// <summary>A full-screen backdrop that also keeps touches from reaching screens below.</summary>
    public static UiImage Backdrop(SceneObject parent, string name, Color color)
    {
        var o = Layer(parent, name);
        return Image(o, null, color, hit: true);
    }

    public static UiText Label(SceneObject o, string text, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    public static UiText Label(SceneObject parent, string name, string text, int fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 size) =>
        Label(Node(parent, name, anchor, position, size), text, fontSize, color);

    /// <summary>A round button: a filled circle that takes the touch, with a white pictogram on it.</summary>
    public static UiButton RoundButton(SceneObject parent, string name, IconKind icon, Color fill, float diameter,
        Vector2 anchor, Vector2 position, Action? onClick, string? tag = null)
    {
        var o = Node(parent, name, anchor, position, new Vector2(diameter, diameter));
        if (tag != null) o.Tag = tag;
        Image(o, Pictures.Circle(CirclePx(diameter)), fill, hit: true);
        var button = o.AddComponent<UiButton>();
        if (onClick != null) button.AddClickHandler(onClick);
        var glyph = diameter * 0.5f;
        Image(o, "Icon", Pictures.Icon(icon, IconPixels(glyph)), GlyphOn(fill),
            At.Center, Vector2.Zero, new Vector2(glyph, glyph));
        EdgeIfDark(o, fill, new Vector2(diameter, diameter), diameter / 2f);
        return button;
    }

    /// <summary>Dark pictograms on light fills, white ones on dark fills: whichever stands out more.</summary>
    public static Color GlyphOn(Color fill) =>
        Color.ContrastRatio(Palette.Navy, fill) > Color.ContrastRatio(Palette.Text, fill) ? Palette.Navy : Palette.Text;

    /// <summary>
    /// A fill too close to the navy to be told from it gets an outline in <see cref="Palette.Edge"/>
    /// (a last child, over the fill), so the control's shape stands out at 3:1 and more.
    /// </summary>
    public static void EdgeIfDark(SceneObject o, Color fill, Vector2 size, float radius)
    {
        if (Color.ContrastRatio(fill, Palette.Navy) >= 3f) return;
        var w = Math.Max(8, (int)(size.X / 2));
        var h = Math.Max(8, (int)(size.Y / 2));
        var edge = Layer(o, "Edge");
        Image(edge, Pictures.RoundedOutline(w, h, (int)(radius / 2), EdgeLinePx), Palette.Edge);
    }

    // Three pixels of the half-size picture: about three screen pixels on the default window.
    private const int EdgeLinePx = 3;

    /// <summary>A rounded pill with a caption, for wide buttons.</summary>
    public static UiButton PillButton(SceneObject parent, string name, string caption, Color fill, Vector2 size,
        Vector2 anchor, Vector2 position, Action? onClick)
    {
        var o = Node(parent, name, anchor, position, size);
        Image(o, Pictures.RoundedRect((int)size.X / 2, (int)size.Y / 2, (int)size.Y / 4), fill, hit: true);
        var button = o.AddComponent<UiButton>();
        if (onClick != null) button.AddClickHandler(onClick);
        Label(Layer(o, "Caption"), caption, (int)(size.Y * 0.42f), Palette.Text);
        EdgeIfDark(o, fill, size, size.Y / 2f);
        return button;
    }

    /// <summary>Pictures are drawn near the size they are shown at on a full-HD portrait window.</summary>
    public static int IconPixels(float canvasUnits) => Math.Clamp((int)MathF.Round(canvasUnits / 16f) * 16, 32, 256);

    private static int CirclePx(float canvasUnits) => Math.Clamp((int)MathF.Round(canvasUnits / 32f) * 32, 64, 320);
}

/// <summary>Keyframe shorthands for screen clips.</summary>
internal static class Frames
{
    public static Keyframe Alpha(float t, float a, Ease e = Ease.OutQuad) => new(t, new Vector4(a, 0, 0, 0), e);
    public static Keyframe Scale(float t, float s, Ease e = Ease.OutQuad) => new(t, new Vector4(s, s, 1, 0), e);
    public static Keyframe Move(float t, float x, float y, Ease e = Ease.OutCubic) => new(t, new Vector4(x, y, 0, 0), e);
    public static Keyframe On(float t, bool active) => new(t, new Vector4(active ? 1 : 0, 0, 0, 0));
}

/// <summary>World-space pictures at a chosen size in world units (the art is drawn in pixels).</summary>
internal static class WorldArt
{
    public static Sprite Sized(Sprite s, float worldUnits) => s.WithPixelsPerUnit(s.Width / worldUnits);
}
