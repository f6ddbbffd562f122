using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>
/// Game code attached to an object. The scene calls the creation step when the behaviour is
/// created, the start step before its first frame, the per-frame step once per frame in
/// creation order, and the contact handler when one of its body's shapes begins to touch another.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;

    /// <summary>The creation step.</summary>
    protected internal virtual void Awake() { }

    /// <summary>The start step: after creation, before the first per-frame step.</summary>
    protected internal virtual void Start() { }

    /// <summary>The per-frame step.</summary>
    protected internal virtual void Update() { }

    /// <summary>A trigger shape of this object's body began to overlap a shape of <paramref name="other"/>'s body.</summary>
    protected internal virtual void OnTriggerEnter(SceneObject other) { }

    /// <summary>The immediate-mode pass of the frame.</summary>
    protected internal virtual void OnGui(Gui gui) { }

    /// <summary>Called once when the behaviour is removed; its routines have already ended.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Starts a resumable routine. Its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Scene.Routines.Start(this, routine);

    /// <summary>Stops a routine this behaviour started; a null or finished handle is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Pairs with StartRoutine on the behaviour, as the scripts call it.")]
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    protected internal override void OnDetached()
    {
        Scene.Routines.StopAll(this);
        OnRemoved();
    }
}
