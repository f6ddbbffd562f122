namespace Kivo.Platform.Recording;

/// <summary>
/// Plays an <see cref="InputRecording"/> into a scene, frame by frame, through
/// <see cref="InputModel.Playback"/>. Touches stay in the recorded field's pixels and the field
/// keeps the recorded sizes (<see cref="InputModel.FieldWidth"/>), whatever the size of the screen
/// it is drawn on; the game's marks are handed back to <paramref name="onMark"/> at the point of the
/// frame where they were made. Once every frame has played it goes on feeding frames with no input
/// (at the host's time step, in the last recorded field), so the player's input stays out until the
/// owner clears <see cref="InputModel.Playback"/>.
/// </summary>
public sealed class RecordingPlayback(InputRecording recording, Action<FrameMark> onMark) : IInputPlayback
{
    private readonly InputRecording.FrameReader frames = recording.ReadFrames();
    private int fieldWidth = recording.FieldWidth, fieldHeight = recording.FieldHeight;

    /// <summary>The recording being played.</summary>
    public InputRecording Recording => recording;

    /// <summary>Frames handed to the scene so far.</summary>
    public int FramesPlayed => frames.Read;

    /// <summary>Every frame has been played.</summary>
    public bool Finished => frames.Read >= recording.FrameCount;

    /// <inheritdoc/>
    public bool NextFrame(InputFrame frame)
    {
        if (!frames.Next(frame))
        {
            frame.Clear();
            frame.DeltaTime = -1;
            frame.FieldWidth = fieldWidth;
            frame.FieldHeight = fieldHeight;
            return true;
        }
        fieldWidth = frame.FieldWidth;
        fieldHeight = frame.FieldHeight;
        foreach (var m in frame.Marks)
            if (m.BeforeFrame) onMark(m);
        return true;
    }

    /// <inheritdoc/>
    public void InputApplied(InputFrame frame)
    {
        foreach (var m in frame.Marks)
            if (!m.BeforeFrame) onMark(m);
    }
}
