using System.Numerics;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>
/// A node of the scene: name, tag, active flag, children in order, components and a transform.
/// World-space objects measure in world units; objects with a <see cref="RectNode"/> live on a
/// canvas and their world position is in screen pixels (origin bottom-left).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private Vector3 localPosition;
    private RectNode? rect;

    internal SceneObject(Scene scene, string name, long sequence)
    {
        Scene = scene;
        Name = name;
        Sequence = sequence;
    }

    /// <summary>The scene it lives in.</summary>
    public Scene Scene { get; }
    /// <summary>Its name, for lookups by name and for logs.</summary>
    public string Name { get; set; }
    /// <summary>Its tag, for finding it by tag.</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>Its place in creation order in the scene.</summary>
    public long Sequence { get; }

    // ---- activity ----

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
                if (!o.ActiveSelf) return false;
            return true;
        }
    }

    /// <summary>Sets its own active flag; it counts as active only while its ancestors are too (<see cref="ActiveInHierarchy"/>).</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        Scene.OnActiveChanged(this);
    }

    // ---- hierarchy ----

    /// <summary>The parent, or null at the root.</summary>
    public SceneObject? Parent => parent;
    /// <summary>The children, in order.</summary>
    public IReadOnlyList<SceneObject> Children => children;
    /// <summary>How many children it has.</summary>
    public int ChildCount => children.Count;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public SceneObject GetChild(int index) => children[index];

    /// <summary>The first direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant by a '/'-separated path of names ("Panel/Title"); "" is this object.</summary>
    public SceneObject? FindPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    /// <summary>Its place among its parent's children (or among the roots).</summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? Scene.RootIndex(this);

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root), keeping its local transform.</summary>
    public void SetParent(SceneObject? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under itself");
        if (parent != null) parent.children.Remove(this); else Scene.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent.children.Add(this); else Scene.AddRoot(this);
    }

    internal void AttachInitialParent(SceneObject? p)
    {
        parent = p;
        if (p != null) p.children.Add(this); else Scene.AddRoot(this);
    }

    /// <summary>The nearest ancestor (or self) that has a <see cref="Canvas"/>.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = this; o != null; o = o.parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    // ---- components ----

    /// <summary>Its components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Its first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Removed) return t;
        return null;
    }

    /// <summary>Its first component of type <typeparamref name="T"/>; throws, naming the object, when there is none.</summary>
    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}");

    /// <summary>Appends every component of type T on this object to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Removed) into.Add(t);
    }

    /// <summary>Every component of type <typeparamref name="T"/> on it, in a new list.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            if (!includeInactive && !c.ActiveSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var c in children)
        {
            if (!includeInactive && !c.ActiveSelf) continue;
            c.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds <paramref name="component"/>, which must not be on an object yet.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("Component is already attached");
        component.Attach(this);
        components.Add(component);
        if (component is RectNode r) rect = r;
        Scene.RegisterComponent(component);
        return component;
    }

    /// <summary>Removes a component at run time; a behaviour ends with its routines.</summary>
    public bool RemoveComponent(Component component)
    {
        if (component.Removed || !components.Contains(component)) return false;
        component.Removed = true;
        components.Remove(component);
        if (component == rect) rect = null;
        Scene.UnregisterComponent(component);
        component.OnDetached();
        return true;
    }

    /// <summary>Removes its first component of type <typeparamref name="T"/>; false when there is none.</summary>
    public bool RemoveComponent<T>() where T : Component
    {
        var c = GetComponent<T>();
        return c != null && RemoveComponent(c);
    }

    // ---- transform ----

    /// <summary>The layout node, when this object lives on a canvas.</summary>
    public RectNode? Rect => rect;

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the z axis, in degrees, anticlockwise.</summary>
    public float LocalRotation { get; set; }

    /// <summary>Position relative to the parent (world units, or canvas units for layout nodes).</summary>
    public Vector3 LocalPosition
    {
        get => rect != null ? rect.LocalPivotOffset() : localPosition;
        set
        {
            if (rect != null) rect.SetLocalPivotOffset(value);
            else localPosition = value;
        }
    }

    /// <summary>Position in world units; for layout nodes, in screen pixels.</summary>
    public Vector3 Position
    {
        get
        {
            if (rect != null) return rect.WorldPivot();
            if (parent == null) return localPosition;
            return parent.TransformPoint(localPosition);
        }
        set
        {
            if (rect != null) { rect.SetWorldPivot(value); return; }
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>Scale including every ancestor's.</summary>
    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = parent; p != null; p = p.parent) s *= p.LocalScale;
            return s;
        }
    }

    /// <summary>Rotation about the z axis in the world, in degrees, anticlockwise.</summary>
    public float WorldRotation
    {
        get
        {
            var r = LocalRotation;
            for (var p = parent; p != null; p = p.parent) r += p.LocalRotation;
            return r;
        }
    }

    /// <summary>Maps a point in this object's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var s = local * LocalScale;
        if (LocalRotation != 0)
        {
            var (sin, cos) = MathF.SinCos(LocalRotation * (MathF.PI / 180f));
            s = new Vector3(s.X * cos - s.Y * sin, s.X * sin + s.Y * cos, s.Z);
        }
        if (rect != null)
        {
            var scale = rect.CanvasScale();
            return Position + s * scale;
        }
        return Position + s;
    }

    /// <summary>Maps a world point to this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = world - Position;
        if (rect != null) d /= rect.CanvasScale();
        if (LocalRotation != 0)
        {
            var (sin, cos) = MathF.SinCos(-LocalRotation * (MathF.PI / 180f));
            d = new Vector3(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos, d.Z);
        }
        var ls = LocalScale;
        return new Vector3(ls.X == 0 ? 0 : d.X / ls.X, ls.Y == 0 ? 0 : d.Y / ls.Y, ls.Z == 0 ? 0 : d.Z / ls.Z);
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
