using System.Numerics;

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

public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);

/// <summary>One keyframed property of one object below the animator ("" is the animator's own object).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public Keyframe[] Keys { get; }
}

/// <summary>At <see cref="Time"/>, the public method <see cref="Function"/> is called on every behaviour of the animator's object.</summary>
public readonly record struct AnimationEvent(float Time, string Function, string? Argument = null);

/// <summary>A clip: keyframed tracks plus events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimationTrack> Tracks { get; } = new();
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip Track(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Event(float time, string function, string? argument = null)
    {
        Events.Add(new AnimationEvent(time, function, argument));
        return this;
    }
}

/// <summary>
/// An animation state machine: named states, each a clip. <see cref="Play"/> starts a state from
/// its beginning. A disabled animator freezes where it is and resumes when enabled again.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> states = new();

    public IReadOnlyDictionary<string, AnimationClip> States => states;

    /// <summary>The state that plays when the animator first runs (none: nothing plays).</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState { get; internal set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; internal set; }

    /// <summary>A non-looping state has not reached its end yet.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public Animator AddState(string name, AnimationClip clip)
    {
        states[name] = clip;
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Plays the state from its start. An unknown state name is logged and ignored.</summary>
    public void Play(string state)
    {
        // TODO(platform): sampling, events
        CurrentState = state;
        StateTime = 0;
        IsPlaying = states.ContainsKey(state);
    }
}

/// <summary>Frame step 6 for animators.</summary>
public sealed class AnimationSystem
{
    private readonly Scene scene;
    private readonly List<Animator> animators = new();

    internal AnimationSystem(Scene scene) => this.scene = scene;

    internal void Register(Animator a) => animators.Add(a);
    internal void Unregister(Animator a) => animators.Remove(a);

    internal void Advance(float dt) { _ = scene; _ = dt; }
}
