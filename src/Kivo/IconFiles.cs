using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Sdl;

namespace Kivo;

/// <summary>The game's icon as PNG files in an icon theme's layout, for a package's menu entry.</summary>
internal static class IconFiles
{
    /// <summary>Writes DIR/NxN/apps/APPID.png for every size of <see cref="AppIcon.ThemeSizes"/>; null, else what went wrong.</summary>
    public static string? Write(string dir, string appId)
    {
        foreach (var px in AppIcon.ThemeSizes)
        {
            var path = Path.Combine(dir, $"{px}x{px}", "apps", appId + ".png");
            try
            {
                AtomicFile.Write(path, PngImage.Encode(AppIcon.Draw(px), px, px));
            }
            catch (Exception e) when (AtomicFile.IsFileSystemError(e))
            {
                return $"cannot write the icon {path} ({e.Message})";
            }
        }
        return null;
    }

    /// <summary>The pictures the window offers the desktop, one per size.</summary>
    public static (int Size, byte[] Rgba)[] ForWindow() =>
        DesktopIdentity.WindowIconSizes.Select(px => (px, AppIcon.Draw(px))).ToArray();
}
