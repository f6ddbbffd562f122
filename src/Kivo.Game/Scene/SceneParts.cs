using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>
/// What the builders share while a scene is made: the behaviours (made first, attached last, so that
/// buttons can bind to them and creation order stays the builder's choice) and the objects made so far.
/// </summary>
internal sealed class SceneParts
{
    public SceneParts(Scene scene, SceneOptions options)
    {
        Scene = scene;
        Options = options;
    }

    public Scene Scene { get; }
    public SceneOptions Options { get; }

    public readonly AchievementManager Achievements = new();
    public readonly GameManagerScript Game = new();
    public readonly ControlScript Wheel = new();
    public readonly BallScript Pair = new();
    public readonly UIScript Ui = new();
    public readonly AdManagerCustom Ads = new();
    public readonly SplashScreenAnimScript SplashHooks = new();
    public readonly HomeAnimationScript HomeHooks = new();
    public readonly GameOverAnimationScript GameOverHooks = new();
    public readonly GamePauseAnimationScript PauseHooks = new();
    public readonly Render ShareCard = new();
    public readonly IPhoneXResizeScript Notch = new();
    public readonly GameRecorder Recorder = new();
    public readonly ScoresPanels Scores = new();
    public readonly KeysPanel Keys = new();
    public readonly KeyHints Hints = new();

    public Sprite[] Sheet = Array.Empty<Sprite>();

    // world
    public SceneObject GameManagerObject = null!;
    public SceneObject WheelObject = null!;
    public SceneObject[] Gears = new SceneObject[4];
    public SceneObject PairObject = null!;
    public SceneObject[] Dots = new SceneObject[2];

    // screens
    public SceneObject Splash = null!, SplashLogo = null!, Home = null!, GameScreen = null!, GameOver = null!, Pause = null!,
        More = null!, Tutorial = null!, Revive = null!, AchievementList = null!, AchievementUnlocked = null!, ShareCardObject = null!,
        Board = null!, History = null!, KeysScreen = null!;

    /// <summary>Every button the scene binds, by "Screen/Button".</summary>
    public readonly Dictionary<string, UiButton> Buttons = new();

    public UiButton Register(string key, UiButton button)
    {
        Buttons[key] = button;
        return button;
    }
}
