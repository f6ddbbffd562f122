using System.Collections;
using Kivo.Platform;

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
    public float initialOpacity = 0.7f;
    public UiText init = null!;

    // settings and screens
    public Sprite[] icons = Array.Empty<Sprite>();
    public Dictionary<string, Sprite> colorToSprite = new();
    public Dictionary<string, Material> colorToMaterial = new();
    public int sound, music, colorBlind;
    public UiImage soundButton = null!, musicButton = null!, colorBlindButton = null!;
    public Color colorBlindEnableColor = new(0.91764706f, 0.61960787f, 0f, 1f);
    public Color colorBlindDisableColor = new(1f, 0.03137255f, 0.19215687f, 1f);
    public bool disableButtons;
    public bool resetScore = true;
    public SceneObject? canvasToShow;
    public bool isVib = true;

    // game over, revive, pause
    public float adScore;
    public UiText reviewScore = null!;

    protected override void Start() { }

    // score
    public void initializeUI() { }
    public void AddScore(float speed) { _ = speed; }
    public void ResetMultiplier(bool red) { _ = red; }
    public void AnimateScoreOpacity(float factor) { _ = factor; }
    public int GetScore() => 0;
    public void ResetScore() { }
    public void SaveScore() { }

    // settings and buttons
    public void SoundButtonClick() { }
    public void MusicButtonClick() { }
    public void ColorBlindButtonClick() { }
    public void PlayButtonCick() { }
    public void ReplayButtonClick() { }
    public void HelpButtonClick() { }
    public void StatsButtonClick() { }
    public void MoreButtonClick() { }
    public void CloseButtonClick() { }
    public void ShareScoreButtonClick() { }
    public void ShareAppButtonClick() { }
    public void EnableButtons() => disableButtons = false;
    public void Ready() { }
    public void GO() { }
    public IEnumerator ReadyAnim() { yield break; }
    public IEnumerator TutorialStart(bool initTutorial) { _ = initTutorial; yield break; }
    public void HandleAndroidSkipTutorial() { }
    public void SetCanvasToShowAfterTutorial(SceneObject toShow) => canvasToShow = toShow;
    public SceneObject? GetCanvasToShow() => canvasToShow;
    public bool isVibration() => isVib;

    // game over, revive, pause
    public bool InitializeGameOverScreen() => false;
    public void InitializeReviveScreen() { }
    public void ReviveButtonYes() { }
    public void ReviveButtonNo() { }
    public void RewardVideoSuccess() { }
    public void AlterSoundForAd(bool adVisible) { _ = adVisible; }
    public void InitGamePauseCanvas() { }
    public void ResumeButtonClick() { }
}
