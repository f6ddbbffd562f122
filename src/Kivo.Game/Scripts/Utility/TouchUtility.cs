using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Turns the raw touch stream into at most one finished gesture per frame.</summary>
public static class TouchUtility
{
    private static Vector2 defaultVector;
    private static Vector2 firstPressPos;
    private static Vector2 secondPressPos;
    private static Vector2 currentSwipe;
    private static Vector2 returnPos;
    private static bool initialized;

    /// <summary>Clock reading when the first touch began; 9999 disarms the hold timer.</summary>
    public static float touchTime = 9999f;

    private static float delta = 0.75f;
    private static InputType toReturn = InputType.None;
    private static bool prevStat;

    /// <summary>Back to the values of a fresh start (a new scene).</summary>
    public static void ResetClassState()
    {
        defaultVector = Vector2.Zero;
        firstPressPos = secondPressPos = currentSwipe = returnPos = Vector2.Zero;
        initialized = false;
        touchTime = 9999f;
        delta = 0.75f;
        toReturn = InputType.None;
        prevStat = false;
    }

    public static InputType CheckForInput()
    {
        // TODO
        _ = defaultVector; _ = firstPressPos; _ = secondPressPos; _ = currentSwipe; _ = initialized; _ = delta; _ = toReturn; _ = prevStat;
        return InputType.None;
    }

    public static Vector2 ReturnPressPos()
    {
        var p = returnPos;
        returnPos = defaultVector;
        return p;
    }

    public static void ResetInput()
    {
        touchTime = 9999f;
        firstPressPos = defaultVector;
        secondPressPos = defaultVector;
        toReturn = InputType.None;
    }
}
