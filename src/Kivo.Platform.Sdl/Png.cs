using Kivo.Platform;

namespace Kivo.Platform.Sdl;

/// <summary>PNG encoding of straight RGBA pixels (screenshots, the share card).</summary>
public static class Png
{
    /// <summary>A PNG file of <paramref name="rgba"/>, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height) => PngImage.Encode(rgba, width, height);

    /// <summary>Writes the PNG whole or not at all (<see cref="AtomicFile"/>), so a reader never sees half a file.</summary>
    public static void Write(string path, byte[] rgba, int width, int height) =>
        AtomicFile.Write(path, Encode(rgba, width, height));
}
