using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Tells the event system which control key navigation starts from.</summary>
public sealed class NavigationManager : Behaviour
{
    public static EventSystem? currentEventSystem;

    public static void ResetClassState() => currentEventSystem = null;

    public static void Init() { }

    public static void SelectSceneObject(SceneObject? obj) { _ = obj; }
}
