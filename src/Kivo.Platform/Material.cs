namespace Kivo.Platform;

/// <summary>A material: a named main colour that tints what uses it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get; set; }
}
