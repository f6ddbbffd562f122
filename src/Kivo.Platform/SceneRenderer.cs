/*
 * Keeps lists of registered sprites, trails and canvases, and once per frame turns them into quads
 * and text items in one reused draw list. Build copies the screen size first, because the drawing
 * methods flip y against that height: world and canvas space grow upward, draw items grow
 * downward. It then collects and sorts the world drawables, draws them, walks each canvas tree
 * recursively, and finally hands itself to the immediate-mode pass. During the walk, rectangle,
 * transform and alpha pass from parent to child as arguments, so siblings do not affect each
 * other.
 */
using System.Numerics;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>
/// Frame step 7: turns sprites, trails, particles, canvases and the immediate-mode pass into the draw
/// list. World drawables come first, ordered by sorting layer, then sorting order, then creation;
/// canvases follow by sort order then creation, each drawn depth-first in child order; the
/// immediate-mode labels come last. Everything is drawn from reused buffers.
/// </summary>
public sealed partial class SceneRenderer
{
    private enum WorldKind : byte { Sprite, Trail, Particles }

    /// <summary>
    /// Holds the sort keys copied out of the component, so sorting compares plain numbers and works
    /// the same for all three kinds. Kind tells Build which cast is valid for Component.
    /// </summary>
    private struct WorldEntry
    {
        public Component Component;
        public WorldKind Kind;
        public int Layer;
        public int Order;
        public long Sequence;
    }

    private static readonly RectF FullUv = new(0, 0, 1, 1);
    /// <summary>
    /// The span sort is not stable, so creation sequence settles ties; without it, two overlapping
    /// drawables with equal layer and order could swap places from frame to frame.
    /// </summary>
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
    /// <summary>
    /// Mirrors the list above: the value for a name is its position in layers. The two must be
    /// cleared and extended together.
    /// </summary>
    private readonly Dictionary<string, int> layerIndex = new() { ["Default"] = 0 };
    /// <summary>
    /// Entries up to worldCount belong to the current frame; anything beyond is left over. The
    /// array grows when full and is kept between frames.
    /// </summary>
    private WorldEntry[] world = new WorldEntry[256];
    private int worldCount;
    /// <summary>
    /// Copied from the screen at the start of Build. The y flips depend on it, so it must be set
    /// before anything is drawn.
    /// </summary>
    private float screenHeight;

    internal SceneRenderer(Scene scene) => this.scene = scene;

    /// <summary>The draw list made by the last step, reused each frame.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Sorting layers from back to front: the explicit order, then others in the order they were first drawn.</summary>
    public IReadOnlyList<string> SortingLayers => layers;

    /// <summary>Fixes the back-to-front order of sorting layers; layers not named follow in first-use order.</summary>
    public void SetSortingLayers(params string[] backToFront)
    {
        // Clearing also drops "Default" from index 0. After a call with "Back", "Front", those get
        // 0 and 1, and a "Default" sprite drawn later gets 2, in front of both. A name given twice
        // keeps its first place. Indices are looked up again on each collection, so a new order
        // applies from the next Build.
        layers.Clear();
        layerIndex.Clear();
        foreach (var name in backToFront) LayerIndex(name);
    }

    /// <summary>
    /// Returns the layer's index, appending an unknown name at the front-most end, so a lookup can
    /// change the layer list.
    /// </summary>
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
            // A sprite claims its layer's place here, at registration, even if it is not drawn
            // yet; a trail's layer is first looked up when the trail is collected.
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
        // The same list instance is refilled and returned on each call, so a caller that needs the
        // result for longer must copy it.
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
            // A reference into the array is sound here because collection has finished; AddWorld
            // may replace the array when it grows.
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
            // DrawSprite relies on this null check and does not repeat it.
            if (s.Sprite == null || !s.IsActiveAndEnabled) continue;
            AddWorld(s, WorldKind.Sprite, s.SortingLayer, s.SortingOrder);
        }
        var now = scene.Clock.Time;
        for (var i = 0; i < trails.Count; i++)
        {
            var t = trails[i];
            if (!t.IsActiveAndEnabled) continue;
            // Recording the current position before drawing lets the trail reach its object this
            // frame. Trails skipped above record nothing while inactive or disabled.
            t.Record(t.Owner.Position, now);
            AddWorld(t, WorldKind.Trail, t.SortingLayer, t.SortingOrder);
        }
        var systems = scene.Particles.Systems;
        for (var i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            // Systems that are not in world space are drawn by Walk, at their place in the canvas
            // tree.
            if (!p.WorldSpace || !p.IsActiveAndEnabled) continue;
            AddWorld(p, WorldKind.Particles, p.SortingLayer, p.SortingOrder);
        }
        // Sorts just the filled part, so leftover entries cannot mix in.
        world.AsSpan(0, worldCount).Sort(WorldOrder);
    }

    private void AddWorld(Component c, WorldKind kind, string layer, int order)
    {
        if (worldCount == world.Length) Array.Resize(ref world, world.Length * 2);
        world[worldCount++] = new WorldEntry { Component = c, Kind = kind, Layer = LayerIndex(layer), Order = order, Sequence = c.Sequence };
    }

    /// <summary>
    /// Converts through the main camera, then flips y: on a screen 1080 high, a camera result of y
    /// 100 becomes 980.
    /// </summary>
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
        // World-unit size with the sign of the scale kept: 200 pixels at 100 per unit with scale
        // -2 gives -4. The sign mirrors the pivot offset below and later picks the flip flags,
        // while the drawn size uses absolute values.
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
        // Rotation is negated because anticlockwise with y up becomes the opposite angle once y
        // points down.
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
        // One point makes no segment, and the ages below divide by Time.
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
            // Coinciding points have no direction or length to draw, but the end point and its age
            // still carry over to the next segment.
            if (length > 0)
            {
                // A 60 pixel segment gives ceil(60 / 24) = 3 pieces of 20 pixels each.
                var pieces = Math.Max(1, (int)MathF.Ceiling(length / TrailPiecePx));
                // Both ends are already in y-down pixels, so this angle is used without the
                // negation DrawSprite needs.
                var rotation = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
                var step = d / pieces;
                for (var k = 0; k < pieces; k++)
                {
                    // Age is sampled at the middle of the piece: from 0.6 to 0.3 over three pieces
                    // it is 0.55, 0.45 and 0.35.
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
            // Without a canvas transform the particle goes through the camera; with one, its
            // position is mapped in canvas space and then flipped to y down.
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
            // The particle's own alpha is multiplied by the inherited one: 0.5 under a group at
            // 0.5 shows at 0.25. World particles use the default of 1.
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

    /// <summary>
    /// Draws an object's components in the order they were added, then its children, then its ring,
    /// so children are added after their parent's graphics. Returning early for an inactive object
    /// skips its whole subtree, which is why checking its own flag is enough.
    /// </summary>
    private void Walk(SceneObject o, RectF parentRect, UiTransform parentT, float alpha, float scale, bool root)
    {
        if (!o.ActiveSelf) return;
        var rect = UiSpace.RectOf(o, parentRect, root);
        var t = UiSpace.Enter(o, rect, parentT);
        var interactable = true;
        var blocks = true;
        // Alpha is this call's own copy, so a group's change reaches this object and its
        // descendants but not its siblings. The other two values are required by the call and do
        // not influence drawing.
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
                // World-space systems were already collected with the world drawables and would
                // otherwise be drawn twice.
                case ParticleSystem ps when !ps.WorldSpace: DrawParticles(ps, t, alpha); break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, t, alpha, scale, false);

        // The focus ring wins when an object is both selected and hovered. Being added after the
        // children, the ring is not covered by them.
        var events = scene.Events;
        if (events.FocusVisible && events.SelectedObject == o)
            events.FocusRing.Draw(DrawList, t.MapRect(rect, out _, out _), screenHeight, alpha);
        else if (events.HoveredObject == o)
            events.HoverRing.Draw(DrawList, t.MapRect(rect, out _, out _), screenHeight, alpha);
    }

    /// <summary>
    /// Looks for a button on the image's own object, not on its ancestors. White leaves the image
    /// colour unchanged when multiplied; visible focus tints the same way as a press.
    /// </summary>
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
            // An empty label hides the image entirely, rather than leaving a strip as wide as the
            // padding.
            if (label.Text.Length == 0) return;
            // Centres the narrowed box without exceeding the original width: width 300, text 120
            // and padding 10 give 140, shifted right by 80.
            var w = MathF.Min(r.Width, label.PreferredWidth + 2f * img.FitPadding);
            r = new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        // Runs after the text fit and before the fill, so the aspect applies to the narrowed box
        // and the fill cuts the fitted picture. The size checks keep FitAspect from dividing by
        // zero.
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
        // A 200 by 100 box with aspect 1 is too wide, so the width becomes 100 and a pivot of 0.5
        // shifts it by 50. With aspect 4 the height becomes 50 instead, shifted by 25. The caller
        // must pass a non-zero height and aspect.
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
        // Quad and source are cut by the same share, so the picture is cropped, not squeezed. At
        // 0.25 of a 200 wide quad, origin 0 keeps the left 50 with u 0 to 0.25; origin 1 keeps the
        // right 50 with u 0.75 to 1. Any origin other than 1 counts as 0.
        if (method == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            var uw = uv.Width * amount;
            r = origin == 1 ? new RectF(r.XMax - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
            uv = origin == 1 ? new RectF(uv.XMax - uw, uv.Y, uw, uv.Height) : new RectF(uv.X, uv.Y, uw, uv.Height);
        }
        else if (method == FillMethod.Vertical)
        {
            // Filling 0.25 from the bottom keeps the lowest quarter of the quad, which is v 0.75
            // to 1 in the full picture.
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
        // Snapping to whole pixels is done just for unscaled text, where layout pixels match
        // screen pixels one to one.
        if (k == Vector2.One) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        var baseColor = text.Color;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var size = new Vector2(g.Glyph.Width, g.Glyph.Height) * k;
            // The origin is flipped to y down first; glyph offsets already grow downward from the
            // box top, so they are added.
            var tl = new Vector2(origin.X + g.X * k.X, screenHeight - origin.Y + g.Y * k.Y);
            var c = g.Color ?? baseColor;
            var a = g.Color.HasValue ? c.A * baseColor.A : c.A; // tagged runs still fade with the label
            g.Atlas.Used = true;
            DrawList.Add(new DrawItem
            {
                Kind = DrawKind.Text,
                Texture = g.Atlas.SpriteOf(g.Glyph),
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
        // The position is already in y-down pixels, so nothing is flipped or scaled: a glyph of 8
        // by 12 at (10, 4) in a box at (100, 50) is centred at (114, 60).
        var glyphs = layout.GlyphList;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var size = new Vector2(g.Glyph.Width, g.Glyph.Height);
            // A run's own colour replaces the given one completely, alpha included, unlike in
            // DrawText.
            var c = g.Color ?? color;
            g.Atlas.Used = true;
            DrawList.Add(new DrawItem
            {
                Kind = DrawKind.Text,
                Texture = g.Atlas.SpriteOf(g.Glyph),
                Center = topLeft + new Vector2(g.X, g.Y) + size * 0.5f,
                Size = size,
                Color = c,
                Uv = g.Atlas.Uv(g.Glyph),
            });
        }
    }
}
