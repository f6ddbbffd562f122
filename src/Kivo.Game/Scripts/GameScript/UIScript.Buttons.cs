/*
 * Turns button presses into screen changes and game starts, and runs the timed routines around
 * them: the countdown, the tutorial's entry and the delayed closing of the settings panel. Play
 * and Replay end in script.StartGame and set disableButtons, which makes further Play, Replay,
 * Help and More presses return at once until EnableButtons clears it. Help notes the screen it
 * leaves in canvasToShow, then starts TutorialStart, which adds the tutorial component once the
 * entry wait is over.
 */
using System.Collections;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The buttons' handlers.</summary>
public sealed partial class UIScript
{
    public void PlayButtonCick()
    {
        if (disableButtons || TutorialShowing) return;
        Recorder?.Starting(fresh: resetScore);
        // False after ResumeButtonClick, so a paused game keeps its score, hold count and revived
        // flag; the game-over screen sets it back to true.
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
        // Read before the screens are hidden below; afterwards homeCanvas would be inactive and
        // the game-over screen would be picked every time.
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
        // The panel is activated first because a tag search finds active objects only.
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
        // The panel stays active for 0.6 s so the exit animation started by CloseButtonClick can
        // be seen.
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
        // The label's text is the score itself, so GetScore reads 0 until it is put back. After a
        // revive at 12, "12" is kept, blanked for 1.6 s and restored; a fresh game keeps "", which
        // AddScore takes as no point scored yet.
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
        // No yield stands between adding the component and InitTutorial, so
        // HandleAndroidSkipTutorial cannot find it with skipButton still unassigned.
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
}
