using System.Collections;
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

    public void ShareScore(int score) { _ = score; }
    public void ShareAchievement(string title, string initial) { _ = (title, initial); }
    public void ShareApp() { }
    public IEnumerator Share(bool isScore) { _ = isScore; yield return Wait.EndOfFrame; }
}
