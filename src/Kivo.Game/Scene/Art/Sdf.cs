using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kivo.Game.Art;

/// <summary>
/// Signed distances to simple shapes (negative inside). Pictures are composed from these with
/// min (union) and max (intersection, subtraction) and turned into anti-aliased coverage.
/// </summary>
internal static class Sdf
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Circle(Vector2 p, float x, float y, float r) => Circle(p, new Vector2(x, y), r);

    /// <summary>A ring of radius <paramref name="r"/> and half thickness <paramref name="halfWidth"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) =>
        MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>A box with half size <paramref name="half"/> and corner radius <paramref name="round"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Box(Vector2 p, float cx, float cy, float hw, float hh, float round = 0f) =>
        Box(p, new Vector2(cx, cy), new Vector2(hw, hh), round);

    /// <summary>A capsule: the points within <paramref name="r"/> of the segment a-b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Segment(Vector2 p, float ax, float ay, float bx, float by, float r) =>
        Segment(p, new Vector2(ax, ay), new Vector2(bx, by), r);

    /// <summary>A closed polygon (any winding), exact distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// An arc of a circle with round caps: from <paramref name="startDeg"/> counter-clockwise over
    /// <paramref name="sweepDeg"/> degrees (0 degrees points right).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Arc(Vector2 p, Vector2 c, float r, float startDeg, float sweepDeg, float halfWidth)
    {
        var q = p - c;
        var a = MathF.Atan2(q.Y, q.X) * (180f / MathF.PI) - startDeg;
        a = ((a % 360f) + 360f) % 360f;
        if (a <= sweepDeg) return MathF.Abs(q.Length() - r) - halfWidth;
        var a0 = Deg(startDeg);
        var a1 = Deg(startDeg + sweepDeg);
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
    }

    /// <summary>The corners of a regular star with <paramref name="points"/> tips (tip radius r, inner radius ri), one tip up; use with <see cref="Polygon"/>.</summary>
    public static Vector2[] StarCorners(Vector2 c, int points, float r, float ri)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / points;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ((i & 1) == 0 ? r : ri);
        }
        return v;
    }

    /// <summary>An ellipse (approximate distance, good near the edge where coverage is decided).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        var k0 = q.Length();
        if (k0 < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        var k1 = ((p - c) / (radii * radii)).Length();
        return k0 * (k0 - 1f) / k1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 Rotate(Vector2 p, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(c * p.X + s * p.Y, -s * p.X + c * p.Y);
    }

    /// <summary>Rotates p about c by -degrees, so a shape drawn upright at c appears turned by degrees.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Vector2 RotateAbout(Vector2 p, Vector2 c, float degrees) => c + Rotate(p - c, Deg(degrees));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Union(float a, float b) => MathF.Min(a, b);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Union(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Intersect(float a, float b) => MathF.Max(a, b);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Deg(float degrees) => degrees * (MathF.PI / 180f);
}
