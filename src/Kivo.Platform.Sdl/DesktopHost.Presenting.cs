using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

// The frame's draw list drawn by SDL's renderer into the letterboxed field, and shown.
public sealed unsafe partial class DesktopHost
{
    /// <summary>Draws the list into the field and presents it.</summary>
    public void Present(DrawList list)
    {
        drawer!.Draw(list, Field);
        SDL_RenderPresent(renderer);
        presentLog?.Presented(SDL_GetTicksNS());
    }

    /// <summary>Drops the textures not drawn since the last sweep.</summary>
    public void SweepTextures() => drawer?.Sweep();
}
