using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;

namespace Kivo.Tests;

/// <summary>
/// The real scene with a tutorial running: the first-launch one after the splash, or one opened from
/// the help button of the home or game-over screen. Moves are named as the player makes them:
/// "Left", "Right", "Up", "Down" (keys), "SwipeLeft"/"SwipeRight"/"SwipeUp"/"SwipeDown" (begun high on
/// the right unless suffixed "@LowLeft" and the like), "DoubleTap" and "Hold".
/// </summary>
internal sealed class TutorialRig : IDisposable
{
    public readonly GameHarness H;

    private TutorialRig(GameHarness h) => H = h;

    public static TutorialRig FirstLaunch(float frameTime = 1f / 60f, int width = 540, int height = 960)
    {
        var rig = new TutorialRig(new GameHarness(new HarnessOptions { FrameTime = frameTime, ScreenWidth = width, ScreenHeight = height }));
        rig.RunUntil(() => rig.T != null, 8f, "the first-launch tutorial did not start");
        return rig;
    }

    public static TutorialRig FromHelp(string screen = "Home", float frameTime = 1f / 60f)
    {
        var h = new GameHarness(new HarnessOptions { Initialized = true, FrameTime = frameTime });
        var rig = new TutorialRig(h);
        rig.RunUntil(() => h.Refs.Home.ActiveSelf && !h.Refs.Splash.ActiveSelf, 8f, "no home screen");
        if (screen == "GameOver")
        {
            h.StartPlaying();
            rig.RunUntil(() => h.Refs.GameOver.ActiveSelf, 120f, "no game over");
        }
        h.StepSeconds(1.5f);
        h.Button(screen + "/Help").Click();
        rig.RunUntil(() => rig.T != null, 3f, "the help button did not start the tutorial");
        return rig;
    }

    public TutorialScript? T => H.Refs.WheelObject.GetComponent<TutorialScript>();
    public TutorialScript Tut => T ?? throw new InvalidOperationException("no tutorial");
    public BallScript Pair => H.Refs.Pair;
    public UiButton Skip => H.Button("Tutorial/Skip");

    /// <summary>The pair falls toward the gears (the release happened).</summary>
    public bool Released => Pair.isPlaying && H.Refs.PairObject.ActiveSelf;

    public string HandState => H.Tagged("Hand").RequireComponent<Animator>().CurrentState ?? "";

    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        if (!H.RunUntil(condition, seconds)) throw new TimeoutException(what);
    }

    /// <summary>Runs until the given phase waits for its move.</summary>
    public void ToPhase(int phase) => RunUntil(() => Tut.phase == phase && Tut.isPlaying, 20f, $"phase {phase} never took input");

    /// <summary>Runs until the pair of the current phase has landed and the next phase has begun.</summary>
    public void Land()
    {
        var phase = Tut.phase;
        RunUntil(() => T == null || Tut.phase > phase, 20f, $"the pair of phase {phase} never landed");
    }

    /// <summary>The move each phase teaches, made with its key.</summary>
    public static readonly string[] Taught = { "", "Left,Left", "Up", "Down" };

    /// <summary>Plays the tutorial up to the given phase's move, making each earlier phase's move.</summary>
    public void PlayTo(int phase)
    {
        for (var p = 1; p < phase; p++)
        {
            ToPhase(p);
            foreach (var m in Taught[p].Split(',')) MakeAndFinish(m);
            Land();
        }
        ToPhase(phase);
    }

    /// <summary>Makes a move and lets any turn or swap it started come to rest.</summary>
    public void MakeAndFinish(string move)
    {
        Make(move);
        RunUntil(() => T == null || !Tut.animating, 2f, "a motion never ended");
    }

    public void Make(string move) => MakeUntil(move, () => false);

    /// <summary>Makes a move frame by frame; stops early, true, on the first frame after which <paramref name="stop"/> holds.</summary>
    public bool MakeUntil(string move, Func<bool> stop)
    {
        foreach (var input in Frames(move))
        {
            input();
            H.Step();
            if (stop()) return true;
        }
        return false;
    }

    /// <summary>The input of each frame of a move, applied before that frame.</summary>
    public List<Action> Frames(string move)
    {
        var at = "HighRight";
        var cut = move.IndexOf('@');
        if (cut >= 0)
        {
            at = move[(cut + 1)..];
            move = move[..cut];
        }
        var from = Point(at);
        var frames = new List<Action>();
        var input = H.Scene.Input;
        switch (move)
        {
            case "Left": frames.Add(() => input.PressKey(Key.Left)); return frames;
            case "Right": frames.Add(() => input.PressKey(Key.Right)); return frames;
            case "Up": frames.Add(() => input.PressKey(Key.Up)); return frames;
            case "Down": frames.Add(() => input.PressKey(Key.Down)); return frames;
        }

        // A touch soon after the last one would count as its second tap.
        var quiet = lastTouchUp + 0.6 - H.Scene.Clock.TimeAsDouble;
        for (var t = 0.0; t < quiet; t += H.FrameTime) frames.Add(() => { });
        Vector2 to;
        switch (move)
        {
            case "SwipeLeft": to = from - new Vector2(150, 0); break;
            case "SwipeRight": to = from + new Vector2(150, 0); break;
            case "SwipeUp": to = from + new Vector2(0, 150); break;
            case "SwipeDown": to = from - new Vector2(0, 150); break;
            case "DoubleTap":
                frames.Add(() => H.TouchDown(from));
                frames.Add(() => H.TouchUp(from));
                frames.Add(() => H.TouchDown(from));
                frames.Add(() => Up(from));
                return frames;
            case "Hold":
                frames.Add(() => H.TouchDown(from));
                for (var t = 0f; t < 0.6f; t += H.FrameTime) frames.Add(() => { });
                frames.Add(() => Up(from));
                return frames;
            default: throw new ArgumentException(move);
        }
        frames.Add(() => H.TouchDown(from));
        for (var i = 1; i <= 6; i++)
        {
            var p = Vector2.Lerp(from, to, i / 6f);
            frames.Add(() => H.TouchMove(p));
        }
        frames.Add(() => Up(to));
        return frames;
    }

    private double lastTouchUp = -10;

    private void Up(Vector2 p)
    {
        H.TouchUp(p);
        lastTouchUp = H.Scene.Clock.TimeAsDouble;
    }

    /// <summary>Where a gesture begins: left or right half, above or below the wheel's middle (y 230 px).</summary>
    public static Vector2 Point(string at) => at switch
    {
        "HighRight" => new Vector2(400, 600),
        "HighLeft" => new Vector2(140, 600),
        "LowRight" => new Vector2(400, 210),
        "LowLeft" => new Vector2(140, 210),
        _ => throw new ArgumentException(at),
    };

    /// <summary>The tutorial's gear references, top-left, top-right, bottom-right, bottom-left.</summary>
    public SceneObject[] Refs() => new[] { Tut.topLeft, Tut.topRight, Tut.bottomRight, Tut.bottomLeft };

    public void Dispose() => H.Dispose();
}
