using System.Collections;
using System.Numerics;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The driver of the game: wiring, per-frame requests and the order of screens.</summary>
public sealed class GameManagerScript : Behaviour
{
    private const float MusicVolume = 0.6f;

    /// <summary>
    /// Start replaces the canvas fields with uiScript's own, so values put in them earlier do not
    /// last. The four script fields must be set before Start runs, since it uses them at once.
    /// </summary>
    public ControlScript controlScript = null!;
    public BallScript ballScrpit = null!;
    public SceneObject homeCanvas = null!;
    public SceneObject gameCanvas = null!;
    public SceneObject gameOverCanvas = null!;
    public SceneObject gamePauseCanvas = null!;
    public SceneObject reviveCanvas = null!;
    public SceneObject splashScreenCanvas = null!;
    public RoutineHandle? fade;
    public bool stopLight;
    public bool initialize;
    public bool gamePlayStatus;
    public bool afterAd;
    public bool afterAdPlay;
    public bool androidGameMusic;
    public UIScript uiScript = null!;
    public IPhoneXResizeScript iPhoneXScript = null!;

    /// <summary>
    /// Reused by WheelSource to avoid a new list on each lookup; it is empty between calls.
    /// </summary>
    private readonly List<AudioSource> sourceScratch = new();

    // The ladder speed of the pair in play when the game paused; its resume deals at it again.
    internal float pausedSpeed;

    // From StartGame to the first deal; a pause asked for meanwhile waits for that deal.
    internal bool starting, pauseAsked;

    // From the frame the window is left until the player is back: the window has the focus again and
    // is not minimised, or a touch or key comes in (without a window manager a click gives no focus).
    private bool windowLeft;

    /// <summary>The first audio source on this object.</summary>
    private AudioSource MenuMusic => Owner.RequireComponent<AudioSource>();

    /// <summary>The wheel's third audio source.</summary>
    private AudioSource GameMusic => WheelSource(2);

    protected override void Start()
    {
        Scene.Clock.TargetFrameRate = 60;
        Scene.Input.MultiTouchEnabled = false;
        // Until this has run, NavigationManager.SelectSceneObject has no event system and returns
        // without selecting anything.
        NavigationManager.Init();

        homeCanvas = uiScript.homeCanvas;
        gameCanvas = uiScript.gameCanvas;
        gameOverCanvas = uiScript.gameOverCanvas;
        gamePauseCanvas = uiScript.gamePauseCanvas;
        splashScreenCanvas = uiScript.splashScreenCanvas;
        reviveCanvas = uiScript.reviveCanvas;

        uiScript.initializeUI();

        // The back links let the wheel and ball scripts reach this object; play stays off on both
        // until StartGameActions turns it on.
        controlScript.script = this;
        ballScrpit.script = this;
        controlScript.isPlaying = false;
        ballScrpit.isPlaying = false;

        controlScript.screenWidth = gameCanvas.RequireComponent<RectNode>().Width;

        var achievements = AchievementManager.Instance;
        // Acts only when height over width lies strictly between 2.1 and 2.2, for example 2436 /
        // 1125 = 2.165. It adds offsets to current positions, so a second call would shift the
        // elements again.
        iPhoneXScript.ResizeForX(
            homeCanvas.RequireComponent<RectNode>(),
            gameCanvas.RequireComponent<RectNode>(),
            gameOverCanvas.RequireComponent<RectNode>(),
            uiScript.moreCanvas.RequireComponent<RectNode>(),
            achievements.OverallAchievementPanel.RequireComponent<RectNode>(),
            achievements.UnlockedAchievementPanel.RequireComponent<RectNode>());
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (!initialize && Scene.Host.LogoScreenFinished) StartRoutine(SplashScreenAnimation());

        if (input.KeyDown(Key.Back)) HandleAndroidBackButton();
        if (input.KeyDown(Key.Pause)) PauseKey(resumes: true);
        else if (input.KeyDown(Key.Suspend)) PauseKey(resumes: false);

        // In the tutorial the arrows are its moves; elsewhere outside play they move the selection.
        Scene.Events.ArrowNavigation = !uiScript.tutorialCanvas.ActiveSelf;

        if (afterAd)
        {
            afterAd = false;
            if (!MenuMusic.IsPlaying) MenuMusic.Play();
            GameMusic.Stop();
        }

        if (afterAdPlay)
        {
            afterAdPlay = false;
            MenuMusic.Stop();
            MenuMusic.Volume = MusicVolume;
        }

        if (androidGameMusic)
        {
            androidGameMusic = false;
            GameMusic.Play();
        }

        if (input.FocusLostThisFrame || input.MinimizedThisFrame) windowLeft = true;
        else if (!input.WindowLeft || input.AnyKeyDown || TouchBegan(input)) windowLeft = false;

        // Leaving the window mid-game pauses it, as a phone game pauses when sent to the background.
        // Only once a pair is in play: while a game starts, the end of its light-up would deal a falling
        // pair behind the pause screen, so the pause waits for that deal (StartGameActions).
        if ((input.FocusLostThisFrame || input.MinimizedThisFrame) && gamePlayStatus && ballScrpit.isPlaying && gameCanvas.ActiveSelf)
            PrepareForSuspend();
    }

    // ---- screen flow ----

    private IEnumerator SplashScreenAnimation()
    {
        initialize = true;
        splashScreenCanvas.GetChild(1).RequireComponent<Animator>().Play("SplashScreenAnimNew");
        yield return Wait.Seconds(3f);

        splashScreenCanvas.SetActive(false);
        GameCenterUtility.InitializeGameCenter();
        // The target volume is read as an argument here, before the next line sets it to zero;
        // with the two swapped, the fade would climb to zero and the menu would stay silent.
        StartRoutine(FadeIn(Owner, MenuMusic.Volume));
        MenuMusic.Volume = 0f;
        MenuMusic.Play();

        // FinishTutorial writes this key, so the tutorial opens at each launch until it has been
        // finished once.
        if (Scene.Prefs.HasKey("Initialized")) StartRoutine(HomeAnimation());
        else InitialTutorial();
    }

    private IEnumerator HomeAnimation()
    {
        var animator = homeCanvas.RequireComponent<Animator>();
        animator.Play("HomeCanvasEntryAnimation");
        yield return Wait.Seconds(0.416f);
        // A game started during the wait sets stopLight and holds it through the 0.6 s home exit,
        // longer than this 0.416 s, so the light clip does not replace the exit clip.
        if (!stopLight) animator.Play("HomeCanvasLightAnimation");
        yield return Wait.Seconds(0f);
    }

    private void InitialTutorial()
    {
        homeCanvas.SetActive(false);
        // TutorialFinishAnim shows this canvas again and picks its next step by whether home
        // became active.
        uiScript.canvasToShow = homeCanvas;
        controlScript.isPlaying = false;
        uiScript.tutorialCanvas.SetActive(true);
        controlScript.tutorial = true;
        StartRoutine(uiScript.TutorialStart(true));
    }

    public void StartGame()
    {
        windowLeft = false; // whoever pressed Play, Replay or Resume is here
        starting = true;
        pauseAsked = false;
        ChangeParticleOpacity(true);
        ballScrpit.Owner.SetActive(false);
        controlScript.Owner.Position = Vector3.Zero;
        StartRoutine(HomeToGameTransition());
    }

    private IEnumerator HomeToGameTransition()
    {
        afterAdPlay = true;
        // Tells HomeAnimation and EndGameAnimation not to start their follow-up clips while their
        // screen is leaving.
        stopLight = true;

        // Held across the waits so that the object switched on for the exit clip can be switched
        // off again before its canvas is hidden. It stays null when the game-over screen was not
        // showing.
        SceneObject? foreGround = null;
        if (gameOverCanvas.ActiveSelf)
        {
            foreGround = gameOverCanvas.FindChild("ForeGround")!;
            foreGround.SetActive(true);
            gameOverCanvas.RequireComponent<Animator>().Play("GameOverCanvasExitAnimation");
            yield return Wait.Seconds(0.6f);
        }

        // The exits run one after another, each with its own 0.6 s, so two active screens would
        // take 1.2 s.
        if (homeCanvas.ActiveSelf)
        {
            homeCanvas.RequireComponent<Animator>().Play("HomeCanvasExitAnimation");
            yield return Wait.Seconds(0.6f);
        }

        if (gamePauseCanvas.ActiveSelf)
        {
            gamePauseCanvas.RequireComponent<Animator>().Play("GamePauseExitAnimation");
            yield return Wait.Seconds(0.6f);
        }

        if (reviveCanvas.ActiveSelf) reviveCanvas.SetActive(false);
        if (gameOverCanvas.ActiveSelf) foreGround?.SetActive(false);

        androidGameMusic = true;
        controlScript.Owner.Position = Vector3.Zero;

        homeCanvas.SetActive(false);
        gameOverCanvas.SetActive(false);
        gamePauseCanvas.SetActive(false);
        reviveCanvas.SetActive(false);
        gameCanvas.SetActive(true);

        uiScript.EnableButtons();
        stopLight = false;

        // ReadyAnim and StartGameActions run side by side; the deal waits for the wheel's
        // GearAnimation, not for ReadyAnim.
        StartRoutine(uiScript.ReadyAnim());
        StartRoutine(StartGameActions());
    }

    private IEnumerator StartGameActions()
    {
        yield return StartRoutine(controlScript.GearAnimation());

        ballScrpit.isPlaying = true;
        ballScrpit.initializeBalls();
        if (pausedSpeed > 0f)
        {
            // A pause costs nothing: the deal after it does not climb the ladder.
            ballScrpit.standardSpeed = ballScrpit.speed = pausedSpeed;
            pausedSpeed = 0f;
        }
        gamePlayStatus = true;
        controlScript.isPlaying = true;
        controlScript.resetInput();

        // The window was left while the game was starting (the transition, the countdown or the
        // light-up) and the player is not back, or the pause key was pressed meanwhile: pause now,
        // before the pair has moved.
        starting = false;
        if (windowLeft || pauseAsked) PrepareForSuspend();
        pauseAsked = false;
    }

    internal static bool TouchBegan(InputModel input)
    {
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>
    /// Switches to the game-over screen at once and leaves the music change to the next Update
    /// through afterAd. The canvas is made active before its animator is asked to play.
    /// </summary>
    public void EndGame(bool best)
    {
        ChangeParticleOpacity(false);
        gamePlayStatus = false;
        afterAd = true;

        gameCanvas.SetActive(false);
        homeCanvas.SetActive(false);
        reviveCanvas.SetActive(false);
        gameOverCanvas.SetActive(true);

        StartRoutine(EndGameAnimation(best));
    }

    /// <summary>
    /// Also run by TutorialFinishAnim without EndGame before it, which is why it stops play and
    /// hides the pair itself.
    /// </summary>
    private IEnumerator EndGameAnimation(bool best)
    {
        controlScript.Owner.Position = Vector3.Zero;
        // The lost pair would show through the screen behind its heading.
        ballScrpit.Owner.SetActive(false);
        ballScrpit.isPlaying = false;
        controlScript.isPlaying = false;

        var animator = gameOverCanvas.RequireComponent<Animator>();
        animator.Play(best ? "GameOverCanvasEntryBestAnimation" : "GameOverCanvasEntryAnimation");
        MenuMusic.Volume = MusicVolume;
        yield return Wait.Seconds(1f);

        // A new game is already taking this screen away, so the share clip must not replace the
        // exit clip.
        if (stopLight) yield break;
        yield return Wait.Seconds(0.4166f);
        animator.Play("GameOverShareAnimation");
    }

    public void FinishTutorial()
    {
        controlScript.tutorial = false;
        Scene.Prefs.SetInt("Initialized", 1);
        StartRoutine(TutorialFinishAnim());
    }

    private IEnumerator TutorialFinishAnim()
    {
        uiScript.tutorialCanvas.RequireComponent<Animator>().Play("GameTutorialCanvasExitAnimation");
        yield return Wait.Seconds(0.2f);

        var wheel = controlScript.Owner;
        // The tutorial component may be absent from the wheel, so it is removed only when found.
        var tutorialScript = wheel.GetComponent<TutorialScript>();
        if (tutorialScript != null) wheel.RemoveComponent(tutorialScript);

        // Must come before the check below, which reads the result: home active means back to
        // home, otherwise the game-over entry is replayed without the best-score clip. The tag
        // lookups also need their canvas active.
        uiScript.canvasToShow?.SetActive(true);

        if (homeCanvas.ActiveInHierarchy)
        {
            StartRoutine(HomeAnimation());
            NavigationManager.SelectSceneObject(Scene.FindWithTag("PlayImage"));
        }
        else
        {
            StartRoutine(EndGameAnimation(false));
            NavigationManager.SelectSceneObject(Scene.FindWithTag("PlayImage2"));
        }

        uiScript.tutorialCanvas.SetActive(false);
        controlScript.ShowGears();
    }

    public void SetGameStatus(bool status) => gamePlayStatus = status;

    public bool GetGameStatus() => gamePlayStatus;

    // ---- sound, music, particles, colour-blind switch, suspend ----

    public void MuteSoundEffects() => SetSoundEffectsMuted(true);

    public void UnMuteSoundEffects() => SetSoundEffectsMuted(false);

    private void SetSoundEffectsMuted(bool mute)
    {
        // Sources 0 and 1 on the wheel are effects. Source 2 is the game music, which MuteMusic
        // and UnMuteMusic handle separately.
        WheelSource(0).Mute = mute;
        WheelSource(1).Mute = mute;
        homeCanvas.RequireComponent<AudioSource>().Mute = mute;
        gameOverCanvas.RequireComponent<AudioSource>().Mute = mute;
        gamePauseCanvas.RequireComponent<AudioSource>().Mute = mute;

        // The help title is found by tag, which sees active objects only.
        uiScript.tutorialCanvas.SetActive(true);
        Scene.FindWithTag("HelpTextTitle")!.RequireComponent<AudioSource>().Mute = mute;

        // This is the source that PlayBestEffect plays, on the object of the first particle
        // system.
        var best = gameOverCanvas.RequireComponent<GameOverAnimationScript>().first;
        best.Owner.RequireComponent<AudioSource>().Mute = mute;

        splashScreenCanvas.RequireComponent<AudioSource>().Mute = mute;
        uiScript.tutorialCanvas.SetActive(false);
    }

    /// <summary>
    /// The handle is kept so that UnMuteMusic can cancel a fade still under way.
    /// </summary>
    public void MuteMusic() => fade = StartRoutine(FadeOutMusic());

    public void UnMuteMusic()
    {
        // Stopped first, or the remaining steps would lower the volume again and end by muting
        // both sources.
        fade?.Stop();
        MenuMusic.Volume = MusicVolume;
        MenuMusic.Mute = false;
        GameMusic.Mute = false;
    }

    private IEnumerator FadeIn(SceneObject obj, float maxVol)
    {
        var source = obj.RequireComponent<AudioSource>();
        var volume = 0f;
        // Five equal steps 0.05 s apart: a target of 0.6 gives 0.12, 0.24, 0.36, 0.48 and 0.6. The
        // final assignment removes any rounding error from the additions.
        var step = maxVol / 5f;
        var counter = 5f;
        while (counter-- > 0)
        {
            volume += step;
            source.Volume = volume;
            yield return Wait.Seconds(0.05f);
        }
        source.Volume = maxVol;
    }

    private IEnumerator FadeOutMusic()
    {
        var music = MenuMusic;
        var start = music.Volume;
        for (var i = 1; i <= 5; i++)
        {
            // Computed from the start so the last step lands on exactly zero.
            music.Volume = start * (5 - i) / 5f;
            yield return Wait.Seconds(0.05f);
        }
        // Muted before the volume goes back up, so the restored level is not heard. Game music is
        // not faded, only muted at the end.
        music.Mute = true;
        music.Volume = MusicVolume;
        GameMusic.Mute = true;
    }

    /// <summary>
    /// Sets the middle alpha key to 0.4 in play and 0.3 elsewhere by building a new gradient from
    /// the first three alpha keys and the old colours. Without particles, or with fewer than three
    /// alpha keys, nothing changes.
    /// </summary>
    public void ChangeParticleOpacity(bool inGame)
    {
        var particles = Owner.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (particles == null) return;
        var gradient = particles.ColorOverLifetime;
        var alphas = gradient.AlphaKeys;
        if (alphas.Length < 3) return;
        var keys = new[]
        {
            alphas[0],
            new GradientAlphaKey(inGame ? 0.4f : 0.3f, alphas[1].Time),
            alphas[2],
        };
        var replaced = new Gradient();
        replaced.SetKeys(gradient.ColorKeys, keys);
        particles.ColorOverLifetime = replaced;
    }

    public void ActivateColorBlindMode()
    {
        controlScript.EnableShapes(true);
        ballScrpit.EnableShapes(true);
    }

    public void DeactivateColorBlindMode()
    {
        controlScript.EnableShapes(false);
        ballScrpit.EnableShapes(false);
    }

    private void PrepareForSuspend()
    {
        ChangeParticleOpacity(false);
        GameMusic.Stop();
        uiScript.InitGamePauseCanvas();
        // Read before initializeBalls below, since a deal can raise the speed. A value already
        // held is kept, so it still belongs to the pair that was in play.
        if (pausedSpeed <= 0f) pausedSpeed = ballScrpit.standardSpeed;
        gameCanvas.SetActive(false);
        // Activated before the tag lookup, which finds active objects only.
        gamePauseCanvas.SetActive(true);
        NavigationManager.SelectSceneObject(Scene.FindWithTag("PlayImage3"));
        ballScrpit.initializeBalls();
        // With this false, Update does not pause a second time, although gamePlayStatus stays true
        // throughout the pause.
        ballScrpit.isPlaying = false;
        controlScript.isPlaying = false;
        // Dealt, but out of sight behind the pause screen; resume deals again.
        ballScrpit.Owner.SetActive(false);
        gamePauseCanvas.RequireComponent<Animator>().Play("GamePauseAnimation");
    }

    // ---- pause key ----

    /// <summary>
    /// The pause key pauses a game in play, as leaving the window does, and the same key resumes it
    /// from the pause screen. While a game starts the pause waits for its first deal. The back key
    /// never pauses.
    /// </summary>
    private void PauseKey(bool resumes)
    {
        if (gamePauseCanvas.ActiveSelf)
        {
            if (resumes && !uiScript.disableButtons) uiScript.ResumeButtonClick();
        }
        else if (gamePlayStatus && ballScrpit.isPlaying && gameCanvas.ActiveSelf) PrepareForSuspend();
        else if (starting) pauseAsked = true;
    }

    // ---- back key ----

    public void HandleAndroidBackButton()
    {
        var achievements = AchievementManager.Instance;
        if (KeysPanel.Of(Scene)?.CloseTop() == true) { }
        else if (uiScript.moreCanvas.ActiveSelf) uiScript.CloseButtonClick();
        else if (uiScript.tutorialCanvas.ActiveSelf) uiScript.HandleAndroidSkipTutorial();
        else if (achievements.UnlockedAchievementPanel.ActiveSelf) achievements.CloseAchievementUnlockedPanelButton();
        else if (ScoresPanels.Of(Scene)?.CloseTop() == true) { }
        else if (achievements.OverallAchievementPanel.ActiveSelf) achievements.CloseAchievementListPanel();
        else if (homeCanvas.ActiveSelf || gameOverCanvas.ActiveSelf) Scene.Host.MoveToBackground();
    }

    /// <summary>
    /// The index follows the order of the audio sources on the wheel, so reordering them changes
    /// which sound is muted or played. An index past the last source throws.
    /// </summary>
    private AudioSource WheelSource(int index)
    {
        sourceScratch.Clear();
        controlScript.Owner.GetComponents(sourceScratch);
        var source = sourceScratch[index];
        sourceScratch.Clear();
        return source;
    }
}
