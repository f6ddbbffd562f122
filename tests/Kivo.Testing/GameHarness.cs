using System.Numerics;
using Kivo.Game;
using Kivo.Game.Audio;
using Kivo.Platform;
using Kivo.Platform.Hosting;
using Kivo.Platform.Social;
using Kivo.Platform.Ui;

namespace Kivo.Testing;

/// <summary>How a <see cref="GameHarness"/> sets up its scene.</summary>
public sealed class HarnessOptions
{
    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Stores "Initialized", so the splash leads to the home screen instead of the first-run tutorial.</summary>
    public bool Initialized { get; init; }

    /// <summary>Fills the store before the scene is built.</summary>
    public Action<PreferenceStore>? Prefs { get; init; }

    /// <summary>Keeps the store in a temporary file (deleted on dispose) instead of in memory; the board and replays go beside it.</summary>
    public bool PrefsInFile { get; init; }

    /// <summary>Keeps the store in this file, read at start and left in place on dispose.</summary>
    public string? PrefsPath { get; init; }

    public bool FpsOverlay { get; init; }

    /// <summary>The font labels use; by default a system TTF, or the built-in fallback when there is none.</summary>
    public Font? Font { get; init; }

    /// <summary>Where shared cards are saved; by default a fresh folder of the harness's own, never the user's.</summary>
    public string? PicturesFolder { get; init; }

    /// <summary>
    /// The loop runs on its window's clock, as on the desktop: frames paced at the game's rate and a
    /// still scene left unstepped until its next change, each frame taking the time that passed
    /// (<see cref="FrameTime"/> is not used); off by default.
    /// </summary>
    public bool WindowClock { get; init; }

    /// <summary>What the desktop is said to prefer about motion; null, none known, by default.</summary>
    public bool? PrefersReducedMotion { get; init; }

    /// <summary>A board server to turn the online board on with, as the desktop does.</summary>
    public Uri? BoardServer { get; init; }

    /// <summary>The online service stands in front of the local one, as on the desktop, even with no server given.</summary>
    public bool OnlineBoard { get; init; }
}

/// <summary>
/// The real game scene, headless: fixed frame time, seeded random draws, scripted touches and keys in
/// screen pixels (origin bottom-left), stepping by frames or seconds.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private static readonly Lazy<Font> SharedFont = new(LoadFont);
    private readonly string? prefsDir;
    private readonly string? picturesDir;

    public GameHarness(HarnessOptions? options = null)
    {
        Options = options ?? new HarnessOptions();
        var log = new DebugLog();
        PreferenceStore prefs;
        if (Options.PrefsPath != null) prefs = PreferenceStore.Open(Options.PrefsPath, log);
        else if (Options.PrefsInFile)
        {
            prefsDir = Directory.CreateTempSubdirectory("kivo-test-").FullName;
            prefs = PreferenceStore.Open(Path.Combine(prefsDir, "prefs.json"), log);
        }
        else prefs = PreferenceStore.InMemory(log);
        if (Options.Initialized) prefs.SetInt("Initialized", 1);
        Options.Prefs?.Invoke(prefs);

        Scene = new Scene(new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight), prefs, log, Options.Seed);
        Scene.DefaultFont = Options.Font ?? SharedFont.Value;
        // Named, not made: the game makes it on the first share, so a harness that shares nothing
        // leaves nothing behind; Dispose removes it if it was made.
        if (Options.PicturesFolder == null) picturesDir = Path.Combine(Path.GetTempPath(), $"kivo-pictures-{Guid.NewGuid():N}");
        Host = new HeadlessServices { PicturesFolder = Options.PicturesFolder ?? picturesDir, PrefersReducedMotion = Options.PrefersReducedMotion };
        // As on the desktop, a store in a file has the board and the kept games beside it.
        if (prefs.Path != null) Host.Local = new LocalSocialService(Path.GetDirectoryName(prefs.Path), log);
        if (Options.BoardServer != null || Options.OnlineBoard)
        {
            var folder = prefs.Path == null ? null : Path.GetDirectoryName(prefs.Path);
            Online = new OnlineSocialService(Host.Local, new BoardSettings(folder, log), new Outbox(folder, log), log);
            if (Options.BoardServer != null) Online.Choose(Options.BoardServer.AbsoluteUri);
            Host.Social = Online;
            Host.Recordings = Online;
        }
        Scene.Host = Host;
        // The game has every sound made soon after its first frame; here they are made before the
        // scene, so no frame stepped headless makes one (and allocates for it) on first play.
        Sounds.Preload();
        Refs = KivoScene.Build(Scene, new SceneOptions { FpsOverlay = Options.FpsOverlay });
        // The same loop as the desktop's, in a window nobody sees, with the test's frame time.
        Window = new HeadlessWindow { OutputSize = (Options.ScreenWidth, Options.ScreenHeight) };
        GameHost = new GameHost(Scene, Window) { FixedFrameTime = Options.WindowClock ? null : Options.FrameTime };
    }

    public HarnessOptions Options { get; }
    public Scene Scene { get; }

    /// <summary>The headless host: the clipboard, the pictures folder, the social service.</summary>
    public HeadlessServices Host { get; }

    /// <summary>The online service when <see cref="HarnessOptions.BoardServer"/> was given.</summary>
    public OnlineSocialService? Online { get; }

    /// <summary>The frame loop every step runs through, as the desktop's window runs it.</summary>
    public GameHost GameHost { get; }

    /// <summary>The window the loop runs in: a test minimises, leaves or closes it here.</summary>
    public HeadlessWindow Window { get; }
    public SceneRefs Refs { get; }
    public float FrameTime => Options.FrameTime;
    public PreferenceStore Prefs => Scene.Prefs;
    public IReadOnlyList<string> Log => Scene.Log.Lines;
    public DrawList DrawList => Scene.DrawList;
    public float Time => Scene.Clock.Time;

    // ---- stepping ----

    /// <summary>Runs <paramref name="frames"/> turns of the host's loop: one frame each, unless the window is away.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) GameHost.RunFrame();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of clock have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = Scene.Clock.TimeAsDouble + seconds - 1e-6;
        while (Scene.Clock.TimeAsDouble < end) StepMovingTheClock();
    }

    // A frame that leaves the clock where it was (the window away, the host stopped) would wait forever.
    private void StepMovingTheClock()
    {
        var before = Scene.Clock.FrameCount;
        GameHost.RunFrame();
        if (Scene.Clock.FrameCount == before)
            throw new InvalidOperationException(GameHost.StopRequested ? "the host has stopped" : "the window is away: no frame is stepped");
    }

    /// <summary>Steps until <paramref name="condition"/> holds (tested before each frame); false on timeout.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        var end = Scene.Clock.TimeAsDouble + timeoutSeconds;
        while (!condition())
        {
            if (Scene.Clock.TimeAsDouble >= end) return false;
            StepMovingTheClock();
        }
        return true;
    }

    // ---- input, in screen pixels ----

    public void TouchDown(Vector2 pixels, int finger = 0) => Scene.Input.TouchDown(pixels, finger);
    public void TouchMove(Vector2 pixels, int finger = 0) => Scene.Input.TouchMove(pixels, finger);
    public void TouchUp(Vector2 pixels, int finger = 0) => Scene.Input.TouchUp(pixels, finger);

    /// <summary>Down at <paramref name="from"/>, <paramref name="frames"/> moves to <paramref name="to"/>, then up: one frame each.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 6)
    {
        TouchDown(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            TouchMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        TouchUp(to);
        Step();
    }

    public void Tap(Vector2 pixels)
    {
        TouchDown(pixels);
        Step();
        TouchUp(pixels);
        Step();
    }

    public void DoubleTap(Vector2 pixels)
    {
        Tap(pixels);
        Tap(pixels);
    }

    /// <summary>Presses, keeps the finger still for <paramref name="seconds"/>, then lifts.</summary>
    public void Hold(Vector2 pixels, float seconds)
    {
        TouchDown(pixels);
        Step();
        StepSeconds(seconds);
        TouchUp(pixels);
        Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Key(Key key)
    {
        Scene.Input.PressKey(key);
        Step();
    }

    /// <summary>The back key (Escape).</summary>
    public void Back() => Key(Platform.Key.Back);

    // ---- the scene ----

    /// <summary>The first object with this tag, active or not, depth first from the roots.</summary>
    public SceneObject? FindTagged(string tag)
    {
        foreach (var root in Scene.Roots)
        {
            var found = FindTagged(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (o.Tag == tag) return o;
        foreach (var c in o.Children)
        {
            var f = FindTagged(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The button on this object or the nearest one above it.</summary>
    public static UiButton ButtonOf(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var b = x.GetComponent<UiButton>();
            if (b != null) return b;
        }
        throw new InvalidOperationException($"'{o.Name}' is not on a button");
    }

    public SceneObject Tagged(string tag) => FindTagged(tag) ?? throw new InvalidOperationException($"nothing is tagged '{tag}'");

    /// <summary>The centre of an object's layout rectangle, in screen pixels.</summary>
    public Vector2 ScreenCenterOf(SceneObject o)
    {
        var r = o.Rect ?? throw new InvalidOperationException($"'{o.Name}' has no layout node");
        return r.ScreenRect().Center;
    }

    /// <summary>Clicks a button as a player does: a tap at the centre of its rectangle.</summary>
    public void Click(SceneObject o) => Tap(ScreenCenterOf(ButtonOf(o).Owner));

    /// <summary>Clicks the control with this tag through a tap.</summary>
    public void Click(string tag) => Click(Tagged(tag));

    /// <summary>Runs a button's click handlers directly, without input.</summary>
    public void ClickDirect(SceneObject o) => ButtonOf(o).Click();

    public void ClickDirect(string tag) => ClickDirect(Tagged(tag));

    /// <summary>A bound button by its "Screen/Button" key (see <see cref="SceneRefs.Buttons"/>).</summary>
    public UiButton Button(string key) => Refs.Buttons[key];

    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = Scene.MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>From the splash to the first dealt pair, with "Initialized" stored so no tutorial runs.</summary>
    public void StartPlaying(float timeoutSeconds = 10f)
    {
        if (!Prefs.HasKey("Initialized")) Prefs.SetInt("Initialized", 1);
        if (!RunUntil(() => !Refs.Splash.ActiveSelf && Refs.Home.ActiveSelf, timeoutSeconds))
            throw new TimeoutException("the splash did not give way to the home screen");
        Step();
        Button("Home/Play").Click();
        if (!RunUntil(() => Refs.Pair.isPlaying && Refs.PairObject.ActiveSelf && Refs.Wheel.isPlaying, timeoutSeconds))
            throw new TimeoutException("no pair was dealt after Play");
    }

    public void Dispose()
    {
        Online?.Dispose();
        foreach (var dir in new[] { prefsDir, picturesDir })
        {
            if (dir == null || !Directory.Exists(dir)) continue;
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static Font LoadFont()
    {
        var path = Font.FindSystemFont();
        if (path != null)
        {
            try { return Font.FromTtf(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { }
        }
        return Font.Fallback();
    }
}
