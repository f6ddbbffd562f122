using System.Diagnostics;
using System.Globalization;
using Kivo.Game;
using Kivo.Platform;
using Kivo.Platform.Sdl;
using Kivo.Platform.Ui;

namespace Kivo;

/// <summary>
/// With <c>--test-log</c>, one stdout line per change of the game's state that a test driving the
/// real window needs to play it: which screens show, where the buttons rest (window points), each
/// dealt pair, the wheel's arrangement once it is still, the score and when the tutorial takes a move.
/// <code>
/// screen Home shown          button Home/Play 270 640 140 140     pair Red Green
/// wheel Red Blue Green Yellow   (top-left, top-right, bottom-right, bottom-left)
/// score 3                    tutorial 2 ready
/// share under way            share done after 17 frames, longest 21 ms
/// </code>
/// It only reads the scene, after the frame's steps, so the game plays the same with it or without.
/// </summary>
internal sealed class GameTestLog
{
    /// <summary>
    /// Seconds a button must stay put before its place is told: entry animations move buttons, some
    /// after holding them still for a while. Clock time, not frames: frames can come quickly.
    /// </summary>
    private const float SettleSeconds = 0.5f;

    private readonly SceneRefs refs;
    private readonly Scene scene;
    private readonly DesktopHost host;
    private readonly (string Name, SceneObject Screen)[] screens;
    private readonly bool[] shown;
    private readonly ButtonWatch[] buttons;
    private readonly string[] wheel = new string[4];
    private bool pairInPlay;
    private float pairY;
    private string pairTags = "";
    private int score = -1;
    private int tutorialReady;
    private bool sharing;
    private int shareFrames;
    private long lastPresent;
    private double longestFrameMs;

    private sealed class ButtonWatch(string key, UiButton button)
    {
        public readonly string Key = key;
        public readonly UiButton Button = button;
        public float X = float.NaN, Y = float.NaN;
        public float StillSince;
        public bool Told;
    }

    public GameTestLog(Scene scene, SceneRefs refs, DesktopHost host)
    {
        this.refs = refs;
        this.host = host;
        this.scene = scene;
        screens =
        [
            ("Splash", refs.Splash), ("Home", refs.Home), ("Play", refs.Play), ("GameOver", refs.GameOver),
            ("Pause", refs.Pause), ("More", refs.More), ("Tutorial", refs.Tutorial), ("Revive", refs.Revive),
            ("AchievementList", refs.AchievementList), ("AchievementUnlocked", refs.AchievementUnlocked),
            ("Keys", refs.KeysScreen),
        ];
        shown = new bool[screens.Length];
        buttons = refs.Buttons.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => new ButtonWatch(b.Key, b.Value)).ToArray();
        scene.Present += _ => Report();
    }

    private static void Say(string line) => Console.Out.WriteLine(line);

    private void Report()
    {
        var changed = false;
        for (var i = 0; i < screens.Length; i++)
        {
            var now = screens[i].Screen.ActiveInHierarchy;
            if (now == shown[i]) continue;
            shown[i] = now;
            changed = true;
            Say($"screen {screens[i].Name} {(now ? "shown" : "hidden")}");
        }
        // A screen that comes or goes starts animations: every button is told again once it rests.
        if (changed)
        {
            foreach (var b in buttons)
            {
                if (b.Told) Say($"button {b.Key} moving");
                b.Told = false;
                b.X = b.Y = float.NaN;
            }
        }
        foreach (var b in buttons) Watch(b);
        // The point of a match comes before the pair dealt in the same frame.
        var s = refs.Ui.GetScore();
        if (s != score)
        {
            score = s;
            Say("score " + s.ToString(CultureInfo.InvariantCulture));
        }
        ReportPair();
        ReportWheel();
        ReportTutorial();
        ReportShare();
        ReportKeys();
        ReportHover();
    }

    // The button under the resting mouse and the one keys are on: "hover Home/Play", "selected none".
    private SceneObject? hovered, selected;

    private void ReportHover()
    {
        Tell("hover", scene.Events.HoveredObject, ref hovered);
        Tell("selected", scene.Events.SelectedObject, ref selected);
    }

    private void Tell(string what, SceneObject? now, ref SceneObject? told)
    {
        if (now == told) return;
        told = now;
        var key = now == null ? null : Array.Find(buttons, b => b.Button.Owner == now)?.Key;
        Say(what + " " + (key ?? (now == null ? "none" : now.Name)));
    }

    // The player's keys, whenever they or the wait for one change: "keys TurnLeft=A ... listening=none".
    private int keysVersion = -1;

    private void ReportKeys()
    {
        var keys = scene.Keys;
        if (keys.Version == keysVersion) return;
        keysVersion = keys.Version;
        var line = new System.Text.StringBuilder("keys");
        foreach (var a in KeyBindings.Actions) line.Append(' ').Append(a).Append('=').Append(keys.NameOf(a));
        line.Append(" listening=").Append(keys.Listening?.ToString() ?? "none");
        Say(line.ToString());
    }

    // How many frames were presented while a share's card was drawn and saved off the game's thread,
    // and the longest gap between two of them (including the frame that took the card).
    private void ReportShare()
    {
        var now = Stopwatch.GetTimestamp();
        var gap = lastPresent == 0 ? 0 : Stopwatch.GetElapsedTime(lastPresent, now).TotalMilliseconds;
        lastPresent = now;
        var under = refs.ShareCard.SharesUnderWay > 0;
        if (under && !sharing)
        {
            Say("share under way");
            shareFrames = 0;
            longestFrameMs = 0;
        }
        if (under || sharing) longestFrameMs = Math.Max(longestFrameMs, gap);
        if (under) shareFrames++;
        else if (sharing) Say(string.Create(CultureInfo.InvariantCulture, $"share done after {shareFrames} frames, longest {longestFrameMs:0} ms"));
        sharing = under;
    }

    private void Watch(ButtonWatch b)
    {
        var o = b.Button.Owner;
        if (!o.ActiveInHierarchy || o.Rect == null)
        {
            if (b.Told) Say($"button {b.Key} gone");
            b.Told = false;
            b.X = b.Y = float.NaN;
            return;
        }
        var now = refs.Game.Scene.Clock.Time;
        var r = o.Rect.ScreenRect();
        var field = host.Field;
        var density = refs.Game.Scene.Screen.PixelDensity;
        if (density <= 0) density = 1;
        var x = (field.X + r.Center.X) / density;
        var y = (field.Y + field.Height - r.Center.Y) / density;
        if (float.IsNaN(b.X) || MathF.Abs(x - b.X) > 0.5f || MathF.Abs(y - b.Y) > 0.5f)
        {
            if (b.Told) Say($"button {b.Key} moving");
            b.X = x;
            b.Y = y;
            b.StillSince = now;
            b.Told = false;
            return;
        }
        if (b.Told || now - b.StillSince < SettleSeconds) return;
        b.Told = true;
        Say(string.Create(CultureInfo.InvariantCulture,
            $"button {b.Key} {x:0} {y:0} {r.Width / density:0} {r.Height / density:0}"));
    }

    private void ReportPair()
    {
        var pair = refs.Pair;
        var o = refs.PairObject;
        // In play and heading for the gears: not the tutorial's still pair, not a missed pair flying back.
        var inPlay = o.ActiveInHierarchy && pair.isPlaying && !refs.Wheel.tutorial && pair.destination == pair.gearPosition;
        var y = o.Position.Y;
        if (inPlay)
        {
            var tags = o.GetChild(0).Tag + " " + o.GetChild(1).Tag;
            // A new deal puts the pair back at the top, so it jumps up.
            if (!pairInPlay || y > pairY + 0.001f || tags != pairTags) Say("pair " + tags);
            pairTags = tags;
        }
        pairInPlay = inPlay;
        pairY = y;
    }

    private void ReportWheel()
    {
        var w = refs.Wheel;
        if (w.animating || w.topLeft == null) return;
        if (wheel[0] == w.topLeft.Tag && wheel[1] == w.topRight.Tag && wheel[2] == w.bottomRight.Tag && wheel[3] == w.bottomLeft.Tag) return;
        wheel[0] = w.topLeft.Tag;
        wheel[1] = w.topRight.Tag;
        wheel[2] = w.bottomRight.Tag;
        wheel[3] = w.bottomLeft.Tag;
        Say("wheel " + string.Join(' ', wheel));
    }

    private void ReportTutorial()
    {
        var t = refs.WheelObject.GetComponent<TutorialScript>();
        var ready = t != null && t.isTutorialPlaying && !t.initialAnim && t.isPlaying && !t.animating ? t.phase : 0;
        if (ready == tutorialReady) return;
        tutorialReady = ready;
        if (ready > 0) Say($"tutorial {ready} ready");
    }
}
