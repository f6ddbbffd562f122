using Kivo.Platform;
using Kivo.Platform.Ui;

#pragma warning disable RS0030 // this script's class-wide state, kept per scene by design

namespace Kivo.Game;

/// <summary>Tells the event system which control key navigation starts from.</summary>
public sealed class NavigationManager : Behaviour
{
    private sealed class State { public EventSystem? currentEventSystem; }

    // Class-wide, as callers expect, but each scene keeps its own.
    public static EventSystem? currentEventSystem
    {
        get => PerScene<State>.Current.currentEventSystem;
        set => PerScene<State>.Current.currentEventSystem = value;
    }

    public static void ResetClassState() => currentEventSystem = null;

    public static void Init() => currentEventSystem = Scene.Current?.Events;

    public static void SelectSceneObject(SceneObject? obj)
    {
        if (currentEventSystem == null) return;
        currentEventSystem.SetSelectedObject(null);
        currentEventSystem.SetSelectedObject(obj);
    }
}
