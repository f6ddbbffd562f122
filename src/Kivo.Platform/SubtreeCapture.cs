namespace Kivo.Platform;

/// <summary>Draws one canvas subtree (a share card) on its own, in software, at a chosen pixel size.</summary>
public static class SubtreeCapture
{
    /// <summary>RGBA pixels (row 0 at the top) of <paramref name="root"/> and everything below it, on a clear background.</summary>
    public static byte[] Capture(SceneObject root, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A card is drawn larger than the window shows it: the glyphs rasterised for it (tens of MB
        // at card sizes) are let go afterwards rather than kept for a size the window never draws.
        var font = root.Scene.DefaultFont ?? Font.Fallback();
        var sizes = font.AtlasSizes();
        try
        {
            var list = new DrawList();
            root.Scene.Renderer.BuildSubtree(root, width, height, list);
            return new SoftwareRasterizer().Draw(list, width, height);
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
