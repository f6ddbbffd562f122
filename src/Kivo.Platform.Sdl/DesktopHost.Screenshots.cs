using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

// --screenshot: a PNG of the last frame, written at quit.
public sealed partial class DesktopHost
{
    private void WriteScreenshot(string path, DrawList list)
    {
        // Draw the last list again and read it before presenting: a presented buffer is undefined.
        drawer!.Draw(list, Field);
        var pixels = drawer.ReadPixels(out var w, out var h);
        if (pixels == null)
        {
            options.Diagnostics.WriteLine($"kivo: cannot read the frame for the screenshot ({SDL_GetError()})");
            return;
        }
        try
        {
            Png.Write(path, pixels, w, h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            options.Diagnostics.WriteLine($"kivo: cannot write the screenshot {Printable.Escape(path)} ({Printable.Escape(e.Message)})");
        }
    }
}
