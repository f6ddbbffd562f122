/*
 * Clip events play one shared audio source at two levels, and for a best score they also show and
 * start two particle systems.
 */
using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Hooks called by the game-over screen's clip events.</summary>
public sealed class GameOverAnimationScript : Behaviour
{
    public AudioSource shareSound = null!;
    public ParticleSystem first = null!;
    public ParticleSystem second = null!;

    public void PlayShareSound()
    {
        shareSound.Volume = 0.6f;
        shareSound.Play();
    }

    public void PlayGameOverEffect()
    {
        // Same source as the share sound, so the level is set again before each play.
        shareSound.Volume = 0.4f;
        shareSound.Play();
    }

    public void PlayBestEffect()
    {
        // The objects may have been hidden by HideParticles, so they are activated before anything
        // on them is played.
        ShowParticles();
        first.Play();
        second.Play();
        first.Owner.RequireComponent<AudioSource>().Play();
    }

    public void ShowParticles()
    {
        first.Owner.SetActive(true);
        second.Owner.SetActive(true);
    }

    public void HideParticles()
    {
        first.Owner.SetActive(false);
        second.Owner.SetActive(false);
    }
}
