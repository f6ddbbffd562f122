using System.Numerics;
using System.Runtime.CompilerServices;
using Kivo.Platform;
using static Kivo.Game.Art.Sdf;

namespace Kivo.Game.Art;

/// <summary>The pictures the screens use, in the order of the picture sheet (<see cref="Pictures.SpriteSheet"/>).</summary>
public enum IconKind
{
    Play, Replay, Help, Stats, More, Close, Share, Pause, SoundOn, SoundOff, MusicOn, MusicOff,
    ColorBlindOn, ColorBlindOff, Leaderboard, Achievements, Skip, Yes, No, Star, Badge, Logo, Hand,
    MotionOn, MotionOff,
}

/// <summary>
/// Every picture of the game, drawn at the pixel size it is shown at when it is first shown (or read).
/// Shapes are white so that a tint or material colours them (the logo keeps its own colours, the
/// hand its outline). Each picture is made once per kind and size; later calls return the same sprite.
/// </summary>
public static class Pictures
{
    private static readonly Dictionary<(string Kind, int W, int H, int Extra), Sprite> cache = new();
    private static readonly Lock gate = new();

    private static readonly Color Outline = new(0.11f, 0.15f, 0.29f, 1f);

    /// <summary>
    /// A gear: ten rounded teeth on a solid rim, and a faint hub inside a thin gap, where the shape
    /// overlay sits. The hub stays nearly as dark as what is behind it, so a shape drawn in the gear's
    /// own colour stands out from it as clearly as the gear from the background.
    /// </summary>
    public static Sprite Gear(int px) => Cached("Gear", px, px, 0, () => Raster.Layers(px, px,
    [
        new Layer(p => Sdf.Circle(p, Vector2.Zero, 0.52f), Color.White.WithAlpha(0.1f)),
        new Layer(GearRim, Color.White),
    ]));

    /// <summary>A round dot with a soft edge.</summary>
    public static Sprite Dot(int px) => Cached("Dot", px, px, 0,
        () => Raster.Radial(px, r => Raster.SmoothStep(0.97f, 0.8f, r)));

    /// <summary>A soft radial glow that fades to nothing at the border.</summary>
    public static Sprite Glow(int px) => Cached("Glow", px, px, 0, () => Raster.Radial(px, r =>
    {
        var edge = 1f - r * r;
        return MathF.Exp(-3f * r * r) * edge * edge;
    }));

    /// <summary>A soft dot for particles.</summary>
    public static Sprite Particle(int px) => Cached("Particle", px, px, 0,
        () => Raster.Radial(px, r => Raster.SmoothStep(1f, 0.15f, r)));

    /// <summary>
    /// The cross-section of a soft streak: white, opaque along the middle row and fading to nothing at
    /// the top and bottom rows, the same in every column (a trail lays it along its path).
    /// </summary>
    public static Sprite Streak(int px) => Cached("Streak", 4, px, 0, () =>
    {
        var rgba = new byte[4 * px * 4];
        for (var y = 0; y < px; y++)
        {
            var v = (y + 0.5f) / px * 2f - 1f;
            var edge = 1f - v * v;
            var alpha = (byte)MathF.Round(255f * edge * edge);
            for (var x = 0; x < 4; x++)
            {
                var i = (y * 4 + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = alpha;
            }
        }
        return rgba;
    });

    /// <summary>A thin ring touching the border; <paramref name="thickness"/> is a share of the radius.</summary>
    public static Sprite RingOutline(int px, float thickness) => Cached("Ring", px, px, (int)MathF.Round(thickness * 1000f),
        () => Raster.White(px, px, p => Sdf.Ring(p, Vector2.Zero, 1f - thickness * 0.5f, thickness * 0.5f)));

    /// <summary>
    /// A focus ring at the picture's border: a line of <paramref name="line"/> between two lines of
    /// <paramref name="edge"/>, near a fifth of the radius wide in all.
    /// </summary>
    public static Sprite FocusRing(int px, Color line, Color edge) => Cached("FocusRing", px, px, line.GetHashCode() ^ edge.GetHashCode(), () => Raster.Layers(px, px,
    [
        new Layer(p => Sdf.Ring(p, Vector2.Zero, 0.905f, 0.09f), edge),
        new Layer(p => Sdf.Ring(p, Vector2.Zero, 0.905f, 0.05f), line),
    ]));

    /// <summary>
    /// The focus ring for a control wider than tall: the same lines as <see cref="FocusRing"/> round a
    /// pill twice as wide as <paramref name="height"/>, whose half-round ends each take a quarter of
    /// the picture, so the middle can be stretched to any width and the ends stay round.
    /// </summary>
    public static Sprite PillRing(int height, Color line, Color edge) => Cached("PillRing", 2 * height, height, line.GetHashCode() ^ edge.GetHashCode(), () =>
    {
        // Units: the picture's height is 2, its width 4; the pill's edge sits where the round ring's does.
        var half = new Vector2(1.905f, 0.905f);
        return Raster.Layers(2 * height, height,
        [
            new Layer(p => MathF.Abs(Box(p, Vector2.Zero, half, 0.905f)) - 0.09f, edge),
            new Layer(p => MathF.Abs(Box(p, Vector2.Zero, half, 0.905f)) - 0.05f, line),
        ]);
    });

    /// <summary>A crisp anti-aliased disc filling the picture.</summary>
    public static Sprite Circle(int px) => Cached("Circle", px, px, 0,
        () => Raster.White(px, px, p => p.Length() - 1f));

    /// <summary>The outline of a rounded rectangle filling the picture; <paramref name="radius"/> and <paramref name="line"/> in pixels.</summary>
    public static Sprite RoundedOutline(int w, int h, int radius, int line) => Cached("RoundedOutline", w, h, radius * 1000 + line, () =>
    {
        var unitsPerPx = 2f / Math.Min(w, h);
        var half = new Vector2(w, h) * (0.5f * unitsPerPx);
        var round = Math.Clamp(radius, 0f, Math.Min(w, h) / 2f) * unitsPerPx;
        var halfLine = line * 0.5f * unitsPerPx;
        // The stroke lies just inside the border, so the outline is exactly as large as the fill it frames.
        return Raster.White(w, h, p => MathF.Abs(Box(p, Vector2.Zero, half, round) + halfLine) - halfLine);
    });

    /// <summary>A rounded rectangle filling the picture; <paramref name="radius"/> in pixels.</summary>
    public static Sprite RoundedRect(int w, int h, int radius) => Cached("RoundedRect", w, h, radius, () => RoundedBox(w, h, radius));

    /// <summary>A white box that is opaque inside and fades out over <paramref name="band"/> pixels at each edge: a soft veil.</summary>
    public static Sprite Scrim(int w, int h, int band) => Cached("Scrim", w, h, band, () =>
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var fy = Raster.SmoothStep(0f, band, MathF.Min(y + 0.5f, h - y - 0.5f));
            for (var x = 0; x < w; x++)
            {
                var fx = Raster.SmoothStep(0f, band, MathF.Min(x + 0.5f, w - x - 0.5f));
                var k = (y * w + x) * 4;
                rgba[k] = rgba[k + 1] = rgba[k + 2] = 255;
                rgba[k + 3] = (byte)MathF.Round(fx * fy * 255f);
            }
        }
        return rgba;
    });

    /// <summary>A bar with fully rounded ends.</summary>
    public static Sprite Bar(int w, int h) => Cached("Bar", w, h, 0, () => RoundedBox(w, h, Math.Min(w, h) / 2f));

    /// <summary>
    /// The shape that tells a colour apart without colour: "Red" a heart, "Blue" a rounded square,
    /// "Green" a triangle, "Yellow" a star. Any other name counts as "Red". None of them is the plain
    /// dot that every colour shows while the shapes are off (<see cref="PlainShape"/>).
    /// </summary>
    public static Sprite Shape(string colourName, int px)
    {
        var name = colourName switch { "Blue" or "Green" or "Yellow" => colourName, _ => "Red" };
        return Cached("Shape." + name, px, px, 0, () => Raster.White(px, px, ShapeField(name)));
    }

    /// <summary>The plain round dot that every colour shows while the colour-blind shapes are off.</summary>
    public static Sprite PlainShape(int px) => Cached("Shape.Plain", px, px, 0, () => Raster.White(px, px, p => p.Length() - 0.86f));

    /// <summary>A pointing hand (index finger up, the other fingers curled beside it) with a dark outline, for the tutorial.</summary>
    public static Sprite Hand(int px) => Icon(IconKind.Hand, px);

    /// <summary>A clean pictogram of the given kind.</summary>
    public static Sprite Icon(IconKind kind, int px) => Cached("Icon." + kind, px, px, 0, () => kind switch
    {
        IconKind.Logo => Raster.Layers(px, px, LogoLayers()),
        IconKind.Hand => Raster.Layers(px, px, HandLayers()),
        _ => Raster.White(px, px, IconField(kind)),
    });

    /// <summary>
    /// The picture sheet, every picture at <paramref name="iconPx"/>:
    /// 0 Play, 1 Replay, 2 Help, 3 Stats, 4 More, 5 Close, 6 Share, 7 Pause, 8 Leaderboard,
    /// 9 Shape "Blue", 10 Shape "Red", 11 Shape "Green", 12 Shape "Yellow",
    /// 13 SoundOn, 14 SoundOff, 15 MusicOn, 16 MusicOff, 17 Achievements, 18 Star, 19 Badge, 20 Skip,
    /// 21 ColorBlindOn, 22 ColorBlindOff, 23 Yes, 24 No, 25 Logo, 26 Hand, 27 the plain dot (shapes off),
    /// 28 MotionOn, 29 MotionOff.
    /// </summary>
    public static Sprite[] SpriteSheet(int iconPx)
    {
        var sheet = new Sprite[SheetOrder.Length];
        for (var i = 0; i < sheet.Length; i++)
        {
            var (kind, shape) = SheetOrder[i];
            sheet[i] = shape == "Plain" ? PlainShape(iconPx) : shape != null ? Shape(shape, iconPx) : Icon(kind, iconPx);
        }
        return sheet;
    }

    private static readonly (IconKind Kind, string? Shape)[] SheetOrder =
    [
        (IconKind.Play, null), (IconKind.Replay, null), (IconKind.Help, null), (IconKind.Stats, null),
        (IconKind.More, null), (IconKind.Close, null), (IconKind.Share, null), (IconKind.Pause, null),
        (IconKind.Leaderboard, null),
        (default, "Blue"), (default, "Red"), (default, "Green"), (default, "Yellow"),
        (IconKind.SoundOn, null), (IconKind.SoundOff, null), (IconKind.MusicOn, null), (IconKind.MusicOff, null),
        (IconKind.Achievements, null), (IconKind.Star, null), (IconKind.Badge, null), (IconKind.Skip, null),
        (IconKind.ColorBlindOn, null), (IconKind.ColorBlindOff, null),
        (IconKind.Yes, null), (IconKind.No, null), (IconKind.Logo, null), (IconKind.Hand, null),
        (default, "Plain"),
        (IconKind.MotionOn, null), (IconKind.MotionOff, null),
    ];

    /// <summary>Every picture made so far, drawn or not (for the memory figures).</summary>
    internal static Sprite[] Made()
    {
        lock (gate) return cache.Values.ToArray();
    }

    private static Sprite Cached(string kind, int w, int h, int extra, Func<byte[]> draw)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a picture needs a positive size");
        var key = (kind, w, h, extra);
        lock (gate)
        {
            if (!cache.TryGetValue(key, out var sprite))
            {
                // Drawn when first read: a picture that no screen shows yet costs nothing at start-up.
                sprite = new Sprite(kind, w, h, draw);
                cache[key] = sprite;
            }
            return sprite;
        }
    }

    private static byte[] RoundedBox(int w, int h, float radiusPx)
    {
        var unitsPerPx = 2f / Math.Min(w, h);
        var half = new Vector2(w, h) * (0.5f * unitsPerPx);
        var round = Math.Clamp(radiusPx, 0f, Math.Min(w, h) / 2f) * unitsPerPx;
        return Raster.White(w, h, p => Box(p, Vector2.Zero, half, round));
    }

    // --- gear ---------------------------------------------------------------------------------

    private const int GearTeeth = 10;

    private static readonly Vector2[] Tooth =
    [
        new(0.66f, -0.135f), new(0.90f, -0.075f), new(0.90f, 0.075f), new(0.66f, 0.135f),
    ];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float GearRim(Vector2 p)
    {
        var sector = MathF.Tau / GearTeeth;
        var k = MathF.Round(MathF.Atan2(p.Y, p.X) / sector);
        var q = Rotate(p, k * sector);
        var tooth = Polygon(q, Tooth) - 0.04f;
        var body = Sdf.Circle(p, Vector2.Zero, 0.78f);
        return Subtract(Union(body, tooth), Sdf.Circle(p, Vector2.Zero, 0.6f));
    }

    // --- colour-blind shapes --------------------------------------------------------------------

    private static readonly Vector2[] ShapeStar = StarCorners(new Vector2(0f, -0.04f), 5, 0.9f, 0.43f);
    private static readonly Vector2[] Triangle = [new(0f, 0.74f), new(-0.74f, -0.54f), new(0.74f, -0.54f)];
    private static readonly Vector2[] HeartPoint = [new(-0.7f, 0.12f), new(0.7f, 0.12f), new(0f, -0.72f)];

    // Bold silhouettes with no thin parts, so they still read when a dot is a dozen pixels wide.
    private static Field ShapeField(string name) => name switch
    {
        "Blue" => p => Box(p, Vector2.Zero, new Vector2(0.72f), 0.16f),
        "Green" => p => Polygon(p, Triangle) - 0.14f,
        "Yellow" => p => Polygon(p, ShapeStar) - 0.07f,
        _ => p => Union(Sdf.Circle(p, -0.37f, 0.3f, 0.43f), Sdf.Circle(p, 0.37f, 0.3f, 0.43f), Polygon(p, HeartPoint) - 0.1f),
    };

    // --- icons ------------------------------------------------------------------------------------

    private static readonly Vector2[] BigStar = StarCorners(new Vector2(0f, -0.04f), 5, 0.8f, 0.36f);
    private static readonly Vector2[] PodiumStar = StarCorners(new Vector2(0f, 0.36f), 5, 0.26f, 0.12f);
    private static readonly Vector2[] MedalStar = StarCorners(new Vector2(0f, 0.2f), 5, 0.3f, 0.14f);
    private static readonly Vector2[] PlayTriangle = [new(-0.34f, 0.52f), new(0.56f, 0f), new(-0.34f, -0.52f)];
    private static readonly Vector2[] SkipLeft = [new(-0.62f, 0.42f), new(-0.1f, 0f), new(-0.62f, -0.42f)];
    private static readonly Vector2[] SkipRight = [new(-0.06f, 0.42f), new(0.46f, 0f), new(-0.06f, -0.42f)];
    private static readonly Vector2[] SpeakerCone = [new(-0.46f, 0.2f), new(-0.12f, 0.5f), new(-0.12f, -0.5f), new(-0.46f, -0.2f)];

    private static Field IconField(IconKind kind) => kind switch
    {
        IconKind.Play => p => Polygon(p, PlayTriangle) - 0.1f,
        IconKind.Replay => ReplayArrow,
        IconKind.Help => QuestionMark,
        IconKind.Stats => p => Union(
            Box(p, -0.46f, -0.3f, 0.13f, 0.3f, 0.08f),
            Box(p, 0f, -0.02f, 0.13f, 0.58f, 0.08f),
            Box(p, 0.46f, -0.16f, 0.13f, 0.44f, 0.08f)),
        IconKind.More => p => Union(Sdf.Circle(p, -0.5f, 0f, 0.16f), Sdf.Circle(p, 0f, 0f, 0.16f), Sdf.Circle(p, 0.5f, 0f, 0.16f)),
        IconKind.Close => p => Cross(p, 0.46f, 0.1f),
        IconKind.Share => ShareGlyph,
        IconKind.Pause => p => Union(Box(p, -0.24f, 0f, 0.12f, 0.52f, 0.08f), Box(p, 0.24f, 0f, 0.12f, 0.52f, 0.08f)),
        IconKind.SoundOn => SpeakerWithWaves,
        IconKind.SoundOff => p => Struck(p, SpeakerWithWaves(p)),
        IconKind.MusicOn => Note,
        IconKind.MusicOff => p => Struck(p, Note(p)),
        IconKind.ColorBlindOn => Eye,
        IconKind.ColorBlindOff => p => Struck(p, Eye(p)),
        IconKind.MotionOn => Moving,
        IconKind.MotionOff => p => Struck(p, Moving(p)),
        IconKind.Leaderboard => Podium,
        IconKind.Achievements => Trophy,
        IconKind.Skip => p => Union(
            Polygon(p, SkipLeft) - 0.06f,
            Polygon(p, SkipRight) - 0.06f,
            Box(p, 0.6f, 0f, 0.08f, 0.46f, 0.05f)),
        IconKind.Yes => p => Union(Ring(p, Vector2.Zero, 0.8f, 0.07f), Check(p)),
        IconKind.No => p => Union(Ring(p, Vector2.Zero, 0.8f, 0.07f), Cross(p, 0.3f, 0.09f)),
        IconKind.Star => p => Polygon(p, BigStar) - 0.06f,
        IconKind.Badge => Medal,
        _ => p => p.Length() - 0.5f,
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Cross(Vector2 p, float reach, float halfWidth) => Union(
        Segment(p, -reach, -reach, reach, reach, halfWidth),
        Segment(p, -reach, reach, reach, -reach, halfWidth));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Check(Vector2 p) => Union(
        Segment(p, -0.36f, 0.02f, -0.1f, -0.26f, 0.09f),
        Segment(p, -0.1f, -0.26f, 0.38f, 0.26f, 0.09f));

    /// <summary>A picture struck through by a slash, with a clear gap on either side of the slash.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Struck(Vector2 p, float picture)
    {
        var slash = Segment(p, -0.66f, 0.66f, 0.66f, -0.66f, 0.075f);
        return Union(Subtract(picture, slash - 0.09f), slash);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float ReplayArrow(Vector2 p)
    {
        const float r = 0.52f, headAngle = 70f;
        var arc = Arc(p, Vector2.Zero, r, headAngle, 290f, 0.1f);
        var a = Deg(headAngle);
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var tangent = new Vector2(radial.Y, -radial.X); // clockwise: the way the arrow turns
        var at = radial * r;
        Span<Vector2> head = [at + tangent * 0.3f, at + radial * 0.26f - tangent * 0.04f, at - radial * 0.26f - tangent * 0.04f];
        return Union(arc, Polygon(p, head) - 0.03f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float QuestionMark(Vector2 p)
    {
        var hook = Arc(p, new Vector2(0f, 0.28f), 0.3f, -50f, 215f, 0.11f);
        var end = new Vector2(0.3f * MathF.Cos(Deg(-50f)), 0.28f + 0.3f * MathF.Sin(Deg(-50f)));
        var neck = Segment(p, end, new Vector2(0f, -0.1f), 0.11f);
        var stem = Segment(p, 0f, -0.1f, 0f, -0.2f, 0.11f);
        return Union(Union(hook, neck, stem), Sdf.Circle(p, 0f, -0.56f, 0.12f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float ShareGlyph(Vector2 p)
    {
        var a = new Vector2(0.42f, 0.48f);
        var b = new Vector2(-0.42f, 0f);
        var c = new Vector2(0.42f, -0.48f);
        var nodes = Union(Sdf.Circle(p, a, 0.2f), Sdf.Circle(p, b, 0.2f), Sdf.Circle(p, c, 0.2f));
        return Union(nodes, Segment(p, b, a, 0.065f), Segment(p, b, c, 0.065f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SpeakerWithWaves(Vector2 p)
    {
        p.X += 0.08f;
        var body = Box(p, -0.58f, 0f, 0.13f, 0.2f, 0.05f);
        var cone = Polygon(p, SpeakerCone) - 0.04f;
        var waveCentre = new Vector2(-0.12f, 0f);
        var waves = Union(Arc(p, waveCentre, 0.32f, -42f, 84f, 0.075f), Arc(p, waveCentre, 0.6f, -45f, 90f, 0.075f));
        return Union(body, cone, waves);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Note(Vector2 p)
    {
        var left = new Vector2(-0.36f, -0.46f);
        var right = new Vector2(0.4f, -0.34f);
        var heads = Union(
            Ellipse(RotateAbout(p, left, 22f), left, new Vector2(0.22f, 0.16f)),
            Ellipse(RotateAbout(p, right, 22f), right, new Vector2(0.22f, 0.16f)));
        var stems = Union(Segment(p, -0.16f, -0.42f, -0.16f, 0.5f, 0.055f), Segment(p, 0.6f, -0.3f, 0.6f, 0.62f, 0.055f));
        var beam = Segment(p, -0.16f, 0.48f, 0.6f, 0.6f, 0.1f);
        return Union(heads, stems, beam);
    }

    /// <summary>A ball speeding to the right, three streaks trailing behind it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Moving(Vector2 p)
    {
        var ball = Sdf.Circle(p, 0.34f, 0f, 0.3f);
        var streaks = Union(
            Segment(p, -0.66f, 0.3f, -0.12f, 0.3f, 0.075f),
            Segment(p, -0.74f, 0f, -0.12f, 0f, 0.075f),
            Segment(p, -0.66f, -0.3f, -0.12f, -0.3f, 0.075f));
        return Union(ball, streaks);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Eye(Vector2 p)
    {
        var lens = Intersect(Sdf.Circle(p, 0f, -0.52f, 1f), Sdf.Circle(p, 0f, 0.52f, 1f));
        var outline = MathF.Abs(lens + 0.07f) - 0.07f;
        var iris = Subtract(Sdf.Circle(p, 0f, 0f, 0.28f), Sdf.Circle(p, 0.08f, 0.08f, 0.09f));
        return Union(outline, iris);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Podium(Vector2 p)
    {
        var steps = Union(
            Box(p, -0.5f, -0.4f, 0.22f, 0.2f, 0.05f),
            Box(p, 0f, -0.28f, 0.22f, 0.32f, 0.05f),
            Box(p, 0.5f, -0.46f, 0.22f, 0.14f, 0.05f));
        return Union(steps, Polygon(p, PodiumStar) - 0.03f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Trophy(Vector2 p)
    {
        var bowl = Union(
            Box(p, 0f, 0.5f, 0.4f, 0.1f, 0.03f),
            Intersect(Sdf.Circle(p, 0f, 0.36f, 0.4f), p.Y - 0.5f));
        var handles = Union(
            Intersect(Ring(p, new Vector2(-0.4f, 0.34f), 0.18f, 0.06f), p.X + 0.36f),
            Intersect(Ring(p, new Vector2(0.4f, 0.34f), 0.18f, 0.06f), 0.36f - p.X));
        var stem = Box(p, 0f, -0.2f, 0.08f, 0.2f);
        var foot = Box(p, 0f, -0.5f, 0.32f, 0.1f, 0.04f);
        return Union(Union(bowl, handles), stem, foot);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Medal(Vector2 p)
    {
        var c = new Vector2(0f, 0.2f);
        var ribbons = Union(
            Box(RotateAbout(p, new Vector2(-0.22f, -0.42f), -18f), new Vector2(-0.22f, -0.42f), new Vector2(0.14f, 0.34f), 0.03f),
            Box(RotateAbout(p, new Vector2(0.22f, -0.42f), 18f), new Vector2(0.22f, -0.42f), new Vector2(0.14f, 0.34f), 0.03f));
        var disc = Subtract(Sdf.Circle(p, c, 0.5f), Polygon(p, MedalStar) - 0.02f);
        return Union(Subtract(ribbons, Sdf.Circle(p, c, 0.6f)), disc);
    }

    // --- coloured pictures ------------------------------------------------------------------------

    /// <summary>The Kivo mark: a wheel rim and hub with the four gear colours set into the rim.</summary>
    internal static Layer[] LogoLayers()
    {
        var spots = new Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var a = Deg(135f - 90f * i); // top-left, top-right, bottom-right, bottom-left, as on the wheel
            spots[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.6f;
        }
        float Wheel(Vector2 p)
        {
            var rim = Ring(p, Vector2.Zero, 0.6f, 0.075f);
            foreach (var s in spots) rim = Subtract(rim, Sdf.Circle(p, s, 0.3f));
            return Union(rim, Sdf.Circle(p, Vector2.Zero, 0.15f));
        }
        return
        [
            new Layer(Wheel, Color.White),
            new Layer(p => Sdf.Circle(p, spots[0], 0.23f), Palette.Red),
            new Layer(p => Sdf.Circle(p, spots[1], 0.23f), Palette.Blue),
            new Layer(p => Sdf.Circle(p, spots[2], 0.23f), Palette.Green),
            new Layer(p => Sdf.Circle(p, spots[3], 0.23f), Palette.Yellow),
        ];
    }

    /// <summary>
    /// A friendly pointing hand seen from the back: the index finger up, the other fingers curled into
    /// a rounded fist with creases between the knuckles, the thumb across the front, and a coloured cuff.
    /// Dark outlines keep it clear on the gears as well as on the navy field; a pale rim gives it volume.
    /// </summary>
    private static Layer[] HandLayers()
    {
        static float Index(Vector2 p) => Segment(p, -0.16f, -0.1f, -0.16f, 0.64f, 0.145f);
        static float Fist(Vector2 p) => Union(
            Box(p, 0.1f, -0.3f, 0.4f, 0.3f, 0.2f),
            Union(Sdf.Circle(p, 0.085f, -0.03f, 0.125f), Sdf.Circle(p, 0.265f, -0.06f, 0.125f), Sdf.Circle(p, 0.43f, -0.11f, 0.12f)));
        static float Hand(Vector2 p) => Union(Index(p), Fist(p));
        static float Thumb(Vector2 p) => Segment(p, -0.38f, -0.2f, -0.12f, -0.33f, 0.12f);
        static float Cuff(Vector2 p) => Box(p, 0.1f, -0.72f, 0.27f, 0.12f, 0.06f);
        static float Creases(Vector2 p) => Union(
            Segment(p, -0.005f, -0.03f, -0.005f, -0.14f, 0.018f),
            Segment(p, 0.178f, -0.05f, 0.178f, -0.17f, 0.018f),
            Segment(p, 0.352f, -0.09f, 0.352f, -0.2f, 0.018f));
        var rimShift = new Vector2(0.075f, -0.06f);
        var rim = new Color(0.84f, 0.87f, 0.94f, 1f);
        const float line = 0.06f;
        return
        [
            new Layer(p => Cuff(p) - line, Outline),
            new Layer(Cuff, Palette.Accent),
            new Layer(p => Hand(p) - line, Outline),
            new Layer(Hand, Color.White),
            new Layer(p => Intersect(Hand(p), -Hand(p + rimShift)), rim),
            new Layer(Creases, Outline.WithAlpha(0.55f)),
            new Layer(p => Thumb(p) - line * 0.85f, Outline),
            new Layer(Thumb, Color.White),
            new Layer(p => Intersect(Thumb(p), -Thumb(p + rimShift)), rim),
        ];
    }
}
