
namespace Kivo.Platform.Recording;

/// <summary>
/// What a replay may hold. The reader refuses a file past any of these before it plays a frame, and
/// the writer stops keeping a game that outgrows them, so every kept replay also reads back. A
/// genuine game stays far inside them: a two-hour game at 240 frames a second holds about 1.7 million
/// frames and some 10 MiB.
/// </summary>
public static class ReplayLimits
{
    /// <summary>The largest file, in bytes; a replay is never read into more memory than this.</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>The most frames a replay may hold.</summary>
    public const int MaxFrames = 1 << 21;

    /// <summary>The longest game, in seconds of game time (the pause screen included).</summary>
    public const double MaxSeconds = 2 * 60 * 60;

    /// <summary>
    /// Frames may not outnumber <see cref="MaxFramesPerSecond"/> per second of game time plus
    /// <see cref="FrameAllowance"/>: frames of almost no time would play for hours without moving the game.
    /// </summary>
    public const int MaxFramesPerSecond = 1000;

    /// <summary>Frames allowed beyond <see cref="MaxFramesPerSecond"/> (the frames of no time a game can make).</summary>
    public const int FrameAllowance = 1000;

    /// <summary>The longest time step of one frame, in seconds (the clock clamps a stall well below it).</summary>
    public const float MaxFrameSeconds = 1f;

    /// <summary>The smallest side of the field a replay declares, in pixels.</summary>
    public const int MinFieldSide = 1;

    /// <summary>The largest side of the field a replay declares, in pixels.</summary>
    public const int MaxFieldSide = 8192;

    /// <summary>The most touches one frame may hold.</summary>
    public const int MaxTouchesPerFrame = 10;

    /// <summary>The most marks one frame may hold.</summary>
    public const int MaxMarksPerFrame = 16;

    /// <summary>The largest start state of the game, in bytes.</summary>
    public const int MaxStartStateBytes = 1024;

    /// <summary>True when a field of <paramref name="width"/> × <paramref name="height"/> pixels may be declared.</summary>
    public static bool FieldSizeAllowed(int width, int height) =>
        width is >= MinFieldSide and <= MaxFieldSide && height is >= MinFieldSide and <= MaxFieldSide;

    /// <summary>True when <paramref name="frames"/> frames covering <paramref name="seconds"/> of game time are allowed.</summary>
    public static bool FramesAllowed(long frames, double seconds) =>
        frames <= MaxFrames && frames <= MaxFramesPerSecond * seconds + FrameAllowance;
}

/// <summary>Why a replay cannot be played.</summary>
public enum ReplayProblem
{
    /// <summary>Nothing: the replay reads.</summary>
    None,
    /// <summary>The bytes are not a replay at all.</summary>
    NotAReplay,
    /// <summary>The file ends before the replay does.</summary>
    Truncated,
    /// <summary>The checksum does not match, or the content breaks the layout.</summary>
    Damaged,
    /// <summary>A newer version of the game wrote it.</summary>
    NewerFormat,
    /// <summary>It was played under other rules of the game than the reader's.</summary>
    OtherRules,
    /// <summary>The file is larger than <see cref="ReplayLimits.MaxBytes"/>.</summary>
    TooLarge,
    /// <summary>It holds more frames than <see cref="ReplayLimits"/> allow for its length.</summary>
    TooManyFrames,
    /// <summary>Its game lasts longer than <see cref="ReplayLimits.MaxSeconds"/>, or a frame longer than <see cref="ReplayLimits.MaxFrameSeconds"/>.</summary>
    TooLong,
    /// <summary>It declares a field size outside <see cref="ReplayLimits"/>, or a frame holds more touches or marks than they allow.</summary>
    OutOfBounds,
    /// <summary>The file or stream could not be read.</summary>
    Unreadable,
}

/// <summary>Why a replay was refused: a code to act on and a message to show ("it " + message reads as a sentence).</summary>
public readonly record struct ReplayError(ReplayProblem Problem, string Message)
{
    /// <summary>No problem.</summary>
    public static readonly ReplayError None = new(ReplayProblem.None, "");

    /// <inheritdoc/>
    public override string ToString() => Message;
}
