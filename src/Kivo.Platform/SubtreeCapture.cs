namespace Kivo.Platform;

/// <summary>Draws one canvas subtree (a share card) on its own, in software, at a chosen pixel size.</summary>
public static class SubtreeCapture
{
    /// <summary>RGBA pixels (row 0 at the top) of <paramref name="root"/> and everything below it, or null when the renderer cannot draw it.</summary>
    public static byte[]? Capture(SceneObject root, int width, int height)
    {
        _ = root;
        _ = width;
        _ = height;
        return null; // drawn once the canvas renderer can build a subtree
    }
}
