using Kivo.Platform;

namespace Kivo.Game;

/// <summary>
/// The arrow keys as moves of the wheel (the gamepad's D-pad and stick arrive as arrows). Keys are
/// discrete commands, so one that comes while the wheel is still moving is kept, at most one, and
/// handed out in the first frame the wheel takes input again. Swipes are not kept.
/// </summary>
public sealed class KeyMoveBuffer
{
    private Key kept;

    /// <summary>
    /// The move of this frame: the kept one first, else the first of Left, Right, Up and Down pressed
    /// in this frame; <see cref="Key.None"/> when there is none or the wheel does not take input.
    /// </summary>
    /// <param name="takesInput">The wheel reads input in this frame.</param>
    /// <param name="busy">The wheel is moving and will take input when the motion is over.</param>
    public Key Read(InputModel input, bool takesInput, bool busy)
    {
        var pressed = Pressed(input);
        if (!takesInput)
        {
            if (busy && kept == Key.None) kept = pressed;
            return Key.None;
        }
        if (kept == Key.None) return pressed;
        var move = kept;
        kept = pressed; // came while the kept move was waiting: it waits for the next free frame
        return move;
    }

    /// <summary>Forgets a kept move (a game starts or ends, a move is no longer wanted).</summary>
    public void Clear() => kept = Key.None;

    private static Key Pressed(InputModel input)
    {
        if (input.KeyDown(Key.Left)) return Key.Left;
        if (input.KeyDown(Key.Right)) return Key.Right;
        if (input.KeyDown(Key.Up)) return Key.Up;
        if (input.KeyDown(Key.Down)) return Key.Down;
        return Key.None;
    }
}
