using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Kivo.Platform;

/// <summary>PNG files of straight-alpha RGBA pixels (row 0 at the top).</summary>
public static class PngImage
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG file of <paramref name="rgba"/>, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Reads the size from a PNG's header; false when the bytes are not a PNG.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        // signature, then the IHDR chunk: length (13), type, width, height
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature)) return false;
        if (!png.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return width > 0 && height > 0;
    }
}
