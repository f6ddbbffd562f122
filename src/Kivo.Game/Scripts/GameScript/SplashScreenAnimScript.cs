using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Hooks called by the splash screen's clip events.</summary>
public sealed class SplashScreenAnimScript : Behaviour
{
    public AudioSource ding = null!;
    public AudioSource bg = null!;

    public void PlaySound() => ding.Play();

    public void PlayEffect() => bg.Play();
}
