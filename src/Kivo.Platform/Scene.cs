using Kivo.Platform.Recording;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>
/// One scene: its objects, behaviours and every platform service the game reaches. A host (the
/// desktop backend or a test) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> toStart = new();
    private readonly List<Behaviour> toCreate = new();
    private Behaviour[] frameBehaviours = new Behaviour[64];
    private long nextSequence = 1;
    private readonly InputFrame playbackFrame = new();
    private bool loading;

    /// <summary>A scene on <paramref name="screen"/> (540 × 960 unless given), with its records, log and random seed; it becomes <see cref="Current"/>.</summary>
    public Scene(ScreenInfo? screen = null, PreferenceStore? prefs = null, DebugLog? log = null, int seed = 0)
    {
        Screen = screen ?? new ScreenInfo(540, 960);
        Log = log ?? new DebugLog();
        Prefs = prefs ?? PreferenceStore.InMemory(Log);
        Random = new SeededRandom(seed);
        Clock = new Clock();
        Input = new InputModel(this);
        Keys = new KeyBindings(this);
        Routines = new RoutineRunner(this);
        Contacts = new ContactSystem(this);
        Tweens = new TweenRunner(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioMixer(this);
        Particles = new ParticleSystemRunner(this);
        Resources = new ResourceRegistry();
        MainCamera = new Camera(this);
        Events = new EventSystem(this);
        Gui = new Gui(this);
        Renderer = new SceneRenderer(this);
        Host = new HeadlessServices();
        Current = this;
    }

    /// <summary>
    /// The scene being run on this thread. Set when a scene is created, made current or stepped, so
    /// scenes stepped side by side on their own threads each see themselves.
    /// </summary>
    public static Scene? Current
    {
        get => current;
        private set => current = value;
    }

    [ThreadStatic] private static Scene? current;

    /// <summary>Makes this the scene <see cref="Current"/> names.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>The game clock: time, frame count and time scale.</summary>
    public Clock Clock { get; }
    /// <summary>Touches, keys and window events of the frame.</summary>
    public InputModel Input { get; }
    /// <summary>The player's keys: which physical key stands for each of the game's keys.</summary>
    public KeyBindings Keys { get; }
    /// <summary>The behaviours' resumable routines.</summary>
    public RoutineRunner Routines { get; }
    /// <summary>Trigger shapes and their enter events.</summary>
    public ContactSystem Contacts { get; }
    /// <summary>The tweens running on this scene's clock.</summary>
    public TweenRunner Tweens { get; }
    /// <summary>The animators and their clips.</summary>
    public AnimationSystem Animation { get; }
    /// <summary>The sources and the mix the host plays.</summary>
    public AudioMixer Audio { get; }
    /// <summary>The particle systems.</summary>
    public ParticleSystemRunner Particles { get; }
    /// <summary>Pictures, sheets and materials by resource path.</summary>
    public ResourceRegistry Resources { get; }
    /// <summary>The camera the world is drawn through.</summary>
    public Camera MainCamera { get; }
    /// <summary>Touches and keys to buttons: hit tests, presses and key navigation.</summary>
    public EventSystem Events { get; }
    /// <summary>The immediate-mode labels of the frame.</summary>
    public Gui Gui { get; }
    /// <summary>Turns the scene into the frame's draw list.</summary>
    public SceneRenderer Renderer { get; }
    /// <summary>The play field in pixels.</summary>
    public ScreenInfo Screen { get; }
    /// <summary>The records: settings, scores and counters.</summary>
    public PreferenceStore Prefs { get; set; }
    /// <summary>Where the platform and the game log lines.</summary>
    public DebugLog Log { get; }

    private DebugLog? diagnostics;

    /// <summary>Where what went wrong is said (the desktop: stderr); <see cref="Log"/> unless set.</summary>
    public DebugLog Diagnostics
    {
        get => diagnostics ?? Log;
        set => diagnostics = value;
    }
    /// <summary>The game's random draws, repeatable from the seed.</summary>
    public SeededRandom Random { get; set; }

    /// <summary>
    /// Holds decorative motion still: decorative particle systems show nothing and decorative
    /// animators rest at their first frame. Rules, timings and every other clip run as ever.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>What the host offers beyond the frame (window, social service, share sheet).</summary>
    public IPlatformServices Host { get; set; }

    /// <summary>The font every label uses; the host or test support sets it.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>The last frame's draw list, in pixels.</summary>
    public DrawList DrawList => Renderer.DrawList;

    /// <summary>The objects without a parent, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    // ---- building ----

    /// <summary>While loading, creation steps wait until <see cref="EndLoading"/>, so a builder can fill fields first.</summary>
    public void BeginLoading() => loading = true;

    /// <summary>Runs the deferred creation steps in creation order.</summary>
    public void EndLoading()
    {
        loading = false;
        var pending = toCreate.ToArray();
        toCreate.Clear();
        foreach (var b in pending)
            if (b.IsAttached) Create(b);
    }

    /// <summary>A new active object named <paramref name="name"/>, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name, nextSequence++);
        o.AttachInitialParent(parent);
        return o;
    }

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    /// <summary>The first active object with this tag, in hierarchy order; inactive objects are never found.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var f = FindWithTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindWithTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Children)
        {
            var f = FindWithTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in roots) Collect(r, tag, into);
    }

    private static void Collect(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Children) Collect(c, tag, into);
    }

    /// <summary>The first object with this name anywhere (active or not), depth first.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var f = FindByName(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void RegisterComponent(Component c)
    {
        c.Sequence = nextSequence++;
        switch (c)
        {
            case Shape2D s: Contacts.Register(s); break;
            case Animator a: Animation.Register(a); break;
            case AudioSource a: Audio.Register(a); break;
            case ParticleSystem p: Particles.Register(p); break;
        }
        Renderer.Register(c);
        c.OnAttached();
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            if (loading) toCreate.Add(b);
            else Create(b);
        }
    }

    private void Create(Behaviour b)
    {
        b.Created = true;
        b.Awake();
        if (b.IsAttached) toStart.Add(b);
    }

    internal void UnregisterComponent(Component c)
    {
        switch (c)
        {
            case Shape2D s: Contacts.Unregister(s); break;
            case Animator a: Animation.Unregister(a); break;
            case AudioSource a: Audio.Unregister(a); break;
            case ParticleSystem p: Particles.Unregister(p); break;
        }
        Renderer.Unregister(c);
        if (c is Behaviour b)
        {
            behaviours.Remove(b);
            // Left in toStart: a start pass may be iterating it; the pass skips and drops removed ones.
            toCreate.Remove(b);
        }
    }

    internal void OnActiveChanged(SceneObject o) => Events.OnActiveChanged(o);

    /// <summary>Behaviours in creation order.</summary>
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    // ---- the frame ----

    /// <summary>Raised after the draw list is built and before end-of-frame routines resume.</summary>
    public event Action<DrawList>? Present;

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (clamped after a stall).</summary>
    public void Step(float deltaTime)
    {
        Current = this;
        if (loading) EndLoading();

        // A recording that plays decides the frame's time step and input.
        var playback = Input.Playback;
        if (playback != null)
        {
            playbackFrame.Clear();
            if (playback.NextFrame(playbackFrame))
            {
                if (playbackFrame.DeltaTime >= 0) deltaTime = playbackFrame.DeltaTime;
            }
            else
            {
                Input.Playback = null;
                playback = null;
            }
        }

        Stepping = true;
        Clock.Advance(deltaTime);

        // 1. input
        if (playback != null)
        {
            Input.BeginFrame(playbackFrame);
            playback.InputApplied(playbackFrame);
        }
        else
        {
            Input.BeginFrame();
            Events.ProcessInput();
        }

        // 2. start steps, in creation order (also for behaviours added while running)
        if (toStart.Count > 0) RunStarts();

        // 3. contacts
        Contacts.Step();

        // 4. per-frame steps, over the behaviours of the frame's start: removing one while the
        // pass runs must not shift the next one out of its turn.
        var n = SnapshotBehaviours();
        for (var i = 0; i < n; i++)
        {
            var b = frameBehaviours[i];
            if (b.Started && b.IsActiveAndEnabled) b.Update();
        }

        // 5. routines
        Routines.ResumeDue();

        // 6. tweens, animators, particles, sound
        Tweens.Advance(Clock.DeltaTime);
        Animation.Advance(Clock.DeltaTime);
        Particles.Advance(Clock.DeltaTime);
        Audio.AdvanceFrame(Clock.DeltaTime);

        // 7. immediate-mode pass and draw list
        Gui.BeginFrame();
        n = SnapshotBehaviours();
        for (var i = 0; i < n; i++)
        {
            var b = frameBehaviours[i];
            if (b.Started && b.IsActiveAndEnabled) b.OnGui(Gui);
        }
        Array.Clear(frameBehaviours, 0, n); // hold no removed behaviour alive between frames
        Renderer.Build();
        Present?.Invoke(Renderer.DrawList);

        // 8. end of frame
        Routines.ResumeEndOfFrame();
        Stepping = false;
    }

    /// <summary>True while <see cref="Step"/> runs; false between frames.</summary>
    public bool Stepping { get; private set; }

    /// <summary>Builds the draw list again for the scene as it stands, without running a frame (a capture after a change).</summary>
    public void Redraw() => Renderer.Build();

    private int SnapshotBehaviours()
    {
        if (frameBehaviours.Length < behaviours.Count)
            frameBehaviours = new Behaviour[Math.Max(behaviours.Count, frameBehaviours.Length * 2)];
        behaviours.CopyTo(frameBehaviours);
        return behaviours.Count;
    }

    private void RunStarts()
    {
        // A start may add behaviours; they start in this pass too, after the earlier ones.
        for (var i = 0; i < toStart.Count; i++)
        {
            var b = toStart[i];
            if (!b.IsAttached || b.Started) continue;
            if (!b.IsActiveAndEnabled) continue; // starts when first active
            b.Started = true;
            b.Start();
        }
        toStart.RemoveAll(static b => b.Started || !b.IsAttached);
    }
}
