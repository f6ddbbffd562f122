/*
 * Starts the home music at a reduced volume of 0.6, later raises it to full, and switches the
 * Animator on the Play image's object off and on.
 */
using Kivo.Platform;
using Kivo.Platform.Ui;

namespace Kivo.Game;

/// <summary>Hooks called by the home screen's clip events.</summary>
public sealed class HomeAnimationScript : Behaviour
{
    private AudioSource spark = null!;
    public UiImage Play = null!;

    /// <summary>
    /// Has to run before StartMusic or IncreaseSound, which use spark unchecked.
    /// </summary>
    protected override void Start() => spark = Owner.RequireComponent<AudioSource>();

    public void StartMusic()
    {
        spark.Volume = 0.6f;
        spark.Play();
    }

    public void IncreaseSound() => spark.Volume = 1f;

    public void ShareSoundEffect() { }

    public void AnimationPause() => Play.Owner.RequireComponent<Animator>().Enabled = false;

    public void AnimationStart() => Play.Owner.RequireComponent<Animator>().Enabled = true;
}
