using Kivo.Platform;

namespace Kivo.Game;

/// <summary>Tells the event system which control key navigation starts from.</summary>
public sealed class NavigationManager : Behaviour
{
    public static EventSystem? currentEventSystem;

    public static void ResetClassState() => currentEventSystem = null;

    public static void Init() => currentEventSystem = Scene.Current?.Events;

    public static void SelectSceneObject(SceneObject? obj)
    {
        if (currentEventSystem == null) return;
        currentEventSystem.SetSelectedObject(null);
        currentEventSystem.SetSelectedObject(obj);
    }
}
