namespace Kivo.Platform;

/// <summary>Draws a picture in the world at its object's position, scale and rotation.</summary>
public sealed class SpriteRenderer : Component, IColored
{
    /// <summary>The picture; null draws nothing.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>The tint, times the material's colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>A shared tint on top of <see cref="Color"/>, or null.</summary>
    public Material? Material { get; set; }
    /// <summary>The sorting layer, by name.</summary>
    public string SortingLayer { get; set; } = "Default";
    /// <summary>Order within the sorting layer; higher draws later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The colour it is drawn with: its tint times its material's colour.</summary>
    public Color DrawColor => Material != null ? Color * Material.Color : Color;
}
