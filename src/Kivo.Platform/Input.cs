using System.Numerics;
using Kivo.Platform.Recording;

namespace Kivo.Platform;

/// <summary>Where a touch is in its life, in this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch as the game sees it in this frame. Positions are pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, int TapCount);

/// <summary>
/// Keys the game reads, whichever physical keys the player gave them (<see cref="KeyBindings"/>).
/// <see cref="Back"/> is Escape (and the Android back key); <see cref="BackTab"/> is Shift+Tab;
/// <see cref="Pause"/> is P, the Pause key or a gamepad's Start; <see cref="Suspend"/> says the
/// player's gamepad went away, which pauses a game as leaving the window does. New keys go last:
/// recordings keep one bit per key.
/// </summary>
public enum Key { None, Left, Right, Up, Down, Back, Enter, Space, Tab, F11, BackTab, Pause, Suspend }

/// <summary>What a raw input event says happened.</summary>
public enum InputEventKind
{
    TouchDown, TouchMove, TouchUp, TouchCancel, KeyDown, FocusLost, FocusGained, Minimized, Restored, Resized,
    /// <summary>The mouse moved with no button down (it is no touch, but it hides the keyboard's focus); its place, or NaN off the field.</summary>
    PointerMove,
    /// <summary>The mouse left the window.</summary>
    PointerLeft,
}

/// <summary>A raw event from the host (or a test script), in pixels with the origin bottom-left.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int FingerId = 0, Vector2 Position = default, Key Key = Key.None, double Time = double.NaN);

/// <summary>
/// The input model: the host (or a test) queues raw events; each frame turns them into touches
/// with phases and tap counts and the keys pressed in this frame. A press and its release that
/// arrive within one frame are seen in two frames, so nothing is lost.
/// </summary>
public sealed class InputModel
{
    private sealed class TrackedTouch
    {
        public int FingerId;
        public TouchPhase Phase;
        public Vector2 Position;
        public Vector2 FramePosition;
        public int TapCount;
        public bool Changed;
        public Vector2 PressPosition;
        public double PressTime;
        /// <summary>Still within the tap distance of where it was pressed.</summary>
        public bool Still;
    }

    private readonly Scene scene;
    private readonly Queue<InputEvent> queue = new();
    private readonly List<TrackedTouch> touches = new();
    private readonly List<TrackedTouch> free = new();
    private readonly HashSet<int> ignoredFingers = new();
    private readonly bool[] keysDown = new bool[16];
    private IInputPlayback? playback;
    // The last touch that was a tap: pressed here at this time, lifted near its press within the window.
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 lastTapPos;
    private int lastTapCount;

    internal InputModel(Scene scene)
    {
        this.scene = scene;
        FieldWidth = scene.Screen.Width;
        FieldHeight = scene.Screen.Height;
    }

    /// <summary>
    /// Width in pixels of the field the touches are measured in, and the rules with them: the
    /// screen's in play, the recorded field's while a recording plays (the drawing still follows the
    /// screen). It takes the screen's size at each frame's input step.
    /// </summary>
    public int FieldWidth { get; private set; }

    /// <summary>Height in pixels of the field the touches are measured in; see <see cref="FieldWidth"/>.</summary>
    public int FieldHeight { get; private set; }

    /// <summary>A press at most this many seconds after the press of a tap counts up the tap count.</summary>
    public double MultiTapTime { get; set; } = 0.5;

    /// <summary>
    /// A touch held down longer than this many seconds is a hold, not a tap, and starts no count of
    /// taps (the game's hold delay); nor does one the game has called a hold (<see cref="NotATap"/>).
    /// </summary>
    public double HoldTime { get; set; } = 0.25;

    /// <summary>The touch of <paramref name="fingerId"/> became a hold: whatever it does now, it is no tap.</summary>
    public void NotATap(int fingerId)
    {
        var t = Find(fingerId);
        if (t != null) t.Still = false;
    }

    /// <summary>
    /// ... and at most this many pixels from it; a touch that moves further from where it was pressed
    /// is not a tap (a drag), so the press after it counts 1 again.
    /// </summary>
    public float MultiTapDistance { get; set; } = 40f;

    /// <summary>When false, only the first finger down is tracked.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Touches this frame (ended ones included, for their last frame).</summary>
    public int TouchCount => touches.Count;

    /// <summary>The touch at <paramref name="index"/> this frame, 0 up to <see cref="TouchCount"/>.</summary>
    public Touch GetTouch(int index)
    {
        var t = touches[index];
        return new Touch(t.FingerId, t.Phase, t.Position, t.Position - t.FramePosition, t.TapCount);
    }

    /// <summary>The key went down in this frame.</summary>
    public bool KeyDown(Key key) => keysDown[(int)key];

    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>The window has the keyboard focus, as the host last said (true until told otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The window is minimised, as the host last said.</summary>
    public bool IsMinimized { get; private set; }

    /// <summary>The player has left the window: it lost the focus or is minimised.</summary>
    public bool WindowLeft => !HasFocus || IsMinimized;

    /// <summary>The window lost the keyboard focus in this frame.</summary>
    public bool FocusLostThisFrame { get; private set; }
    /// <summary>The window gained the keyboard focus in this frame.</summary>
    public bool FocusGainedThisFrame { get; private set; }
    /// <summary>The window was minimised in this frame.</summary>
    public bool MinimizedThisFrame { get; private set; }
    /// <summary>The window was restored from minimised in this frame.</summary>
    public bool RestoredThisFrame { get; private set; }
    /// <summary>The window changed size in this frame.</summary>
    public bool ResizedThisFrame { get; private set; }

    /// <summary>The mouse moved with no button down in this frame.</summary>
    public bool PointerMovedThisFrame { get; private set; }

    /// <summary>
    /// Where the mouse rests over the field with no button down, in pixels (origin bottom-left), or
    /// null (off the field, out of the window, or not known). It only shows what a click would reach;
    /// recordings leave it out.
    /// </summary>
    public Vector2? PointerPosition { get; private set; }

    /// <summary>Raised for window events while the frame's input is read (focus, minimise, restore).</summary>
    public event Action<InputEventKind>? WindowEvent;

    /// <summary>
    /// While set, each frame's touches, keys and window events come from the recording and the player's
    /// own events are dropped; only the player's back key is noted, in <see cref="PlayerBackThisFrame"/>.
    /// The scene clears it when the recording is over.
    /// </summary>
    public IInputPlayback? Playback
    {
        get => playback;
        set
        {
            if (playback == value) return;
            playback = value;
            // Neither the recording's touches nor the player's outlive the switch.
            Reset();
        }
    }

    /// <summary>While a recording plays: the player pressed the back key in this frame.</summary>
    public bool PlayerBackThisFrame { get; private set; }

    /// <summary>Copies this frame's input (touches, keys, window events) into <paramref name="frame"/>.</summary>
    public void CaptureFrame(InputFrame frame)
    {
        frame.Touches.Clear();
        for (var i = 0; i < touches.Count; i++) frame.Touches.Add(GetTouch(i));
        ushort keys = 0;
        for (var k = 0; k < keysDown.Length && k < 16; k++)
            if (keysDown[k]) keys |= (ushort)(1 << k);
        frame.Keys = keys;
        var w = WindowEvents.None;
        if (FocusLostThisFrame) w |= WindowEvents.FocusLost;
        if (FocusGainedThisFrame) w |= WindowEvents.FocusGained;
        if (MinimizedThisFrame) w |= WindowEvents.Minimized;
        if (RestoredThisFrame) w |= WindowEvents.Restored;
        if (ResizedThisFrame) w |= WindowEvents.Resized;
        frame.Window = w;
        frame.FieldWidth = FieldWidth;
        frame.FieldHeight = FieldHeight;
    }

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues a raw event for the next frame's input step.</summary>
    public void Enqueue(in InputEvent e) => queue.Enqueue(e);

    // Script helpers: the same events the desktop backend sends.
    /// <summary>Queues finger <paramref name="finger"/> going down at <paramref name="pixels"/>.</summary>
    public void TouchDown(Vector2 pixels, int finger = 0) => Enqueue(new InputEvent(InputEventKind.TouchDown, finger, pixels));
    /// <summary>Queues finger <paramref name="finger"/> moving to <paramref name="pixels"/>.</summary>
    public void TouchMove(Vector2 pixels, int finger = 0) => Enqueue(new InputEvent(InputEventKind.TouchMove, finger, pixels));
    /// <summary>Queues finger <paramref name="finger"/> coming up at <paramref name="pixels"/>.</summary>
    public void TouchUp(Vector2 pixels, int finger = 0) => Enqueue(new InputEvent(InputEventKind.TouchUp, finger, pixels));
    /// <summary>Queues one press of <paramref name="key"/>.</summary>
    public void PressKey(Key key) => Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key));

    /// <summary>Frame step 1 while a recording plays: the frame's input is the recorded one.</summary>
    internal void BeginFrame(InputFrame recorded)
    {
        Array.Clear(keysDown);
        FocusLostThisFrame = FocusGainedThisFrame = MinimizedThisFrame = RestoredThisFrame = ResizedThisFrame = PointerMovedThisFrame = false;
        PlayerBackThisFrame = false;
        if (recorded.FieldWidth > 0 && recorded.FieldHeight > 0)
        {
            FieldWidth = recorded.FieldWidth;
            FieldHeight = recorded.FieldHeight;
        }
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Back) PlayerBackThisFrame = true;
            else if (e.Kind is InputEventKind.PointerMove or InputEventKind.PointerLeft) Point(e);
        }

        foreach (var t in touches) free.Add(t);
        touches.Clear();
        foreach (var r in recorded.Touches)
        {
            var t = free.Count > 0 ? Pop() : new TrackedTouch();
            t.FingerId = r.FingerId;
            t.Phase = r.Phase;
            t.Position = r.Position;
            t.FramePosition = r.Position - r.DeltaPosition;
            t.TapCount = r.TapCount;
            t.Changed = true;
            touches.Add(t);
        }
        for (var k = 0; k < keysDown.Length; k++) keysDown[k] = (recorded.Keys & (1 << k)) != 0;
        AnyKeyDown = recorded.Keys != 0;
        var w = recorded.Window;
        if ((w & WindowEvents.FocusLost) != 0) { FocusLostThisFrame = true; HasFocus = false; WindowEvent?.Invoke(InputEventKind.FocusLost); }
        if ((w & WindowEvents.FocusGained) != 0) { FocusGainedThisFrame = true; HasFocus = true; WindowEvent?.Invoke(InputEventKind.FocusGained); }
        if ((w & WindowEvents.Minimized) != 0) { MinimizedThisFrame = true; IsMinimized = true; WindowEvent?.Invoke(InputEventKind.Minimized); }
        if ((w & WindowEvents.Restored) != 0) { RestoredThisFrame = true; IsMinimized = false; WindowEvent?.Invoke(InputEventKind.Restored); }
        if ((w & WindowEvents.Resized) != 0) { ResizedThisFrame = true; WindowEvent?.Invoke(InputEventKind.Resized); }
    }

    /// <summary>Frame step 1.</summary>
    internal void BeginFrame()
    {
        Array.Clear(keysDown);
        AnyKeyDown = false;
        FocusLostThisFrame = FocusGainedThisFrame = MinimizedThisFrame = RestoredThisFrame = ResizedThisFrame = PointerMovedThisFrame = false;
        PlayerBackThisFrame = false;
        FieldWidth = scene.Screen.Width;
        FieldHeight = scene.Screen.Height;

        // Lifted touches leave; the rest are stationary unless an event moves them.
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
                free.Add(t);
                continue;
            }
            t.Phase = TouchPhase.Stationary;
            t.FramePosition = t.Position;
            t.Changed = false;
        }

        var now = scene.Clock.TimeAsDouble;
        while (queue.Count > 0)
        {
            var e = queue.Peek();
            if (!Apply(e, double.IsNaN(e.Time) ? now : e.Time)) break; // the rest waits for the next frame
            queue.Dequeue();
        }
    }

    /// <summary>Applies one event; false when it must wait for the next frame.</summary>
    private bool Apply(in InputEvent e, double time)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                // One key a frame: two in one frame would be handled in the order the game reads
                // them, not the order they were pressed (Tab then Enter becoming Enter then Tab).
                if (AnyKeyDown) return false;
                keysDown[(int)e.Key] = true;
                AnyKeyDown = true;
                return true;
            case InputEventKind.FocusLost: FocusLostThisFrame = true; HasFocus = false; WindowEvent?.Invoke(e.Kind); return true;
            case InputEventKind.FocusGained: FocusGainedThisFrame = true; HasFocus = true; WindowEvent?.Invoke(e.Kind); return true;
            case InputEventKind.Minimized: MinimizedThisFrame = true; IsMinimized = true; WindowEvent?.Invoke(e.Kind); return true;
            case InputEventKind.Restored: RestoredThisFrame = true; IsMinimized = false; WindowEvent?.Invoke(e.Kind); return true;
            case InputEventKind.Resized: ResizedThisFrame = true; WindowEvent?.Invoke(e.Kind); return true;
            case InputEventKind.PointerMove: PointerMovedThisFrame = true; Point(e); return true;
            case InputEventKind.PointerLeft: Point(e); return true;
        }

        var t = Find(e.FingerId);
        switch (e.Kind)
        {
            case InputEventKind.TouchDown:
                if (t != null)
                {
                    if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false; // same finger again: next frame
                    return true; // a second down for a finger already down
                }
                if (ignoredFingers.Contains(e.FingerId)) return true;
                if (!MultiTouchEnabled && touches.Count > 0)
                {
                    ignoredFingers.Add(e.FingerId);
                    return true;
                }
                t = free.Count > 0 ? Pop() : new TrackedTouch();
                t.FingerId = e.FingerId;
                t.Phase = TouchPhase.Began;
                t.Position = t.FramePosition = e.Position;
                t.Changed = true;
                t.TapCount = CountTap(e.Position, time);
                t.PressPosition = e.Position;
                t.PressTime = time;
                t.Still = true;
                touches.Add(t);
                return true;
            case InputEventKind.TouchMove:
                if (t == null) return true;
                if (t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) return false;
                if (t.Position != e.Position)
                {
                    t.Position = e.Position;
                    t.Phase = TouchPhase.Moved;
                    if (Vector2.Distance(e.Position, t.PressPosition) > MultiTapDistance) t.Still = false;
                }
                return true;
            case InputEventKind.TouchUp:
            case InputEventKind.TouchCancel:
                if (t == null)
                {
                    ignoredFingers.Remove(e.FingerId);
                    return true;
                }
                if (t.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled) return false;
                t.Position = e.Position;
                t.Phase = e.Kind == InputEventKind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                Lifted(t, e.Kind == InputEventKind.TouchUp, time);
                return true;
        }
        return true;
    }

    private void Point(in InputEvent e) =>
        PointerPosition = e.Kind == InputEventKind.PointerLeft || float.IsNaN(e.Position.X) ? null : e.Position;

    /// <summary>Counts taps only, as phones do: the press after a drag, a long press or a cancel starts at 1.</summary>
    private int CountTap(Vector2 pos, double time) =>
        time - lastTapTime <= MultiTapTime && Vector2.Distance(pos, lastTapPos) <= MultiTapDistance ? lastTapCount + 1 : 1;

    private void Lifted(TrackedTouch t, bool up, double time)
    {
        var tap = up && t.Still && Vector2.Distance(t.Position, t.PressPosition) <= MultiTapDistance && time - t.PressTime <= Math.Min(HoldTime, MultiTapTime);
        if (!tap)
        {
            lastTapTime = double.NegativeInfinity;
            return;
        }
        lastTapTime = t.PressTime;
        lastTapPos = t.PressPosition;
        lastTapCount = t.TapCount;
    }

    private TrackedTouch? Find(int finger)
    {
        foreach (var t in touches)
            if (t.FingerId == finger) return t;
        return null;
    }

    private TrackedTouch Pop()
    {
        var t = free[^1];
        free.RemoveAt(free.Count - 1);
        return t;
    }

    /// <summary>Forgets every touch and queued event (used when a scene is rebuilt).</summary>
    public void Reset()
    {
        queue.Clear();
        foreach (var t in touches) free.Add(t);
        touches.Clear();
        ignoredFingers.Clear();
        Array.Clear(keysDown);
        lastTapTime = double.NegativeInfinity;
        PointerPosition = null;
        HasFocus = true;
        IsMinimized = false;
    }
}
