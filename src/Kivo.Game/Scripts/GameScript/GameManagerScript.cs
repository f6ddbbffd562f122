using System.Collections;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The driver of the game: wiring, per-frame requests and the order of screens.</summary>
public sealed class GameManagerScript : Behaviour
{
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

    protected override void Start() { }
    protected override void Update() { }

    public void StartGame() { }
    public void EndGame(bool best) { _ = best; }
    public void FinishTutorial() { }
    public void SetGameStatus(bool status) => gamePlayStatus = status;
    public bool GetGameStatus() => gamePlayStatus;

    // audio, colour-blind switch and suspend
    public void MuteSoundEffects() { }
    public void UnMuteSoundEffects() { }
    public void MuteMusic() { }
    public void UnMuteMusic() { }
    public void ChangeParticleOpacity(bool inGame) { _ = inGame; }
    public void ActivateColorBlindMode() { }
    public void DeactivateColorBlindMode() { }

    /// <summary>Takes a running game to the pause screen; the host calls it when the window is left.</summary>
    public void PrepareForSuspend() { }

    // back key
    public void HandleAndroidBackButton() { }

    private IEnumerator FadeIn(SceneObject obj, float maxVol) { _ = obj; _ = maxVol; yield break; }
}
