/*
 * Builds a synthetic scene for measuring the platform's frame loop, with each kind of work
 * switched on by a flag. A caller passes the wanted flags to Build, runs WarmUp on the result, and
 * then steps the scene itself while it measures. Build hands each part to a helper that creates
 * objects and sets their components' fields; from then on the small behaviours at the end, the
 * tweens, the clips and the routines do the work on each step. Text that changes during a run
 * comes from one shared table of strings, so changing it formats nothing.
 */
using System.Collections;
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Testing;

/// <summary>The parts of the platform a load scene exercises.</summary>
[Flags]
public enum LoadParts
{
    None = 0,
    Behaviours = 1 << 0,
    Routines = 1 << 1,
    Tweens = 1 << 2,
    Animators = 1 << 3,
    Sprites = 1 << 4,
    Ui = 1 << 5,
    Particles = 1 << 6,
    Audio = 1 << 7,
    Contacts = 1 << 8,
    Gui = 1 << 9,
    /// <summary>
    /// Sets bits 0 to 9, that is 1023. A new flag at 1 &lt;&lt; 10 would need the shift here raised
    /// to 11 to be part of All.
    /// </summary>
    All = (1 << 10) - 1,
}

/// <summary>
/// A platform-only scene of a few hundred objects that keeps every per-frame path busy: moving
/// sprites with routines, tweens and animators, contacts, particles, looping sounds, and a canvas of
/// labels and images whose text and fill change. Everything it needs is made up front, so a
/// steady frame of it should allocate nothing.
/// </summary>
public static class PlatformLoadScene
{
    public const int WorldObjects = 200;
    public const int Labels = 60;
    public const int Images = 60;

    /// <summary>
    /// The strings "0" to "99", shared by Counter and FrameLabel, which index it modulo its length
    /// so that showing a number creates no string.
    /// </summary>
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static Scene Build(LoadParts parts = LoadParts.All)
    {
        var scene = new Scene(new ScreenInfo(540, 960), seed: 1);
        scene.DefaultFont = LoadFont();
        var sprite = Disc(32);
        // All objects are created between BeginLoading and EndLoading, and the scene is returned
        // unstepped, so the fields the helpers set after AddComponent must be complete by
        // EndLoading.
        scene.BeginLoading();

        var world = scene.CreateObject("World");
        for (var i = 0; i < WorldObjects; i++) AddWorldObject(scene, world, i, sprite, parts);
        if (parts.HasFlag(LoadParts.Particles)) AddParticles(scene, world, sprite);
        if (parts.HasFlag(LoadParts.Audio)) AddAudio(scene);
        if (parts.HasFlag(LoadParts.Ui)) AddCanvas(scene, sprite, parts);
        if (parts.HasFlag(LoadParts.Gui)) scene.CreateObject("Overlay").AddComponent<FrameLabel>();

        scene.EndLoading();
        return scene;
    }

    /// <summary>Steps enough frames that every start step, first layout and pool growth is behind.</summary>
    public static void WarmUp(Scene scene, int frames = 600)
    {
        // At 60 frames a second the default 600 frames are 10 seconds: five particle lifetimes,
        // ten rounds of the Pulse clip and about twenty text changes per Counter.
        for (var i = 0; i < frames; i++) scene.Step(1f / 60f);
    }

    private static void AddWorldObject(Scene scene, SceneObject world, int i, Sprite sprite, LoadParts parts)
    {
        var o = scene.CreateObject("Mover" + i, world);
        var angle = i * 0.7f;
        // Spreads the movers round an ellipse 6 wide and 8 high; the position has to be set before
        // the first step, because Mover takes it as its home in Start.
        o.Position = new Vector3(MathF.Cos(angle) * 3, MathF.Sin(angle) * 4, 0);
        // Either flag adds the Mover, as it serves both parts; with Routines alone it stays in
        // place and only runs its routines.
        if (parts.HasFlag(LoadParts.Behaviours) || parts.HasFlag(LoadParts.Routines))
        {
            var mover = o.AddComponent<Mover>();
            // Gives seven speeds, from 0.5 to 2.3 units a second, so the movers turn round on
            // different frames.
            mover.Speed = 0.5f + i % 7 * 0.3f;
            mover.Moves = parts.HasFlag(LoadParts.Behaviours);
            mover.Routines = parts.HasFlag(LoadParts.Routines);
        }

        // The visible part is a child, so scaling, spinning and fading it leave the parent, which
        // carries the Mover and the circle, untouched.
        var look = scene.CreateObject("Look", o);
        if (parts.HasFlag(LoadParts.Sprites))
        {
            var r = look.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = new Color(i % 4 / 3f, 0.5f, 1 - i % 4 / 3f);
            r.SortingOrder = i % 3;
        }
        if (parts.HasFlag(LoadParts.Animators)) AddAnimator(look, i);
        if (parts.HasFlag(LoadParts.Tweens)) AddTweens(scene, o, look);
        // Every tenth mover gets a shape, 20 of the 200, which bounds the number of pairs that can
        // touch.
        if (parts.HasFlag(LoadParts.Contacts) && i % 10 == 0)
        {
            o.AddComponent<CircleShape>().Radius = 0.4f;
            o.AddComponent<ContactCounter>();
        }
    }

    private static void AddAnimator(SceneObject look, int i)
    {
        var clip = new AnimationClip("Pulse", 1f, loop: true)
            .Track("", AnimatedProperty.LocalScale,
                new Keyframe(0, new Vector4(1, 1, 1, 0)),
                new Keyframe(0.5f, new Vector4(1.2f, 1.2f, 1, 0), Ease.InOutSine),
                new Keyframe(1, new Vector4(1, 1, 1, 0), Ease.InOutSine))
            .Track("", AnimatedProperty.Alpha, new Keyframe(0, new Vector4(1, 0, 0, 0)), new Keyframe(1, new Vector4(0.6f, 0, 0, 0)));
        // The event carries just a method name, so this test and the one that adds PulseListener
        // below must pick the same objects: every twentieth, 10 in all.
        if (i % 20 == 0) clip.Event(0.5f, nameof(PulseListener.OnPulse));
        var animator = look.AddComponent<Animator>();
        animator.AddState("Pulse", clip);
        animator.DefaultState = "Pulse";
        if (i % 20 == 0) look.AddComponent<PulseListener>();
    }

    private static void AddTweens(Scene scene, SceneObject o, SceneObject look)
    {
        // Long tweens: they run for the whole measurement without anything new being made.
        const float Long = 100_000f;
        scene.Tweens.Run(new PropertyTween<Vector3>(() => look.LocalScale, v => look.LocalScale = v, new Vector3(2, 2, 1), Long, Vector3.Lerp));
        // 360,000 over 100,000 seconds is a steady 3.6 a second; the linear ease keeps that rate
        // the same throughout the tween.
        scene.Tweens.Run(new PropertyTween<float>(() => look.LocalRotation, v => look.LocalRotation = v, 360_000f, Long, float.Lerp)
            .SetEase(Ease.Linear));
        // Each setter replaces one component and copies the others from the current position, so
        // the tween on the parent's Z keeps the X and Y that Mover writes.
        scene.Tweens.Sequence()
            .Append(new PropertyTween<float>(() => o.LocalPosition.Z, z => o.LocalPosition = o.LocalPosition with { Z = z }, 1f, Long, float.Lerp))
            .Join(new PropertyTween<float>(() => look.LocalPosition.Y, y => look.LocalPosition = look.LocalPosition with { Y = y }, 0.5f, Long, float.Lerp));
    }

    // Sparks rising from a strip, white to blue, fading out.
    private static readonly ParticlePreset Sparks = new()
    {
        EmissionRate = 30,
        Lifetime = 2,
        MaxParticles = 100,
        EmitBox = new Vector2(0.5f, 0.1f),
        ColorKeys = [new GradientColorKey(Color.White, 0), new GradientColorKey(new Color(0.4f, 0.6f, 1f), 1)],
        AlphaKeys = [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)],
    };

    private static void AddParticles(Scene scene, SceneObject world, Sprite sprite)
    {
        for (var i = 0; i < 4; i++)
        {
            var o = scene.CreateObject("Sparks" + i, world);
            o.Position = new Vector3(i - 1.5f, -3, 0);
            var p = o.AddComponent<ParticleSystem>();
            // At 30 sparks a second living 2 seconds, about 60 are alive at once in each system,
            // below the preset's limit of 100.
            Sparks.ApplyTo(p);
            p.Sprite = sprite;
            p.PlayOnAwake = true;
            p.Play();
        }
    }

    private static void AddAudio(Scene scene)
    {
        var speaker = scene.CreateObject("Speaker");
        for (var i = 0; i < 4; i++)
        {
            var s = speaker.AddComponent<AudioSource>();
            // The four tones are 220, 440, 660 and 880 Hz; the last source is muted, so the muted
            // case runs too.
            s.Clip = Tone(220f * (i + 1), 0.5f);
            s.Loop = true;
            s.Mute = i == 3;
            s.Volume = 0.3f;
            s.PlayOnAwake = true;
        }
    }

    private static void AddCanvas(Scene scene, Sprite sprite, LoadParts parts)
    {
        var root = scene.CreateObject("Canvas");
        root.AddComponent<RectNode>().Stretch();
        root.AddComponent<Canvas>();
        var panel = scene.CreateObject("Panel", root);
        panel.AddComponent<RectNode>().Stretch();
        var group = panel.AddComponent<CanvasGroup>();
        if (parts.HasFlag(LoadParts.Tweens))
            scene.Tweens.Run(new PropertyTween<float>(() => group.Alpha, a => group.Alpha = a, 0.5f, 100_000f, float.Lerp));

        for (var i = 0; i < Labels; i++)
        {
            var o = scene.CreateObject("Label" + i, panel);
            var rect = o.AddComponent<RectNode>();
            rect.SizeDelta = new Vector2(300, 80);
            // Integer division makes rows of three: x is -320, 0 or 320, and y climbs by 90 from
            // -900 to 810 over 20 rows.
            rect.AnchoredPosition = new Vector2(i % 3 * 320 - 320, i / 3 * 90 - 900);
            var text = o.AddComponent<UiText>();
            text.FontSize = 40 + i % 3 * 8;
            // Every fifth label starts with colour markup. Those that also get a Counter (0, 20
            // and 40) lose it at their first change, since Counter writes a plain number.
            text.Text = i % 5 == 0 ? "<color=#FFD700>Best</color> " + i : "Score " + i;
            if (i % 4 == 0) o.AddComponent<Counter>().Label = text;
        }

        for (var i = 0; i < Images; i++)
        {
            var o = scene.CreateObject("Image" + i, panel);
            var rect = o.AddComponent<RectNode>();
            rect.SizeDelta = new Vector2(120, 40);
            rect.AnchoredPosition = new Vector2(i % 6 * 150 - 375, 700 - i / 6 * 60);
            var image = o.AddComponent<UiImage>();
            image.Sprite = i % 2 == 0 ? sprite : null;
            image.Color = new Color(1, i % 3 / 2f, 0.3f);
            image.Fill = i % 2 == 0 ? FillMethod.Horizontal : FillMethod.Vertical;
            // Every third image is animated; as sprite and fill direction alternate by twos, the
            // 20 animated ones split evenly between horizontal with a sprite and vertical without.
            if (i % 3 == 0) o.AddComponent<FillPulse>().Image = image;
        }

        var button = scene.CreateObject("Button", panel);
        button.AddComponent<RectNode>().SizeDelta = new Vector2(400, 120);
        button.AddComponent<UiImage>();
        button.AddComponent<UiButton>().AddClickHandler(static () => { });
    }

    private static Font LoadFont()
    {
        var path = Font.FindSystemFont();
        return path != null ? Font.FromTtf(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)) : Font.Fallback();
    }

    private static Sprite Disc(int size)
    {
        var rgba = new byte[size * size * 4];
        // The centre lies between pixels when the size is even: 15.5 for 32.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            // Opacity drops from 1 to 0 across one pixel at the rim. For size 32, the pixel at x
            // 0, y 15 is 15.51 from the centre, giving 0.49 and a stored alpha of 125, while the
            // corners clamp to 0.
            var alpha = Math.Clamp(c - d + 0.5f, 0f, 1f);
            var i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)(alpha * 255);
        }
        return new Sprite("Disc", size, size, rgba);
    }

    private static AudioClip Tone(float hz, float seconds)
    {
        var rate = AudioMixer.DefaultSampleRate;
        // A whole number of periods, so the loop has no seam.
        var periods = MathF.Round(hz * seconds);
        // The length follows from the rounded periods, not from the seconds asked for: 220 Hz for
        // 0.5 seconds is 110 periods, exactly half a second. If hz * seconds is 0.5 or less, the
        // periods round to 0 and the clip is empty.
        var frames = (int)(periods / hz * rate);
        var samples = new float[frames];
        // Dividing by the truncated frame count, not by the sample rate, makes the sample after
        // the last equal the first, so cutting off a fraction of a frame shifts the pitch slightly
        // but leaves no jump.
        for (var i = 0; i < frames; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * periods * i / frames);
        return new AudioClip("Tone", samples, channels: 1, sampleRate: rate);
    }

    /// <summary>Walks between two points with move-towards and, optionally, runs timed routines.</summary>
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// One wait object is yielded by every mover's Tick, so a round of the loop creates none.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.25f);
        private Vector3 home, away;
        private bool outward = true;
        public float Speed = 1f;
        public bool Moves;
        public bool Routines;
        public int Ticks;

        protected override void Start()
        {
            home = Owner.Position;
            away = home + new Vector3(1.5f, -1f, 0);
            // Read just once, so Routines must be set before Start runs; Moves, in contrast, is
            // checked on each update.
            if (Routines)
            {
                StartRoutine(Tick());
                StartRoutine(EveryFrame());
            }
        }

        protected override void Update()
        {
            if (!Moves) return;
            var target = outward ? away : home;
            Owner.Position = VectorMath.MoveTowards(Owner.Position, target, Speed * Scene.Clock.DeltaTime);
            // Exact equality holds only once a move lands on the target itself, so the test comes
            // right after the move, before a tween can change Z.
            if (Owner.Position == target) outward = !outward;
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                // Both routines add to this one counter: EveryFrame once a frame, Tick once per
                // quarter-second wait plus the wait for the end of the frame.
                Ticks++;
                yield return Pause;
                yield return Wait.EndOfFrame;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private sealed class ContactCounter : Behaviour
    {
        public int Count;
        protected override void OnTriggerEnter(SceneObject other) => Count++;
    }

    public sealed class PulseListener : Behaviour
    {
        public int Pulses;
        public void OnPulse() => Pulses++;
    }

    /// <summary>Changes a label's text every half second from strings made up front.</summary>
    private sealed class Counter : Behaviour
    {
        public UiText? Label;
        private int n;

        protected override void Update()
        {
            // Counts frames, not time, so it is half a second only at 60 frames a second. All
            // Counters change on the same frame, which makes that frame the heaviest for text.
            if (Scene.Clock.FrameCount % 30 != 0) return;
            n = (n + 1) % Numbers.Length;
            // Label must be assigned before the first update, as AddCanvas does right after adding
            // the component. The first change shows "1", and "99" is followed by "0".
            Label!.Text = Numbers[n];
        }
    }

    private sealed class FillPulse : Behaviour
    {
        public UiImage? Image;
        /// <summary>
        /// Swings over the full range from 0 to 1, one cycle every 3.14 seconds of clock time.
        /// </summary>
        protected override void Update() => Image!.FillAmount = 0.5f + 0.5f * MathF.Sin(Scene.Clock.Time * 2);
    }

    /// <summary>An immediate-mode overlay, like a frame-time display.</summary>
    private sealed class FrameLabel : Behaviour
    {
        /// <summary>
        /// Kept in a field so that drawing the label does not create a style each time.
        /// </summary>
        private readonly GuiStyle style = new() { FontSize = 30, Alignment = TextAnchor.UpperRight };

        protected override void OnGui(Gui gui) =>
            gui.Label(new RectF(0, 0, 500, 40), Numbers[(int)(Scene.Clock.FrameCount % Numbers.Length)], style);
    }
}
