using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// SDL's keyboard for <see cref="KeyBindings"/>: a key is its SDL key code (the key the layout
/// puts there, so "P" is P on every layout). Keys with a fixed use cannot be chosen.
/// </summary>
internal sealed class SdlKeyboard : IKeyboard
{
    public static readonly SdlKeyboard Instance = new();

    public int DefaultKey(KeyAction action) => (int)(action switch
    {
        KeyAction.TurnLeft => SDL_Keycode.SDLK_LEFT,
        KeyAction.TurnRight => SDL_Keycode.SDLK_RIGHT,
        KeyAction.Swap => SDL_Keycode.SDLK_UP,
        KeyAction.Drop => SDL_Keycode.SDLK_DOWN,
        KeyAction.Pause => SDL_Keycode.SDLK_P,
        KeyAction.Back => SDL_Keycode.SDLK_ESCAPE,
        KeyAction.Choose => SDL_Keycode.SDLK_TAB,
        KeyAction.Press => SDL_Keycode.SDLK_RETURN,
        _ => SDL_Keycode.SDLK_UNKNOWN,
    });

    public string KeyName(int code) => (SDL_Keycode)code switch
    {
        SDL_Keycode.SDLK_RETURN => "Enter",
        SDL_Keycode.SDLK_ESCAPE => "Esc",
        SDL_Keycode.SDLK_UNKNOWN => "none",
        var k => SDL_GetKeyName(k) is { Length: > 0 } name ? name : "key " + code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public string? KeySymbol(int code) => (SDL_Keycode)code switch
    {
        SDL_Keycode.SDLK_LEFT => "←",
        SDL_Keycode.SDLK_RIGHT => "→",
        SDL_Keycode.SDLK_UP => "↑",
        SDL_Keycode.SDLK_DOWN => "↓",
        _ => null,
    };

    public string? Refusal(int code) => (SDL_Keycode)code switch
    {
        SDL_Keycode.SDLK_F11 => "F11 is for fullscreen",
        SDL_Keycode.SDLK_LSHIFT or SDL_Keycode.SDLK_RSHIFT => "Shift goes with the choose key",
        SDL_Keycode.SDLK_UNKNOWN => "that key has no name",
        _ => null,
    };

    /// <summary>
    /// What a key no action holds means: the Pause key pauses, Space and the keypad's Enter press,
    /// the Android back key goes back, F11 toggles fullscreen.
    /// </summary>
    public static Key Fixed(SDL_Keycode key) => key switch
    {
        SDL_Keycode.SDLK_PAUSE => Key.Pause,
        SDL_Keycode.SDLK_AC_BACK => Key.Back,
        SDL_Keycode.SDLK_KP_ENTER or SDL_Keycode.SDLK_RETURN2 => Key.Enter,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_F11 => Key.F11,
        _ => Key.None,
    };
}
