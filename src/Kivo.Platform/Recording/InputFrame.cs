
namespace Kivo.Platform.Recording;

/// <summary>Window events of one frame, as bits.</summary>
[Flags]
public enum WindowEvents : byte
{
    None = 0,
    FocusLost = 1,
    FocusGained = 2,
    Minimized = 4,
    Restored = 8,
    Resized = 16,
}

/// <summary>
/// One frame of a recording: its time step and the input the game saw in it (touches with phase,
/// position and tap count, the keys pressed, window events, the size of the field the touches are
/// measured in), plus marks the game made in the frame.
/// </summary>
public sealed class InputFrame
{
    /// <summary>Seconds of the frame, as the clock took them; a negative value in a played frame keeps the host's.</summary>
    public float DeltaTime { get; set; }

    /// <summary>The touches of the frame, in the order the game read them.</summary>
    public List<Touch> Touches { get; } = new(2);

    /// <summary>The keys pressed in this frame, one bit per <see cref="Key"/>.</summary>
    public ushort Keys { get; set; }

    /// <summary>The window events of the frame.</summary>
    public WindowEvents Window { get; set; }

    /// <summary>Game-defined marks: what the game did in this frame besides reading input (a button it obeyed, say).</summary>
    public List<FrameMark> Marks { get; } = new(2);

    /// <summary>Width in pixels of the field the frame's touches are measured in (0: unknown).</summary>
    public int FieldWidth { get; set; }

    /// <summary>Height in pixels of the field the frame's touches are measured in (0: unknown).</summary>
    public int FieldHeight { get; set; }

    /// <summary>Empties the frame for reuse.</summary>
    public void Clear()
    {
        DeltaTime = 0;
        Touches.Clear();
        Keys = 0;
        Window = WindowEvents.None;
        Marks.Clear();
        FieldWidth = FieldHeight = 0;
    }
}

/// <summary>A game-defined mark in a frame.</summary>
/// <param name="Code">What the game did; the game gives the codes their meaning (0 to 127).</param>
/// <param name="BeforeFrame">Made between frames (before this frame's step) rather than during it.</param>
public readonly record struct FrameMark(byte Code, bool BeforeFrame);

/// <summary>Feeds a scene recorded frames instead of the player's input.</summary>
public interface IInputPlayback
{
    /// <summary>
    /// Fills the next frame, first thing in the scene's step (before the clock advances); false when the
    /// recording is over, and the player's input takes over again from this frame.
    /// </summary>
    bool NextFrame(InputFrame frame);

    /// <summary>Called once the frame's input is in place, where the player's clicks would be handled.</summary>
    void InputApplied(InputFrame frame);
}
