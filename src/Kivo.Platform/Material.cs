namespace Kivo.Platform;

/// <summary>A material: a named main colour that tints what uses it.</summary>
public sealed class Material
{
    /// <summary>A material named <paramref name="name"/> of main colour <paramref name="color"/>.</summary>
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>The name it was made under.</summary>
    public string Name { get; }
    /// <summary>The main colour; changing it tints every user at once.</summary>
    public Color Color { get; set; }
}
