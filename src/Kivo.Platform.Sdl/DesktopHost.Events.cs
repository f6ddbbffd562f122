using Kivo.Platform.Hosting;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

// SDL's event queue and clock: events go to the input model, and what the game host must know
// (quit, the player leaving) is handed back to it.
public sealed unsafe partial class DesktopHost
{
    /// <summary>SDL's clock.</summary>
    public ulong NowNs => SDL_GetTicksNS();

    /// <summary>Hands SDL's queued events to the input model.</summary>
    public WindowSignals PollEvents()
    {
        BeforeEvents?.Invoke();
        var signals = WindowSignals.None;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                case SDL_EventType.SDL_EVENT_TERMINATING:
                    stopRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    signals |= WindowSignals.Exposed;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    signals |= WindowSignals.Left;
                    // The player may not come back: the window's size is kept now, as the records are.
                    placement.Save(window);
                    break;
            }
            input!.Handle(in e);
        }
        if (stopRequested) signals |= WindowSignals.Quit;
        return signals;
    }

    /// <summary>Blocks on SDL's queue until an event or the timeout (rounded up to SDL's milliseconds); true when an event is waiting.</summary>
    public bool WaitForEvents(ulong timeoutNs) =>
        SDL_WaitEventTimeout(null, (int)Math.Min(int.MaxValue, (timeoutNs + 999_999) / 1_000_000));

    /// <summary>Sleeps on SDL's clock.</summary>
    public void Delay(ulong ns) => SDL_DelayNS(ns);
}
