using System.Numerics;

namespace Kivo.Platform.Ui;

/// <summary>A screen-space user-interface root, scaled from its reference resolution to the screen.</summary>
public sealed class Canvas : Component
{
    /// <summary>The size, in canvas units, that the canvas is laid out at before it is scaled to the screen.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Higher draws on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit: the reference resolution fitted inside the screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var sw = Scene.Screen.Width;
            var sh = Scene.Screen.Height;
            if (sw <= 0 || sh <= 0) return 1f;
            return MathF.Min(sw / ReferenceResolution.X, sh / ReferenceResolution.Y);
        }
    }

    /// <summary>The canvas's size in canvas units (covers the screen).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var f = ScaleFactor;
            return new Vector2(Scene.Screen.Width / f, Scene.Screen.Height / f);
        }
    }
}
