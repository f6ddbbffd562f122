namespace Kivo.Platform;

/// <summary>The frame's drawables in order, reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[1024];

    public int Count { get; private set; }
    public Color Background { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }

    public ref DrawItem this[int index] => ref items[index];
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    /// <summary>Drops the items after the first <paramref name="count"/>.</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    public void Add(in DrawItem item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }
}
