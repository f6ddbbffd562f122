using System.Numerics;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Where the 9:16 play field sits inside a window of any shape: the largest rectangle of the
/// field's aspect, centred, with bars on the two remaining sides in a darker shade of the field's ground.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>Width part of the field's shape, 9:16.</summary>
    public const int AspectWidth = 9;
    /// <summary>Height part of the field's shape, 9:16.</summary>
    public const int AspectHeight = 16;

    // The bars are the field's own ground, darker, so that the frame reads as one.
    private const float BarShade = 0.5f;

    /// <summary>The colour of the bars beside a field whose ground is <paramref name="background"/>.</summary>
    public static Color BarColor(Color background) =>
        new(background.R * BarShade, background.G * BarShade, background.B * BarShade, 1f);

    /// <summary>The field inside an output of <paramref name="outputWidth"/> × <paramref name="outputHeight"/> pixels.</summary>
    public static Letterbox Fit(int outputWidth, int outputHeight)
    {
        outputWidth = Math.Max(1, outputWidth);
        outputHeight = Math.Max(1, outputHeight);
        int w, h;
        // Integer cross-multiplication keeps an exact 9:16 output free of one-pixel bars.
        if ((long)outputWidth * AspectHeight > (long)outputHeight * AspectWidth)
        {
            h = outputHeight;
            w = Math.Max(1, (int)Math.Round(outputHeight * (double)AspectWidth / AspectHeight));
        }
        else
        {
            w = outputWidth;
            h = Math.Max(1, (int)Math.Round(outputWidth * (double)AspectHeight / AspectWidth));
        }
        return new Letterbox((outputWidth - w) / 2, (outputHeight - h) / 2, w, h);
    }

    /// <summary>An output pixel (origin top-left) as a field pixel with the origin at the bottom-left.</summary>
    public Vector2 ToField(Vector2 outputPixel) => new(outputPixel.X - X, Y + Height - outputPixel.Y);

    /// <summary>True when the output pixel (origin top-left) lies on the field, not on a bar.</summary>
    public bool Contains(Vector2 outputPixel) =>
        outputPixel.X >= X && outputPixel.X < X + Width && outputPixel.Y >= Y && outputPixel.Y < Y + Height;
}
