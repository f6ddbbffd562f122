namespace Kivo.Platform.Sdl;

/// <summary>PNG encoding of straight RGBA pixels (screenshots, the share card).</summary>
public static class Png
{
    public static byte[] Encode(byte[] rgba, int width, int height) => PngImage.Encode(rgba, width, height);

    /// <summary>Writes the PNG next to its final name first, so a reader never sees half a file.</summary>
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, Encode(rgba, width, height));
        File.Move(temp, full, overwrite: true);
    }
}
