using System.Numerics;

namespace Kivo.Platform;

/// <summary>The main orthographic camera: <see cref="OrthographicSize"/> is half the view height in world units.</summary>
public sealed class Camera
{
    private readonly Scene scene;
    internal Camera(Scene scene) => this.scene = scene;

    /// <summary>Where the camera looks, in world units; the view is centred on it.</summary>
    public Vector3 Position { get; set; }
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>What the frame is cleared to.</summary>
    public Color Background { get; set; } = new(0.05f, 0.07f, 0.16f, 1f);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => scene.Screen.Height / (OrthographicSize * 2f);

    /// <summary>World point to screen pixels (origin bottom-left, y up); z is kept.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToFieldPoint(world, scene.Screen.Width, scene.Screen.Height);

    /// <summary>
    /// World point to the pixels of a field of <paramref name="width"/> × <paramref name="height"/>
    /// that the camera would fill (origin bottom-left, y up); z is kept. On the screen's own size it
    /// is <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Vector3 WorldToFieldPoint(Vector3 world, int width, int height)
    {
        var ppu = height / (OrthographicSize * 2f);
        return new Vector3(
            (world.X - Position.X) * ppu + width * 0.5f,
            (world.Y - Position.Y) * ppu + height * 0.5f,
            world.Z);
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to a world point; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        return new Vector3(
            (screen.X - scene.Screen.Width * 0.5f) / ppu + Position.X,
            (screen.Y - scene.Screen.Height * 0.5f) / ppu + Position.Y,
            screen.Z);
    }
}
