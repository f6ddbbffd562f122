using System.Collections;
using System.Globalization;
using Kivo.Game.Art;
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>The score and the streak bars.</summary>
public sealed partial class UIScript
{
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
        score.Color = scoreColor.WithAlpha(Palette.FaintTextAlpha);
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

    /// <summary>The alpha of the bars' red when a streak breaks.</summary>
    internal const float BrokenStreakAlpha = 1f;

    public void ResetMultiplier(bool red)
    {
        // The red of a broken streak is drawn in full: at 0.7 it stood at 2.3:1 against the bars' channel.
        if (red) ChangeBottomColors(colorToMaterial["Red"].Color.WithAlpha(BrokenStreakAlpha));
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
        ChangeBottomColors(score.Color.WithAlpha(Palette.FaintTextAlpha));
    }

    private void ChangeBottomColors(Color toChange)
    {
        for (var i = 0; i < 3; i++) bottomImages[i].TweenColor(toChange, 0.2f);
    }

    /// <summary>Called every frame by the falling pair with the share of its fall still ahead.</summary>
    public void AnimateScoreOpacity(float factor)
    {
        if (score.Text.Length == 0) return;
        // It fades as the pair falls, but never below what large text needs to be read.
        var alpha = MathF.Max((factor - 0.5f) * initialOpacity, Palette.FaintTextAlpha);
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
}
