namespace Kivo.Platform;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    /// <summary>The scene of the object it is attached to.</summary>
    public Scene Scene => Owner.Scene;

    /// <summary>False once the component has been removed from its object.</summary>
    public bool IsAttached => owner != null && !Removed;

    /// <summary>A disabled component takes no part in the frame (no update, no drawing).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && owner != null && !Removed && owner.ActiveInHierarchy;

    internal bool Removed { get; set; }

    /// <summary>Creation sequence number within the scene; fixes every deterministic order.</summary>
    public long Sequence { get; internal set; }

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>Called when the component is attached (before the behaviour creation step).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the component is removed from its object.</summary>
    protected internal virtual void OnDetached() { }
}
