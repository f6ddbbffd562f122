using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game.Art;

/// <summary>
/// The game's icon for the desktop (the window, the menu entry): the Kivo mark on a tile of the
/// field's navy, edged so that it stands apart on a dark panel as on a light one. Drawn like every
/// other picture, at the size it is shown.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes an icon theme holds, in pixels, from the smallest a menu shows to the largest a software centre does.</summary>
    public static readonly int[] ThemeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon, <paramref name="px"/> pixels square, as straight-alpha RGBA rows from the top.</summary>
    public static byte[] Draw(int px)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(px, 1);
        var half = new Vector2(0.96f, 0.96f);
        Layer[] tile =
        [
            new Layer(p => Sdf.Box(p, Vector2.Zero, half, 0.34f), Palette.Edge),
            new Layer(p => Sdf.Box(p, Vector2.Zero, half - new Vector2(0.06f), 0.3f), Palette.Navy),
        ];
        return Raster.Layers(px, px, [.. tile, .. Pictures.LogoLayers()]);
    }
}
