using System.Numerics;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Ui;
using Kivo.Testing;

namespace Kivo.Tests;

/// <summary>
/// A seeded random player: touches, drags, taps, double taps, holds, arrows, back presses, window
/// events and taps on whatever buttons are showing, at random frame times with now and then a long
/// stall. Some games it plays well for a while, so scores climb, streaks fill and the ladder moves.
/// After every frame it checks what must always hold, and names the seed and frame when it does not.
/// </summary>
internal sealed class Monkey
{
    private enum Act { Idle, Swipe, Tap, DoubleTap, Hold, Key, Back, Button, Window, SecondFinger }

    private readonly GameHarness h;
    private readonly Random rng;
    private readonly int seed;
    private readonly List<UiButton> shown = new();
    private readonly Key[] arrows = { Key.Left, Key.Right, Key.Up, Key.Down };

    // the action in progress
    private Act act;
    private int actFrame, actLength;
    private Vector2 from, to;

    // the game in progress
    private bool wasGameOver;
    private bool freshStartAllowed = true;
    private int lastScore;
    private double skill;
    private int skillUntilScore;

    public Monkey(GameHarness harness, int seed)
    {
        h = harness;
        this.seed = seed;
        rng = new Random(seed);
    }

    public long Frame { get; private set; }
    public int GamesStarted { get; private set; }
    public int GamesOver { get; private set; }
    public int BestScore { get; private set; }
    public int TutorialsSeen { get; private set; }

    /// <summary>Called after every frame with the frame number; throw to fail.</summary>
    public Action<long>? Periodic { get; set; }

    public void Run(long frames)
    {
        for (long i = 0; i < frames; i++)
        {
            try
            {
                Drive();
                h.Scene.Step(NextFrameTime());
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"monkey seed {seed}, frame {Frame}: {e.GetType().Name}: {e.Message}", e);
            }
            Frame++;
            Check();
            Periodic?.Invoke(Frame);
        }
    }

    private float NextFrameTime()
    {
        var r = rng.NextDouble();
        if (r < 0.002) return 0.4f + (float)rng.NextDouble() * 2f; // a stall; the clock clamps it
        if (r < 0.2) return 0.002f + (float)rng.NextDouble() * 0.06f;
        return 1f / 60f;
    }

    // ---- input ----

    private Vector2 RandomPoint() =>
        new((float)rng.NextDouble() * h.Scene.Screen.Width, (float)rng.NextDouble() * h.Scene.Screen.Height);

    private bool Playing => h.Refs.Game.gamePlayStatus && h.Refs.Wheel.isPlaying;

    private void Drive()
    {
        if (act == Act.Idle && actFrame >= actLength) Choose();
        var input = h.Scene.Input;
        var f = actFrame++;
        switch (act)
        {
            case Act.Swipe:
                if (f == 0) input.TouchDown(from);
                else if (f < actLength - 1) input.TouchMove(Vector2.Lerp(from, to, f / (float)(actLength - 2)));
                else input.TouchUp(to);
                break;
            case Act.Tap:
                if (f == 0) input.TouchDown(from);
                else input.TouchUp(from);
                break;
            case Act.DoubleTap:
                if (f == 0 || f == 2) input.TouchDown(from);
                else if (f == 1 || f == 3) input.TouchUp(from);
                break;
            case Act.Hold:
                if (f == 0) input.TouchDown(from);
                else if (f == actLength - 1) input.TouchUp(from);
                break;
            case Act.SecondFinger:
                // A second finger comes and goes while the first rests.
                if (f == 0) input.TouchDown(from);
                else if (f == 2) input.TouchDown(to, finger: 1);
                else if (f == 4) input.TouchUp(to, finger: 1);
                else if (f == actLength - 1) input.TouchUp(from);
                break;
        }
        if (actFrame >= actLength) act = Act.Idle;
    }

    private readonly Queue<string> recent = new();

    private void Note(string what)
    {
        if (recent.Count == 40) recent.Dequeue();
        recent.Enqueue($"{Frame}@{h.Time:0.00}: {what}");
    }

    private void Start(Act a, int length)
    {
        if (a != Act.Idle) Note($"{a} {from} {to} x{length}");
        act = a;
        actFrame = 0;
        actLength = length;
    }

    private void Choose()
    {
        var input = h.Scene.Input;
        if (Playing && rng.NextDouble() < skill)
        {
            if (PlayWell()) return;
            // A key or swipe made while the wheel turns is kept and played after the turn, so a
            // player playing well keeps still until it is over rather than fidget at random.
            if (h.Refs.Wheel.animating)
            {
                Start(Act.Idle, 1 + rng.Next(3));
                return;
            }
        }

        var r = rng.NextDouble();
        // Off the play field the monkey mostly presses buttons, so that games keep starting.
        if (!Playing) r = r < 0.45 ? 0.99 : r;
        from = RandomPoint();
        to = RandomPoint();
        switch (r)
        {
            case < 0.14:
                Start(Act.Idle, 1 + rng.Next(rng.NextDouble() < 0.1 ? 200 : 20));
                break;
            case < 0.34:
                if (rng.NextDouble() < 0.3) to = from + new Vector2(rng.Next(-30, 30), rng.Next(-30, 30)); // short: not a swipe
                Start(Act.Swipe, 3 + rng.Next(12));
                break;
            case < 0.44:
                Start(Act.Tap, 2);
                break;
            case < 0.54:
                Start(Act.DoubleTap, 4);
                break;
            case < 0.62:
                Start(Act.Hold, 3 + rng.Next(90));
                break;
            case < 0.64:
                Start(Act.SecondFinger, 8 + rng.Next(20));
                break;
            case < 0.84:
                var key = arrows[rng.Next(4)];
                Note("key " + key);
                input.PressKey(key);
                Start(Act.Idle, 1 + rng.Next(10));
                break;
            case < 0.86:
                Note("back");
                input.PressKey(Key.Back);
                Start(Act.Idle, 1 + rng.Next(10));
                break;
            case < 0.865:
                var kinds = WindowEvents;
                var kind = kinds[rng.Next(kinds.Length)];
                Note(kind.ToString());
                input.Enqueue(new InputEvent(kind));
                Start(Act.Idle, 1 + rng.Next(30));
                break;
            default:
                TapAButton();
                break;
        }
    }

    private static readonly InputEventKind[] WindowEvents =
        { InputEventKind.FocusLost, InputEventKind.FocusGained, InputEventKind.Minimized, InputEventKind.Restored };

    /// <summary>A real tap at the centre of a random button that is showing.</summary>
    private void TapAButton()
    {
        shown.Clear();
        // Sharing composes and saves a picture each time, so it is pressed now and then, not at every chance.
        var share = rng.NextDouble() < 0.03;
        foreach (var (key, b) in h.Refs.Buttons)
            if (b.Owner.ActiveInHierarchy && b.Interactable && (share || !key.Contains("Share", StringComparison.Ordinal))) shown.Add(b);
        if (shown.Count == 0)
        {
            Start(Act.Idle, 5);
            return;
        }
        var pick = shown[rng.Next(shown.Count)];
        // The host drops presses outside the field, so a button that has slid off it is pressed at the edge.
        var c = h.ScreenCenterOf(pick.Owner);
        from = Vector2.Clamp(c, Vector2.Zero, new Vector2(h.Scene.Screen.Width - 1, h.Scene.Screen.Height - 1));
        Note("button " + pick.Owner.Name);
        Start(Act.Tap, 2);
    }

    /// <summary>The key that brings the pair's colours to the top soonest; false when there is nothing to do.</summary>
    private bool PlayWell()
    {
        var wheel = h.Refs.Wheel;
        if (wheel.animating || !h.Refs.PairObject.ActiveSelf) return false;
        var want0 = h.Refs.Dots[0].Tag;
        var want1 = h.Refs.Dots[1].Tag;
        var ring = new[] { wheel.topLeft.Tag, wheel.topRight.Tag, wheel.bottomRight.Tag, wheel.bottomLeft.Tag };
        var first = FirstMove(ring, want0, want1);
        var input = h.Scene.Input;
        if (first == Key.None)
        {
            if (h.Refs.Pair.speed < 13f && rng.NextDouble() < 0.7) input.PressKey(Key.Down);
            Start(Act.Idle, 1 + rng.Next(8));
            return true;
        }
        input.PressKey(first);
        Start(Act.Idle, 1 + rng.Next(4));
        return true;
    }

    /// <summary>Breadth first over the wheel's arrangements (top-left, top-right, bottom-right, bottom-left).</summary>
    private static Key FirstMove(string[] ring, string want0, string want1)
    {
        static bool Done(string[] r, string a, string b) => r[0] == a && r[1] == b;
        if (Done(ring, want0, want1)) return Key.None;
        var queue = new Queue<(string[] Ring, Key First)>();
        var seen = new HashSet<string> { string.Join(",", ring) };
        foreach (var k in new[] { Key.Left, Key.Right, Key.Up }) queue.Enqueue((Apply(ring, k), k));
        while (queue.Count > 0)
        {
            var (r, first) = queue.Dequeue();
            if (!seen.Add(string.Join(",", r))) continue;
            if (Done(r, want0, want1)) return first;
            foreach (var k in new[] { Key.Left, Key.Right, Key.Up }) queue.Enqueue((Apply(r, k), first));
        }
        return Key.None;
    }

    private static string[] Apply(string[] r, Key k) => k switch
    {
        Key.Right => new[] { r[3], r[0], r[1], r[2] }, // clockwise: bottom-left comes to the top-left
        Key.Left => new[] { r[1], r[2], r[3], r[0] }, // anticlockwise: top-right comes to the top-left
        _ => new[] { r[1], r[0], r[2], r[3] },
    };

    // ---- what must always hold ----

    private void Check()
    {
        var refs = h.Refs;
        var wheel = refs.Wheel;
        var gears = refs.Gears;
        SceneObject tl = wheel.topLeft, tr = wheel.topRight, br = wheel.bottomRight, bl = wheel.bottomLeft;
        if (!Distinct(tl, tr, br, bl) || !gears.Contains(tl) || !gears.Contains(tr) || !gears.Contains(br) || !gears.Contains(bl))
            Fail($"the wheel names {tl.Tag}, {tr.Tag}, {br.Tag}, {bl.Tag}: not four different gears");

        // The tutorial moves the gears with references of its own and hides them as it ends; the
        // wheel's own references hold again once its screen has gone.
        var tutorial = wheel.tutorial || refs.Tutorial.ActiveSelf || refs.WheelObject.GetComponent<TutorialScript>() != null;
        if (tutorial) TutorialsSeen += refs.Tutorial.ActiveSelf && !wasTutorial ? 1 : 0;
        wasTutorial = refs.Tutorial.ActiveSelf;
        if (!wheel.animating && !tutorial)
        {
            AtHome(tl, wheel.tL, "top-left");
            AtHome(tr, wheel.tR, "top-right");
            AtHome(br, wheel.bR, "bottom-right");
            AtHome(bl, wheel.bL, "bottom-left");
        }

        // A game plays only on the play screen.
        if (refs.Game.gamePlayStatus && (refs.Home.ActiveSelf || refs.GameOver.ActiveSelf || tutorial))
            Fail("a game is in play under another screen");
        if (refs.Pause.ActiveSelf && (refs.Pair.isPlaying || wheel.isPlaying))
            Fail("the game plays on behind the pause screen");

        // The score never falls within a game; a game starts afresh only from the home or
        // game-over screen (a paused game goes on where it was).
        if (refs.Home.ActiveSelf || refs.GameOver.ActiveSelf)
        {
            lastScore = 0;
            freshStartAllowed = true;
        }
        if (refs.GameOver.ActiveSelf && !wasGameOver) GamesOver++;
        wasGameOver = refs.GameOver.ActiveSelf;
        // The countdown that opens a game, resumed ones too, hides the score until the wheel takes input.
        if (refs.Game.gamePlayStatus && wheel.isPlaying)
        {
            if (freshStartAllowed) BeginGame();
            freshStartAllowed = false;
            var score = refs.Ui.GetScore();
            if (score < lastScore) Fail($"the score fell from {lastScore} to {score}");
            lastScore = score;
            BestScore = Math.Max(BestScore, score);
            if (score >= skillUntilScore) skill = 0;
        }
    }

    private bool wasTutorial;

    private void BeginGame()
    {
        GamesStarted++;
        lastScore = 0;
        var r = rng.NextDouble();
        skill = r < 0.4 ? 0 : r < 0.7 ? 0.6 : 0.97;
        skillUntilScore = rng.Next(3, 70);
    }

    private void AtHome(SceneObject gear, Vector3 home, string where)
    {
        if (gear.Position != home) Fail($"the {where} gear ({gear.Tag}) rests at {gear.Position}, not at its home {home}");
    }

    private static bool Distinct(SceneObject a, SceneObject b, SceneObject c, SceneObject d) =>
        a != b && a != c && a != d && b != c && b != d && c != d;

    public void Fail(string what) => throw new Xunit.Sdk.XunitException($"monkey seed {seed}, frame {Frame}: {what} [{State()}]");

    private string State()
    {
        var r = h.Refs;
        var screens = string.Join(",", new[] { r.Splash, r.Home, r.Play, r.GameOver, r.Pause, r.More, r.Tutorial, r.Revive, r.AchievementList, r.AchievementUnlocked }
            .Where(o => o.ActiveSelf).Select(o => o.Name));
        var last = string.Join("\n  ", recent);
        return $"recent:\n  {last}\nscreens {screens}; playing {r.Game.gamePlayStatus}, wheel {r.Wheel.isPlaying}, animating {r.Wheel.animating}, tutorial {r.Wheel.tutorial}, time {h.Time:0.00}";
    }
}
