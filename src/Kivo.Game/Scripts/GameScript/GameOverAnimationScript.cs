using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Hooks called by the game-over screen's clip events.</summary>
public sealed class GameOverAnimationScript : Behaviour
{
    public AudioSource shareSound = null!;
    public ParticleSystem first = null!;
    public ParticleSystem second = null!;

    public void PlayShareSound() { }
    public void PlayGameOverEffect() { }
    public void PlayBestEffect() { }
    public void ShowParticles() { }
    public void HideParticles() { }
}
