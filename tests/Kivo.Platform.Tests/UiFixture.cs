using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Platform.Tests;

/// <summary>A scene with canvases at a scale of 1 by default (1080 × 1920 screen), so canvas units are pixels.</summary>
internal static class UiFixture
{
    public static Scene NewScene(int width = 1080, int height = 1920) => new(new ScreenInfo(width, height));

    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<RectNode>();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A layout node whose rectangle is <paramref name="r"/> in the parent's space (anchored at the parent's lower-left).</summary>
    public static SceneObject Node(Scene scene, SceneObject parent, string name, RectF r)
    {
        var o = scene.CreateObject(name, parent);
        var n = o.AddComponent<RectNode>();
        n.AnchorMin = n.AnchorMax = Vector2.Zero;
        n.SizeDelta = r.Size;
        n.AnchoredPosition = r.Min + r.Size * n.Pivot;
        return o;
    }

    public static UiImage Image(Scene scene, SceneObject parent, string name, RectF r, Color color)
    {
        var img = Node(scene, parent, name, r).AddComponent<UiImage>();
        img.Color = color;
        return img;
    }

    public static UiButton Button(Scene scene, SceneObject parent, string name, RectF r)
    {
        var o = Image(scene, parent, name, r, Color.White).Owner;
        return o.AddComponent<UiButton>();
    }

    /// <summary>A real TTF from this system, or null.</summary>
    public static Font? SystemFont()
    {
        var path = Font.FindSystemFont();
        return path == null ? null : Font.FromTtf(Path.GetFileName(path), File.ReadAllBytes(path));
    }

    public static Font RequireSystemFont()
    {
        var f = SystemFont();
        Xunit.Assert.SkipWhen(f == null, "No TrueType font on this system (fontconfig and the usual font folders came up empty)");
        return f!;
    }

    /// <summary>A unique colour per marker index, to find items in the draw list.</summary>
    public static Color Marker(int i) => new(i / 64f, 0.5f, 0.25f, 1f);

    public static int IndexOfColor(DrawList list, Color c)
    {
        for (var i = 0; i < list.Count; i++)
            if (Near(list[i].Color, c)) return i;
        return -1;
    }

    public static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f && MathF.Abs(a.A - b.A) < 1e-4f;

    public static Sprite Picture(int w, int h, float ppu = 100f, Vector2? pivot = null) => new("pic", w, h, new byte[w * h * 4], ppu, pivot);
}
