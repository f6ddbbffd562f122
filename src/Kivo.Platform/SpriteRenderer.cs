namespace Kivo.Platform;

/// <summary>Draws a picture in the world at its object's position, scale and rotation.</summary>
public sealed class SpriteRenderer : Component, IColored
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>The colour it is drawn with: its tint times its material's colour.</summary>
    public Color DrawColor => Material != null ? Color * Material.Color : Color;
}
