using SDL;
using static SDL.SDL3;

// plain-window [FRAMES]: opens a 540x960 window with vsync, clears and presents it FRAMES times
// (0: until closed), then quits. Nothing else: no audio, no scene, no pacing of its own.
var frames = args.Length > 0 ? long.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0;
unsafe
{
    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
    {
        Console.Error.WriteLine($"plain-window: {SDL_GetError()}");
        return 1;
    }
    var window = SDL_CreateWindow("plain", 540, 960, 0);
    var renderer = window == null ? null : SDL_CreateRenderer(window, (string?)null);
    if (renderer == null)
    {
        Console.Error.WriteLine($"plain-window: {SDL_GetError()}");
        return 1;
    }
    SDL_SetRenderVSync(renderer, 1);
    var quit = false;
    for (long n = 0; !quit && (frames == 0 || n < frames); n++)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
            if ((SDL_EventType)e.type == SDL_EventType.SDL_EVENT_QUIT) quit = true;
        SDL_SetRenderDrawColor(renderer, 13, 18, 41, 255);
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
    }
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
}
return 0;
