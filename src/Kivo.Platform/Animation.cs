using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>What a clip track drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    LocalPosition,
    /// <summary>Local scale (x, y, z).</summary>
    LocalScale,
    /// <summary>Rotation about z, degrees, in x.</summary>
    Rotation,
    /// <summary>Alpha (x) of the target's group, image, label or sprite, whichever it has first.</summary>
    Alpha,
    /// <summary>Colour (x, y, z, w = r, g, b, a) of the target's image, label or sprite.</summary>
    Color,
    /// <summary>Active flag (x &gt;= 0.5 is active); steps, never blends.</summary>
    Active,
    /// <summary>Fill amount (x) of the target's image.</summary>
    FillAmount,
}

/// <summary>A value at a time. <see cref="Ease"/> shapes the segment that arrives at this key.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear)
{
    /// <summary>A key of one number (in x).</summary>
    public Keyframe(float time, float value, Ease ease = Ease.Linear) : this(time, new Vector4(value, 0, 0, 0), ease) { }
    /// <summary>A key of a vector (x, y, z).</summary>
    public Keyframe(float time, Vector3 value, Ease ease = Ease.Linear) : this(time, new Vector4(value, 0), ease) { }
    /// <summary>A key of a colour (x, y, z, w = r, g, b, a).</summary>
    public Keyframe(float time, Color value, Ease ease = Ease.Linear) : this(time, value.ToVector4(), ease) { }
}

/// <summary>One keyframed property of one object below the animator ("" is the animator's own object).</summary>
public sealed class AnimationTrack
{
    /// <summary>A track of <paramref name="keys"/> for <paramref name="property"/> of the object at <paramref name="path"/>.</summary>
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    /// <summary>Names from the animator's object down to the target, "/" between them; "" is the animator's own object.</summary>
    public string Path { get; }
    /// <summary>What it drives.</summary>
    public AnimatedProperty Property { get; }
    /// <summary>Its keys, in time order.</summary>
    public Keyframe[] Keys { get; }
}

/// <summary>
/// At <see cref="Time"/>, the public void method <see cref="Function"/> is called on every behaviour of
/// the animator's object: the one taking a string when <see cref="Argument"/> is set, else the one
/// without parameters (each falls back on the other).
/// </summary>
public readonly record struct AnimationEvent(float Time, string Function, string? Argument = null);

/// <summary>A clip: keyframed tracks plus events.</summary>
public sealed class AnimationClip
{
    /// <summary>A clip named <paramref name="name"/>, <paramref name="length"/> seconds long.</summary>
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The name it was made under.</summary>
    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>Plays again from its start when it reaches its end.</summary>
    public bool Loop { get; }
    /// <summary>Its tracks.</summary>
    public List<AnimationTrack> Tracks { get; } = new();
    /// <summary>Its events.</summary>
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Adds a track; returns the clip, for chaining.</summary>
    public AnimationClip Track(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    /// <summary>Adds an event at <paramref name="time"/>; returns the clip, for chaining.</summary>
    public AnimationClip Event(float time, string function, string? argument = null)
    {
        Events.Add(new AnimationEvent(time, function, argument));
        return this;
    }
}

/// <summary>
/// An animation state machine: named states, each a clip. <see cref="Play"/> starts a state from
/// its beginning. A disabled animator freezes where it is and resumes when enabled again.
/// Position, scale and rotation that an earlier state moved and the new one does not key go back to
/// where they were before any state of this animator first moved them, so that a state never starts
/// from wherever the last one left the layout.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> states = new();
    private AnimationClip? clip;
    private SceneObject?[] targets = Array.Empty<SceneObject?>();
    private bool fresh;
    private long playFrame;
    private bool advancedOnce;
    private int playSerial;

    // Every (object, transform property) a state of this animator has driven, with its value from before.
    private readonly List<(SceneObject Target, AnimatedProperty Property, Vector4 Value)> rests = new();

    /// <summary>Its states, by name.</summary>
    public IReadOnlyDictionary<string, AnimationClip> States => states;

    /// <summary>The state that plays when the animator first runs (none: nothing plays).</summary>
    public string? DefaultState { get; set; }

    /// <summary>The state playing or last played, or null.</summary>
    public string? CurrentState { get; internal set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; internal set; }

    /// <summary>A state is running: a looping one always, a non-looping one until it reaches its end.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Ornament only: while the scene reduces motion the clip rests at its first frame and fires no events.</summary>
    public bool Decorative { get; set; }

    /// <summary>The clip of <see cref="CurrentState"/>, or null.</summary>
    public AnimationClip? CurrentClip => clip;

    /// <summary>Adds (or replaces) state <paramref name="name"/>; returns the animator, for chaining.</summary>
    public Animator AddState(string name, AnimationClip clip)
    {
        states[name] = clip;
        return this;
    }

    /// <summary>A state named <paramref name="name"/> exists.</summary>
    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>
    /// Plays the state from its start: the next step 6 samples it at time 0 when played earlier in
    /// the same frame (firing events at 0), else one frame time in. An unknown state name is logged and ignored.
    /// </summary>
    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var c))
        {
            Scene.Log.Line($"Animator on '{Owner.Name}' has no state '{state}'");
            return;
        }
        clip = c;
        CurrentState = state;
        StateTime = 0;
        IsPlaying = true;
        fresh = true;
        playFrame = Scene.Clock.FrameCount;
        playSerial++;
        Bind(c);
    }

    private void Bind(AnimationClip c)
    {
        var tracks = c.Tracks;
        if (targets.Length < tracks.Count) targets = new SceneObject?[tracks.Count];
        for (var i = 0; i < tracks.Count; i++) targets[i] = FindPath(Owner, tracks[i].Path);
        RestoreUnkeyed(c);
    }

    private static bool IsTransform(AnimatedProperty p) =>
        p is AnimatedProperty.LocalPosition or AnimatedProperty.LocalScale or AnimatedProperty.Rotation;

    private bool Keys(AnimationClip c, SceneObject target, AnimatedProperty property)
    {
        var tracks = c.Tracks;
        for (var i = 0; i < tracks.Count; i++)
            if (tracks[i].Property == property && ReferenceEquals(targets[i], target)) return true;
        return false;
    }

    private void RestoreUnkeyed(AnimationClip c)
    {
        for (var i = 0; i < rests.Count; i++)
        {
            var (target, property, rest) = rests[i];
            if (!Keys(c, target, property)) Apply(target, property, rest);
        }
        var tracks = c.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            var property = tracks[i].Property;
            if (target == null || !IsTransform(property) || Remembers(target, property)) continue;
            rests.Add((target, property, Read(target, property)));
        }
    }

    private bool Remembers(SceneObject target, AnimatedProperty property)
    {
        for (var i = 0; i < rests.Count; i++)
            if (rests[i].Property == property && ReferenceEquals(rests[i].Target, target)) return true;
        return false;
    }

    private static Vector4 Read(SceneObject o, AnimatedProperty property) => property switch
    {
        AnimatedProperty.LocalPosition => new Vector4(o.LocalPosition, 0),
        AnimatedProperty.LocalScale => new Vector4(o.LocalScale, 0),
        _ => new Vector4(o.LocalRotation, 0, 0, 0),
    };

    // Like SceneObject.FindPath, without splitting the path into new strings.
    private static SceneObject? FindPath(SceneObject from, string path)
    {
        var o = from;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            SceneObject? next = null;
            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].Name)) { next = children[i]; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    internal bool Moving(bool reducedMotion) =>
        !advancedOnce || (clip != null && IsPlaying && !(Decorative && reducedMotion));

    internal void Advance(float dt, long frame, AnimationSystem system)
    {
        if (!advancedOnce)
        {
            advancedOnce = true;
            if (CurrentState == null && DefaultState != null) Play(DefaultState);
        }
        var c = clip;
        if (c == null || !IsPlaying) return; // a finished clip holds its last frame without rewriting it
        if (Decorative && system.ReducedMotion)
        {
            Sample(c, 0f);
            return;
        }

        var step = dt * Math.Max(0f, Speed);
        float from;
        bool fromInclusive;
        if (fresh)
        {
            fresh = false;
            from = 0;
            fromInclusive = true;
            StateTime = playFrame == frame ? 0 : step;
        }
        else
        {
            from = StateTime;
            fromInclusive = false;
            StateTime += step;
        }

        var serial = playSerial;
        var length = c.Length;
        if (c.Loop && length > 0)
        {
            if (StateTime < length)
            {
                Sample(c, StateTime);
                system.FireEvents(this, c, from, fromInclusive, StateTime);
                return;
            }
            var wraps = (int)(StateTime / length);
            var t = StateTime - wraps * length;
            StateTime = t;
            Sample(c, t);
            if (!system.FireEvents(this, c, from, fromInclusive, length) || serial != playSerial) return;
            for (var k = 1; k < wraps; k++)
                if (!system.FireEvents(this, c, 0, true, length) || serial != playSerial) return;
            system.FireEvents(this, c, 0, true, t);
            return;
        }

        if (StateTime >= length)
        {
            StateTime = length;
            IsPlaying = false;
        }
        Sample(c, StateTime);
        system.FireEvents(this, c, from, fromInclusive, StateTime);
    }

    /// <summary>True while events may go on firing for this state (it was not played again from an event).</summary>
    internal bool StillPlaying(AnimationClip c, int serial) => clip == c && serial == playSerial;

    internal int PlaySerial => playSerial;

    private void Sample(AnimationClip c, float t)
    {
        var tracks = c.Tracks;
        for (var i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            var target = targets[i];
            var track = tracks[i];
            var keys = track.Keys;
            if (target == null || keys.Length == 0) continue;
            if (track.Property == AnimatedProperty.Active)
            {
                target.SetActive(StepValue(keys, t).X >= 0.5f);
                continue;
            }
            Apply(target, track.Property, Evaluate(keys, t));
        }
    }

    /// <summary>The value of the last key at or before <paramref name="t"/> (the first key before it starts).</summary>
    private static Vector4 StepValue(Keyframe[] keys, float t)
    {
        var v = keys[0].Value;
        for (var i = 1; i < keys.Length && keys[i].Time <= t; i++) v = keys[i].Value;
        return v;
    }

    internal static Vector4 Evaluate(Keyframe[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (t >= b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            var u = span <= 0 ? 1f : (t - a.Time) / span;
            return Vector4.Lerp(a.Value, b.Value, EaseFunctions.Apply(b.Ease, u));
        }
        return keys[^1].Value;
    }

    private static void Apply(SceneObject o, AnimatedProperty property, Vector4 v)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition: o.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalScale: o.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.Rotation: o.LocalRotation = v.X; break;
            case AnimatedProperty.Alpha: ApplyColor(o, v, alphaOnly: true); break;
            case AnimatedProperty.Color: ApplyColor(o, v, alphaOnly: false); break;
            case AnimatedProperty.FillAmount:
                var image = o.GetComponent<UiImage>();
                if (image != null) image.FillAmount = v.X;
                break;
        }
    }

    // A group takes alpha only; otherwise the first of image, label and sprite takes it.
    private static void ApplyColor(SceneObject o, Vector4 v, bool alphaOnly)
    {
        var alpha = alphaOnly ? v.X : v.W;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null) { group.Alpha = alpha; return; }
        var image = o.GetComponent<UiImage>();
        if (image != null) { image.Color = Mix(image.Color, v, alpha, alphaOnly); return; }
        var text = o.GetComponent<UiText>();
        if (text != null) { text.Color = Mix(text.Color, v, alpha, alphaOnly); return; }
        var sprite = o.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = Mix(sprite.Color, v, alpha, alphaOnly);
    }

    private static Color Mix(Color current, Vector4 v, float alpha, bool alphaOnly) =>
        alphaOnly ? current.WithAlpha(alpha) : new Color(v.X, v.Y, v.Z, alpha);
}

/// <summary>Frame step 6 for animators, after tweens: samples every running state and fires its events.</summary>
public sealed class AnimationSystem
{
    private sealed class Receiver
    {
        public Action<Behaviour>? NoArgument;
        public Action<Behaviour, string>? WithArgument;
    }

    // Event receivers by behaviour type and method name, found once.
    private static readonly ConcurrentDictionary<(Type, string), Receiver> Receivers = new();

    private readonly Scene scene;
    private readonly List<Animator> animators = new();
    private readonly List<Behaviour> receivers = new();
    private Animator[] running = Array.Empty<Animator>();

    internal AnimationSystem(Scene scene) => this.scene = scene;

    internal bool ReducedMotion => scene.ReducedMotion;

    internal void Register(Animator a) => animators.Add(a);
    internal void Unregister(Animator a) => animators.Remove(a);

    /// <summary>Some animator's clip moves on (or has yet to start) with the clock.</summary>
    internal bool Moving()
    {
        for (var i = 0; i < animators.Count; i++)
            if (animators[i].IsActiveAndEnabled && animators[i].Moving(scene.ReducedMotion)) return true;
        return false;
    }

    internal void Advance(float dt)
    {
        // A copy, so an event that adds or removes an animator does not upset the walk.
        var n = animators.Count;
        if (running.Length < n) running = new Animator[Math.Max(n, running.Length * 2)];
        animators.CopyTo(running);
        var frame = scene.Clock.FrameCount;
        for (var i = 0; i < n; i++)
        {
            var a = running[i];
            if (a.IsActiveAndEnabled) a.Advance(dt, frame, this);
        }
        Array.Clear(running, 0, n);
    }

    /// <summary>Fires the clip's events in (from, to], or [from, to] when <paramref name="fromInclusive"/>; false once the state was replaced.</summary>
    internal bool FireEvents(Animator a, AnimationClip clip, float from, bool fromInclusive, float to)
    {
        var events = clip.Events;
        var serial = a.PlaySerial;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to || e.Time < from || (e.Time == from && !fromInclusive)) continue;
            Send(a.Owner, e);
            if (!a.StillPlaying(clip, serial)) return false;
        }
        return true;
    }

    private void Send(SceneObject o, AnimationEvent e)
    {
        receivers.Clear();
        o.GetComponents(receivers);
        for (var i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.IsAttached) continue;
            var r = Find(b, e.Function);
            if (e.Argument != null && r.WithArgument != null) r.WithArgument(b, e.Argument);
            else if (r.NoArgument != null) r.NoArgument(b);
            else r.WithArgument?.Invoke(b, e.Argument ?? "");
        }
        receivers.Clear();
    }

    [ThreadStatic] private static object?[]? oneArgument;

    private static Receiver Find(Behaviour b, string name)
    {
        var type = b.GetType();
        if (Receivers.TryGetValue((type, name), out var r)) return r;
        r = Build(type, name);
        return Receivers.GetOrAdd((type, name), r);
    }

    // Methods found by name and called through reflection rather than bound as generic delegates,
    // so an ahead-of-time compiled build needs no code made at run time; the behaviours' public
    // methods are kept for it by the annotation on Behaviour.
    private static Receiver Build([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var r = new Receiver();
        var none = type.GetMethod(name, flags, Type.EmptyTypes);
        if (none != null && none.ReturnType == typeof(void))
            r.NoArgument = b => none.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null);
        var one = type.GetMethod(name, flags, new[] { typeof(string) });
        if (one != null && one.ReturnType == typeof(void))
        {
            r.WithArgument = (b, s) =>
            {
                // Each call copies its arguments before the method runs, so an event sent from
                // inside one can use the thread's array again.
                var args = oneArgument ??= new object?[1];
                args[0] = s;
                try { one.Invoke(b, BindingFlags.DoNotWrapExceptions, null, args, null); }
                finally { args[0] = null; }
            };
        }
        return r;
    }
}
