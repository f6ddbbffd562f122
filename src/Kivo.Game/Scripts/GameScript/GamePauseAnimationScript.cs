using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Hook called by the pause screen's clip events.</summary>
public sealed class GamePauseAnimationScript : Behaviour
{
    public AudioSource gamePauseEffect = null!;

    public void PlayGamePauseEffect() => gamePauseEffect.Play();
}
