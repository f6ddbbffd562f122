using System.Globalization;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The game-over, revive and pause screens.</summary>
public sealed partial class UIScript
{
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
}
