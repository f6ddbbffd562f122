using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Hooks called by the home screen's clip events.</summary>
public sealed class HomeAnimationScript : Behaviour
{
    private AudioSource spark = null!;
    public UiImage Play = null!;

    protected override void Start() { _ = spark; }

    public void StartMusic() { }
    public void IncreaseSound() { }
    public void ShareSoundEffect() { }
    public void AnimationPause() { }
    public void AnimationStart() { }
}
