using System.Numerics;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

public sealed partial class SceneRenderer
{
    private readonly List<SceneObject> subtreePath = new();

    /// <summary>
    /// Builds the draw list of one canvas object and everything below it, as if it alone filled a
    /// <paramref name="width"/> × <paramref name="height"/> picture: its rectangle maps onto the
    /// picture and text is laid out at that pixel size. Its canvas need not be drawn on screen (a
    /// disabled canvas keeps an off-screen card), and the alpha of groups above it does not apply.
    /// </summary>
    public void BuildSubtree(SceneObject root, int width, int height, DrawList into)
    {
        into.Clear();
        into.Width = width;
        into.Height = height;
        into.Background = Color.Clear;
        if (width <= 0 || height <= 0) return;

        // Lay out the ancestors from the top canvas down to find the root's rectangle in canvas units.
        subtreePath.Clear();
        SceneObject? top = null;
        for (var o = root; o != null; o = o.Parent)
        {
            subtreePath.Add(o);
            if (o.GetComponent<Canvas>() != null) top = o;
        }
        if (top == null) return;
        var canvas = top.GetComponent<Canvas>()!;
        UiSpace.Root(canvas, out var parentRect, out _);
        var at = subtreePath.IndexOf(top);
        for (var i = at; i > 0; i--)
            parentRect = UiSpace.RectOf(subtreePath[i], parentRect, i == at);
        var isTop = root == top;
        var rect = UiSpace.RectOf(root, parentRect, isTop);
        subtreePath.Clear();
        if (rect.Width <= 0 || rect.Height <= 0) return;

        var a = new Vector2(width / rect.Width, height / rect.Height);
        var t = new UiTransform(a, -rect.Min * a);

        // Walk into the frame's list past its end, then move the items out: the frame is left as it was.
        var start = DrawList.Count;
        var savedHeight = screenHeight;
        screenHeight = height;
        try
        {
            Walk(root, parentRect, t, 1f, a.X, isTop);
            var items = DrawList.Items;
            for (var i = start; i < items.Length; i++) into.Add(in items[i]);
        }
        finally
        {
            DrawList.Truncate(start);
            screenHeight = savedHeight;
        }
    }
}
