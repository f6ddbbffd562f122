using System.Numerics;
using Kivo.Platform;

#pragma warning disable RS0030 // this script's class-wide state, kept per scene by design

namespace Kivo.Game;

/// <summary>Turns the raw touch stream into at most one finished gesture per frame.</summary>
public static class TouchUtility
{
    /// <summary>Written to <see cref="touchTime"/> to disarm the hold timer.</summary>
    public const float DisarmValue = 9999f;

    private const float HoldDelay = 0.25f;
    private const float SwipeDistance = 50f;
    private const float SameEpsilon = 1e-10f;

    // The recognizer's fields are class-wide, as its callers expect, but each scene keeps its own.
    private sealed class State
    {
        public Vector2 defaultVector, firstPressPos, secondPressPos, currentSwipe, returnPos;
        public bool initialized;
        public float touchTime = DisarmValue;
        public float delta = 0.75f;
        public InputType toReturn = InputType.None;
        public bool prevStat;
        // The hold timer keeps its own arming: comparing the float clock with 9999 would turn every
        // touch into a hold (or none) once the clock passes 9999.25 s. The timer counts as armed only
        // while touchTime still holds the value written at arming, so any outside write of 9999
        // disarms it.
        public bool armed;
        public float armedValue;
        public double armedAt;
    }

    private static State S => PerScene<State>.Current;

    private static Vector2 defaultVector { get => S.defaultVector; set => S.defaultVector = value; }
    private static Vector2 firstPressPos { get => S.firstPressPos; set => S.firstPressPos = value; }
    private static Vector2 secondPressPos { get => S.secondPressPos; set => S.secondPressPos = value; }
    private static Vector2 currentSwipe { get => S.currentSwipe; set => S.currentSwipe = value; }
    private static Vector2 returnPos { get => S.returnPos; set => S.returnPos = value; }
    private static bool initialized { get => S.initialized; set => S.initialized = value; }

    /// <summary>Clock reading when the first touch began; 9999 disarms the hold timer.</summary>
    public static float touchTime { get => S.touchTime; set => S.touchTime = value; }

    private static float delta => S.delta;
    private static InputType toReturn { get => S.toReturn; set => S.toReturn = value; }
    private static bool prevStat { get => S.prevStat; set => S.prevStat = value; }
    private static bool armed { get => S.armed; set => S.armed = value; }
    private static float armedValue { get => S.armedValue; set => S.armedValue = value; }
    private static double armedAt { get => S.armedAt; set => S.armedAt = value; }

    /// <summary>Back to the values of a fresh start (a new scene).</summary>
    public static void ResetClassState() => PerScene<State>.Reset(Scene.Current ?? throw new InvalidOperationException("No scene is running"));

    /// <summary>The two flags a gesture in progress carries over from an earlier touch, for a recording's start.</summary>
    internal static byte CaptureFlags() => (byte)((initialized ? 1 : 0) | (prevStat ? 2 : 0));

    internal static void RestoreFlags(byte flags)
    {
        initialized = (flags & 1) != 0;
        prevStat = (flags & 2) != 0;
    }

    /// <summary>The gesture finished in this frame, or <see cref="InputType.None"/>.</summary>
    public static InputType CheckForInput()
    {
        var input = Scene.Current!.Input;
        var clock = Scene.Current.Clock;
        if (input.TouchCount == 0) return InputType.None;

        var t = input.GetTouch(0);

        if (t.Phase == TouchPhase.Began) Arm(clock);

        if (t.Phase == TouchPhase.Stationary && HoldTimerArmed() && clock.TimeAsDouble - armedAt > HoldDelay)
        {
            Disarm();
            prevStat = true;
            input.NotATap(t.FingerId); // a hold is never the first tap of a double tap
            if (!initialized)
            {
                firstPressPos = defaultVector;
                secondPressPos = defaultVector;
                return InputType.Hold;
            }
        }

        if (t.Phase == TouchPhase.Ended && t.TapCount >= 1 && !prevStat) Disarm();

        for (var i = 0; i < input.TouchCount; i++)
        {
            var ti = input.GetTouch(i);
            if (ti.Phase == TouchPhase.Began && ti.TapCount >= 2 && ti.TapCount % 2 == 0) return InputType.DoubleTap;
        }

        if (t.Phase == TouchPhase.Began)
        {
            firstPressPos = t.Position;
            initialized = false;
        }

        if (t.Phase == TouchPhase.Moved && t.TapCount <= 1 && !IsDefault(firstPressPos) && !initialized)
        {
            secondPressPos = t.Position;
            currentSwipe = secondPressPos - firstPressPos;
            if (currentSwipe.Length() < SwipeDistance) return InputType.None;
            returnPos = firstPressPos;
            currentSwipe = Vector2.Normalize(currentSwipe);
            var k = Direction(currentSwipe);
            toReturn = k;
            initialized = true;
            firstPressPos = defaultVector;
            secondPressPos = defaultVector;
            return k;
        }

        if (t.Phase == TouchPhase.Ended && t.TapCount <= 1 && !IsDefault(firstPressPos) && !initialized)
        {
            secondPressPos = t.Position;
            currentSwipe = secondPressPos - firstPressPos;
            returnPos = firstPressPos;
            firstPressPos = defaultVector;
            secondPressPos = defaultVector;
            toReturn = InputType.None;
            if (currentSwipe.Length() < SwipeDistance) return InputType.None;
            currentSwipe = Vector2.Normalize(currentSwipe);
            return Direction(currentSwipe);
        }

        return InputType.None;
    }

    /// <summary>Where the last swipe began; handed out once, then (0, 0).</summary>
    public static Vector2 ReturnPressPos()
    {
        var p = returnPos;
        returnPos = defaultVector;
        return p;
    }

    /// <summary>Drops a gesture in progress and disarms the hold timer.</summary>
    public static void ResetInput()
    {
        Disarm();
        firstPressPos = defaultVector;
        secondPressPos = defaultVector;
        toReturn = InputType.None;
    }

    private static void Arm(Clock clock)
    {
        armedAt = clock.TimeAsDouble;
        var reading = clock.Time;
        // A clock that reads 9999 itself must not look like a disarmed timer.
        if (reading == DisarmValue) reading = MathF.BitDecrement(reading);
        touchTime = reading;
        armedValue = reading;
        armed = true;
        prevStat = false;
    }

    private static void Disarm()
    {
        touchTime = DisarmValue;
        armed = false;
    }

    private static bool HoldTimerArmed() => armed && touchTime == armedValue;

    private static bool IsDefault(Vector2 v) => (v - defaultVector).LengthSquared() < SameEpsilon;

    private static InputType Direction(Vector2 v)
    {
        if (v.Y > 0 && v.X > -delta && v.X < delta) return InputType.SwipeUp;
        if (v.Y < 0 && v.X > -delta && v.X < delta) return InputType.SwipeDown;
        if (v.X < 0 && v.Y > -delta && v.Y < delta) return InputType.SwipeLeft;
        if (v.X > 0 && v.Y > -delta && v.Y < delta) return InputType.SwipeRight;
        return InputType.None;
    }
}
