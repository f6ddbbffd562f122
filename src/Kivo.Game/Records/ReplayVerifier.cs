using System.Buffers.Binary;
using System.Globalization;
using Kivo.Platform;
using Kivo.Platform.Recording;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>Why a replay was refused; <see cref="ReplayVerifier.Code"/> gives each its error code.</summary>
public enum ReplayRefusal
{
    NotAReplay,
    Truncated,
    Damaged,
    OtherFormat,
    OtherRules,
    TooLarge,
    TooManyFrames,
    TooLong,
    OutOfBounds,
    NoGameOver,
    Revived,
    OverBudget,
}

/// <summary>What a verification may spend on one replay, within what the replay reader allows (<see cref="ReplayLimits"/>).</summary>
/// <param name="MaxBytes">Largest replay file accepted.</param>
/// <param name="MaxFrames">Most frames a replay may hold.</param>
/// <param name="CpuBudget">CPU time the re-run may take before it is given up.</param>
public sealed record VerifyLimits(int MaxBytes, int MaxFrames, TimeSpan CpuBudget)
{
    /// <summary>Whatever the reader reads, and CPU time for the longest game it allows.</summary>
    public static VerifyLimits Default { get; } = new(ReplayLimits.MaxBytes, ReplayLimits.MaxFrames, TimeSpan.FromSeconds(30));
}

/// <summary>The outcome of a verification: the game as its re-run played it, or why it was refused.</summary>
public sealed record ReplayVerdict(PlayedGame? Game, ReplayRefusal? Refusal, string Message)
{
    public bool Verified => Game != null;
}

/// <summary>
/// Plays a replay again with the game's own code on a fresh headless scene (no window, no sound) and
/// reads the score, length, matches and fast streak off the game it played. Nothing else the file
/// might claim is used. Safe to call from several threads at once: each call has a scene of its own.
/// </summary>
public static class ReplayVerifier
{
    // Frames the scene gets to come up to the home screen before the replay starts; the splash is a few seconds.
    private const float WarmUpFrame = 0.1f;
    private const int WarmUpFrames = 200;
    // The budget is checked every so many frames, which keeps the clock's cost out of the frame.
    private const int BudgetEvery = 256;

    /// <summary>The error code of a refusal, as the board's API names it.</summary>
    public static string Code(ReplayRefusal refusal) => refusal switch
    {
        ReplayRefusal.NotAReplay => "not-a-replay",
        ReplayRefusal.Truncated => "truncated",
        ReplayRefusal.Damaged => "damaged",
        ReplayRefusal.OtherFormat => "other-format",
        ReplayRefusal.OtherRules => "other-rules",
        ReplayRefusal.TooLarge => "too-large",
        ReplayRefusal.TooManyFrames => "too-many-frames",
        ReplayRefusal.TooLong => "too-long",
        ReplayRefusal.OutOfBounds => "out-of-bounds",
        ReplayRefusal.NoGameOver => "no-game-over",
        ReplayRefusal.Revived => "revived",
        ReplayRefusal.OverBudget => "over-budget",
        _ => "refused",
    };

    /// <summary>
    /// Verifies <paramref name="bytes"/> within <paramref name="limits"/>. <paramref name="cpuTime"/>
    /// reads the CPU time the calling thread has spent (the host's clock: the game itself has none of
    /// the machine's). Never throws for any bytes.
    /// </summary>
    public static ReplayVerdict Verify(byte[] bytes, VerifyLimits limits, Func<TimeSpan> cpuTime)
    {
        if (bytes.Length > limits.MaxBytes)
            return Refuse(ReplayRefusal.TooLarge, $"the replay is larger than {limits.MaxBytes.ToString(CultureInfo.InvariantCulture)} bytes");
        var recording = InputRecording.TryRead(bytes, GameRecorder.RulesVersion, out ReplayError error);
        if (recording == null) return Refuse(Classify(error.Problem), "the replay " + error.Message);
        // An older layout may still be read, but only the current one is known to play alike.
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8));
        if (format != InputRecording.FormatVersion)
            return Refuse(ReplayRefusal.OtherFormat, $"the replay has format {format.ToString(CultureInfo.InvariantCulture)}; this server plays format {InputRecording.FormatVersion.ToString(CultureInfo.InvariantCulture)}");
        if (recording.FrameCount > limits.MaxFrames)
            return Refuse(ReplayRefusal.TooManyFrames, $"the replay holds {recording.FrameCount.ToString(CultureInfo.InvariantCulture)} frames; at most {limits.MaxFrames.ToString(CultureInfo.InvariantCulture)} are played");
        var frames = recording.ReadFrames();
        for (var f = new InputFrame(); frames.Next(f);)
        {
            foreach (var m in f.Marks)
            {
                // Nothing in the game offers a revive, so a game continued by one was not played here.
                if (m.Code is (byte)GameMark.ReviveShown or (byte)GameMark.Revived)
                    return Refuse(ReplayRefusal.Revived, "the replay continues its game with a revive, which the game never offers");
            }
        }

        var start = cpuTime();
        var recorder = NewScene(recording);
        if (recorder.Watch(bytes) is { } cannot) return Refuse(ReplayRefusal.Damaged, "the replay cannot be played: " + cannot);
        var scene = recorder.Scene;
        for (var frame = 1; ; frame++)
        {
            scene.Step(WarmUpFrame);
            if (recorder.WatchedGame is { } game) return new ReplayVerdict(game, null, "verified");
            if (recorder.PlaybackFinished || !recorder.Watching)
                return Refuse(ReplayRefusal.NoGameOver, "the replay ends before its game is over");
            if (frame % BudgetEvery == 0 && cpuTime() - start > limits.CpuBudget)
                return Refuse(ReplayRefusal.OverBudget, "the replay takes longer to play than a game may");
        }
    }

    private static GameRecorder NewScene(InputRecording recording)
    {
        var log = new DebugLog();
        var prefs = PreferenceStore.InMemory(log);
        prefs.SetInt("Initialized", 1);
        // The field the game was played in, so its touches land where they were made.
        var width = recording.FieldWidth;
        var height = recording.FieldHeight;
        var scene = new Scene(new ScreenInfo(width, height), prefs, log)
        {
            // Text never decides a game; the built-in font needs no file.
            DefaultFont = Font.Fallback(),
            Host = new HeadlessServices { PicturesFolder = null },
        };
        var refs = KivoScene.Build(scene);
        for (var i = 0; i < WarmUpFrames && !ReadyToWatch(refs); i++) scene.Step(WarmUpFrame);
        return refs.Recorder;
    }

    private static bool ReadyToWatch(SceneRefs refs) =>
        !refs.Splash.ActiveSelf && refs.Home.ActiveSelf && !refs.Ui.disableButtons && !refs.Ui.tutorialCanvas.ActiveSelf;

    private static ReplayRefusal Classify(ReplayProblem problem) => problem switch
    {
        ReplayProblem.NotAReplay => ReplayRefusal.NotAReplay,
        ReplayProblem.Truncated => ReplayRefusal.Truncated,
        ReplayProblem.NewerFormat => ReplayRefusal.OtherFormat,
        ReplayProblem.OtherRules => ReplayRefusal.OtherRules,
        ReplayProblem.TooLarge => ReplayRefusal.TooLarge,
        ReplayProblem.TooManyFrames => ReplayRefusal.TooManyFrames,
        ReplayProblem.TooLong => ReplayRefusal.TooLong,
        ReplayProblem.OutOfBounds => ReplayRefusal.OutOfBounds,
        _ => ReplayRefusal.Damaged,
    };

    private static ReplayVerdict Refuse(ReplayRefusal refusal, string message) => new(null, refusal, message);
}
