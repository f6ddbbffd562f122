namespace Kivo.Platform;

/// <summary>The screen (the play field) in pixels.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Pixels per logical point (2 on a high-density display).</summary>
    public float PixelDensity { get; set; } = 1f;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
