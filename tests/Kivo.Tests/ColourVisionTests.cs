/*
 * Checks that the gear colours can be told apart with normal and colour-blind vision, and by
 * lightness alone. For each kind of vision a colour is made linear, passed through a 3x3 matrix,
 * converted to L*a*b* and compared pair by pair with DeltaE2000. The greyscale test skips that
 * path and uses contrast ratios. Since the first test is only as good as the difference formula, a
 * third one holds DeltaE2000 to known results.
 */
using System.Numerics;
using Kivo.Game.Art;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

/// <summary>
/// The four gear colours as players with each kind of colour blindness see them (Machado, Oliveira
/// and Fernandes 2009, full severity, on linear RGB), compared with CIEDE2000, and in greyscale by
/// WCAG relative luminance.
/// </summary>
public sealed class ColourVisionTests
{
    /// <summary>
    /// Runs parallel to Palette.Gears by index and serves only the failure messages; reordering one
    /// without the other would blame the wrong colours.
    /// </summary>
    private static readonly string[] Names = ["Red", "Blue", "Green", "Yellow"];

    /// <summary>
    /// Each row of a matrix sums to 1 within rounding, so white and greys pass through unchanged.
    /// </summary>
    private static readonly Dictionary<string, Matrix4x4> Vision = new()
    {
        ["normal vision"] = Matrix4x4.Identity,
        ["protanopia"] = Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f),
        ["deuteranopia"] = Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f),
        ["tritanopia"] = Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f),
    };

    /// <summary>
    /// Built from the dictionary's keys, so a new entry there gets its own test case.
    /// </summary>
    public static TheoryData<string> Visions => new(Vision.Keys);

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_two_gear_colours_stay_far_apart(string vision)
    {
        var seen = Palette.Gears.Select(c => Lab(Simulate(c, Vision[vision]))).ToArray();
        for (var i = 0; i < seen.Length; i++)
            for (var j = i + 1; j < seen.Length; j++)
            {
                var d = DeltaE2000(seen[i], seen[j]);
                Assert.True(d >= 20f, $"with {vision}, {Names[i]} and {Names[j]} are only {d:F1} apart (CIEDE2000)");
            }
    }

    [Fact]
    public void The_gears_stand_out_from_the_navy_and_part_in_greyscale()
    {
        var g = Palette.Gears;
        for (var i = 0; i < g.Length; i++)
        {
            var onNavy = Color.ContrastRatio(g[i], Palette.Navy);
            Assert.True(onNavy >= 3.5f, $"{Names[i]} is {onNavy:F2}:1 on the navy");
            for (var j = i + 1; j < g.Length; j++)
            {
                // Four colours between the navy's 3:1 floor and white can be at most about 1.7:1 apart.
                var grey = Color.ContrastRatio(g[i], g[j]);
                // Contrast depends on luminance alone: two colours of equal luminance score 1:1
                // however different their hues.
                Assert.True(grey >= 1.5f, $"in greyscale {Names[i]} and {Names[j]} are only {grey:F2}:1 apart");
            }
        }
    }

    [Theory]
    // Published test pairs for CIEDE2000 (Sharma, Wu and Dalal 2005).
    [InlineData(50f, 2.6772f, -79.7751f, 50f, 0f, -82.7485f, 2.0425f)]
    [InlineData(50f, 0f, 0f, 50f, -1f, 2f, 2.3669f)]
    [InlineData(50f, 2.5f, 0f, 50f, 0f, -2.5f, 4.3065f)]
    [InlineData(50f, 2.5f, 0f, 73f, 25f, -18f, 27.1492f)]
    [InlineData(60.2574f, -34.0099f, 36.2677f, 60.4626f, -34.1751f, 39.4387f, 1.2644f)]
    public void The_colour_difference_matches_its_published_values(float l1, float a1, float b1, float l2, float a2, float b2, float expected)
    {
        // The last argument is a tolerance, not a number of decimals.
        Assert.Equal(expected, DeltaE2000(new Vector3(l1, a1, b1), new Vector3(l2, a2, b2)), 0.001f);
    }

    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float h, float i) =>
        new(a, b, c, 0, d, e, f, 0, g, h, i, 0, 0, 0, 0, 1);

    /// <summary>Linear RGB as seen through the matrix (rows act on the column of red, green, blue), clamped to 0..1.</summary>
    private static Vector3 Simulate(Color c, Matrix4x4 m)
    {
        var v = new Vector3(Color.Linear(c.R), Color.Linear(c.G), Color.Linear(c.B));
        // Written out by hand because Vector3.Transform treats the vector as a row and would apply
        // the matrix transposed.
        var r = new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);
        // Results can leave the range: under protanopia pure green gives a red of 1.052583, cut to
        // 1, and pure red gives a blue of -0.003882, raised to 0.
        return Vector3.Clamp(r, Vector3.Zero, Vector3.One);
    }

    /// <summary>CIE L*a*b* (D65) of linear sRGB.</summary>
    private static Vector3 Lab(Vector3 rgb)
    {
        // Dividing by the white point makes white give x = y = z = 1, and so L = 100 with a and b
        // at 0.
        var x = (0.4124564f * rgb.X + 0.3575761f * rgb.Y + 0.1804375f * rgb.Z) / 0.95047f;
        var y = 0.2126729f * rgb.X + 0.7151522f * rgb.Y + 0.0721750f * rgb.Z;
        var z = (0.0193339f * rgb.X + 0.1191920f * rgb.Y + 0.9503041f * rgb.Z) / 1.08883f;
        // The straight line replaces the cube root near black; F(0) is 16/116, which makes L
        // exactly 0.
        static float F(float t) => t > 216f / 24389f ? MathF.Cbrt(t) : (24389f / 27f * t + 16f) / 116f;
        var (fx, fy, fz) = (F(x), F(y), F(z));
        return new Vector3(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    private static float DeltaE2000(Vector3 lab1, Vector3 lab2)
    {
        static double Deg(double r) => r * 180.0 / Math.PI;
        static double Rad(double d) => d * Math.PI / 180.0;
        static double Pow7(double v) => v * v * v * v * v * v * v;
        double l1 = lab1.X, a1 = lab1.Y, b1 = lab1.Z, l2 = lab2.X, a2 = lab2.Y, b2 = lab2.Z;

        var cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        // Stretches the a axis for dull colours: g is 0.5 at zero chroma and falls towards 0 as
        // chroma grows.
        var g = 0.5 * (1 - Math.Sqrt(Pow7(cBar) / (Pow7(cBar) + Pow7(25))));
        double a1p = (1 + g) * a1, a2p = (1 + g) * a2;
        double c1p = Math.Sqrt(a1p * a1p + b1 * b1), c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        // Atan2 gives -180 to 180 degrees, so -90 becomes 270 here. A grey has no hue and gets 0.
        var h1p = c1p == 0 ? 0 : (Deg(Math.Atan2(b1, a1p)) + 360) % 360;
        var h2p = c2p == 0 ? 0 : (Deg(Math.Atan2(b2, a2p)) + 360) % 360;

        var dL = l2 - l1;
        var dC = c2p - c1p;
        var dh = 0.0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            // Takes the short way round the circle: from 350 to 10 degrees the difference is -340,
            // which becomes 20.
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        var lBar = (l1 + l2) / 2;
        var cBarP = (c1p + c2p) / 2;
        // If either colour is grey its hue is 0, so the plain sum is the other colour's hue.
        var hBar = h1p + h2p;
        if (c1p * c2p != 0)
        {
            hBar = (h1p + h2p) / 2;
            // Hues 350 and 10 average to 180, the wrong side of the circle. They differ by more
            // than 180 and their sum is not below 360, so 180 is taken off, giving 0.
            if (Math.Abs(h1p - h2p) > 180) hBar += h1p + h2p < 360 ? 180 : -180;
        }
        var t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        // Peaks at 30 for a mean hue of 275 and fades quickly on both sides, so the rotation term
        // below matters mainly for blues.
        var dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        var rC = 2 * Math.Sqrt(Pow7(cBarP) / (Pow7(cBarP) + Pow7(25)));
        var sL = 1 + 0.015 * (lBar - 50) * (lBar - 50) / Math.Sqrt(20 + (lBar - 50) * (lBar - 50));
        var sC = 1 + 0.045 * cBarP;
        var sH = 1 + 0.015 * cBarP * t;
        var rT = -Math.Sin(Rad(2 * dTheta)) * rC;
        // The lightness, chroma and hue differences are scaled by their weights before squaring;
        // only the last term, which ties chroma to hue, can be negative.
        return (float)Math.Sqrt(Math.Pow(dL / sL, 2) + Math.Pow(dC / sC, 2) + Math.Pow(dH / sH, 2) + rT * (dC / sC) * (dH / sH));
    }
}
