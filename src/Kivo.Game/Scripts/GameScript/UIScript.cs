using System.Collections;
using System.Globalization;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The screens: score and streak, settings, buttons, countdown, game over, revive and pause.</summary>
public sealed class UIScript : Behaviour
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

    // ---- score and streak ----

    public void initializeUI()
    {
        bottomImages = new UiImage[3];
        LabelsUnder(gameCanvas, richOnly: false);
        score = labels[0];
        var scoreColor = score.Color;
        multiplierText = labels[1];
        var bars = gameCanvas.GetChild(4);
        for (var i = 0; i < 3; i++) bottomImages[i] = bars.GetChild(i).RequireComponent<UiImage>();
        init = labels[2];
        init.Text = "";
        labels.Clear();

        score.Text = "";
        score.Color = scoreColor.WithAlpha(0.1f);
    }

    public void AddScore(float speed)
    {
        PlayState(score.Owner, "ScoreAnim");
        var fast = speed == FastFallSpeed;
        Recorder?.Matched(fast);
        if (score.Text.Length == 0)
        {
            score.Text = "1";
            if (fast)
            {
                Wheel.holdCount++;
                AnimateBottomBars();
            }
            // The first point of a game leaves the streak alone.
            return;
        }

        if (fast)
        {
            Wheel.holdCount++;
            AnimateBottomBars();
        }
        else
        {
            ResetMultiplier(true);
        }
        SetScore(GetScore() + 1);
    }

    private void AnimateBottomBars()
    {
        // All three bars are full while the bonus shows; a fast match then only counts its point
        // and the streak drains as already scheduled.
        if (multiplierScore >= bottomImages.Length) return;

        var i = multiplierScore;
        var bar = bottomImages[i];
        bar.Fill = FillMethod.Horizontal;
        multiplierScore = i + 1;
        fills[i] = bar.TweenFill(1f, 0.5f);

        if (multiplierScore == 3)
        {
            ChangeBottomColors(colorToMaterial["Green"].Color.WithAlpha(0.7f));
            multiplierText.Text = "Bonus +2";
            PlayState(multiplierText.Owner, "ScoreAnim");
            SetScore(GetScore() + 2);
            StartRoutine(AddMultiplierScore());
        }
    }

    private IEnumerator AddMultiplierScore()
    {
        yield return Wait.Seconds(0.6f);
        ResetMultiplier(false);
    }

    public void ResetMultiplier(bool red)
    {
        if (red) ChangeBottomColors(colorToMaterial["Red"].Color.WithAlpha(0.7f));
        multiplierScore = 0;

        var group = Scene.Tweens.Group();
        for (var i = 2; i >= 0; i--)
        {
            var bar = bottomImages[i];
            fills[i]?.Kill();
            fills[i] = null;
            bar.Fill = FillMethod.Vertical;
            group.Add(bar.TweenFill(0f, 0.3f));
        }
        group.OnComplete(drainDone ??= OnDrainDone);
    }

    private void OnDrainDone()
    {
        multiplierText.Text = "";
        ChangeBottomColors(score.Color.WithAlpha(0.23f));
    }

    private void ChangeBottomColors(Color toChange)
    {
        for (var i = 0; i < 3; i++) bottomImages[i].TweenColor(toChange, 0.2f);
    }

    /// <summary>Called every frame by the falling pair with the share of its fall still ahead.</summary>
    public void AnimateScoreOpacity(float factor)
    {
        if (score.Text.Length == 0) return;
        var alpha = MathF.Max((factor - 0.5f) * initialOpacity, 0.1f);
        var c = score.Color.WithAlpha(alpha);
        score.Color = c;
        multiplierText.Color = c;
    }

    /// <summary>The score is the label's text; empty (or anything that is not a number) reads as 0.</summary>
    public int GetScore() => TryReadScore(out var value) ? value : 0;

    private bool TryReadScore(out int value) =>
        int.TryParse(score.Text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private void SetScore(int value) => score.Text = value.ToString(CultureInfo.InvariantCulture);

    public void ResetScore()
    {
        ResetMultiplier(true);
        score.Text = "";
    }

    /// <summary>The best-score line of the game-over screen; <paramref name="newBest"/> when <paramref name="final"/> beats the stored best.</summary>
    private static string BestText(int final, bool hasBest, int best, out bool newBest)
    {
        newBest = hasBest ? final > best : final >= 1;
        if (newBest) return NewBestHeading + final.ToString(CultureInfo.InvariantCulture);
        return hasBest ? BestHeading + best.ToString(CultureInfo.InvariantCulture) : "";
    }

    private int getHighscore() => Prefs.HasKey("HighScore") ? Prefs.GetInt("HighScore") : 0;

    public void SaveScore()
    {
        if (score.Text.Length == 0 || !TryReadScore(out var value)) return;
        if (!Prefs.HasKey("HighScore") || getHighscore() < value) Prefs.SetInt("HighScore", value);
    }

    // ---- settings ----

    private void InitMoreMenu()
    {
        // Nothing is unmuted here: sources start unmuted and only an off setting changes them.
        ShowSetting(soundButton, sound == 1, icons[13], icons[14], script.MuteSoundEffects, null);
        ShowSetting(musicButton, music == 1, icons[15], icons[16], script.MuteMusic, null);
        ShowColorBlind(colorBlind == 1);
    }

    private static void ShowSetting(UiImage button, bool on, Sprite onIcon, Sprite offIcon, Action mute, Action? unmute)
    {
        button.Sprite = on ? onIcon : offIcon;
        if (!on) mute();
        else unmute?.Invoke();
    }

    private void ShowColorBlind(bool on)
    {
        if (on)
        {
            colorBlindButton.Sprite = icons[21];
            colorBlindButton.Color = colorBlindEnableColor;
            script.ActivateColorBlindMode();
        }
        else
        {
            colorBlindButton.Sprite = icons[22];
            colorBlindButton.Color = colorBlindDisableColor;
            script.DeactivateColorBlindMode();
        }
    }

    public void SoundButtonClick()
    {
        sound = sound == 1 ? 0 : 1;
        ShowSetting(soundButton, sound == 1, icons[13], icons[14], script.MuteSoundEffects, script.UnMuteSoundEffects);
        Prefs.SetInt("Sound", sound);
    }

    public void MusicButtonClick()
    {
        music = music == 1 ? 0 : 1;
        ShowSetting(musicButton, music == 1, icons[15], icons[16], script.MuteMusic, script.UnMuteMusic);
        Prefs.SetInt("Music", music);
    }

    private void InitReducedMotion()
    {
        reducedMotion = Prefs.HasKey("ReducedMotion") ? Prefs.GetInt("ReducedMotion") : Scene.Host.PrefersReducedMotion == true ? 1 : 0;
        ShowReducedMotion();
    }

    private void ShowReducedMotion()
    {
        Scene.ReducedMotion = reducedMotion == 1;
        reducedMotionButton.Sprite = icons[reducedMotion == 1 ? 29 : 28];
    }

    public void ReducedMotionButtonClick()
    {
        reducedMotion = reducedMotion == 1 ? 0 : 1;
        ShowReducedMotion();
        Prefs.SetInt("ReducedMotion", reducedMotion);
    }

    public void ColorBlindButtonClick()
    {
        colorBlind = colorBlind == 1 ? 0 : 1;
        ShowColorBlind(colorBlind == 1);
        Prefs.SetInt("ColorBlind", colorBlind);
    }

    // ---- buttons ----

    public void PlayButtonCick()
    {
        if (disableButtons || TutorialShowing) return;
        Recorder?.Starting(fresh: resetScore);
        if (resetScore) StartFresh();
        disableButtons = true;
        script.StartGame();
    }

    public void ReplayButtonClick()
    {
        if (disableButtons || TutorialShowing) return;
        Recorder?.Starting(fresh: true);
        StartFresh();
        disableButtons = true;
        script.StartGame();
    }

    /// <summary>
    /// The tutorial still shows (it is leaving, or was opened again over the screen it returns to):
    /// a game started now would run under it.
    /// </summary>
    private bool TutorialShowing => tutorialCanvas.ActiveSelf;

    private void StartFresh()
    {
        ResetScore();
        Wheel.revived = false;
        Wheel.holdCount = 0;
    }

    public void HelpButtonClick()
    {
        // Pressed while the screen leaves for a game, it would open the tutorial over the game starting.
        if (disableButtons) return;
        canvasToShow = homeCanvas.ActiveSelf ? homeCanvas : gameOverCanvas;
        homeCanvas.SetActive(false);
        gameOverCanvas.SetActive(false);
        moreCanvas.SetActive(false);
        Wheel.isPlaying = false;
        tutorialCanvas.SetActive(true);
        Wheel.tutorial = true;
        StartRoutine(TutorialStart(false));
    }

    public void StatsButtonClick() => AchievementManager.Instance.ShowAchievementListPanel();

    public void MoreButtonClick()
    {
        if (disableButtons) return;
        moreCanvas.SetActive(true);
        NavigationManager.SelectSceneObject(Scene.FindWithTag("Section1"));
        PlayState(moreCanvas, "MoreCanvasEntryAnimation");
    }

    public void CloseButtonClick()
    {
        PlayState(moreCanvas, "MoreCanvasExitAnimation");
        NavigationManager.SelectSceneObject(Scene.FindWithTag(homeCanvas.ActiveSelf ? "PlayImage" : "PlayImage2"));
        StartRoutine(MoreCanvasCloseAnim());
    }

    private IEnumerator MoreCanvasCloseAnim()
    {
        yield return Wait.Seconds(0.6f);
        moreCanvas.SetActive(false);
    }

    private Render ShareCard => Scene.FindWithTag("ShareScoreImage")!.RequireComponent<Render>();

    public void ShareScoreButtonClick() => ShareCard.ShareScore(GetScore());

    public void ShareAppButtonClick()
    {
        var card = ShareCard;
        card.StartRoutine(card.Share(false));
    }

    public void EnableButtons() => disableButtons = false;

    public void Ready()
    {
        init.Text = "Ready";
        PlayState(init.Owner, "StartAnimation");
    }

    public void GO()
    {
        init.Text = "GO!";
        PlayState(init.Owner, "StartAnimation");
    }

    /// <summary>The countdown that opens every game; the score is hidden while it runs and then put back.</summary>
    public IEnumerator ReadyAnim()
    {
        AchievementManager.Instance.FadeInObjective();
        var kept = score.Text;
        score.Text = "";
        Ready();
        yield return Wait.Seconds(0.8f);
        GO();
        yield return Wait.Seconds(0.8f);
        init.Text = "";
        score.Text = kept;
        yield return Wait.Seconds(0.2f);
        AchievementManager.Instance.FadeOutObjective();
        PlayState(score.Owner, "ScoreAnim");
        AdManagerCustom.Instance.LoadRewardVideo();
    }

    public IEnumerator TutorialStart(bool initTutorial)
    {
        PlayState(tutorialCanvas, "GameTutorialCanvasEntryAnimation");
        yield return Wait.Seconds(0.5f);
        var tutorial = Wheel.Owner.AddComponent<TutorialScript>();
        tutorial.gameManager = script;
        tutorial.initialTutorialActive = initTutorial;
        tutorial.screenWidth = gameCanvas.Rect!.Width;
        tutorial.skipButton = skipButton;
        tutorial.InitTutorial();
    }

    public void HandleAndroidSkipTutorial()
    {
        // The tutorial component arrives 0.5 s after its screen opens; a back key before that does nothing.
        var tutorial = Wheel.Owner.GetComponent<TutorialScript>();
        if (tutorial == null || !tutorial.skipButton.Owner.ActiveInHierarchy) return;
        tutorial.StartRoutine(tutorial.Skip());
    }

    public void SetCanvasToShowAfterTutorial(SceneObject toShow) => canvasToShow = toShow;
    public SceneObject? GetCanvasToShow() => canvasToShow;
    public bool isVibration() => isVib;

    // ---- game over, revive, pause ----

    /// <summary>Fills the game-over screen; true when this game set a new best.</summary>
    public bool InitializeGameOverScreen()
    {
        resetScore = true;
        var final = GetScore();
        LabelsUnder(gameOverCanvas, richOnly: false);
        var finalLabel = labels[1];
        var bestLabel = labels[2];
        labels.Clear();
        finalLabel.Text = final.ToString(CultureInfo.InvariantCulture);

        // A game played back from a replay shows its score against the best of its own time, and is kept nowhere.
        if (Recorder is { Watching: true })
        {
            Recorder.GameOver();
            var (had, before) = Recorder.WatchedBest;
            bestLabel.Text = BestText(final, had, before, out var better);
            return better;
        }

        var hasBest = Prefs.HasKey("HighScore");
        bestLabel.Text = BestText(final, hasBest, hasBest ? Prefs.GetInt("HighScore") : 0, out var newBest);
        if (newBest) Prefs.SetInt("HighScore", final);

        // The board keeps the game before the records that count it are saved (the achievements
        // save them): a kill in between never leaves a best score the board does not show.
        Recorder?.GameOver();
        if (final >= 1) GameCenterUtility.ReportScore(final);
        AchievementManager.Instance.CheckForAchievements(final, Wheel.holdCount, Wheel.revived, newBest);
        InitializeAd(final, newBest);
        return newBest;
    }

    /// <summary>The interstitial counter: it climbs per finished game and asks for an advert instead of reaching 10.</summary>
    private void InitializeAd(int score, bool best)
    {
        var increment = score <= 4 ? 2.0f : score <= 14 ? 3.5f : 5.0f;
        var sum = adScore + increment;
        if (sum < 10.0f || best) adScore = MathF.Min(sum, 10.0f);
        else AdManagerCustom.Instance.ShowInterstitial();
        Prefs.SetFloat("AdScore", adScore);
    }

    public void InitializeReviveScreen()
    {
        Recorder?.Mark(GameMark.ReviveShown);
        sources.Clear();
        Wheel.Owner.GetComponents(sources);
        sources[2].Stop();
        sources.Clear();
        script.Owner.RequireComponent<AudioSource>().Play();

        reviveCanvas.SetActive(true);
        Wheel.Owner.TweenPositionY(-4f, 0.25f);
        reviewScore.Text = GetScore().ToString(CultureInfo.InvariantCulture);

        var panel = reviveCanvas.GetChild(0);
        var top = panel.GetChild(0);
        top.TweenLocalY(top.LocalPosition.Y, 0.25f).From(500f);
        var bottom = panel.GetChild(2);
        bottom.TweenLocalY(bottom.LocalPosition.Y, 0.25f).From(-700f).SetDelay(0.25f);
    }

    public void ReviveButtonYes() => AdManagerCustom.Instance.ShowRewardVideo();

    public void ReviveButtonNo()
    {
        Recorder?.Mark(GameMark.ReviveDeclined);
        var newBest = InitializeGameOverScreen();
        script.EndGame(newBest);
    }

    /// <summary>Continues the lost game; the score, hold count and resetScore stay as they are.</summary>
    public void RewardVideoSuccess()
    {
        Recorder?.Mark(GameMark.Revived);
        Wheel.revived = true;
        script.ballScrpit.UsePreviousSpeed();
        script.StartGame();
    }

    /// <summary>Silences the game while an advert shows; a setting that is off is left alone both ways.</summary>
    public void AlterSoundForAd(bool adVisible)
    {
        if (adVisible)
        {
            if (sound == 1) script.MuteSoundEffects();
            if (music == 1) script.MuteMusic();
        }
        else
        {
            if (sound == 1) script.UnMuteSoundEffects();
            if (music == 1) script.UnMuteMusic();
        }
    }

    public void InitGamePauseCanvas()
    {
        LabelsUnder(gamePauseCanvas, richOnly: true);
        var label = labels[1];
        labels.Clear();
        label.Text = GetScore().ToString(CultureInfo.InvariantCulture);
    }

    public void ResumeButtonClick()
    {
        resetScore = false;
        PlayButtonCick();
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
