namespace Kivo.Platform;

/// <summary>A TrueType font: metrics and glyph atlases rasterised per pixel size.</summary>
public sealed class Font
{
    private Font(string name, byte[]? ttf)
    {
        Name = name;
        Data = ttf;
    }

    public string Name { get; }
    internal byte[]? Data { get; }

    /// <summary>True for the built-in fallback used when no TTF was found.</summary>
    public bool IsFallback => Data == null;

    public static Font FromTtf(string name, byte[] ttf) => new(name, ttf); // TODO(platform): parse with StbTrueTypeSharp
    public static Font Fallback() => new("fallback", null);

    /// <summary>Finds a sans-serif TTF on this system (fontconfig, then well-known paths), or null.</summary>
    public static string? FindSystemFont() => null; // TODO(platform)

    /// <summary>Width of a run of text at a pixel size.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize) => text.Length * pixelSize * 0.5f;

    /// <summary>Distance between baselines at a pixel size.</summary>
    public float LineHeight(float pixelSize) => pixelSize * 1.2f;
}
