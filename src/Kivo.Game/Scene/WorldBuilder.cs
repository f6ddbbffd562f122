using System.Numerics;
using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The play field: camera, drifting background, the wheel of four gears and the falling pair.</summary>
internal static class WorldBuilder
{
    /// <summary>Half the side of the square the gears stand on, and its top and bottom rows.</summary>
    public const float HalfSide = 0.9f;
    public const float TopRow = -1.3f;
    public const float BottomRow = -3.1f;

    public const float GearSize = 1.66f;
    public const float DotSize = 0.62f;

    /// <summary>Where every pair starts: near the top, about 3.4 s from the gears at the first speed.</summary>
    public static readonly Vector3 PairStart = new(0f, 4.2f, 0f);

    // Gear colours at start: the pair heads for the midpoint of "Red" and "Blue", so they sit on top.
    private static readonly (string Tag, Vector3 Home)[] Gears =
    {
        ("Red", new Vector3(-HalfSide, TopRow, 0)),
        ("Blue", new Vector3(HalfSide, TopRow, 0)),
        ("Green", new Vector3(HalfSide, BottomRow, 0)),
        ("Yellow", new Vector3(-HalfSide, BottomRow, 0)),
    };

    public static void Build(SceneParts p)
    {
        var scene = p.Scene;
        scene.MainCamera.Position = Vector3.Zero;
        scene.MainCamera.OrthographicSize = 5f;
        scene.MainCamera.Background = Palette.Navy;

        BuildGameManagerObject(p);
        BuildWheel(p);
        BuildPair(p);
    }

    private static void BuildGameManagerObject(SceneParts p)
    {
        var o = p.Scene.CreateObject("GameManager");
        var music = o.AddComponent<AudioSource>();
        music.Clip = Sounds.MenuMusic();
        music.Loop = true;
        music.Volume = 0.6f;
        p.GameManagerObject = o;

        var bg = p.Scene.CreateObject("BackgroundParticles", o);
        var ps = bg.AddComponent<ParticleSystem>();
        ParticlePresets.BackgroundMotes.ApplyTo(ps);
        ps.Sprite = WorldArt.Sized(Pictures.Particle(64), 1f);
        ps.SortingLayer = "Background";
        ps.PlayOnAwake = true;
        ps.Play();
    }

    private static void BuildWheel(SceneParts p)
    {
        var wheel = p.Scene.CreateObject("Wheel");
        p.WheelObject = wheel;

        // One trigger across both top gears at their height: each dot of a landing pair touches it
        // once, so a landing makes exactly two contacts, both reporting the pair's body.
        wheel.AddComponent<Body>();
        var strip = wheel.AddComponent<BoxShape>();
        strip.IsTrigger = true;
        strip.Offset = new Vector2(0, TopRow);
        strip.Size = new Vector2(HalfSide * 2f + GearSize * 0.8f, 0.3f);

        // Failure, match, game music: the order the game reads them by index.
        AddSource(wheel, Sounds.Miss(), 0.8f);
        AddSource(wheel, Sounds.Match(), 0.8f);
        AddSource(wheel, Sounds.GameMusic(), 0.6f).Loop = true;

        var gearSprite = WorldArt.Sized(Pictures.Gear(288), GearSize);
        var lightSprite = WorldArt.Sized(Pictures.Glow(256), GearSize * 1.45f);
        for (var i = 0; i < 4; i++)
        {
            var (tag, home) = Gears[i];
            var colour = ColourOf(tag);
            var gear = p.Scene.CreateObject(tag + "Gear", wheel);
            gear.Tag = tag;
            gear.LocalPosition = home;
            var sr = gear.AddComponent<SpriteRenderer>();
            sr.Sprite = gearSprite;
            sr.Color = colour;
            sr.SortingLayer = "Default";

            var light = p.Scene.CreateObject("Light", gear);
            var halo = light.AddComponent<SpriteRenderer>();
            halo.Sprite = lightSprite;
            halo.Color = colour.WithAlpha(0f);
            halo.SortingLayer = "Default";
            halo.SortingOrder = -1;

            var shape = p.Scene.CreateObject("Shape", gear);
            var overlay = shape.AddComponent<SpriteRenderer>();
            overlay.Sprite = p.Sheet[27];
            overlay.Color = Color.White;
            overlay.SortingLayer = "Default";
            overlay.SortingOrder = 1;

            AddGearClips(gear.AddComponent<Animator>());
            p.Gears[i] = gear;
        }
    }

    /// <summary>The gear clips move only the gear's scale and its halo: colours and places belong to the game.</summary>
    private static void AddGearClips(Animator a)
    {
        a.AddState("LightOnAnimation", new AnimationClip("LightOnAnimation", 0.4f)
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 0.82f), Frames.Scale(0.14f, 1.1f, Ease.OutQuad), Frames.Scale(0.4f, 1f, Ease.OutBack))
            .Track("Light", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.12f, 0.75f), Frames.Alpha(0.4f, 0f, Ease.InOutSine)));
        a.AddState("ResizeAnimation", new AnimationClip("ResizeAnimation", 0.3f)
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.1f, 1.13f), Frames.Scale(0.3f, 1f, Ease.OutBack))
            .Track("Light", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.08f, 0.6f), Frames.Alpha(0.3f, 0f)));
        a.AddState("LightAnimation", new AnimationClip("LightAnimation", 0.9f)
            .Track("", AnimatedProperty.LocalScale, Frames.Scale(0f, 1f), Frames.Scale(0.08f, 0.9f), Frames.Scale(0.2f, 1.05f), Frames.Scale(0.45f, 1f, Ease.OutBack))
            .Track("Light", AnimatedProperty.Alpha, Frames.Alpha(0f, 0f), Frames.Alpha(0.06f, 0.9f), Frames.Alpha(0.2f, 0.1f),
                Frames.Alpha(0.32f, 0.85f), Frames.Alpha(0.46f, 0.1f), Frames.Alpha(0.58f, 0.7f), Frames.Alpha(0.9f, 0f, Ease.InOutSine)));
    }

    private static void BuildPair(SceneParts p)
    {
        var pair = p.Scene.CreateObject("Pair");
        pair.LocalPosition = PairStart;
        pair.AddComponent<Body>();
        p.PairObject = pair;

        // Until the first deal gives the dots their colours they draw with a clear material.
        var unlit = new Material("Unlit", Color.Clear);
        var glowSprite = WorldArt.Sized(Pictures.Glow(192), DotSize * 2.3f);
        var sparkSprite = WorldArt.Sized(Pictures.Particle(32), 1f);
        var streak = Pictures.Streak(32);
        for (var i = 0; i < 2; i++)
        {
            var dot = p.Scene.CreateObject("Dot" + i, pair);
            dot.LocalPosition = new Vector3(i == 0 ? -HalfSide : HalfSide, 0, 0);
            dot.Tag = i == 0 ? "Red" : "Blue";
            var sr = dot.AddComponent<SpriteRenderer>();
            sr.Sprite = p.Sheet[27];
            sr.Material = unlit;
            sr.SortingLayer = "Foreground";
            sr.SortingOrder = 3;
            var shape = dot.AddComponent<CircleShape>();
            shape.Radius = DotSize * 0.48f;
            shape.IsTrigger = true;

            // A soft streak behind each dot in the dot's own colour; the first is the one the pair holds.
            var trail = dot.AddComponent<TrailRenderer>();
            trail.Time = 0.3f;
            trail.StartWidth = DotSize * 0.42f;
            trail.EndWidth = DotSize * 0.06f;
            trail.StartColor = Color.White.WithAlpha(0.42f);
            trail.EndColor = Color.White.WithAlpha(0f);
            trail.Texture = streak;
            trail.TintSource = sr;
            // A new deal puts the pair back at the top in one frame; that jump leaves no streak.
            trail.MaxStep = 2.5f;
            trail.SortingLayer = "Foreground";
            trail.SortingOrder = 2;
            if (i == 0) p.Pair.trail = trail;

            var glow = p.Scene.CreateObject("Glow", dot);
            var g = glow.AddComponent<SpriteRenderer>();
            g.Sprite = glowSprite;
            g.Color = Color.White.WithAlpha(0.55f);
            g.Material = unlit;
            g.SortingLayer = "Foreground";
            g.SortingOrder = 1;

            // A few sparks left behind as the dot falls.
            var sparks = p.Scene.CreateObject("Sparks", dot);
            var ps = sparks.AddComponent<ParticleSystem>();
            ParticlePresets.DotSparks(DotSize).ApplyTo(ps);
            ps.Sprite = sparkSprite;
            ps.SortingLayer = "Foreground";
            ps.SortingOrder = 0;
            ps.PlayOnAwake = true;
            ps.Play();
            p.Dots[i] = dot;
        }
    }

    internal static AudioSource AddSource(SceneObject o, AudioClip clip, float volume)
    {
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        return s;
    }

    internal static Color ColourOf(string tag) => tag switch
    {
        "Blue" => Palette.Blue,
        "Green" => Palette.Green,
        "Yellow" => Palette.Yellow,
        _ => Palette.Red,
    };
}
