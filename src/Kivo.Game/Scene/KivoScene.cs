using Kivo.Game.Art;
using Kivo.Game.Audio;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>How the scene is built beyond its fixed contents.</summary>
public sealed class SceneOptions
{
    /// <summary>Adds the frame-time overlay.</summary>
    public bool FpsOverlay { get; init; }
}

/// <summary>Typed references into a built scene, for the host and for tests.</summary>
public sealed class SceneRefs
{
    internal SceneRefs(SceneParts p)
    {
        Game = p.Game;
        Ui = p.Ui;
        Wheel = p.Wheel;
        Pair = p.Pair;
        Achievements = p.Achievements;
        Ads = p.Ads;
        ShareCard = p.ShareCard;
        Notch = p.Notch;
        SplashHooks = p.SplashHooks;
        HomeHooks = p.HomeHooks;
        GameOverHooks = p.GameOverHooks;
        PauseHooks = p.PauseHooks;
        GameManagerObject = p.GameManagerObject;
        WheelObject = p.WheelObject;
        Gears = p.Gears;
        PairObject = p.PairObject;
        Dots = p.Dots;
        Splash = p.Splash;
        Home = p.Home;
        Play = p.GameScreen;
        GameOver = p.GameOver;
        Pause = p.Pause;
        More = p.More;
        Tutorial = p.Tutorial;
        Revive = p.Revive;
        AchievementList = p.AchievementList;
        AchievementUnlocked = p.AchievementUnlocked;
        ShareCardObject = p.ShareCardObject;
        Recorder = p.Recorder;
        Scores = p.Scores;
        Keys = p.Keys;
        Hints = p.Hints;
        KeysScreen = p.KeysScreen;
        Board = p.Board;
        History = p.History;
        Buttons = p.Buttons;
    }

    public GameManagerScript Game { get; }
    public UIScript Ui { get; }
    public ControlScript Wheel { get; }
    public BallScript Pair { get; }
    public AchievementManager Achievements { get; }
    public AdManagerCustom Ads { get; }
    public Render ShareCard { get; }
    public IPhoneXResizeScript Notch { get; }
    public SplashScreenAnimScript SplashHooks { get; }
    public HomeAnimationScript HomeHooks { get; }
    public GameOverAnimationScript GameOverHooks { get; }
    public GamePauseAnimationScript PauseHooks { get; }
    public Fps_Show? FpsOverlay { get; internal set; }

    public SceneObject GameManagerObject { get; }
    public SceneObject WheelObject { get; }
    /// <summary>The gears in their starting order: top-left, top-right, bottom-right, bottom-left.</summary>
    public IReadOnlyList<SceneObject> Gears { get; }
    public SceneObject PairObject { get; }
    public IReadOnlyList<SceneObject> Dots { get; }

    public SceneObject Splash { get; }
    public SceneObject Home { get; }
    public SceneObject Play { get; }
    public SceneObject GameOver { get; }
    public SceneObject Pause { get; }
    public SceneObject More { get; }
    public SceneObject Tutorial { get; }
    public SceneObject Revive { get; }
    public SceneObject AchievementList { get; }
    public SceneObject AchievementUnlocked { get; }
    public SceneObject ShareCardObject { get; }

    /// <summary>Records each game and plays kept ones back.</summary>
    public GameRecorder Recorder { get; }

    /// <summary>The board and history panels.</summary>
    public ScoresPanels Scores { get; }
    /// <summary>The keys panel behind the settings' Keys button.</summary>
    public KeysPanel Keys { get; }
    public SceneObject KeysScreen { get; }
    /// <summary>The keys' lines under the tutorial's and the pause screen's words.</summary>
    public KeyHints Hints { get; }
    public SceneObject Board { get; }
    public SceneObject History { get; }

    /// <summary>Every button the scene binds, keyed "Screen/Button" (for example "Home/Play").</summary>
    public IReadOnlyDictionary<string, UiButton> Buttons { get; }
}

/// <summary>Builds the whole game scene: world, screens, panels and the behaviours that run them.</summary>
public static class KivoScene
{
    /// <summary>The game's name where the system shows or files it (the records' folder).</summary>
    public const string AppName = "Kivo";

    /// <summary>Sorting layers of the world, back to front.</summary>
    public static readonly string[] SortingLayers = { "Background", "Default", "Foreground" };

    /// <summary>
    /// Builds the scene with the splash's sounds made beside it on the thread pool: a start-up meant to
    /// run on a worker thread while the window opens, so the first frame finds pictures, the sounds it
    /// plays and the scene ready. The other sounds are made on first need, or before by
    /// <see cref="Sounds.Preload"/>, which the game runs after its first frame.
    /// </summary>
    public static SceneRefs BuildWithSounds(Scene scene, SceneOptions? options = null)
    {
        var sounds = Task.Run(Sounds.PreloadSplash);
        var refs = Build(scene, options);
        sounds.Join();
        return refs;
    }

    public static SceneRefs Build(Scene scene, SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        scene.MakeCurrent();
        TouchUtility.ResetClassState();
        NavigationManager.ResetClassState();
        GameCenterUtility.ResetClassState();
        AchievementManager.Instance = null!;
        AdManagerCustom.Instance = null!;

        scene.Renderer.SetSortingLayers(SortingLayers);
        scene.BeginLoading();
        var p = new SceneParts(scene, options);
        RegisterResources(p);

        WorldBuilder.Build(p);
        PlayBuilder.Build(p);
        HomeBuilder.Build(p);
        GameOverBuilder.Build(p);
        PauseBuilder.Build(p);
        ReviveBuilder.Build(p);
        TutorialBuilder.Build(p);
        MoreBuilder.Build(p);
        KeysBuilder.Build(p);
        AchievementBuilder.Build(p);
        ScoresBuilder.Build(p);
        SplashBuilder.Build(p);
        ShareCardBuilder.Build(p);
        FocusRingLook(scene);

        FillReferences(p);
        var refs = AttachBehaviours(p);
        scene.EndLoading();
        return refs;
    }

    /// <summary>
    /// The keyboard's focus ring: a light line between two dark ones, in the palette's text and
    /// background roles, so it reads against light and dark screens alike.
    /// </summary>
    private static void FocusRingLook(Scene scene)
    {
        var ring = scene.Events.FocusRing;
        ring.Sprite = Pictures.FocusRing(256, Palette.Text, Palette.Navy);
        ring.WideSprite = Pictures.PillRing(128, Palette.Text, Palette.Navy);
        ring.Color = Color.White;
        ring.EdgeColor = Palette.Navy;
        ring.Margin = 0.14f;

        // The mouse's ring is the same picture, fainter and closer in: it shows where a click lands
        // without being taken for the keyboard's selection.
        var hover = scene.Events.HoverRing;
        hover.Sprite = ring.Sprite;
        hover.WideSprite = ring.WideSprite;
        hover.Color = Color.White.WithAlpha(0.55f);
        hover.EdgeColor = Palette.Navy.WithAlpha(0.55f);
        hover.Margin = 0.08f;
    }

    private static void RegisterResources(SceneParts p)
    {
        var res = p.Scene.Resources;
        res.AddMaterial("Materials/Red", new Material("Red", Palette.Red));
        res.AddMaterial("Materials/Blue", new Material("Blue", Palette.Blue));
        res.AddMaterial("Materials/Green", new Material("Green", Palette.Green));
        res.AddMaterial("Materials/Yellow", new Material("Yellow", Palette.Yellow));

        // The colour-blind shapes are drawn in the world on dots and gears, so they get a world size.
        var sheet = Pictures.SpriteSheet(Ui.IconPx);
        foreach (var i in (ReadOnlySpan<int>)[9, 10, 11, 12, 27]) sheet[i] = WorldArt.Sized(sheet[i], WorldBuilder.DotSize);
        p.Sheet = sheet;
        res.AddSheet("SpriteSheet", sheet);
    }

    private static void FillReferences(SceneParts p)
    {
        var game = p.Game;
        game.controlScript = p.Wheel;
        game.ballScrpit = p.Pair;
        game.uiScript = p.Ui;
        game.iPhoneXScript = p.Notch;

        var ui = p.Ui;
        ui.script = p.Game;
        ui.homeCanvas = p.Home;
        ui.gameCanvas = p.GameScreen;
        ui.gameOverCanvas = p.GameOver;
        ui.gamePauseCanvas = p.Pause;
        ui.moreCanvas = p.More;
        ui.tutorialCanvas = p.Tutorial;
        ui.splashScreenCanvas = p.Splash;
        ui.reviveCanvas = p.Revive;
        ui.icons = p.Sheet;

        p.Ads.uiscript = ui;
        p.Recorder.game = p.Game;
        p.Scores.recorder = p.Recorder;
        p.Scores.shareCard = p.ShareCard;
        p.Ads.androidInterstitialID = "kivo-android-interstitial";
        p.Ads.iosInterstitialID = "kivo-ios-interstitial";
        p.Ads.androidRewardID = "kivo-android-rewarded";
        p.Ads.iosRewardID = "kivo-ios-rewarded";

        // Shifts for the tall notched shape: top rows move down clear of the notch, the streak bars up
        // clear of the home indicator.
        p.Notch.statMoveY = -70f;
        p.Notch.closeMoveY = -70f;
        p.Notch.objectiveMoveY = -60f;
        p.Notch.gameOverTextMoveY = -50f;
        p.Notch.gameMultiplierMoveY = 40f;
    }

    private static SceneRefs AttachBehaviours(SceneParts p)
    {
        var scene = p.Scene;
        // Creation order is start and frame order: the ladder first (its Instance is set at creation),
        // then the game manager and the wheel, whose starts the screens' start relies on.
        scene.CreateObject("AchievementManager").AddComponent(p.Achievements);
        p.GameManagerObject.AddComponent(p.Game);
        p.WheelObject.AddComponent(p.Wheel);
        p.PairObject.AddComponent(p.Pair);
        scene.CreateObject("UI").AddComponent(p.Ui);
        scene.CreateObject("AdManager").AddComponent(p.Ads);
        p.SplashLogo.AddComponent(p.SplashHooks);
        p.Home.AddComponent(p.HomeHooks);
        p.GameOver.AddComponent(p.GameOverHooks);
        p.Pause.AddComponent(p.PauseHooks);
        p.ShareCardObject.AddComponent(p.ShareCard);
        scene.CreateObject("NotchLayout").AddComponent(p.Notch);
        p.GameManagerObject.AddComponent(p.Recorder);
        scene.CreateObject("Scores").AddComponent(p.Scores);
        scene.CreateObject("Keys").AddComponent(p.Keys);
        scene.CreateObject("KeyHints").AddComponent(p.Hints);
        var refs = new SceneRefs(p);
        if (p.Options.FpsOverlay) refs.FpsOverlay = scene.CreateObject("FpsOverlay").AddComponent<Fps_Show>();
        return refs;
    }
}
