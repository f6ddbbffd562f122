using System.Numerics;

namespace Kivo.Platform.Ui;

/// <summary>An axis-aligned rectangle in canvas units (origin at the canvas's lower-left corner).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;
    /// <summary>The top edge.</summary>
    public float YMax => Y + Height;
    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);
    /// <summary>The centre.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The point lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A rectangle layout node. Its rectangle is placed inside the parent's: the anchors are fractions
/// of the parent rectangle, <see cref="SizeDelta"/> is the size relative to the anchors, and
/// <see cref="AnchoredPosition"/> the pivot's position relative to the anchor point.
/// A node with a <see cref="Canvas"/> and no layout parent covers the whole canvas.
/// </summary>
public sealed class RectNode : Component
{
    /// <summary>Lower-left anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor, as fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point it is placed, scaled and turned by, as fractions of its own rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchors' span, in canvas units (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    private RectNode? ParentNode => Owner.Parent?.Rect;

    private bool IsCanvasRoot => ParentNode == null;

    /// <summary>The parent's rectangle in canvas units.</summary>
    public RectF ParentRect()
    {
        var p = ParentNode;
        if (p != null) return p.CanvasRect();
        var canvas = Owner.Canvas;
        var size = canvas?.CanvasSize ?? new Vector2(Scene.Screen.Width, Scene.Screen.Height);
        return new RectF(0, 0, size.X, size.Y);
    }

    /// <summary>This node's rectangle in canvas units.</summary>
    public RectF CanvasRect()
    {
        var pr = ParentRect();
        if (IsCanvasRoot && Owner.GetComponent<Canvas>() != null) return pr;
        return RectIn(pr);
    }

    /// <summary>This node's rectangle given its parent's, both in canvas units (for top-down walks).</summary>
    internal RectF RectIn(RectF pr)
    {
        var aMin = new Vector2(pr.X + pr.Width * AnchorMin.X, pr.Y + pr.Height * AnchorMin.Y);
        var aMax = new Vector2(pr.X + pr.Width * AnchorMax.X, pr.Y + pr.Height * AnchorMax.Y);
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle's local extent around its pivot (like a local rect).</summary>
    public RectF LocalRect
    {
        get
        {
            var r = CanvasRect();
            return new RectF(-r.Width * Pivot.X, -r.Height * Pivot.Y, r.Width, r.Height);
        }
    }

    /// <summary>Width in canvas units.</summary>
    public float Width => CanvasRect().Width;
    /// <summary>Height in canvas units.</summary>
    public float Height => CanvasRect().Height;

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            var pr = ParentRect();
            var aMin = new Vector2(pr.X + pr.Width * AnchorMin.X, pr.Y + pr.Height * AnchorMin.Y);
            return CanvasRect().Min - aMin;
        }
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            var pr = ParentRect();
            var aMax = new Vector2(pr.X + pr.Width * AnchorMax.X, pr.Y + pr.Height * AnchorMax.Y);
            return CanvasRect().Max - aMax;
        }
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    private void SetOffsets(Vector2 offMin, Vector2 offMax)
    {
        // size = (aMax - aMin) + sizeDelta ; min = aMin + offMin ; max = aMax + offMax
        SizeDelta = offMax - offMin;
        // pivot position = min + size * pivot, relative to the anchor reference point
        var pr = ParentRect();
        var aMin = new Vector2(pr.X + pr.Width * AnchorMin.X, pr.Y + pr.Height * AnchorMin.Y);
        var aMax = new Vector2(pr.X + pr.Width * AnchorMax.X, pr.Y + pr.Height * AnchorMax.Y);
        var size = aMax - aMin + SizeDelta;
        var min = aMin + offMin;
        var pivotPos = min + size * Pivot;
        AnchoredPosition = pivotPos - (aMin + (aMax - aMin) * Pivot);
    }

    /// <summary>Fills the parent exactly.</summary>
    public RectNode Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>The pivot point in canvas units.</summary>
    public Vector2 CanvasPivot()
    {
        var r = CanvasRect();
        return r.Min + r.Size * Pivot;
    }

    internal Vector3 LocalPivotOffset()
    {
        var p = CanvasPivot();
        var parent = ParentNode;
        var pp = parent != null ? parent.CanvasPivot() : Vector2.Zero;
        return new Vector3(p - pp, 0);
    }

    internal void SetLocalPivotOffset(Vector3 local)
    {
        var current = LocalPivotOffset();
        AnchoredPosition += new Vector2(local.X - current.X, local.Y - current.Y);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float CanvasScale() => Owner.Canvas?.ScaleFactor ?? 1f;

    internal Vector3 WorldPivot()
    {
        var p = CanvasPivot() * CanvasScale();
        return new Vector3(p, 0);
    }

    internal void SetWorldPivot(Vector3 world)
    {
        var current = WorldPivot();
        var s = CanvasScale();
        if (s == 0) return;
        AnchoredPosition += new Vector2((world.X - current.X) / s, (world.Y - current.Y) / s);
    }

    /// <summary>The rectangle in screen pixels (origin bottom-left).</summary>
    public RectF ScreenRect()
    {
        var r = CanvasRect();
        var s = CanvasScale();
        return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }
}
