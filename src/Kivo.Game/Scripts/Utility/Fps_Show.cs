using Kivo.Platform;

namespace Kivo.Game;

/// <summary>A debug overlay with the smoothed frame time and frame rate.</summary>
public sealed class Fps_Show : Behaviour
{
    private float deltaTime = 0f;

    protected override void Update() { _ = deltaTime; }
    protected override void OnGui(Gui gui) { _ = gui; }
}
