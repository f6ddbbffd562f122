namespace Kivo.Platform;

/// <summary>The screen (the play field) in pixels.</summary>
public sealed class ScreenInfo
{
    /// <summary>A screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Pixels per logical point (2 on a high-density display).</summary>
    public float PixelDensity { get; set; } = 1f;

    /// <summary>Takes a new size, at least one pixel each way.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
