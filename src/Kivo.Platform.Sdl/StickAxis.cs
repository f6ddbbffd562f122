namespace Kivo.Platform.Sdl;

/// <summary>
/// One axis of an analogue stick as two arrow keys: pushed past <see cref="PressAt"/> it presses the
/// arrow of its side once; it must come back inside the dead zone (<see cref="ReleaseAt"/>) before it
/// presses again. The gap between the two keeps a stick resting near the threshold from chattering.
/// </summary>
public struct StickAxis
{
    /// <summary>A stick pushed this far (of 32767) counts as the arrow pressed.</summary>
    public const short PressAt = 16000;
    /// <summary>A pressed stick let back below this counts as released.</summary>
    public const short ReleaseAt = 8000;

    private Key held;

    /// <summary>The arrow to press for this reading of the axis, or <see cref="Key.None"/>.</summary>
    public Key Read(short value, Key negative, Key positive)
    {
        var magnitude = Math.Abs((int)value);
        if (held != Key.None)
        {
            if (magnitude < ReleaseAt) held = Key.None;
            return Key.None;
        }
        held = value <= -PressAt ? negative : value >= PressAt ? positive : Key.None;
        return held;
    }
}
