using System.Numerics;

namespace Kivo.Platform;

/// <summary>
/// A picture: straight-alpha RGBA pixels, row 0 at the top, drawn by our own code.
/// <see cref="Version"/> grows when the pixels change (or the size does, for glyph atlases): a backend
/// re-uploads its texture when the version it holds differs, and re-creates it when the size differs.
/// </summary>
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
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    public int Version { get; private set; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public void MarkChanged() => Version++;

    /// <summary>Swaps in a new pixel buffer of a new size (an atlas that grew).</summary>
    internal void Replace(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }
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

    /// <summary>
    /// A picture laid across the ribbon: its columns run along the trail, its rows across it, so a
    /// picture that fades towards its top and bottom rows gives the ribbon soft edges. Null draws solid.
    /// </summary>
    public Sprite? Texture { get; set; }

    /// <summary>A sprite whose draw colour also tints the ribbon, so a trail can follow its object's colour.</summary>
    public SpriteRenderer? TintSource { get; set; }

    /// <summary>
    /// A move longer than this (world units) from one frame to the next is a jump, not a flight: the
    /// ribbon starts again where the object landed. 0 keeps every move.
    /// </summary>
    public float MaxStep { get; set; }

    /// <summary>The colour it is drawn with at an age of 0 (head) to 1 (tail).</summary>
    internal Color ColorAt(float t)
    {
        var c = Color.Lerp(StartColor, EndColor, t);
        if (Material != null) c *= Material.Color;
        return TintSource != null ? c * TintSource.DrawColor : c;
    }

    internal float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    // Recorded owner positions with the clock time they were reached, oldest first, in a ring.
    private Vector3[] points = new Vector3[64];
    private float[] times = new float[64];
    private int first, count;

    /// <summary>Points currently recorded.</summary>
    public int PointCount => count;

    internal Vector3 PointAt(int i) => points[(first + i) % points.Length];
    internal float TimeAt(int i) => times[(first + i) % points.Length];

    /// <summary>Records the owner's position for this frame and forgets points older than <see cref="Time"/>.</summary>
    internal void Record(Vector3 position, float now)
    {
        while (count > 0 && now - times[first] > Time)
        {
            first = (first + 1) % points.Length;
            count--;
        }
        if (count > 0 && PointAt(count - 1) == position) return;
        if (count > 0 && MaxStep > 0 && Vector3.Distance(PointAt(count - 1), position) > MaxStep)
        {
            first = 0;
            count = 0;
        }
        if (count == points.Length)
        {
            // A long or slow trail: keep every point rather than dropping the tail.
            var np = new Vector3[points.Length * 2];
            var nt = new float[points.Length * 2];
            for (var i = 0; i < count; i++)
            {
                np[i] = PointAt(i);
                nt[i] = TimeAt(i);
            }
            points = np;
            times = nt;
            first = 0;
        }
        var at = (first + count) % points.Length;
        points[at] = position;
        times[at] = now;
        count++;
    }

    /// <summary>Forgets the ribbon (after a jump).</summary>
    public void Clear()
    {
        first = 0;
        count = 0;
    }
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


public enum DrawKind
{
    /// <summary>A picture or a solid rectangle.</summary>
    Quad,
    /// <summary>A glyph: <see cref="DrawItem.Texture"/> is a glyph atlas (white, coverage in alpha) drawn at its own pixel size.</summary>
    Text,
}

[Flags]
public enum DrawFlip : byte
{
    None = 0,
    /// <summary>Mirror left-right (a negative x scale).</summary>
    Horizontal = 1,
    /// <summary>Mirror top-bottom (a negative y scale).</summary>
    Vertical = 2,
}

/// <summary>
/// One textured quad in screen pixels with the origin at the TOP-left and y growing downward (as
/// backends draw). The quad is <see cref="Size"/> pixels, centred on <see cref="Center"/>, turned by
/// <see cref="Rotation"/> degrees clockwise on screen about its centre, mirrored by
/// <see cref="Flip"/> before turning. <see cref="Texture"/> null means a solid quad of
/// <see cref="Color"/>; otherwise the part <see cref="Uv"/> of the texture (0..1, origin at the
/// texture's top-left) is drawn, multiplied by <see cref="Color"/> (straight alpha, blended over what
/// is below). Items draw in list order, later on top.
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
    public DrawFlip Flip;
    /// <summary>The sprite, trail, particle system, image or label that drew the item; null for immediate-mode labels.</summary>
    public Component? Source;

    /// <summary>Top-left corner in pixels, ignoring rotation.</summary>
    public readonly Vector2 TopLeft => Center - Size * 0.5f;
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

    /// <summary>Drops the items after the first <paramref name="count"/>.</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    public void Add(in DrawItem item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }
}

/// <summary>
/// Frame step 7: turns sprites, trails, particles, canvases and the immediate-mode pass into the draw
/// list. World drawables come first, ordered by sorting layer, then sorting order, then creation;
/// canvases follow by sort order then creation, each drawn depth-first in child order; the
/// immediate-mode labels come last. Everything is drawn from reused buffers.
/// </summary>
public sealed partial class SceneRenderer
{
    private enum WorldKind : byte { Sprite, Trail, Particles }

    private struct WorldEntry
    {
        public Component Component;
        public WorldKind Kind;
        public int Layer;
        public int Order;
        public long Sequence;
    }

    private static readonly RectF FullUv = new(0, 0, 1, 1);
    private static readonly Comparison<WorldEntry> WorldOrder = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Sequence.CompareTo(b.Sequence);

    private readonly Scene scene;
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<TrailRenderer> trails = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<string> layers = new() { "Default" };
    private readonly Dictionary<string, int> layerIndex = new() { ["Default"] = 0 };
    private WorldEntry[] world = new WorldEntry[256];
    private int worldCount;
    private float screenHeight;

    internal SceneRenderer(Scene scene) => this.scene = scene;

    public DrawList DrawList { get; } = new();

    /// <summary>Sorting layers from back to front: the explicit order, then others in the order they were first drawn.</summary>
    public IReadOnlyList<string> SortingLayers => layers;

    /// <summary>Fixes the back-to-front order of sorting layers; layers not named follow in first-use order.</summary>
    public void SetSortingLayers(params string[] backToFront)
    {
        layers.Clear();
        layerIndex.Clear();
        foreach (var name in backToFront) LayerIndex(name);
    }

    private int LayerIndex(string name)
    {
        if (!layerIndex.TryGetValue(name, out var i))
        {
            i = layers.Count;
            layers.Add(name);
            layerIndex[name] = i;
        }
        return i;
    }

    internal void Register(Component c)
    {
        switch (c)
        {
            case SpriteRenderer s: sprites.Add(s); LayerIndex(s.SortingLayer); break;
            case TrailRenderer t: trails.Add(t); break;
            case Canvas cv: canvases.Add(cv); break;
        }
    }

    internal void Unregister(Component c)
    {
        switch (c)
        {
            case SpriteRenderer s: sprites.Remove(s); break;
            case TrailRenderer t: trails.Remove(t); break;
            case Canvas cv: canvases.Remove(cv); break;
        }
    }

    /// <summary>Active, enabled top-level canvases from the bottom one to the top one.</summary>
    internal List<Canvas> SortedCanvases()
    {
        UiSpace.SortedRoots(canvases, sortedCanvases);
        return sortedCanvases;
    }

    internal void Build()
    {
        var list = DrawList;
        list.Clear();
        list.Width = scene.Screen.Width;
        list.Height = scene.Screen.Height;
        list.Background = scene.MainCamera.Background;
        screenHeight = scene.Screen.Height;

        CollectWorld();
        for (var i = 0; i < worldCount; i++)
        {
            ref var e = ref world[i];
            switch (e.Kind)
            {
                case WorldKind.Sprite: DrawSprite((SpriteRenderer)e.Component); break;
                case WorldKind.Trail: DrawTrail((TrailRenderer)e.Component); break;
                case WorldKind.Particles: DrawParticles((ParticleSystem)e.Component); break;
            }
            e.Component = null!; // do not keep removed components alive
        }

        var roots = SortedCanvases();
        for (var i = 0; i < roots.Count; i++) DrawCanvas(roots[i]);

        scene.Gui.Draw(this);
    }

    // ---- world ----

    private void CollectWorld()
    {
        worldCount = 0;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Sprite == null || !s.IsActiveAndEnabled) continue;
            AddWorld(s, WorldKind.Sprite, s.SortingLayer, s.SortingOrder);
        }
        var now = scene.Clock.Time;
        for (var i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (!t.IsActiveAndEnabled) continue;
            t.Record(t.Owner.Position, now);
            AddWorld(t, WorldKind.Trail, t.SortingLayer, t.SortingOrder);
        }
        var systems = scene.Particles.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (!p.WorldSpace || !p.IsActiveAndEnabled) continue;
            AddWorld(p, WorldKind.Particles, p.SortingLayer, p.SortingOrder);
        }
        world.AsSpan(0, worldCount).Sort(WorldOrder);
    }

    private void AddWorld(Component c, WorldKind kind, string layer, int order)
    {
        if (worldCount == world.Length) Array.Resize(ref world, world.Length * 2);
        world[worldCount++] = new WorldEntry { Component = c, Kind = kind, Layer = LayerIndex(layer), Order = order, Sequence = c.Sequence };
    }

    private Vector2 WorldToPixels(Vector3 p)
    {
        var s = scene.MainCamera.WorldToScreenPoint(p);
        return new Vector2(s.X, screenHeight - s.Y);
    }

    private void DrawSprite(SpriteRenderer r)
    {
        var sprite = r.Sprite!;
        var o = r.Owner;
        var scale = o.WorldScale;
        var size = new Vector2(sprite.Width / sprite.PixelsPerUnit * scale.X, sprite.Height / sprite.PixelsPerUnit * scale.Y);
        var rotation = o.WorldRotation;
        // The pivot sits on the object's position; the centre is offset from it in the sprite's own frame.
        var offset = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * size;
        if (rotation != 0)
        {
            var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
            offset = new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
        }
        var ppu = scene.MainCamera.PixelsPerUnit;
        DrawList.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = sprite,
            Center = WorldToPixels(o.Position + new Vector3(offset, 0)),
            Size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * ppu,
            Rotation = -rotation,
            Color = r.DrawColor,
            Uv = FullUv,
            Flip = (size.X < 0 ? DrawFlip.Horizontal : DrawFlip.None) | (size.Y < 0 ? DrawFlip.Vertical : DrawFlip.None),
            Source = r,
        });
    }

    // Longest piece of a trail segment in pixels: long segments (a fast flight) are cut so the width
    // and the fade change smoothly along them instead of in steps.
    private const float TrailPiecePx = 24f;

    private void DrawTrail(TrailRenderer t)
    {
        var n = t.PointCount;
        if (n < 2 || t.Time <= 0) return;
        var now = scene.Clock.Time;
        var ppu = scene.MainCamera.PixelsPerUnit;
        var texture = t.Texture;
        var a = WorldToPixels(t.PointAt(0));
        var ageA = Math.Clamp((now - t.TimeAt(0)) / t.Time, 0f, 1f);
        for (var i = 1; i < n; i++)
        {
            var b = WorldToPixels(t.PointAt(i));
            var ageB = Math.Clamp((now - t.TimeAt(i)) / t.Time, 0f, 1f);
            var d = b - a;
            var length = d.Length();
            if (length > 0)
            {
                var pieces = Math.Max(1, (int)MathF.Ceiling(length / TrailPiecePx));
                var rotation = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                var step = d / pieces;
                for (var k = 0; k < pieces; k++)
                {
                    var age = ageA + (ageB - ageA) * ((k + 0.5f) / pieces);
                    var color = t.ColorAt(age);
                    if (color.A <= 0f) continue;
                    DrawList.Add(new DrawItem
                    {
                        Kind = DrawKind.Quad,
                        Texture = texture,
                        Center = a + step * (k + 0.5f),
                        Size = new Vector2(length / pieces, t.WidthAt(age) * ppu),
                        Rotation = rotation,
                        Color = color,
                        Uv = FullUv,
                        Source = t,
                    });
                }
            }
            a = b;
            ageA = ageB;
        }
    }

    /// <summary>World particles are in world units; the rest in canvas units, mapped like the canvas node they sit on.</summary>
    private void DrawParticles(ParticleSystem p, UiTransform? canvas = null, float alpha = 1f)
    {
        var alive = p.Alive;
        var ppu = scene.MainCamera.PixelsPerUnit;
        for (var i = 0; i < alive.Length; i++)
        {
            ref readonly var q = ref alive[i];
            Vector2 center, size;
            if (canvas is { } t)
            {
                var at = t.Map(new Vector2(q.Position.X, q.Position.Y));
                center = new Vector2(at.X, screenHeight - at.Y);
                size = new Vector2(MathF.Abs(t.A.X), MathF.Abs(t.A.Y)) * q.Size;
            }
            else
            {
                center = WorldToPixels(q.Position);
                size = new Vector2(q.Size * ppu, q.Size * ppu);
            }
            var c = q.Color;
            DrawList.Add(new DrawItem
            {
                Kind = DrawKind.Quad,
                Texture = p.Sprite,
                Center = center,
                Size = size,
                Rotation = -q.Rotation,
                Color = c.WithAlpha(c.A * alpha),
                Uv = FullUv,
                Source = p,
            });
        }
    }

    // ---- canvases ----

    private void DrawCanvas(Canvas canvas)
    {
        UiSpace.Root(canvas, out var rect, out var t);
        Walk(canvas.Owner, rect, t, 1f, canvas.ScaleFactor, true);
    }

    private void Walk(SceneObject o, RectF parentRect, UiTransform parentT, float alpha, float scale, bool root)
    {
        if (!o.ActiveSelf) return;
        var rect = UiSpace.RectOf(o, parentRect, root);
        var t = UiSpace.Enter(o, rect, parentT);
        var interactable = true;
        var blocks = true;
        UiSpace.ApplyGroups(o, ref alpha, ref interactable, ref blocks);
        if (alpha <= 0f) return; // nothing below can show

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case UiImage img: DrawImage(img, rect, t, alpha); break;
                case UiText text: DrawText(text, rect, t, alpha, scale); break;
                case ParticleSystem ps when !ps.WorldSpace: DrawParticles(ps, t, alpha); break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, t, alpha, scale, false);
    }

    private Color ButtonTint(SceneObject o)
    {
        var b = o.GetComponent<UiButton>();
        if (b == null || !b.Enabled) return Color.White;
        if (b.IsPressed || (scene.Events.FocusVisible && scene.Events.SelectedObject == o)) return b.PressedTint;
        return Color.White;
    }

    private void DrawImage(UiImage img, RectF r, UiTransform t, float alpha)
    {
        var sprite = img.Sprite;
        if (img.FitToText is { } label)
        {
            if (label.Text.Length == 0) return;
            var w = MathF.Min(r.Width, label.PreferredWidth + 2f * img.FitPadding);
            r = new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        if (img.PreserveAspect && sprite != null && sprite.Width > 0 && sprite.Height > 0 && r.Width > 0 && r.Height > 0)
            r = FitAspect(r, sprite.Width / (float)sprite.Height, img.Owner.Rect?.Pivot ?? new Vector2(0.5f, 0.5f));
        var uv = FullUv;
        if (img.Fill != FillMethod.None)
        {
            var amount = Math.Clamp(img.FillAmount, 0f, 1f);
            if (amount <= 0f) return;
            ImageFill(img.Fill, img.FillOrigin, amount, ref r, ref uv);
        }
        var px = t.MapRect(r, out var flipX, out var flipY);
        if (px.Width <= 0 || px.Height <= 0) return;
        var color = img.Color * ButtonTint(img.Owner);
        if (img.Material != null) color *= img.Material.Color;
        DrawList.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = sprite,
            Center = new Vector2(px.X + px.Width * 0.5f, screenHeight - (px.Y + px.Height * 0.5f)),
            Size = px.Size,
            Color = color.WithAlpha(color.A * alpha),
            Uv = uv,
            Flip = (flipX ? DrawFlip.Horizontal : DrawFlip.None) | (flipY ? DrawFlip.Vertical : DrawFlip.None),
            Source = img,
        });
    }

    /// <summary>The largest rectangle of the aspect inside <paramref name="r"/>, placed by the pivot.</summary>
    internal static RectF FitAspect(RectF r, float aspect, Vector2 pivot)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    /// <summary>
    /// Shrinks the quad (canvas units, y up) and its source rectangle (0..1, v down) to the filled part.
    /// Origin 0 fills from the left or bottom, 1 from the right or top.
    /// </summary>
    internal static void ImageFill(FillMethod method, int origin, float amount, ref RectF r, ref RectF uv)
    {
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            var uw = uv.Width * amount;
            r = origin == 1 ? new RectF(r.XMax - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
            uv = origin == 1 ? new RectF(uv.XMax - uw, uv.Y, uw, uv.Height) : new RectF(uv.X, uv.Y, uw, uv.Height);
        }
        else if (method == FillMethod.Vertical)
        {
            var h = r.Height * amount;
            var uh = uv.Height * amount;
            // The bottom of the quad is the bottom of the picture: v grows downward.
            r = origin == 1 ? new RectF(r.X, r.YMax - h, r.Width, h) : new RectF(r.X, r.Y, r.Width, h);
            uv = origin == 1 ? new RectF(uv.X, uv.Y, uv.Width, uh) : new RectF(uv.X, uv.YMax - uh, uv.Width, uh);
        }
    }

    private void DrawText(UiText text, RectF r, UiTransform t, float alpha, float scale)
    {
        var layout = text.LayoutFor(scale, r.Width, r.Height);
        var glyphs = layout.GlyphList;
        if (glyphs.Count == 0) return;
        var origin = t.Map(new Vector2(r.X, r.YMax)); // box top-left, pixels, y up
        var k = t.A / scale; // layout pixels to screen pixels (1 unless an ancestor is scaled)
        if (k == Vector2.One) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        var baseColor = text.Color;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var size = new Vector2(g.Glyph.Width, g.Glyph.Height) * k;
            var tl = new Vector2(origin.X + g.X * k.X, screenHeight - origin.Y + g.Y * k.Y);
            var c = g.Color ?? baseColor;
            var a = g.Color.HasValue ? c.A * baseColor.A : c.A; // tagged runs still fade with the label
            DrawList.Add(new DrawItem
            {
                Kind = DrawKind.Text,
                Texture = g.Atlas.Sprite,
                Center = tl + new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f,
                Size = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)),
                Color = c.WithAlpha(a * alpha),
                Uv = g.Atlas.Uv(g.Glyph),
                Source = text,
            });
        }
    }

    /// <summary>Adds glyphs laid out in pixels with their box's top-left at <paramref name="topLeft"/> (immediate-mode labels).</summary>
    internal void AddGlyphs(TextLayout layout, Vector2 topLeft, Color color)
    {
        var glyphs = layout.GlyphList;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var size = new Vector2(g.Glyph.Width, g.Glyph.Height);
            var c = g.Color ?? color;
            DrawList.Add(new DrawItem
            {
                Kind = DrawKind.Text,
                Texture = g.Atlas.Sprite,
                Center = topLeft + new Vector2(g.X, g.Y) + size * 0.5f,
                Size = size,
                Color = c,
                Uv = g.Atlas.Uv(g.Glyph),
            });
        }
    }
}
