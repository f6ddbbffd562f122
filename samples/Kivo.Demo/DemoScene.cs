using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Demo;

/// <summary>
/// A small scene that shows every kind of drawable the desktop draws: pictures drawn by code
/// (anti-aliased discs), text, a partly filled image, particles and a trail. A click or touch
/// plays a short tone; Space plays a clip through a muted source, which must stay silent.
/// </summary>
public static class DemoScene
{
    /// <summary>The solid swatch at the top-left of the field, in canvas units from the top-left corner.</summary>
    public static readonly Color SwatchColor = new(0.95f, 0.26f, 0.21f, 1f);
    public const float SwatchLeft = 60, SwatchTop = 60, SwatchSize = 200;

    public static readonly Color[] GearColors =
    {
        new(0.93f, 0.26f, 0.24f), // red
        new(0.20f, 0.47f, 0.96f), // blue
        new(0.22f, 0.78f, 0.38f), // green
        new(0.99f, 0.83f, 0.20f), // yellow
    };

    public const float ToneHz = 440f;

    // Motes rising from a strip along the bottom, fading in and out.
    private static readonly ParticlePreset Drift = new()
    {
        EmitBox = new Vector2(5.6f, 0.2f),
        Direction = Vector2.UnitY,
        Spread = 0.6f,
        StartSpeed = 0.6f,
        StartSize = 0.25f,
        SizeVariation = 0.15f,
        Lifetime = 6f,
        EmissionRate = 12f,
        StartColor = new Color(0.7f, 0.85f, 1f, 0.6f),
        ColorKeys = new[] { new GradientColorKey(new Color(0.6f, 0.8f, 1f), 0), new GradientColorKey(new Color(1f, 1f, 1f), 1) },
        AlphaKeys = new[] { new GradientAlphaKey(0, 0), new GradientAlphaKey(0.7f, 0.3f), new GradientAlphaKey(0, 1) },
    };

    /// <summary>Builds the demo into an empty <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        scene.BeginLoading();
        scene.MainCamera.Background = new Color(0.05f, 0.07f, 0.16f, 1f);

        var root = scene.CreateObject("Demo");
        var demo = root.AddComponent<DemoBehaviour>();

        // World: four discs on the corners of a square below the centre, an orbiting dot with a trail.
        var homes = new[] { new Vector3(-1.1f, -1.9f, 0), new Vector3(1.1f, -1.9f, 0), new Vector3(1.1f, -4.1f, 0), new Vector3(-1.1f, -4.1f, 0) };
        for (var i = 0; i < 4; i++)
        {
            var gear = scene.CreateObject($"Disc{i}", root);
            gear.LocalPosition = homes[i];
            var r = gear.AddComponent<SpriteRenderer>();
            r.Color = GearColors[i];
            r.SortingOrder = 1;
            demo.Discs.Add(r);
        }

        var orbiter = scene.CreateObject("Orbiter", root);
        var dot = orbiter.AddComponent<SpriteRenderer>();
        dot.SortingOrder = 3;
        var trail = orbiter.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartWidth = 0.35f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.8f);
        trail.EndColor = new Color(0.4f, 0.8f, 1f, 0f);
        trail.SortingOrder = 2;
        demo.Orbiter = orbiter;
        demo.Dot = dot;

        var drift = scene.CreateObject("Drift", root);
        drift.LocalPosition = new Vector3(0, -5.5f, 0);
        var particles = drift.AddComponent<ParticleSystem>();
        Drift.ApplyTo(particles);
        particles.PlayOnAwake = true;
        particles.SortingOrder = -1; // behind the discs
        demo.Particles = particles;

        // Screen space: a swatch of a known colour, a title, a counter and a bar that fills and empties.
        var canvasObject = scene.CreateObject("Canvas", root);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<RectNode>().Stretch();

        var swatch = TopLeftNode(scene, canvasObject, "Swatch", SwatchLeft, SwatchTop, SwatchSize, SwatchSize);
        swatch.AddComponent<UiImage>().Color = SwatchColor;

        var title = TopLeftNode(scene, canvasObject, "Title", 300, 70, 720, 180);
        var titleText = title.AddComponent<UiText>();
        titleText.Text = "Kivo";
        titleText.FontSize = 128;
        titleText.Alignment = TextAnchor.MiddleLeft;

        var help = TopLeftNode(scene, canvasObject, "Help", 60, 300, 960, 200);
        var helpText = help.AddComponent<UiText>();
        helpText.Text = "Click or touch: a tone\n<color=#FFD24D>Space</color>: a muted source (silent)";
        helpText.FontSize = 44;
        helpText.Alignment = TextAnchor.UpperLeft;

        var counter = TopLeftNode(scene, canvasObject, "Counter", 60, 520, 960, 90);
        var counterText = counter.AddComponent<UiText>();
        counterText.Text = "taps: 0";
        counterText.FontSize = 56;
        counterText.Color = new Color(0.75f, 0.85f, 1f);
        counterText.Alignment = TextAnchor.MiddleLeft;
        demo.Counter = counterText;

        var barBack = TopLeftNode(scene, canvasObject, "BarBack", 60, 650, 960, 48);
        barBack.AddComponent<UiImage>().Color = new Color(1f, 1f, 1f, 0.15f);
        var barFill = TopLeftNode(scene, canvasObject, "BarFill", 60, 650, 960, 48);
        var fill = barFill.AddComponent<UiImage>();
        fill.Color = GearColors[3];
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        demo.Bar = fill;

        // Sound: an audible tone on touch, and a clip on a muted source.
        var rate = scene.Audio.SampleRate;
        var tone = root.AddComponent<AudioSource>();
        tone.Clip = Tone("Tone", ToneHz, 0.35f, 0.5f, rate);
        var muted = root.AddComponent<AudioSource>();
        muted.Clip = Tone("MutedTone", 660f, 0.8f, 0.5f, rate);
        muted.Mute = true;
        demo.ToneSource = tone;
        demo.MutedSource = muted;

        scene.EndLoading();
    }

    private static SceneObject TopLeftNode(Scene scene, SceneObject parent, string name, float left, float top, float width, float height)
    {
        var o = scene.CreateObject(name, parent);
        var node = o.AddComponent<RectNode>();
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = new Vector2(left, -top);
        node.SizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>A sine tone with a short attack and a smooth release, as interleaved stereo.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float amplitude, int rate)
    {
        var frames = (int)(seconds * rate);
        var samples = new float[frames * 2];
        var attack = 0.01f * rate;
        var release = 0.08f * rate;
        for (var i = 0; i < frames; i++)
        {
            var env = MathF.Min(1f, MathF.Min(i / attack, (frames - i) / release));
            var v = amplitude * env * MathF.Sin(2 * MathF.PI * hz * i / rate);
            samples[2 * i] = v;
            samples[2 * i + 1] = v;
        }
        return new AudioClip(name, samples, 2, rate);
    }

    /// <summary>
    /// A disc drawn at <paramref name="diameter"/> pixels. A hard disc's rim is anti-aliased by the
    /// pixel's distance to it (one pixel of coverage ramp); a glow fades from the centre out.
    /// </summary>
    public static Sprite Disc(string name, int diameter, float pixelsPerUnit, bool glow = false)
    {
        diameter = Math.Max(2, diameter);
        var rgba = new byte[diameter * diameter * 4];
        var r = diameter * 0.5f;
        for (var y = 0; y < diameter; y++)
        for (var x = 0; x < diameter; x++)
        {
            var dx = x + 0.5f - r;
            var dy = y + 0.5f - r;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            float a;
            if (glow)
            {
                var f = Math.Clamp(1f - d / r, 0f, 1f);
                a = f * f;
            }
            else a = Math.Clamp(r - 1f - d + 0.5f, 0f, 1f); // one pixel of room so the rim never touches the border
            var i = (y * diameter + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(a * 255f);
        }
        return new Sprite(name, diameter, diameter, rgba, pixelsPerUnit);
    }
}

/// <summary>Moves the demo along and answers touches and keys.</summary>
public sealed class DemoBehaviour : Behaviour
{
    /// <summary>The four discs, drawn again at each new size.</summary>
    public List<SpriteRenderer> Discs { get; } = new();

    /// <summary>The object that circles with a trail.</summary>
    public SceneObject Orbiter { get; set; } = null!;

    /// <summary>The orbiter's picture.</summary>
    public SpriteRenderer Dot { get; set; } = null!;

    /// <summary>The drifting motes.</summary>
    public ParticleSystem Particles { get; set; } = null!;

    /// <summary>Shows the touches counted so far.</summary>
    public UiText Counter { get; set; } = null!;

    /// <summary>The bar that fills and empties.</summary>
    public UiImage Bar { get; set; } = null!;

    /// <summary>Plays the tone on a touch.</summary>
    public AudioSource ToneSource { get; set; } = null!;

    /// <summary>Plays on Space, muted.</summary>
    public AudioSource MutedSource { get; set; } = null!;

    private int taps;
    private int builtForHeight = -1;

    protected override void Start()
    {
        taps = Scene.Prefs.GetInt("DemoTaps");
        Counter.Text = $"taps: {taps}";
        BuildPictures();
        Particles.Play();
    }

    protected override void Update()
    {
        if (Scene.Screen.Height != builtForHeight) BuildPictures();

        var t = Scene.Clock.Time;
        Orbiter.LocalPosition = new Vector3(MathF.Cos(t * 1.6f) * 2.2f, -3.0f + MathF.Sin(t * 1.6f) * 2.2f, 0);
        Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f);

        var input = Scene.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase != TouchPhase.Began) continue;
            taps++;
            Counter.Text = $"taps: {taps}";
            Scene.Prefs.SetInt("DemoTaps", taps);
            ToneSource.Play();
            Scene.Log.Line("tone");
        }
        if (input.KeyDown(Key.Space))
        {
            MutedSource.Play();
            Scene.Log.Line("muted source playing");
        }
    }

    /// <summary>Pictures are drawn at the pixel size they are shown at, so a resize draws them again.</summary>
    private void BuildPictures()
    {
        builtForHeight = Scene.Screen.Height;
        var ppu = Scene.MainCamera.PixelsPerUnit;
        var disc = DemoScene.Disc("Disc", (int)MathF.Round(1.6f * ppu), ppu);
        foreach (var d in Discs) d.Sprite = disc;
        Dot.Sprite = DemoScene.Disc("Dot", (int)MathF.Round(0.45f * ppu), ppu);
        Particles.Sprite = DemoScene.Disc("Glow", (int)MathF.Round(0.5f * ppu), ppu, glow: true);
    }
}
