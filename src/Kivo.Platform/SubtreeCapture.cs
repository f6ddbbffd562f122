using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>Draws one canvas subtree (a share card) on its own, in software, at a chosen pixel size.</summary>
public static class SubtreeCapture
{
    /// <summary>RGBA pixels (row 0 at the top) of <paramref name="root"/> and everything below it, on a clear background.</summary>
    public static byte[] Capture(SceneObject root, int width, int height) => Snapshot(root, width, height).Draw();

    /// <summary>
    /// Takes what <paramref name="root"/> draws now, with its pictures as they are, so that it can be
    /// drawn later on any thread while the scene goes on (glyphs added to an atlas meanwhile go on
    /// its pages, or new ones, and the pixels taken here are left alone).
    /// </summary>
    public static SubtreeSnapshot Snapshot(SceneObject root, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A card is drawn larger than the window shows it: the glyphs rasterised for it (tens of MB
        // at card sizes) are let go once it is taken; the snapshot keeps the pixels it draws from.
        var font = root.Scene.DefaultFont ?? Font.Fallback();
        var sizes = font.AtlasSizes();
        try
        {
            var list = new DrawList();
            root.Scene.Renderer.BuildSubtree(root, width, height, list);
            var frozen = new Dictionary<Sprite, Sprite>();
            for (var i = 0; i < list.Count; i++)
            {
                ref var item = ref list[i];
                var t = item.Texture;
                if (t == null) continue;
                if (!frozen.TryGetValue(t, out var copy))
                {
                    // A picture the GPU holds is drawn again for the card, and not kept after it.
                    copy = new Sprite(t.Name, t.Width, t.Height, t.PixelsOnce(), t.PixelsPerUnit, t.Pivot);
                    frozen.Add(t, copy);
                }
                item.Texture = copy;
            }
            return new SubtreeSnapshot(list, width, height);
        }
        finally
        {
            // Its labels' layouts at card size hold those glyphs too; they are laid out again when next drawn.
            var labels = new List<UiText>();
            root.GetComponentsInChildren(labels);
            foreach (var label in labels) label.ForgetLayout();
            font.DropAtlasesBut(sizes);
        }
    }
}

/// <summary>A subtree's drawing taken on the game's thread, to be drawn in software on any thread.</summary>
public sealed class SubtreeSnapshot
{
    private readonly DrawList list;

    internal SubtreeSnapshot(DrawList list, int width, int height)
    {
        this.list = list;
        Width = width;
        Height = height;
    }

    /// <summary>Width of the picture it draws, in pixels.</summary>
    public int Width { get; }

    /// <summary>Height of the picture it draws, in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA pixels (row 0 at the top), width × height × 4.</summary>
    public byte[] Draw() => new SoftwareRasterizer().Draw(list, Width, Height);
}
