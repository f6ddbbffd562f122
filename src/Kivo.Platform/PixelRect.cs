namespace Kivo.Platform;

/// <summary>A rectangle of whole pixels, top-left origin: columns X to X + Width - 1, rows Y to Y + Height - 1.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>One past the last column.</summary>
    public int XMax => X + Width;

    /// <summary>One past the last row.</summary>
    public int YMax => Y + Height;

    /// <summary>Whether the rectangle holds no pixel.</summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>The pixels it holds.</summary>
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The smallest rectangle holding both (an empty one adds nothing).</summary>
    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(XMax, o.XMax) - x, Math.Max(YMax, o.YMax) - y);
    }

    /// <summary>The pixels both hold (empty when none).</summary>
    public PixelRect Intersect(PixelRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int w = Math.Min(XMax, o.XMax) - x, h = Math.Min(YMax, o.YMax) - y;
        return w <= 0 || h <= 0 ? default : new PixelRect(x, y, w, h);
    }

    /// <summary>
    /// The pixels an item may touch in a <paramref name="width"/> × <paramref name="height"/> frame:
    /// its turned quad's bounding box, within its clip, widened by <paramref name="margin"/> pixels
    /// for a renderer that snaps or rounds; empty when it draws nothing.
    /// </summary>
    public static PixelRect Covered(in DrawItem item, int width, int height, int margin = 0)
    {
        var hw = item.Size.X * 0.5f;
        var hh = item.Size.Y * 0.5f;
        if (hw <= 0f || hh <= 0f || item.Color.A <= 0f) return default;
        var (sin, cos) = MathF.SinCos(item.Rotation * (MathF.PI / 180f));
        var ex = MathF.Abs(hw * cos) + MathF.Abs(hh * sin);
        var ey = MathF.Abs(hw * sin) + MathF.Abs(hh * cos);
        float x0 = item.Center.X - ex, x1 = item.Center.X + ex;
        float y0 = item.Center.Y - ey, y1 = item.Center.Y + ey;
        if (item.Clip.Width > 0 && item.Clip.Height > 0)
        {
            x0 = MathF.Max(x0, item.Clip.X);
            y0 = MathF.Max(y0, item.Clip.Y);
            x1 = MathF.Min(x1, item.Clip.XMax);
            y1 = MathF.Min(y1, item.Clip.YMax);
        }
        if (!(x0 < x1 && y0 < y1)) return default;
        var px0 = Math.Max(0, (int)MathF.Floor(Math.Max(x0, -1e6f)) - margin);
        var py0 = Math.Max(0, (int)MathF.Floor(Math.Max(y0, -1e6f)) - margin);
        var px1 = Math.Min(width, (int)MathF.Ceiling(Math.Min(x1, 1e6f)) + margin);
        var py1 = Math.Min(height, (int)MathF.Ceiling(Math.Min(y1, 1e6f)) + margin);
        return px0 >= px1 || py0 >= py1 ? default : new PixelRect(px0, py0, px1 - px0, py1 - py0);
    }
}
