using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>The mouse pointer: a hand over what a click would press, the system's arrow elsewhere.</summary>
internal sealed unsafe class SdlCursor : IDisposable
{
    private SDL_Cursor* hand;
    private bool overButton;

    /// <summary>Called when set: "pointer" or "default", each time the pointer changes.</summary>
    public Action<string>? Changed { get; init; }

    /// <summary>Shows the hand while <paramref name="button"/>; SDL is only called when that changes.</summary>
    public void Over(bool button)
    {
        if (button == overButton) return;
        overButton = button;
        if (button && hand == null) hand = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        // Without a hand (the system has none) the arrow stays; nothing else depends on it.
        SdlCheck.Ok(SDL_SetCursor(button && hand != null ? hand : SDL_GetDefaultCursor()), nameof(SDL_SetCursor));
        Changed?.Invoke(button ? "pointer" : "default");
    }

    public void Dispose()
    {
        if (hand != null) SDL_DestroyCursor(hand);
        hand = null;
    }
}
