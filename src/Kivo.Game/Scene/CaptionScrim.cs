using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// A soft navy veil in the field's background layer, over the drifting motes and under everything
/// else, behind the tutorial's captions while they show: a mote passing behind a caption would
/// otherwise wash its letters out, and the pair and the gears, drawn over it, are left as they are.
/// </summary>
internal sealed class CaptionScrim : Behaviour
{
    /// <summary>How much of a mote behind a caption the veil takes away.</summary>
    private const float Strength = 0.9f;

    private SceneObject captions = null!;
    private CanvasGroup? group;
    private SpriteRenderer veil = null!;

    /// <summary>A veil of <paramref name="size"/> world units at <paramref name="centre"/>, shown with <paramref name="screen"/>.</summary>
    public static void Build(Scene scene, SceneObject screen, Vector2 centre, Vector2 size)
    {
        var o = scene.CreateObject("CaptionScrim");
        o.LocalPosition = new Vector3(centre, 0);
        // A small picture, stretched: the veil has no detail to lose.
        const int PerUnit = 20;
        var w = (int)MathF.Round(size.X * PerUnit);
        var h = (int)MathF.Round(size.Y * PerUnit);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Sprite = Pictures.Scrim(w, h, h / 4).WithPixelsPerUnit(PerUnit);
        sprite.SortingLayer = "Background";
        sprite.SortingOrder = 1; // over the motes
        sprite.Color = Palette.Navy.WithAlpha(0f);
        var scrim = o.AddComponent<CaptionScrim>();
        scrim.captions = screen;
        scrim.group = screen.GetComponent<CanvasGroup>();
        scrim.veil = sprite;
    }

    // After the frame's animations, so the veil fades in and out with the captions' screen.
    protected override void OnGui(Gui gui)
    {
        var alpha = captions.ActiveInHierarchy ? Strength * (group?.Alpha ?? 1f) : 0f;
        if (veil.Color.A != alpha) veil.Color = Palette.Navy.WithAlpha(alpha);
    }
}
