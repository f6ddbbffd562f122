namespace Kivo.Platform.Hosting;

/// <summary>
/// A copy of the last frame's draw list as it was presented, pictures' versions included, so a
/// host can tell whether a new list would show anything else.
/// </summary>
public sealed class LastFrame
{
    private DrawItem[] items = new DrawItem[1024];
    private int[] versions = new int[1024];
    private int count = -1;
    private Color background;
    private int width, height;

    /// <summary>The kept frame's width in pixels.</summary>
    public int Width => width;

    /// <summary>The kept frame's height in pixels.</summary>
    public int Height => height;

    /// <summary>What the kept frame was cleared to.</summary>
    public Color Background => background;

    /// <summary>Whether nothing has been kept yet (or the kept frame was let go).</summary>
    public bool Empty => count < 0;

    /// <summary>Forgets the kept frame: the next list counts as changed (the window lost what it showed).</summary>
    public void Forget() => count = -1;

    /// <summary>Whether <paramref name="list"/> draws exactly what the kept frame drew.</summary>
    public bool Matches(DrawList list)
    {
        if (count != list.Count || background != list.Background || width != list.Width || height != list.Height) return false;
        var now = list.Items;
        for (var i = 0; i < now.Length; i++)
            if (!Same(in items[i], versions[i], in now[i])) return false;
        return true;
    }

    /// <summary>Keeps a copy of <paramref name="list"/> as the frame shown.</summary>
    public void Keep(DrawList list)
    {
        var now = list.Items;
        if (items.Length < now.Length)
        {
            items = new DrawItem[Math.Max(now.Length, items.Length * 2)];
            versions = new int[items.Length];
        }
        for (var i = 0; i < now.Length; i++)
        {
            items[i] = now[i];
            items[i].Source = null; // the copy must not keep removed components alive
            versions[i] = now[i].Texture?.Version ?? 0;
        }
        if (count > now.Length) Array.Clear(items, now.Length, count - now.Length);
        count = now.Length;
        background = list.Background;
        width = list.Width;
        height = list.Height;
    }

    /// <summary>The kept items, in draw order.</summary>
    internal ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Math.Max(0, count));

    /// <summary>The picture version each kept item was drawn with.</summary>
    internal ReadOnlySpan<int> Versions => versions.AsSpan(0, Math.Max(0, count));

    /// <summary>Whether two items put the same pixels on screen (which component drew them does not matter).</summary>
    internal static bool Same(in DrawItem kept, int keptVersion, in DrawItem now) =>
        kept.Kind == now.Kind && ReferenceEquals(kept.Texture, now.Texture) && keptVersion == (now.Texture?.Version ?? 0)
        && kept.Center == now.Center && kept.Size == now.Size && kept.Rotation.Equals(now.Rotation)
        && kept.Color == now.Color && kept.Uv == now.Uv && kept.Clip == now.Clip && kept.Flip == now.Flip;
}
