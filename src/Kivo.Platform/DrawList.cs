namespace Kivo.Platform;

/// <summary>The frame's drawables in order, reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[1024];

    /// <summary>Items in this frame.</summary>
    public int Count { get; private set; }
    /// <summary>What the frame is cleared to before the items.</summary>
    public Color Background { get; set; }
    /// <summary>Width of the frame in pixels.</summary>
    public int Width { get; set; }
    /// <summary>Height of the frame in pixels.</summary>
    public int Height { get; set; }

    /// <summary>The item at <paramref name="index"/>, in place.</summary>
    public ref DrawItem this[int index] => ref items[index];
    /// <summary>This frame's items in draw order.</summary>
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear() => Count = 0;

    /// <summary>Drops the items after the first <paramref name="count"/>.</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    /// <summary>Appends an item, growing the storage when full.</summary>
    public void Add(in DrawItem item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }
}
