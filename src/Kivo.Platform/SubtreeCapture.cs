namespace Kivo.Platform;

/// <summary>Draws one canvas subtree (a share card) on its own, in software, at a chosen pixel size.</summary>
public static class SubtreeCapture
{
    /// <summary>RGBA pixels (row 0 at the top) of <paramref name="root"/> and everything below it, on a clear background.</summary>
    public static byte[] Capture(SceneObject root, int width, int height)
    {
        var list = new DrawList();
        root.Scene.Renderer.BuildSubtree(root, width, height, list);
        return new SoftwareRasterizer().Draw(list, width, height);
    }
}
