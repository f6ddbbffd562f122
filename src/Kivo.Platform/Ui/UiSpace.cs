using System.Numerics;

namespace Kivo.Platform.Ui;

/// <summary>Canvas units to screen pixels (origin bottom-left): p ↦ A·p + B, per axis. Scales of ancestors fold into A and B.</summary>
internal readonly record struct UiTransform(Vector2 A, Vector2 B)
{
    /// <summary>Maps a point in canvas units to screen pixels.</summary>
    public Vector2 Map(Vector2 p) => A * p + B;

    /// <summary>This transform after a scale about a pivot (both in canvas units) applied first.</summary>
    public UiTransform ScaledAbout(Vector2 pivot, Vector2 scale) =>
        scale == Vector2.One ? this : new UiTransform(A * scale, A * pivot * (Vector2.One - scale) + B);

    /// <summary>The rectangle's corners mapped, normalised to a positive size.</summary>
    public RectF MapRect(RectF r, out bool flipX, out bool flipY)
    {
        var a = Map(r.Min);
        var b = Map(r.Max);
        flipX = b.X < a.X;
        flipY = b.Y < a.Y;
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}

/// <summary>Shared rules of the canvas walks (drawing and hit testing).</summary>
internal static class UiSpace
{
    /// <summary>The object's rectangle in canvas units: its layout node's, or its parent's when it has none.</summary>
    public static RectF RectOf(SceneObject o, RectF parentRect, bool canvasRoot)
    {
        if (canvasRoot) return parentRect;
        var node = o.Rect;
        return node != null ? node.RectIn(parentRect) : parentRect;
    }

    /// <summary>The transform below <paramref name="o"/>: its local scale about its pivot.</summary>
    public static UiTransform Enter(SceneObject o, RectF rect, UiTransform parent)
    {
        var s = o.LocalScale;
        if (s.X == 1 && s.Y == 1) return parent;
        var node = o.Rect;
        var pivot = node != null ? rect.Min + rect.Size * node.Pivot : rect.Center;
        return parent.ScaledAbout(pivot, new Vector2(s.X, s.Y));
    }

    /// <summary>The canvas's root rectangle and base transform.</summary>
    public static void Root(Canvas canvas, out RectF rect, out UiTransform t)
    {
        var size = canvas.CanvasSize;
        var f = canvas.ScaleFactor;
        rect = new RectF(0, 0, size.X, size.Y);
        t = new UiTransform(new Vector2(f, f), Vector2.Zero);
    }

    /// <summary>Multiplies in the object's enabled groups.</summary>
    public static void ApplyGroups(SceneObject o, ref float alpha, ref bool interactable, ref bool blocks)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.Enabled)
            {
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                interactable &= g.Interactable;
                blocks &= g.BlocksInput;
            }
        }
    }

    /// <summary>Top-level canvases that are active and enabled, in drawing order (sort order, then creation).</summary>
    public static void SortedRoots(List<Canvas> all, List<Canvas> into)
    {
        into.Clear();
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || HasCanvasAncestor(c.Owner)) continue;
            // insertion keeps it stable and allocation-free; there are only a handful
            var at = into.Count;
            while (at > 0 && Before(c, into[at - 1])) at--;
            into.Insert(at, c);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.Sequence < b.Sequence;

    private static bool HasCanvasAncestor(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
