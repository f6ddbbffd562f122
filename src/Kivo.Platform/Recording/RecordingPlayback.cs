using System.Numerics;

namespace Kivo.Platform.Recording;

/// <summary>
/// Plays an <see cref="InputRecording"/> into a scene, frame by frame, through
/// <see cref="InputModel.Playback"/>. Touches are scaled from the screen the game was played on to
/// this one (an equal screen leaves them exactly as recorded); the game's marks are handed back to
/// <paramref name="onMark"/> at the point of the frame where they were made. Once every frame has
/// played it goes on feeding frames with no input (at the host's time step), so the player's input
/// stays out until the owner clears <see cref="InputModel.Playback"/>.
/// </summary>
public sealed class RecordingPlayback(InputRecording recording, ScreenInfo screen, Action<FrameMark> onMark) : IInputPlayback
{
    private int next;

    /// <summary>The recording being played.</summary>
    public InputRecording Recording => recording;

    /// <summary>Frames handed to the scene so far.</summary>
    public int FramesPlayed => next;

    /// <summary>Every frame has been played.</summary>
    public bool Finished => next >= recording.Frames.Count;

    /// <inheritdoc/>
    public bool NextFrame(InputFrame frame)
    {
        if (next >= recording.Frames.Count)
        {
            frame.DeltaTime = -1;
            return true;
        }
        var f = recording.Frames[next++];
        frame.DeltaTime = f.DeltaTime;
        frame.Keys = f.Keys;
        frame.Window = f.Window;
        var sx = recording.ScreenWidth > 0 && screen.Width != recording.ScreenWidth ? screen.Width / (float)recording.ScreenWidth : 1f;
        var sy = recording.ScreenHeight > 0 && screen.Height != recording.ScreenHeight ? screen.Height / (float)recording.ScreenHeight : 1f;
        foreach (var t in f.Touches)
        {
            frame.Touches.Add(sx == 1f && sy == 1f ? t : t with
            {
                Position = new Vector2(t.Position.X * sx, t.Position.Y * sy),
                DeltaPosition = new Vector2(t.DeltaPosition.X * sx, t.DeltaPosition.Y * sy),
            });
        }
        foreach (var m in f.Marks)
        {
            frame.Marks.Add(m);
            if (m.BeforeFrame) onMark(m);
        }
        return true;
    }

    /// <inheritdoc/>
    public void InputApplied(InputFrame frame)
    {
        foreach (var m in frame.Marks)
            if (!m.BeforeFrame) onMark(m);
    }
}
