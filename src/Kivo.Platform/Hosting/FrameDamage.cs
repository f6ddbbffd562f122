namespace Kivo.Platform.Hosting;

/// <summary>
/// What changed between the frame shown and the next: a few pixel rectangles holding every pixel
/// an item moved, faded, recoloured, added or removed could touch, or the whole frame when that is
/// most of it. Redrawing every item over those rectangles, on top of the frame shown, gives the
/// same pixels as drawing the whole list.
/// </summary>
public sealed class FrameDamage
{
    /// <summary>Rectangles kept apart before the closest are merged.</summary>
    public const int MaxRects = 32;

    /// <summary>Above this share of the frame the whole frame is drawn: a partial redraw would save little.</summary>
    public const double FullShare = 0.5;

    /// <summary>Pixels added around each item, for renderers that snap pictures to whole pixels.</summary>
    public const int Margin = 2;

    private readonly PixelRect[] rects = new PixelRect[MaxRects];

    /// <summary>The whole frame is to be drawn.</summary>
    public bool Full { get; private set; } = true;

    /// <summary>The rectangles to draw again when not <see cref="Full"/>; none when nothing changed.</summary>
    public ReadOnlySpan<PixelRect> Rects => rects.AsSpan(0, Count);

    /// <summary>How many rectangles there are.</summary>
    public int Count { get; private set; }

    /// <summary>Marks the whole frame.</summary>
    public void SetFull()
    {
        Full = true;
        Count = 0;
    }

    /// <summary>Works out what changed from <paramref name="shown"/> to <paramref name="now"/>.</summary>
    public void Compute(LastFrame shown, DrawList now)
    {
        SetFull();
        if (shown.Empty || shown.Width != now.Width || shown.Height != now.Height || shown.Background != now.Background) return;
        Full = false;
        var old = shown.Items;
        var versions = shown.Versions;
        var cur = now.Items;
        int w = now.Width, h = now.Height;

        // The same items at the start and at the end; what lies between is what changed.
        var shorter = Math.Min(old.Length, cur.Length);
        var head = 0;
        while (head < shorter && LastFrame.Same(in old[head], versions[head], in cur[head])) head++;
        var tail = 0;
        while (tail < shorter - head && LastFrame.Same(in old[old.Length - 1 - tail], versions[old.Length - 1 - tail], in cur[cur.Length - 1 - tail])) tail++;

        if (old.Length == cur.Length)
        {
            // Item for item: only those that differ, where they were and where they are.
            for (var i = head; i < cur.Length - tail; i++)
            {
                if (LastFrame.Same(in old[i], versions[i], in cur[i])) continue;
                Add(PixelRect.Covered(in old[i], w, h, Margin));
                Add(PixelRect.Covered(in cur[i], w, h, Margin));
            }
        }
        else
        {
            for (var i = head; i < old.Length - tail; i++) Add(PixelRect.Covered(in old[i], w, h, Margin));
            for (var i = head; i < cur.Length - tail; i++) Add(PixelRect.Covered(in cur[i], w, h, Margin));
        }

        long area = 0;
        for (var i = 0; i < Count; i++) area += rects[i].Area;
        if (area > FullShare * w * h) SetFull();
    }

    private void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        // Into one it overlaps, or a new one while there is room, else into the one it grows least.
        for (var i = 0; i < Count; i++)
        {
            if (rects[i].Intersect(r).IsEmpty) continue;
            rects[i] = rects[i].Union(r);
            return;
        }
        if (Count < MaxRects)
        {
            rects[Count++] = r;
            return;
        }
        var best = 0;
        var growth = long.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var g = rects[i].Union(r).Area - rects[i].Area;
            if (g < growth)
            {
                growth = g;
                best = i;
            }
        }
        rects[best] = rects[best].Union(r);
    }
}
