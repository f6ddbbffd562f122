using System.Collections;
using System.Globalization;
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>The share card: composes a score or an achievement card.</summary>
public sealed class Render : Behaviour
{
    public UiText text = null!;
    public UiText achieveTitle = null!;
    public UiText achieveInitial = null!;
    public Sprite BadgeSprite = null!;
    public UiImage Badge = null!;
    public Camera? TextureCamea;

    public void ShareScore(int score)
    {
        text.Text = score.ToString(CultureInfo.InvariantCulture);
        achieveInitial.Owner.SetActive(false);
        achieveTitle.Owner.SetActive(false);
        Badge.Sprite = null;
        Badge.Color = Badge.Color.WithAlpha(0f);
        StartRoutine(Share(false));
    }

    public void ShareAchievement(string title, string initial)
    {
        Badge.Sprite = BadgeSprite;
        Badge.Color = Badge.Color.WithAlpha(1f);
        text.Text = "";
        achieveInitial.Owner.SetActive(true);
        achieveTitle.Owner.SetActive(true);
        achieveTitle.Text = title;
        achieveInitial.Text = initial;
        Scene.Log.Line(title + "   " + initial);
        StartRoutine(ShareAchievement());
    }

    public void ShareApp() => StartRoutine(Share(false));

    public IEnumerator Share(bool isScore)
    {
        _ = isScore;
        yield return Wait.EndOfFrame;
    }

    private IEnumerator ShareAchievement()
    {
        yield return Wait.EndOfFrame;
    }
}
