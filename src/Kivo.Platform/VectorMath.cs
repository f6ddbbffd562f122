using System.Numerics;

namespace Kivo.Platform;

/// <summary>Small vector helpers shared by the game's motions.</summary>
public static class VectorMath
{
    /// <summary>
    /// Moves <paramref name="current"/> by <paramref name="maxStep"/> toward <paramref name="target"/>;
    /// lands exactly on the target when the remaining distance is at most the step, so arrival
    /// tests may compare for equality.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        var sq = d.LengthSquared();
        if (sq == 0f || (maxStep >= 0f && sq <= maxStep * maxStep)) return target;
        var length = MathF.Sqrt(sq);
        return current + d / length * maxStep;
    }
}
