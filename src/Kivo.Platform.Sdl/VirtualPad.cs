using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// A gamepad made in the process with SDL's virtual joystick, for tests that play the real window
/// with a gamepad alone. It obeys one line per frame from stdin, read on a thread of its own so the
/// frame never waits: "attach", "detach", "press BUTTON" (a, b, start, back, up, down, left, right:
/// down in one frame, up in the next) and "stick X Y" (the left stick, -1 to 1). It exists only
/// when the test asks for it on the command line.
/// </summary>
public sealed unsafe class VirtualPad : IDisposable
{
    private readonly ConcurrentQueue<string> commands = new();
    private readonly Action<string> say;
    private readonly IntPtr name = Marshal.StringToCoTaskMemUTF8("Kivo test pad");
    private SDL_JoystickID id;
    private SDL_Joystick* joystick;
    private int releasing = -1;

    private VirtualPad(TextReader source, Action<string> say)
    {
        this.say = say;
        var reader = new Thread(() =>
        {
            try
            {
                while (source.ReadLine() is { } line) commands.Enqueue(line.Trim());
            }
            catch (IOException) { } // the test went away: nothing more comes
        })
        { IsBackground = true, Name = "virtual pad commands" };
        reader.Start();
    }

    /// <summary>A pad that reads its commands from stdin and runs them before each frame's events.</summary>
    public static VirtualPad FromStdin(DesktopHost host, Action<string> say)
    {
        var pad = new VirtualPad(Console.In, say);
        host.BeforeEvents += pad.Tick;
        return pad;
    }

    /// <summary>One step a frame: a pressed button comes up, else the next command runs.</summary>
    public void Tick()
    {
        if (releasing >= 0)
        {
            if (joystick != null) SdlCheck.Ok(SDL_SetJoystickVirtualButton(joystick, releasing, false), nameof(SDL_SetJoystickVirtualButton));
            releasing = -1;
            return;
        }
        if (!commands.TryDequeue(out var command) || command.Length == 0) return;
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (words[0])
        {
            case "attach": Attach(); break;
            case "detach": Detach(); break;
            case "press" when words.Length == 2 && Button(words[1]) is { } b && joystick != null:
                SdlCheck.Ok(SDL_SetJoystickVirtualButton(joystick, (int)b, true), nameof(SDL_SetJoystickVirtualButton));
                releasing = (int)b;
                say("pad press " + words[1]);
                break;
            case "stick" when words.Length == 3 && joystick != null
                && float.TryParse(words[1], System.Globalization.CultureInfo.InvariantCulture, out var x)
                && float.TryParse(words[2], System.Globalization.CultureInfo.InvariantCulture, out var y):
                SdlCheck.Ok(SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, Axis(x)), nameof(SDL_SetJoystickVirtualAxis));
                SdlCheck.Ok(SDL_SetJoystickVirtualAxis(joystick, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, Axis(y)), nameof(SDL_SetJoystickVirtualAxis));
                say("pad stick " + words[1] + " " + words[2]);
                break;
            default:
                say("pad cannot do '" + command + "'" + (joystick == null ? " (none attached)" : ""));
                break;
        }
    }

    private static short Axis(float v) => (short)Math.Clamp(v * 32767f, -32768f, 32767f);

    private static SDL_GamepadButton? Button(string word) => word switch
    {
        "a" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
        "b" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
        "start" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START,
        "back" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK,
        "up" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
        "down" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
        "left" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
        "right" => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        _ => null,
    };

    private void Attach()
    {
        if (joystick != null) return;
        SDL_INIT_INTERFACE(out SDL_VirtualJoystickDesc desc);
        desc.type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD;
        // Buttons and axes in SDL's gamepad order, so SDL maps button i to gamepad button i.
        desc.nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT;
        desc.naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT;
        desc.name = (byte*)name;
        id = SDL_AttachVirtualJoystick(&desc);
        if (id == 0)
        {
            say("pad cannot attach (" + SDL_GetError() + ")");
            return;
        }
        joystick = SDL_OpenJoystick(id);
        say(joystick != null ? "pad attached" : "pad cannot open (" + SDL_GetError() + ")");
    }

    private void Detach()
    {
        if (joystick == null) return;
        SDL_CloseJoystick(joystick);
        joystick = null;
        SdlCheck.Ok(SDL_DetachVirtualJoystick(id), nameof(SDL_DetachVirtualJoystick));
        id = 0;
        releasing = -1;
        say("pad detached");
    }

    public void Dispose()
    {
        Detach();
        Marshal.FreeCoTaskMem(name);
    }
}
