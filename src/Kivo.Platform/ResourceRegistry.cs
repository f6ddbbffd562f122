namespace Kivo.Platform;

/// <summary>Pictures, picture sheets and materials by resource path ("Materials/Red", "SpriteSheet").</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Material> materials = new();
    private readonly Dictionary<string, Sprite[]> sheets = new();

    /// <summary>Registers a material under a resource path, replacing any there.</summary>
    public void AddMaterial(string path, Material m) => materials[path] = m;
    /// <summary>Registers a picture sheet under a resource path, replacing any there.</summary>
    public void AddSheet(string path, Sprite[] sprites) => sheets[path] = sprites;

    /// <summary>The material at a resource path, or null.</summary>
    public Material? LoadMaterial(string path) => materials.GetValueOrDefault(path);

    /// <summary>Every picture of a sheet, in sheet order; empty when there is no such sheet.</summary>
    public Sprite[] LoadAllSprites(string path) => sheets.TryGetValue(path, out var s) ? s : Array.Empty<Sprite>();
}
