using System.Numerics;

namespace Kivo.Platform;

/// <summary>Marks an object as a body: shapes below it (up to the next body) belong to it.</summary>
public sealed class Body : Component
{
}

/// <summary>A 2D collision shape. Only pairs where at least one shape is a trigger report contacts.</summary>
public abstract class Shape2D : Component
{
    /// <summary>Reports contacts; a pair reports only when one of its shapes is a trigger.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The object whose behaviours hear about contacts: the nearest body up the parent chain, else the own object.</summary>
    public SceneObject BodyObject
    {
        get
        {
            for (var o = Owner; o != null; o = o.Parent)
                if (o.GetComponent<Body>() != null) return o;
            return Owner;
        }
    }

    internal abstract bool Overlaps(Shape2D other);

    internal Vector2 WorldCenter()
    {
        var p = Owner.TransformPoint(new Vector3(Offset, 0));
        return new Vector2(p.X, p.Y);
    }

    internal Vector2 WorldScale2()
    {
        var s = Owner.WorldScale;
        return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}

/// <summary>A circle shape.</summary>
public sealed class CircleShape : Shape2D
{
    /// <summary>Radius in the object's local units; scaled by the larger of the world scales.</summary>
    public float Radius { get; set; } = 0.5f;

    internal float WorldRadius()
    {
        var s = WorldScale2();
        return Radius * MathF.Max(s.X, s.Y);
    }

    internal override bool Overlaps(Shape2D other)
    {
        var c = WorldCenter();
        var r = WorldRadius();
        switch (other)
        {
            case CircleShape oc:
                var d = oc.WorldCenter() - c;
                var rr = r + oc.WorldRadius();
                return d.LengthSquared() <= rr * rr;
            case BoxShape ob:
                return ob.Overlaps(this);
        }
        return false;
    }
}

/// <summary>An axis-aligned box shape.</summary>
public sealed class BoxShape : Shape2D
{
    /// <summary>Full size in the object's local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    internal override bool Overlaps(Shape2D other)
    {
        var c = WorldCenter();
        var half = Size * WorldScale2() * 0.5f;
        switch (other)
        {
            case BoxShape ob:
                var oc = ob.WorldCenter();
                var oh = ob.Size * ob.WorldScale2() * 0.5f;
                return MathF.Abs(c.X - oc.X) <= half.X + oh.X && MathF.Abs(c.Y - oc.Y) <= half.Y + oh.Y;
            case CircleShape circle:
                var cc = circle.WorldCenter();
                var closest = Vector2.Clamp(cc, c - half, c + half);
                var r = circle.WorldRadius();
                return (cc - closest).LengthSquared() <= r * r;
        }
        return false;
    }
}

/// <summary>
/// Frame step 3: finds pairs of shapes that began to overlap since the last frame and reports
/// one contact per pair to the behaviours of each body's object, in creation order of the shapes.
/// </summary>
public sealed class ContactSystem
{
    private readonly Scene scene;
    private readonly List<Shape2D> shapes = new();
    private readonly List<Behaviour> scratch = new();
    private Shape2D[] frameShapes = new Shape2D[32];
    private HashSet<(long, long)> touching = new();
    private HashSet<(long, long)> next = new();

    internal ContactSystem(Scene scene) => this.scene = scene;

    internal void Register(Shape2D s) => shapes.Add(s);
    internal void Unregister(Shape2D s) => shapes.Remove(s);

    /// <summary>Number of shape pairs now overlapping.</summary>
    public int OverlapCount => touching.Count;

    internal void Step()
    {
        next.Clear();
        // Handlers may add or remove shapes; the pass runs over the shapes of its start.
        var n = shapes.Count;
        if (frameShapes.Length < n) frameShapes = new Shape2D[Math.Max(n, frameShapes.Length * 2)];
        shapes.CopyTo(frameShapes);
        for (var i = 0; i < n; i++)
        {
            var a = frameShapes[i];
            for (var j = i + 1; j < n && a.IsActiveAndEnabled; j++)
            {
                var b = frameShapes[j];
                if (!b.IsActiveAndEnabled || (!a.IsTrigger && !b.IsTrigger)) continue;
                var bodyA = a.BodyObject;
                var bodyB = b.BodyObject;
                if (bodyA == bodyB || !a.Overlaps(b)) continue;
                var key = (a.Sequence, b.Sequence);
                next.Add(key);
                if (touching.Contains(key)) continue;
                Report(bodyA, bodyB);
                if (a.IsActiveAndEnabled && b.IsActiveAndEnabled) Report(bodyB, bodyA);
            }
        }
        (touching, next) = (next, touching);
        Array.Clear(frameShapes, 0, n);
    }

    private void Report(SceneObject to, SceneObject other)
    {
        if (!to.ActiveInHierarchy) return;
        scratch.Clear();
        to.GetComponents(scratch);
        foreach (var b in scratch)
            if (b.IsActiveAndEnabled) b.OnTriggerEnter(other);
        scratch.Clear();
    }
}
