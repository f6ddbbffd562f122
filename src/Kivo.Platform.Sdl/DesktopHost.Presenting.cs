using Kivo.Platform.Hosting;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

// The frame's draw list drawn by SDL's renderer into the letterboxed field, and shown.
public sealed unsafe partial class DesktopHost
{
    // Until the first frame, the X server paints the field's ground itself (X11Window).
    private bool backgroundSettled;

    /// <summary>Draws the list into the field (only what changed, over the frame kept) and presents it.</summary>
    public void Present(DrawList list, FrameDamage damage)
    {
        drawer!.Draw(list, Field, damage);
        SdlCheck.Ok(SDL_RenderPresent(renderer), nameof(SDL_RenderPresent));
        presentLog?.Presented(SDL_GetTicksNS());
        if (!backgroundSettled)
        {
            backgroundSettled = true;
            X11Window.SettleBackground(window, Letterbox.BarColor(options.Background));
        }
    }

    /// <summary>The drawer drew a picture provisionally and owes the next frame a better one.</summary>
    public bool RedrawWanted => drawer?.RedrawWanted == true;

    /// <summary>Drops the textures not drawn since the last sweep.</summary>
    public void SweepTextures() => drawer?.Sweep();
}
