using System.Numerics;

namespace Kivo.Platform;

/// <summary>Vector helpers the game's motions share.</summary>
public static class VectorMath
{
    /// <summary>
    /// One step of at most <paramref name="maxStep"/> from <paramref name="current"/> toward
    /// <paramref name="target"/>. Lands exactly on the target once it is within the step, so
    /// arrival can be tested with ==. A negative step moves away.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var d = target - current;
        var lengthSquared = d.LengthSquared();
        if (lengthSquared == 0 || (maxStep >= 0 && lengthSquared <= maxStep * maxStep)) return target;
        return current + d / MathF.Sqrt(lengthSquared) * maxStep;
    }
}
