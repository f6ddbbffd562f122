using Kivo.Game;
using Kivo.Platform;

namespace Kivo;

/// <summary>
/// With <c>--bench-play</c>, the game plays itself in a steady state for the window benchmark: Play
/// is pressed once the home screen shows, then the pair keeps falling (lifted back before it lands,
/// so no game ends) while the wheel turns left and right without pause.
/// </summary>
internal sealed class BenchPlay : Behaviour
{
    private SceneRefs refs = null!;
    private bool pressed;
    private int turns;

    public static void Attach(Scene scene, SceneRefs refs)
    {
        if (!scene.Prefs.HasKey("Initialized")) scene.Prefs.SetInt("Initialized", 1);
        scene.CreateObject("BenchPlay").AddComponent(new BenchPlay { refs = refs });
    }

    protected override void Update()
    {
        if (!pressed)
        {
            if (refs.Splash.ActiveSelf || !refs.Home.ActiveSelf) return;
            refs.Buttons["Home/Play"].Click();
            pressed = true;
            return;
        }
        var pair = refs.Pair;
        if (!pair.isPlaying || !refs.Wheel.isPlaying) return;
        if (pair.Owner.Position.Y < pair.gearPosition.Y + 1.2f) pair.Owner.Position = pair.start;
        if (!refs.Wheel.animating) Scene.Input.PressKey(turns++ % 2 == 0 ? Key.Left : Key.Right);
    }
}
