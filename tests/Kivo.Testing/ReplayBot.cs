using System.Globalization;
using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Recording;

namespace Kivo.Testing;

/// <summary>
/// A scripted player for replay tests: it reads each dealt pair and the wheel, turns and swaps the
/// wheel to match (by arrow keys, swipes and double taps in turn), hurries some pairs (Down or a
/// held touch), and misses on purpose once it has scored enough. Frame times vary from frame to
/// frame. After every frame it notes what the game shows, so two runs can be compared frame by frame.
/// </summary>
public sealed class ReplayBot
{
    private readonly GameHarness h;
    private readonly Random rng;
    private int method;

    /// <summary>Seconds of the next frame; by default an uneven 40 to 110 frames a second.</summary>
    public Func<Random, float> Pace { get; init; } = static r => (float)(1.0 / (40 + r.Next(70)));

    /// <summary>When above 0, the window is resized before a frame with this chance, to one of <see cref="Sizes"/>.</summary>
    public double ResizeChance { get; init; }

    /// <summary>The sizes a resize picks from.</summary>
    public static readonly (int W, int H)[] Sizes = [(540, 960), (300, 533), (1080, 1920), (720, 1280), (405, 720), (611, 1087), (450, 960)];

    /// <summary>Swipes start anywhere on the field, in all four zones, short and long; otherwise at one height.</summary>
    public bool AllZones { get; init; }

    /// <summary>Sometimes the next move is made without waiting for the wheel to stop (kept moves).</summary>
    public bool Eager { get; init; }

    /// <summary>A game on the home screen, past the splash, with its buttons ready.</summary>
    public static GameHarness AtHome(int seed, int width = 540, int height = 960)
    {
        var h = new GameHarness(new HarnessOptions { Initialized = true, Seed = seed, ScreenWidth = width, ScreenHeight = height });
        if (!h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f))
            throw new TimeoutException("the home screen never came up");
        h.StepSeconds(0.5f);
        return h;
    }

    /// <summary>The frames of the original from the first recorded one, as many as the recording holds.</summary>
    public static List<string> RecordedPart(List<string> trace, int from, byte[] recording)
    {
        var r = InputRecording.TryRead(recording, GameRecorder.RulesVersion, out ReplayError problem)
            ?? throw new InvalidOperationException("the recording does not read: " + problem.Message);
        if (trace.Count - from < r.FrameCount) throw new InvalidOperationException($"the recording holds {r.FrameCount} frames, the game {trace.Count - from}");
        return trace.GetRange(from, r.FrameCount);
    }

    public ReplayBot(GameHarness harness, int seed)
    {
        h = harness;
        rng = new Random(seed);
        h.Scene.Present += _ => Trace.Add(Snapshot(h));
    }

    /// <summary>
    /// A whole game on a fresh scene of <paramref name="seed"/>, from the home screen to its game over,
    /// played by a bot of <paramref name="botSeed"/> that matches until <paramref name="target"/> and
    /// then misses (<paramref name="interrupt"/> runs once at <paramref name="interruptAt"/> points):
    /// its replay, final score and the figures the game kept for its board.
    /// </summary>
    public static RecordedGame RecordGame(int seed, int botSeed, int target, int interruptAt = -1, Action<ReplayBot>? interrupt = null)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true, Seed = seed });
        if (!h.RunUntil(() => !h.Refs.Splash.ActiveSelf && h.Refs.Home.ActiveSelf && !h.Refs.Ui.disableButtons, 10f))
            throw new TimeoutException("the home screen never came up");
        h.StepSeconds(0.5f);
        var bot = new ReplayBot(h, botSeed);
        h.Button("Home/Play").Click();
        bot.PlayToGameOver(target, interruptAt, interrupt);
        var id = h.Host.Local.LastGameId ?? throw new InvalidOperationException("no game was kept");
        return new RecordedGame(h.Host.Local.Recording(id)!, h.Refs.Ui.GetScore(), h.Refs.Recorder.LastGame!);
    }

    /// <summary>
    /// One line per frame of what the game is: the play, pause and revive screens, the score, the pair
    /// (its colours once dealt, its place) and the wheel. The screen a game was started from is left out.
    /// </summary>
    public List<string> Trace { get; } = new();

    private Vector2 Screen => new(h.Scene.Input.FieldWidth, h.Scene.Input.FieldHeight);

    public static string Snapshot(GameHarness h)
    {
        var r = h.Refs;
        var w = r.Wheel;
        var p = r.PairObject.Position;
        return string.Join(" ",
            (r.Play.ActiveSelf ? "P" : "-") + (r.Pause.ActiveSelf ? "Z" : "-") + (r.Revive.ActiveSelf ? "R" : "-"),
            "score=" + r.Ui.GetScore().ToString(CultureInfo.InvariantCulture),
            "pair=" + (r.PairObject.ActiveSelf ? r.Dots[0].Tag + "," + r.Dots[1].Tag : "hidden") + (r.Pair.isPlaying ? "" : "(still)"),
            "at=" + p.X.ToString("R", CultureInfo.InvariantCulture) + "," + p.Y.ToString("R", CultureInfo.InvariantCulture),
            "wheel=" + w.topLeft.Tag + "," + w.topRight.Tag + "," + w.bottomRight.Tag + "," + w.bottomLeft.Tag + (w.animating ? "~" : ""),
            "holds=" + w.holdCount.ToString(CultureInfo.InvariantCulture));
    }

    public void Step()
    {
        if (ResizeChance > 0 && rng.NextDouble() < ResizeChance) Resize(h, Sizes[rng.Next(Sizes.Length)]);
        h.Scene.Step(Pace(rng));
    }

    /// <summary>The window takes a new size before the next frame, as the desktop host resizes it.</summary>
    public static void Resize(GameHarness h, (int W, int H) size)
    {
        h.Scene.Screen.Resize(size.W, size.H);
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.Resized));
    }

    /// <summary>Steps until <paramref name="seconds"/> of game have passed, whatever the pace.</summary>
    private void StepFor(float seconds)
    {
        var until = h.Scene.Clock.TimeAsDouble + seconds;
        while (h.Scene.Clock.TimeAsDouble < until) Step();
    }

    private void Steps(int n)
    {
        for (var i = 0; i < n; i++) Step();
    }

    private bool Until(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    private bool PairFalling => h.Refs.Pair.isPlaying && h.Refs.Wheel.isPlaying && h.Refs.PairObject.ActiveSelf && h.Refs.Play.ActiveSelf;

    /// <summary>
    /// Plays the game in progress (from the countdown on) until it is over: matching until
    /// <paramref name="target"/> points, then missing. <paramref name="interrupt"/> runs once, at the
    /// score given with it, while a pair falls.
    /// </summary>
    public void PlayToGameOver(int target, int interruptAt = -1, Action<ReplayBot>? interrupt = null) =>
        PlayToGameOver(target, interrupt == null ? [] : [(interruptAt, interrupt)]);

    /// <summary>As above, with interruptions at the scores given, in order.</summary>
    public void PlayToGameOver(int target, (int At, Action<ReplayBot> Do)[] interrupts)
    {
        var ui = h.Refs.Ui;
        var next = 0;
        if (!Until(() => h.Refs.Play.ActiveSelf)) throw new TimeoutException("the play screen never showed");
        for (var pairs = 0; pairs < 200; pairs++)
        {
            if (!Until(() => PairFalling || h.Refs.GameOver.ActiveSelf)) throw new TimeoutException("no pair and no game over");
            if (h.Refs.GameOver.ActiveSelf) return;
            Steps(2 + rng.Next(6));
            if (next < interrupts.Length && ui.GetScore() >= interrupts[next].At)
            {
                interrupts[next++].Do(this);
                continue;
            }
            var miss = ui.GetScore() >= target;
            foreach (var move in Plan(miss))
            {
                var eager = Eager && rng.Next(4) == 0;
                if (!eager && !Until(() => !h.Refs.Wheel.animating || !PairFalling)) throw new TimeoutException("the wheel never came to rest");
                if (!PairFalling) break;
                Do(move);
            }
            if (!miss && PairFalling && rng.Next(3) == 0) Hurry();
            var score = ui.GetScore();
            if (!Until(() => ui.GetScore() != score || h.Refs.GameOver.ActiveSelf || !h.Refs.Pair.isPlaying)) throw new TimeoutException("the pair never landed");
        }
        throw new InvalidOperationException("the game went on too long");
    }

    /// <summary>The window loses focus mid-game; a while later Resume is clicked, as a player taps it.</summary>
    public void PauseAndResume()
    {
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusLost));
        Step();
        if (!Until(() => h.Refs.Pause.ActiveSelf, 5)) throw new InvalidOperationException("no pause screen");
        h.Scene.Input.Enqueue(new InputEvent(InputEventKind.FocusGained));
        StepFor(0.55f);
        Tap(h.ScreenCenterOf(h.Button("Pause/Resume").Owner));
    }

    /// <summary>The revive screen comes up mid-game and a watched video continues the game, as the existing revive tests reach it.</summary>
    public void Revive()
    {
        h.Refs.Ui.InitializeReviveScreen();
        StepFor(0.27f);
        h.Refs.Ui.ReviveButtonYes();
        StepFor(0.04f);
        h.Refs.Ui.RewardVideoSuccess();
    }

    private enum Move { Left, Right, Swap }

    /// <summary>The fewest moves that bring the pair's colours to the top (or, to miss, that keep them off it).</summary>
    private List<Move> Plan(bool miss)
    {
        var w = h.Refs.Wheel;
        var start = new[] { w.topLeft.Tag, w.topRight.Tag, w.bottomRight.Tag, w.bottomLeft.Tag };
        var want0 = h.Refs.Dots[0].Tag;
        var want1 = h.Refs.Dots[1].Tag;
        bool Matches(string[] s) => s[0] == want0 && s[1] == want1;
        if (miss) return Matches(start) ? [Move.Swap] : [];
        var queue = new Queue<(string[] State, List<Move> Path)>();
        queue.Enqueue((start, new List<Move>()));
        while (queue.Count > 0)
        {
            var (s, path) = queue.Dequeue();
            if (Matches(s)) return path;
            if (path.Count == 3) continue;
            foreach (var m in new[] { Move.Left, Move.Right, Move.Swap })
                queue.Enqueue((Apply(s, m), [.. path, m]));
        }
        return [];
    }

    private static string[] Apply(string[] s, Move m) => m switch
    {
        // top-left, top-right, bottom-right, bottom-left
        Move.Left => [s[1], s[2], s[3], s[0]],
        Move.Right => [s[3], s[0], s[1], s[2]],
        _ => [s[1], s[0], s[2], s[3]],
    };

    private void Do(Move m)
    {
        var byTouch = method++ % 2 == 1;
        var size = Screen;
        var y = size.Y * 0.75f;
        if (byTouch && AllZones && m != Move.Swap)
        {
            ZoneSwipe(anticlockwise: m == Move.Left);
            return;
        }
        switch (m)
        {
            case Move.Left when byTouch: Swipe(new Vector2(size.X * 0.7f, y), new Vector2(size.X * 0.3f, y)); break;
            case Move.Right when byTouch: Swipe(new Vector2(size.X * 0.3f, y), new Vector2(size.X * 0.7f, y)); break;
            case Move.Swap when byTouch:
                var at = new Vector2(size.X * 0.5f, size.Y * 0.6f);
                Tap(at);
                Tap(at);
                break;
            case Move.Left: Key(Platform.Key.Left); break;
            case Move.Right: Key(Platform.Key.Right); break;
            default: Key(Platform.Key.Up); break;
        }
    }

    /// <summary>
    /// A swipe that turns the wheel the wanted way, from a random point of the field in any of the
    /// four zones (left or right half, above or below the split) and in any direction that does it;
    /// short (just past 50 pixels) or long. Now and then a drag too short to count comes first.
    /// </summary>
    private void ZoneSwipe(bool anticlockwise)
    {
        var size = Screen;
        var w = h.Refs.Wheel;
        var split = ControlScript.SwipeSplit(h.Scene, w.tL, w.bL).Y;
        if (rng.Next(5) == 0)
        {
            var at = new Vector2(size.X * (0.2f + 0.6f * (float)rng.NextDouble()), size.Y * (0.2f + 0.6f * (float)rng.NextDouble()));
            Swipe(at, at + new Vector2(30, 0));
        }
        for (var tries = 0; tries < 100; tries++)
        {
            var from = new Vector2(size.X * (0.05f + 0.9f * (float)rng.NextDouble()), size.Y * (0.05f + 0.9f * (float)rng.NextDouble()));
            var swipe = (InputType)(1 + rng.Next(4));
            if (ControlScript.SwipeTurnsAnticlockwise(swipe, from, split, size.X) != anticlockwise) continue;
            var length = rng.Next(2) == 0 ? 55f + rng.Next(15) : 120f + rng.Next(200);
            var by = swipe switch
            {
                InputType.SwipeUp => new Vector2(0, length),
                InputType.SwipeDown => new Vector2(0, -length),
                InputType.SwipeLeft => new Vector2(-length, 0),
                _ => new Vector2(length, 0),
            };
            var to = from + by;
            if (to.X < 1 || to.Y < 1 || to.X > size.X - 1 || to.Y > size.Y - 1) continue;
            Swipe(from, to);
            return;
        }
        Key(anticlockwise ? Platform.Key.Left : Platform.Key.Right);
    }

    private void Hurry()
    {
        if (rng.Next(2) == 0)
        {
            Key(Platform.Key.Down);
            return;
        }
        var at = Screen * new Vector2(0.5f, 0.5f);
        h.Scene.Input.TouchDown(at);
        Until(() => h.Refs.Pair.speed == 13f || !PairFalling, 60);
        h.Scene.Input.TouchUp(at);
        Step();
    }

    private void Key(Key key)
    {
        h.Scene.Input.PressKey(key);
        Step();
    }

    private void Tap(Vector2 at)
    {
        h.Scene.Input.TouchDown(at);
        Step();
        h.Scene.Input.TouchUp(at);
        Step();
    }

    private void Swipe(Vector2 from, Vector2 to)
    {
        h.Scene.Input.TouchDown(from);
        Step();
        for (var i = 1; i <= 4; i++)
        {
            h.Scene.Input.TouchMove(Vector2.Lerp(from, to, i / 4f));
            Step();
        }
        h.Scene.Input.TouchUp(to);
        Step();
    }
}

/// <summary>A finished game's replay, its final score and the figures the game kept on its own board.</summary>
public sealed record RecordedGame(byte[] Bytes, int Score, FinishedGame Figures);
