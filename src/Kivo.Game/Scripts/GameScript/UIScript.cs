using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The screens: score and streak, settings, buttons, countdown, game over, revive and pause.</summary>
public sealed partial class UIScript : Behaviour
{
    // scene references
    public GameManagerScript script = null!;
    public SceneObject homeCanvas = null!;
    public SceneObject gameCanvas = null!;
    public SceneObject gameOverCanvas = null!;
    public SceneObject gamePauseCanvas = null!;
    public SceneObject moreCanvas = null!;
    public SceneObject tutorialCanvas = null!;
    public SceneObject splashScreenCanvas = null!;
    public SceneObject reviveCanvas = null!;
    public UiButton skipButton = null!;

    // score and streak
    public UiText score = null!;
    public UiText multiplierText = null!;
    public UiImage[] bottomImages = new UiImage[3];
    public int multiplierScore = 1;
    // 1 rather than 0.7: at its brightest (a pair just dealt) the score then stands 4.5:1 and more
    // against the navy; it still fades to the same floor of 0.1 as the pair comes down.
    public float initialOpacity = 1f;
    public UiText init = null!;

    // settings and screens
    public Sprite[] icons = Array.Empty<Sprite>();
    public Dictionary<string, Sprite> colorToSprite = new();

    /// <summary>
    /// The plain dot every gear hub and dot shows while the colour-blind shapes are off. It is a
    /// picture of its own, so that with the shapes on "Red" has a silhouette of its own too.
    /// </summary>
    public Sprite plainShape = null!;
    public Dictionary<string, Material> colorToMaterial = new();
    public int sound, music, colorBlind;
    public UiImage soundButton = null!, musicButton = null!, colorBlindButton = null!;
    public Color colorBlindEnableColor = new(0.91764706f, 0.61960787f, 0f, 1f);
    public Color colorBlindDisableColor = new(1f, 0.03137255f, 0.19215687f, 1f);

    /// <summary>
    /// 1: decorative motion held still (<see cref="Scene.ReducedMotion"/>). Stored as "ReducedMotion";
    /// while the key is absent, as in records from before the switch, the desktop's own wish decides.
    /// </summary>
    public int reducedMotion;
    public UiImage reducedMotionButton = null!;
    public bool disableButtons;
    public bool resetScore = true;
    public SceneObject? canvasToShow;
    public bool isVib = true;

    // game over, revive, pause
    public float adScore;
    public UiText reviewScore = null!;

    private const float FastFallSpeed = 13f;
    private const string NewBestHeading = "<color=#3a4950>New Best</color>  ";
    private const string BestHeading = "<color=#3a4950>Best</color>  ";

    // Scratch list for label lookups; screens are small and the lookups happen on clicks only.
    private readonly List<UiText> labels = new();
    private readonly List<AudioSource> sources = new();
    private Action? drainDone;

    // The fill tween each bar last started; a drain stops them, or a 0.5 s fill that outlasts the
    // 0.3 s drain would leave its bar full again.
    private readonly Tween?[] fills = new Tween?[3];

    private PreferenceStore Prefs => Scene.Prefs;
    private GameRecorder? Recorder => GameRecorder.Of(Scene);
    private ControlScript Wheel => script.controlScript;

    protected override void Start()
    {
        LoadSettings();

        // A tag search finds active objects only, so the panel is opened for the look-up.
        moreCanvas.SetActive(true);
        soundButton = Scene.FindWithTag("Sound")!.RequireComponent<UiImage>();
        musicButton = Scene.FindWithTag("Music")!.RequireComponent<UiImage>();
        colorBlindButton = Scene.FindWithTag("ColorBlind")!.RequireComponent<UiImage>();
        reducedMotionButton = Scene.FindWithTag("ReducedMotion")!.RequireComponent<UiImage>();
        moreCanvas.SetActive(false);

        reviewScore = reviveCanvas.GetChild(0).GetChild(1).RequireComponent<UiText>();
        disableButtons = false;

        icons = Scene.Resources.LoadAllSprites("SpriteSheet");
        colorToSprite["Red"] = icons[10];
        colorToSprite["Blue"] = icons[9];
        colorToSprite["Green"] = icons[11];
        colorToSprite["Yellow"] = icons[12];
        plainShape = icons[27];
        colorToMaterial["Red"] = LoadMaterial("Materials/Red");
        colorToMaterial["Blue"] = LoadMaterial("Materials/Blue");
        colorToMaterial["Green"] = LoadMaterial("Materials/Green");
        colorToMaterial["Yellow"] = LoadMaterial("Materials/Yellow");

        InitMoreMenu();
        InitReducedMotion();
    }

    private Material LoadMaterial(string path) =>
        Scene.Resources.LoadMaterial(path) ?? throw new InvalidOperationException($"No material at '{path}'");

    /// <summary>
    /// First-run defaults, then the reads. A default is written only for a key that is absent, so a
    /// store that lost one setting keeps the player's other choices.
    /// </summary>
    private void LoadSettings()
    {
        var firstRun = !Prefs.HasKey("Music") || !Prefs.HasKey("Sound");
        if (firstRun)
        {
            if (!Prefs.HasKey("Music")) Prefs.SetInt("Music", 1);
            if (!Prefs.HasKey("Sound")) Prefs.SetInt("Sound", 1);
            if (!Prefs.HasKey("ColorBlind")) Prefs.SetInt("ColorBlind", 0);
        }
        if (!Prefs.HasKey("AdScore")) Prefs.SetFloat("AdScore", 0f);

        adScore = Prefs.GetFloat("AdScore");
        music = Prefs.GetInt("Music");
        sound = Prefs.GetInt("Sound");
        colorBlind = Prefs.GetInt("ColorBlind");
    }

    // ---- helpers ----

    /// <summary>Fills <see cref="labels"/> with the labels under a screen, depth first, hidden ones included.</summary>
    private void LabelsUnder(SceneObject screen, bool richOnly)
    {
        labels.Clear();
        screen.GetComponentsInChildren(labels, includeInactive: true);
        if (richOnly) labels.RemoveAll(static l => !l.RichText);
    }

    private static void PlayState(SceneObject o, string state) => o.RequireComponent<Animator>().Play(state);
}
