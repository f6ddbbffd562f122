using System.Numerics;

namespace Kivo.Platform;

/// <summary>A picture: straight-alpha RGBA pixels, drawn by our own code. <see cref="Version"/> grows when pixels change.</summary>
public sealed class Sprite
{
    private static int nextId;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    public int Version { get; private set; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public void MarkChanged() => Version++;
}

/// <summary>A material: a named main colour that tints what uses it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get; set; }
}

/// <summary>Pictures, picture sheets and materials by resource path ("Materials/Red", "SpriteSheet").</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Material> materials = new();
    private readonly Dictionary<string, Sprite[]> sheets = new();

    public void AddMaterial(string path, Material m) => materials[path] = m;
    public void AddSheet(string path, Sprite[] sprites) => sheets[path] = sprites;

    public Material? LoadMaterial(string path) => materials.GetValueOrDefault(path);

    /// <summary>Every picture of a sheet, in sheet order; empty when there is no such sheet.</summary>
    public Sprite[] LoadAllSprites(string path) => sheets.TryGetValue(path, out var s) ? s : Array.Empty<Sprite>();
}

/// <summary>Draws a picture in the world at its object's position, scale and rotation.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>The colour it is drawn with: its tint times its material's colour.</summary>
    public Color DrawColor => Material != null ? Color * Material.Color : Color;
}

/// <summary>A fading ribbon behind a moving object.</summary>
public sealed class TrailRenderer : Component
{
    public float Time { get; set; } = 0.25f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public Material? Material { get; set; }
    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>Forgets the ribbon (after a jump).</summary>
    public void Clear() { }
}

/// <summary>The screen (the play field) in pixels.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Pixels per logical point (2 on a high-density display).</summary>
    public float PixelDensity { get; set; } = 1f;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The main orthographic camera: <see cref="OrthographicSize"/> is half the view height in world units.</summary>
public sealed class Camera
{
    private readonly Scene scene;
    internal Camera(Scene scene) => this.scene = scene;

    public Vector3 Position { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.05f, 0.07f, 0.16f, 1f);

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => scene.Screen.Height / (OrthographicSize * 2f);

    /// <summary>World point to screen pixels (origin bottom-left, y up); z is kept.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector3(
            (world.X - Position.X) * ppu + scene.Screen.Width * 0.5f,
            (world.Y - Position.Y) * ppu + scene.Screen.Height * 0.5f,
            world.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        return new Vector3(
            (screen.X - scene.Screen.Width * 0.5f) / ppu + Position.X,
            (screen.Y - scene.Screen.Height * 0.5f) / ppu + Position.Y,
            screen.Z);
    }
}

public enum DrawKind { Quad, Text }

/// <summary>
/// One textured quad in screen pixels with the origin at the TOP-left (as backends draw).
/// <see cref="Texture"/> null means a solid quad. <see cref="Uv"/> is the source rectangle in 0..1.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Texture;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
    public RectF Uv;
    /// <summary>Clip rectangle in pixels (top-left origin); zero size means none.</summary>
    public RectF Clip;
}

/// <summary>The frame's drawables in order, reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[1024];

    public int Count { get; private set; }
    public Color Background { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }

    public ref DrawItem this[int index] => ref items[index];
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawItem item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }
}

/// <summary>Frame step 7: turns sprites, trails, particles, canvases and the immediate-mode pass into the draw list.</summary>
public sealed class SceneRenderer
{
    private readonly Scene scene;
    internal SceneRenderer(Scene scene) => this.scene = scene;

    public DrawList DrawList { get; } = new();

    internal void Register(Component c) { _ = c; }
    internal void Unregister(Component c) { _ = c; }

    internal void Build()
    {
        // TODO(platform)
        DrawList.Clear();
        DrawList.Width = scene.Screen.Width;
        DrawList.Height = scene.Screen.Height;
        DrawList.Background = scene.MainCamera.Background;
    }
}
