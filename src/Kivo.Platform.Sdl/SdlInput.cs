using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Turns SDL's events into the input model's events. The mouse's left button is finger 0;
/// touch-screen fingers get their own small ids from 1 up. Positions become field pixels with
/// the origin at the bottom-left.
/// </summary>
internal sealed unsafe class SdlInput : IDisposable
{
    /// <summary>
    /// Touch ids run from 1 to 16. A finger that finds no free slot is ignored until it lifts,
    /// because its later events match no slot.
    /// </summary>
    private const int MaxFingers = 16;

    private readonly InputModel input;
    private readonly KeyBindings keys;
    // Finger slot i holds the SDL finger id behind touch id i + 1.
    private readonly ulong[] fingers = new ulong[MaxFingers];
    /// <summary>
    /// Tells which entries of fingers are live; a released slot keeps its old id there.
    /// </summary>
    private readonly bool[] used = new bool[MaxFingers];
    /// <summary>
    /// Gamepads opened here and owned until removal or Dispose. They are held as IntPtr because a
    /// pointer type cannot be a generic argument.
    /// </summary>
    private readonly List<IntPtr> gamepads = new();
    /// <summary>
    /// True from a left press accepted inside the field until its release or cancellation, so a
    /// press on a bar never yields moves or an up.
    /// </summary>
    private bool mouseDown;
    private StickAxis stickX, stickY;

    public SdlInput(InputModel input, KeyBindings keys)
    {
        this.input = input;
        this.keys = keys;
        keys.Keyboard = SdlKeyboard.Instance;
    }

    /// <summary>Window points to output pixels (the high-density factor).</summary>
    public float PixelScaleX { get; set; } = 1f;
    public float PixelScaleY { get; set; } = 1f;

    /// <summary>
    /// Used for fingers only, whose SDL positions are fractions of the window. At the default of 1
    /// they would stay between 0 and 1, so the real size must be set first.
    /// </summary>
    public int OutputWidth { get; set; } = 1;
    public int OutputHeight { get; set; } = 1;

    /// <summary>
    /// Measured in output pixels, the space both position conversions produce; it has to change
    /// together with the scale and output size.
    /// </summary>
    public Letterbox Field { get; set; }

    /// <summary>F11 was pressed: the host toggles fullscreen.</summary>
    public bool FullscreenToggleRequested { get; set; }

    /// <summary>Handles one event; false when it is not an input event.</summary>
    public bool Handle(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.Button != SDLButton.SDL_BUTTON_LEFT) return true;
                if (mouseDown) return true;
                {
                    var p = FromWindow(e.button.x, e.button.y);
                    if (!Field.Contains(p)) return true; // a press on a bar is not a touch of the field
                    mouseDown = true;
                    input.Enqueue(new InputEvent(InputEventKind.TouchDown, 0, Field.ToField(p)));
                }
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) return true;
                if (!mouseDown)
                {
                    Pointer(e.motion.x, e.motion.y);
                    return true;
                }
                input.Enqueue(new InputEvent(InputEventKind.TouchMove, 0, Field.ToField(FromWindow(e.motion.x, e.motion.y))));
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.Button != SDLButton.SDL_BUTTON_LEFT || !mouseDown) return true;
                mouseDown = false;
                input.Enqueue(new InputEvent(InputEventKind.TouchUp, 0, Field.ToField(FromWindow(e.button.x, e.button.y))));
                Pointer(e.button.x, e.button.y); // it rests where it was let go
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                input.Enqueue(new InputEvent(InputEventKind.PointerLeft));
                return true;

            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            {
                var id = (ulong)e.tfinger.fingerID;
                // SDL can report a second finger-down for a finger that is already down
                // (https://github.com/libsdl-org/SDL/issues/9591). A finger id names one touch from
                // its down to its up (https://wiki.libsdl.org/SDL3/SDL_TouchFingerEvent), so that
                // second down repeats the touch rather than starting another. Written against SDL
                // 3.5.0; remove once that issue is fixed in the SDL the package ships.
                if (SlotOf(id) >= 0) return true;
                var p = FromNormalized(e.tfinger.x, e.tfinger.y);
                if (!Field.Contains(p)) return true;
                var slot = FreeSlot();
                if (slot < 0) return true;
                fingers[slot] = id;
                used[slot] = true;
                input.Enqueue(new InputEvent(InputEventKind.TouchDown, slot + 1, Field.ToField(p)));
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
            {
                var slot = SlotOf((ulong)e.tfinger.fingerID);
                if (slot < 0) return true;
                input.Enqueue(new InputEvent(InputEventKind.TouchMove, slot + 1, Field.ToField(FromNormalized(e.tfinger.x, e.tfinger.y))));
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
            {
                var slot = SlotOf((ulong)e.tfinger.fingerID);
                if (slot < 0) return true;
                used[slot] = false;
                var kind = (SDL_EventType)e.type == SDL_EventType.SDL_EVENT_FINGER_UP ? InputEventKind.TouchUp : InputEventKind.TouchCancel;
                input.Enqueue(new InputEvent(kind, slot + 1, Field.ToField(FromNormalized(e.tfinger.x, e.tfinger.y))));
                return true;
            }

            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            {
                if (e.key.repeat) return true; // a held key is one press
                // The player's keys first, before the input model: recordings only ever hold the game's keys.
                Key key;
                if (!keys.Translate((int)e.key.key, out key)) key = SdlKeyboard.Fixed(e.key.key);
                if (key == Key.Tab && (e.key.mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) key = Key.BackTab;
                if (key == Key.F11) FullscreenToggleRequested = true;
                if (key != Key.None) input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key));
                return true;
            }

            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                CancelAll();
                input.Enqueue(new InputEvent(InputEventKind.FocusLost));
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                input.Enqueue(new InputEvent(InputEventKind.FocusGained));
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                CancelAll();
                input.Enqueue(new InputEvent(InputEventKind.Minimized));
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                input.Enqueue(new InputEvent(InputEventKind.Restored));
                return true;

            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
            {
                var pad = SDL_OpenGamepad(e.gdevice.which);
                if (pad != null) gamepads.Add((IntPtr)pad);
                return true;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                for (var i = gamepads.Count - 1; i >= 0; i--)
                {
                    var pad = (SDL_Gamepad*)gamepads[i];
                    if (SDL_GetGamepadID(pad) != e.gdevice.which) continue;
                    SDL_CloseGamepad(pad);
                    gamepads.RemoveAt(i);
                    // The player's gamepad went: a game in play pauses, as when the window is left.
                    input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: Key.Suspend));
                }
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            {
                var key = MapGamepadButton(e.gbutton.Button);
                // A gamepad cannot give a key: its press ends the wait for one, and does nothing else.
                if (key != Key.None && keys.Listening != null)
                {
                    keys.StopListening();
                    return true;
                }
                if (key != Key.None) input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key));
                return true;
            }
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                HandleStick(e.gaxis.Axis, e.gaxis.value);
                return true;
        }
        return false;
    }

    private void HandleStick(SDL_GamepadAxis axis, short value)
    {
        // Each direction keeps its own state between readings; other axes, such as the triggers,
        // give no key.
        var key = axis switch
        {
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX => stickX.Read(value, Key.Left, Key.Right),
            SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY => stickY.Read(value, Key.Up, Key.Down), // SDL's y axis grows downward
            _ => Key.None,
        };
        if (key != Key.None) input.Enqueue(new InputEvent(InputEventKind.KeyDown, Key: key));
    }

    /// <summary>Touches in progress end as cancelled (the window lost the pointer).</summary>
    public void CancelAll()
    {
        if (mouseDown)
        {
            mouseDown = false;
            // Cancels carry no position. With the state cleared first, a release that arrives
            // later is ignored.
            input.Enqueue(new InputEvent(InputEventKind.TouchCancel, 0));
        }
        for (var i = 0; i < fingers.Length; i++)
        {
            if (!used[i]) continue;
            used[i] = false;
            input.Enqueue(new InputEvent(InputEventKind.TouchCancel, i + 1));
        }
    }

    internal static Key MapGamepadButton(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.Enter,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.Pause,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.Back,
        _ => Key.None,
    };

    /// <summary>The mouse rests at window point x, y: where it is on the field, if it is on it.</summary>
    private void Pointer(float x, float y)
    {
        var p = FromWindow(x, y);
        input.Enqueue(new InputEvent(InputEventKind.PointerMove, 0, Field.Contains(p) ? Field.ToField(p) : new Vector2(float.NaN)));
    }

    /// <summary>
    /// With a scale of 2, window point (100, 50) becomes output pixel (200, 100).
    /// </summary>
    private Vector2 FromWindow(float x, float y) => new(x * PixelScaleX, y * PixelScaleY);

    /// <summary>
    /// On an output 1080 wide, x = 0.5 becomes 540.
    /// </summary>
    private Vector2 FromNormalized(float x, float y) => new(x * OutputWidth, y * OutputHeight);

    /// <summary>
    /// Checks used as well as the id, since a freed slot still holds its last finger's id and would
    /// otherwise match.
    /// </summary>
    private int SlotOf(ulong id)
    {
        for (var i = 0; i < fingers.Length; i++)
            if (used[i] && fingers[i] == id) return i;
        return -1;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < fingers.Length; i++)
            if (!used[i]) return i;
        return -1;
    }

    public void Dispose()
    {
        foreach (var p in gamepads) SDL_CloseGamepad((SDL_Gamepad*)p);
        // Emptied so that a second Dispose does not close the same gamepads again.
        gamepads.Clear();
    }
}
