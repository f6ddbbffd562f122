using System.Runtime.CompilerServices;
using Kivo.Platform;
using Kivo.Platform.Recording;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>What the game did in a frame besides reading input, as marks in a recording.</summary>
internal enum GameMark : byte
{
    /// <summary>Play or Replay: a fresh game starts.</summary>
    Fresh = 1,
    Resume = 2,
    ReviveShown = 3,
    Revived = 4,
    ReviveDeclined = 5,
}

/// <summary>
/// Records every game from the press of Play or Replay to its game over (a resumed or revived game
/// goes on in the same recording), keeps it as the last game played, and plays kept games back in
/// the same scene with the player's input ignored. A game played back writes neither the records
/// nor the board.
/// </summary>
public sealed class GameRecorder : Behaviour
{
    /// <summary>
    /// The version of the rules a recording was played under. Raise it with every change that makes
    /// the same input play out differently (speeds, scoring, dealing, gestures).
    /// </summary>
    public const int RulesVersion = 2;

    private const float LingerSeconds = 2f;
    private const string Tag = "Replay";

    private static readonly ConditionalWeakTable<Scene, GameRecorder> ByScene = new();

    public GameManagerScript game = null!;

    private readonly InputRecording.Writer writer = new();
    private readonly InputFrame frame = new();
    private readonly List<FrameMark> pending = new(4);
    private readonly GuiStyle tagStyle = new() { Alignment = TextAnchor.MiddleCenter };
    private readonly List<UiText> labels = new();
    private readonly List<string> labelTexts = new();

    private float seconds;
    private int matches;
    private int streak;
    private int bestStreak;

    private RecordingPlayback? playback;
    private int framesCounted;
    private Action? watchDone;
    private byte[]? waitingToWatch;
    private double endsAt = double.NaN;
    private bool restoreAtEnd = true;
    private WatchState? saved;

    /// <summary>The last game finished: its recording's id and the figures the board shows.</summary>
    public FinishedGame? LastGame { get; private set; }

    /// <summary>A recording is being made.</summary>
    public bool Recording => writer.Open;

    /// <summary>
    /// While a kept game plays back: whether a best score was kept when it began, and which. Its
    /// game-over screen shows that, as the game did, not the watcher's own best.
    /// </summary>
    internal (bool Had, int Best) WatchedBest
    {
        get
        {
            var s = playback?.Recording.StartState;
            if (s == null || s.Length < 17) return (false, 0);
            var best = BitConverter.ToInt32(s, 13);
            return (best >= 0, Math.Max(best, 0));
        }
    }

    /// <summary>A kept game is being played back.</summary>
    public bool Watching => playback != null;

    /// <summary>The game played back, once it is over: its score and figures as the game computed them.</summary>
    public PlayedGame? WatchedGame { get; private set; }

    /// <summary>Every recorded frame of the game played back has been handed to the scene.</summary>
    internal bool PlaybackFinished => playback?.Finished ?? true;

    /// <summary>The recorder of a scene, or null when it has none.</summary>
    public static GameRecorder? Of(Scene? scene) => scene != null && ByScene.TryGetValue(scene, out var r) ? r : null;

    protected override void Awake() => ByScene.AddOrUpdate(Scene, this);

    private UIScript Ui => game.uiScript;
    private ControlScript Wheel => game.controlScript;
    private BallScript Pair => game.ballScrpit;

    // ---- recording ----

    /// <summary>Play, Replay or Resume was obeyed; called before the game acts on it.</summary>
    internal void Starting(bool fresh)
    {
        if (Watching) return;
        if (fresh)
        {
            writer.Begin(RulesVersion, Scene.Input.FieldWidth, Scene.Input.FieldHeight, Scene.Random.State, StartState());
            pending.Clear();
            seconds = 0;
            matches = streak = bestStreak = 0;
        }
        Mark(fresh ? GameMark.Fresh : GameMark.Resume);
    }

    /// <summary>Something outside the input moved the game on (the revive screen and its answers).</summary>
    internal void Mark(GameMark mark)
    {
        if (Watching || !writer.Open) return;
        pending.Add(new FrameMark((byte)mark, BeforeFrame: !Scene.Stepping));
    }

    /// <summary>A pair matched; <paramref name="fast"/> when it fell fast.</summary>
    internal void Matched(bool fast)
    {
        if (Watching ? WatchedGame != null : !writer.Open) return;
        matches++;
        streak = fast ? streak + 1 : 0;
        bestStreak = Math.Max(bestStreak, streak);
    }

    /// <summary>The game is over: the recording is closed and kept as the last game played.</summary>
    internal void GameOver()
    {
        if (Watching)
        {
            if (WatchedGame != null) return;
            // As when recording, the frame of the game over counts.
            if (Scene.Stepping) CountWatchedFrame();
            WatchedGame = new PlayedGame(Ui.GetScore(), (long)Math.Round(seconds), matches, bestStreak);
            return;
        }
        if (!writer.Open) return;
        if (Scene.Stepping) Capture(); // this frame is the game's last
        else if (pending.Count > 0)
        {
            // Marks made after the last frame (a declined revive) ride on a frame of no time and no input.
            Capture(marksOnly: true);
        }
        var bytes = writer.Finish();
        if (bytes == null) Scene.Log.Line("The game was too long to keep its replay");
        var id = bytes == null ? null : Scene.Host.Recordings.KeepLastGame(bytes);
        LastGame = new FinishedGame(id, (long)Math.Round(seconds), matches, bestStreak);
    }

    protected override void OnGui(Gui gui)
    {
        if (writer.Open) Capture();
        if (!Watching) return;
        if (WatchedGame == null) CountWatchedFrame();
        var h = Scene.Screen.Height;
        tagStyle.FontSize = Math.Max(12, h / 40);
        tagStyle.TextColor = Art.Palette.Accent;
        gui.Label(new RectF(0, h * 0.015f, Scene.Screen.Width, h * 0.05f), Tag, tagStyle);
    }

    // Seconds of the game played back, counted over its recorded frames as they were counted when recording.
    private void CountWatchedFrame()
    {
        if (playback == null || playback.FramesPlayed == framesCounted) return;
        framesCounted = playback.FramesPlayed;
        if (!game.gamePauseCanvas.ActiveSelf) seconds += Scene.Clock.DeltaTime;
    }

    private void Capture(bool marksOnly = false)
    {
        frame.Clear();
        if (!marksOnly)
        {
            frame.DeltaTime = Scene.Clock.DeltaTime;
            Scene.Input.CaptureFrame(frame);
        }
        foreach (var m in pending) frame.Marks.Add(m);
        pending.Clear();
        writer.Append(frame);
        if (!game.gamePauseCanvas.ActiveSelf) seconds += frame.DeltaTime;
    }

    /// <summary>What decides a game besides the random state: the wheel's arrangement, the pair's speeds and the gesture reader.</summary>
    private byte[] StartState()
    {
        var s = new byte[4 + 8 + 1 + 4];
        s[0] = (byte)Pair.GetIndex(Wheel.topLeft.Tag);
        s[1] = (byte)Pair.GetIndex(Wheel.topRight.Tag);
        s[2] = (byte)Pair.GetIndex(Wheel.bottomRight.Tag);
        s[3] = (byte)Pair.GetIndex(Wheel.bottomLeft.Tag);
        BitConverter.TryWriteBytes(s.AsSpan(4), Pair.standardSpeed);
        BitConverter.TryWriteBytes(s.AsSpan(8), Pair.previousSpeed);
        s[12] = TouchUtility.CaptureFlags();
        // The best score before the game, for its game-over screen when it is watched: -1 for none.
        BitConverter.TryWriteBytes(s.AsSpan(13), Scene.Prefs.HasKey("HighScore") ? Math.Max(0, Scene.Prefs.GetInt("HighScore")) : -1);
        return s;
    }

    private void RestoreStart(InputRecording r)
    {
        Scene.Random.State = r.RandomState;
        var s = r.StartState;
        if (s.Length < 13) return;
        ArrangeWheel(s[0], s[1], s[2], s[3]);
        Pair.standardSpeed = BitConverter.ToSingle(s, 4);
        Pair.previousSpeed = BitConverter.ToSingle(s, 8);
        TouchUtility.RestoreFlags(s[12]);
    }

    private void ArrangeWheel(int topLeft, int topRight, int bottomRight, int bottomLeft)
    {
        SceneObject Gear(int colour)
        {
            var name = Pair.tags[Math.Clamp(colour, 0, 3)];
            for (var i = 0; i < Wheel.Owner.ChildCount; i++)
                if (Wheel.Owner.GetChild(i).Tag == name) return Wheel.Owner.GetChild(i);
            return Wheel.topLeft;
        }
        Wheel.SetGears(Gear(topLeft), Gear(topRight), Gear(bottomLeft), Gear(bottomRight));
        Wheel.animating = Wheel.reset = Wheel.swap = false;
        Wheel.ShowGears();
    }

    // ---- playing back ----

    /// <summary>
    /// Reads a replay of this build's rules from its bytes (which it keeps), checked against
    /// <see cref="ReplayLimits"/>; null with the reason when it cannot be played. Needs no scene.
    /// </summary>
    public static InputRecording? TryReadReplay(byte[] bytes, out ReplayError error) => InputRecording.TryRead(bytes, RulesVersion, out error);

    /// <summary>As <see cref="TryReadReplay(byte[], out ReplayError)"/>, from a stream, taking no more than <see cref="ReplayLimits.MaxBytes"/> from it.</summary>
    public static InputRecording? TryReadReplay(Stream stream, out ReplayError error) => InputRecording.TryRead(stream, RulesVersion, out error);

    /// <summary>
    /// Plays a kept game back in this scene, from the screen that shows now (home or game over), and
    /// calls <paramref name="done"/> two seconds after its game over or when the player presses back.
    /// Null when it plays; otherwise what is wrong with the bytes, also written to the log.
    /// </summary>
    public string? Watch(byte[] bytes, Action? done = null)
    {
        var r = TryReadReplay(bytes, out var error);
        if (r == null)
        {
            Scene.Diagnostics.Line("Cannot play the replay: it " + Printable.Escape(error.Message));
            return error.Message;
        }
        return Watch(r, done);
    }

    /// <summary>Like <see cref="Watch(byte[], Action?)"/>, for a replay already read (and so within <see cref="ReplayLimits"/>).</summary>
    public string? Watch(InputRecording r, Action? done = null)
    {
        if (r.RulesVersion != RulesVersion) return "was recorded with other rules of the game";
        // A replay starts from home or game over, as a game does, and never over a tutorial or a game.
        if (Watching || !ReadyToStart) return "cannot start while another game or the tutorial runs";
        writer.Abandon();
        saved = SaveState();
        // Whatever the game writes while it plays back goes to a copy that is dropped afterwards.
        Scene.Prefs = Scene.Prefs.CopyInMemory();
        var achievements = AchievementManager.Instance;
        achievements.OverallAchievementPanel.SetActive(false);
        achievements.UnlockedAchievementPanel.SetActive(false);
        ScoresPanels.Of(Scene)?.CloseAll();
        watchDone = done;
        endsAt = double.NaN;
        seconds = 0;
        matches = streak = bestStreak = 0;
        framesCounted = 0;
        WatchedGame = null;
        playback = new RecordingPlayback(r, OnMark);
        Scene.Input.Playback = playback;
        return null;
    }

    /// <summary>
    /// Like <see cref="Watch"/>, once the home screen has come up, for a replay run from the command
    /// line: at its end the scene stays as the game left it.
    /// </summary>
    public string? WatchWhenHomeShows(byte[] bytes, Action? done = null)
    {
        if (TryReadReplay(bytes, out var error) == null) return error.Message;
        waitingToWatch = bytes;
        watchDone = done;
        restoreAtEnd = false;
        return null;
    }

    protected override void Update()
    {
        if (waitingToWatch != null && !game.splashScreenCanvas.ActiveSelf && game.homeCanvas.ActiveSelf && ReadyToStart)
        {
            var bytes = waitingToWatch;
            waitingToWatch = null;
            Watch(bytes, watchDone);
            return;
        }
        if (playback == null) return;
        if (Scene.Input.PlayerBackThisFrame)
        {
            StopWatching(restoreAtEnd);
            return;
        }
        if (playback.Finished && double.IsNaN(endsAt)) endsAt = Scene.Clock.TimeAsDouble + LingerSeconds;
        if (!double.IsNaN(endsAt) && Scene.Clock.TimeAsDouble >= endsAt) StopWatching(restoreAtEnd);
    }

    private bool ReadyToStart =>
        (game.homeCanvas.ActiveSelf || game.gameOverCanvas.ActiveSelf) && !Ui.tutorialCanvas.ActiveSelf && !Ui.disableButtons && !game.gamePlayStatus;

    private void OnMark(FrameMark m)
    {
        switch ((GameMark)m.Code)
        {
            case GameMark.Fresh:
                RestoreStart(playback!.Recording);
                Ui.disableButtons = false;
                Ui.ReplayButtonClick();
                break;
            case GameMark.Resume:
                Ui.ResumeButtonClick();
                break;
            case GameMark.ReviveShown:
                Ui.InitializeReviveScreen();
                break;
            case GameMark.Revived:
                Ui.RewardVideoSuccess();
                break;
            case GameMark.ReviveDeclined:
                Ui.ReviveButtonNo();
                break;
        }
    }

    /// <summary>Ends a play-back: the game in it is dropped and the scene goes back to where it was.</summary>
    public void StopWatching(bool restore)
    {
        if (playback == null) return;
        playback = null;
        Scene.Input.Playback = null;
        endsAt = double.NaN;
        if (restore && saved != null) RestoreState(saved);
        saved = null;
        var done = watchDone;
        watchDone = null;
        done?.Invoke();
    }

    private sealed class WatchState
    {
        public required PreferenceStore Prefs;
        public required ulong Random;
        public required byte[] Start;
        public required SceneObject Origin;
        public required bool PairShown;
        public required bool ListOpen;
        public required bool BoardOpen;
        public required float ScoreAlpha;
        public required Fields Fields;
    }

    /// <summary>The fields a game played back changes and no fresh game sets again before it reads them.</summary>
    private readonly record struct Fields(
        float PausedSpeed, bool Starting, bool PauseAsked, bool RotateLeft, bool Revived, int HoldCount,
        float Speed, float MaxSpeed, System.Numerics.Vector3 Dist, PredefinedMoves CurrentMove, bool Initializing,
        int Multiplier, float TouchTime)
    {
        public static Fields Of(GameManagerScript game) => new(
            game.pausedSpeed, game.starting, game.pauseAsked, game.controlScript.rotateLeft, game.controlScript.revived, game.controlScript.holdCount,
            game.ballScrpit.speed, game.ballScrpit.maxSpeed, game.ballScrpit.dist, game.ballScrpit.currentMove, game.ballScrpit.initializing,
            game.uiScript.multiplierScore, TouchUtility.touchTime);

        public void Restore(GameManagerScript game)
        {
            // A replay stopped on its pause screen would leave its speed for the next deal to resume.
            game.pausedSpeed = PausedSpeed;
            // Nor may a start it stopped halfway still wait to pause the next game.
            game.starting = Starting;
            game.pauseAsked = PauseAsked;
            var wheel = game.controlScript;
            wheel.rotateLeft = RotateLeft;
            wheel.revived = Revived;
            wheel.holdCount = HoldCount;
            wheel.ForgetKeptMoves();
            var pair = game.ballScrpit;
            pair.speed = Speed;
            pair.maxSpeed = MaxSpeed;
            pair.dist = Dist;
            pair.currentMove = CurrentMove;
            pair.initializing = Initializing;
            game.uiScript.multiplierScore = Multiplier;
            TouchUtility.touchTime = TouchTime;
        }
    }

    private WatchState SaveState()
    {
        labels.Clear();
        labelTexts.Clear();
        foreach (var screen in new[] { game.gameCanvas, game.gameOverCanvas, game.gamePauseCanvas, game.reviveCanvas })
            screen.GetComponentsInChildren(labels, includeInactive: true);
        foreach (var l in labels) labelTexts.Add(l.Text);
        return new WatchState
        {
            Prefs = Scene.Prefs,
            Random = Scene.Random.State,
            Start = StartState(),
            Origin = game.gameOverCanvas.ActiveSelf ? game.gameOverCanvas : game.homeCanvas,
            PairShown = Pair.Owner.ActiveSelf,
            ListOpen = AchievementManager.Instance.OverallAchievementPanel.ActiveSelf,
            BoardOpen = ScoresPanels.Of(Scene)?.BoardOpen ?? false,
            ScoreAlpha = Ui.score.Color.A,
            Fields = Fields.Of(game),
        };
    }

    private void RestoreState(WatchState s)
    {
        game.StopAllRoutines();
        Wheel.StopAllRoutines();
        Ui.StopAllRoutines();
        Scene.Tweens.KillAll(Wheel.Owner);

        Scene.Prefs = s.Prefs;
        Scene.Random.State = s.Random;
        Pair.isPlaying = false;
        Pair.Owner.Position = Pair.start;
        Pair.destination = Pair.start;
        Pair.Owner.SetActive(s.PairShown);
        Wheel.isPlaying = false;
        Wheel.triggerCounter = 0;
        Wheel.Owner.Position = System.Numerics.Vector3.Zero;
        ArrangeWheel(s.Start[0], s.Start[1], s.Start[2], s.Start[3]);
        Pair.standardSpeed = BitConverter.ToSingle(s.Start, 4);
        Pair.previousSpeed = BitConverter.ToSingle(s.Start, 8);
        TouchUtility.RestoreFlags(s.Start[12]);
        TouchUtility.ResetInput();
        Ui.ResetMultiplier(false);
        s.Fields.Restore(game);
        for (var i = 0; i < labels.Count && i < labelTexts.Count; i++) labels[i].Text = labelTexts[i];
        Ui.score.Color = Ui.score.Color.WithAlpha(s.ScoreAlpha);
        Ui.disableButtons = false;
        Ui.resetScore = true;

        game.gamePlayStatus = false;
        game.stopLight = false;
        game.afterAd = true; // menu music back, game music off
        game.ChangeParticleOpacity(false);
        game.gameCanvas.SetActive(false);
        game.gamePauseCanvas.SetActive(false);
        game.reviveCanvas.SetActive(false);
        game.gameOverCanvas.SetActive(s.Origin == game.gameOverCanvas);
        game.homeCanvas.SetActive(s.Origin == game.homeCanvas);
        // The start of the game played back sent the screen out; it comes back in as after a game.
        game.gameOverCanvas.FindChild("ForeGround")?.SetActive(false);
        s.Origin.RequireComponent<Animator>().Play(s.Origin == game.homeCanvas ? "HomeCanvasEntryAnimation" : "GameOverCanvasEntryAnimation");
        var achievements = AchievementManager.Instance;
        achievements.UnlockedAchievementPanel.SetActive(false);
        if (s.ListOpen)
        {
            achievements.OverallAchievementPanel.SetActive(true);
            achievements.OverallAchievementPanel.RequireComponent<CanvasGroup>().Alpha = 1f;
        }
        if (s.BoardOpen) GameCenterUtility.ShowLeaderboard();
    }
}

/// <summary>A game played back to its game over, with the figures the game computed for it.</summary>
/// <param name="Seconds">Seconds of play, the pause screen left out.</param>
/// <param name="BestStreak">The longest run of matches in fast fall.</param>
public sealed record PlayedGame(int Score, long Seconds, int Matches, int BestStreak);

/// <summary>A finished game as the board keeps it.</summary>
/// <param name="RecordingId">Where its recording is kept, or null when it could not be kept.</param>
/// <param name="Seconds">Seconds of play, the pause screen left out.</param>
/// <param name="BestStreak">The longest run of matches in fast fall.</param>
public sealed record FinishedGame(string? RecordingId, long Seconds, int Matches, int BestStreak);
