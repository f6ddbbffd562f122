using System.Numerics;

namespace Kivo.Platform;

public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutCubic, InCubic, InOutCubic, OutBack, InBack, InOutSine, OutSine, InSine }

/// <summary>
/// Something that runs on the game clock: a property tween, a sequence or a group. Runs from the
/// value it finds when it starts (after its delay) unless given a start value; out-quad by default.
/// </summary>
public abstract class Tween
{
    internal Action? completed;

    public float Delay { get; protected set; }
    public Ease Easing { get; protected set; } = Ease.OutQuad;
    public bool IsComplete { get; internal set; }
    public bool IsKilled { get; internal set; }

    /// <summary>Length without the delay.</summary>
    public abstract float Duration { get; }

    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetEase(Ease ease) { Easing = ease; return this; }
    public Tween OnComplete(Action callback) { completed += callback; return this; }

    /// <summary>Stops it where it is; no completion is reported.</summary>
    public void Kill() => IsKilled = true;

    /// <summary>Jumps to the end and reports completion.</summary>
    public abstract void Complete();

    /// <summary>Advances by <paramref name="dt"/>; true when finished.</summary>
    internal abstract bool Tick(float dt);

    /// <summary>Back to the start, for reuse inside a sequence.</summary>
    internal abstract void Rewind();
}

/// <summary>Tweens one value through a getter and a setter.</summary>
public sealed class PropertyTween<T> : Tween
{
    // TODO(platform): full implementation
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T target;
    private readonly float duration;
    private readonly Func<T, T, float, T> lerp;

    public PropertyTween(Func<T> getter, Action<T> setter, T target, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.target = target;
        this.duration = duration;
        this.lerp = lerp;
    }

    public override float Duration => duration;

    /// <summary>Starts from this value instead of the one it finds.</summary>
    public PropertyTween<T> From(T start) { _ = start; return this; }

    public override void Complete() { setter(target); IsComplete = true; completed?.Invoke(); }
    internal override bool Tick(float dt) { _ = getter; _ = lerp; return true; }
    internal override void Rewind() { }
}

/// <summary>Tweens run one after the other (append) or beside the last appended (join).</summary>
public sealed class TweenSequence : Tween
{
    public override float Duration => 0;
    public TweenSequence Append(Tween t) { _ = t; return this; }
    public TweenSequence Join(Tween t) { _ = t; return this; }
    public TweenSequence AppendInterval(float seconds) { _ = seconds; return this; }
    public TweenSequence AppendCallback(Action callback) { _ = callback; return this; }
    public override void Complete() { IsComplete = true; completed?.Invoke(); }
    internal override bool Tick(float dt) => true;
    internal override void Rewind() { }
}

/// <summary>Tweens that run together; complete when the last one is.</summary>
public sealed class TweenGroup : Tween
{
    public override float Duration => 0;
    public TweenGroup Add(Tween t) { _ = t; return this; }
    public override void Complete() { IsComplete = true; completed?.Invoke(); }
    internal override bool Tick(float dt) => true;
    internal override void Rewind() { }
}

/// <summary>Frame step 6 for tweens. New tweens start running in the frame after they are made.</summary>
public sealed class TweenRunner
{
    private readonly Scene scene;
    internal TweenRunner(Scene scene) => this.scene = scene;

    public int Count => 0;

    /// <summary>Starts a tween on this scene's clock (property tweens made with the helpers are started for you).</summary>
    public T Run<T>(T tween) where T : Tween { _ = scene; return tween; }

    public TweenSequence Sequence() => Run(new TweenSequence());
    public TweenGroup Group() => Run(new TweenGroup());

    /// <summary>Kills every tween that was started on this target object.</summary>
    public void KillAll() { }

    internal void Advance(float dt) { _ = dt; }
}

/// <summary>Tween helpers for the properties the game animates.</summary>
public static class Tweening
{
    public static PropertyTween<Vector3> TweenPosition(this SceneObject o, Vector3 to, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenPositionY(this SceneObject o, float y, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenLocalY(this SceneObject o, float y, float duration) => throw new NotImplementedException();
    public static PropertyTween<Vector3> TweenLocalPosition(this SceneObject o, Vector3 to, float duration) => throw new NotImplementedException();
    public static PropertyTween<Vector3> TweenScale(this SceneObject o, Vector3 to, float duration) => throw new NotImplementedException();
    public static PropertyTween<Color> TweenColor(this UiImage i, Color to, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenAlpha(this UiImage i, float to, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenFill(this UiImage i, float to, float duration) => throw new NotImplementedException();
    public static PropertyTween<Color> TweenColor(this UiText t, Color to, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenAlpha(this UiText t, float to, float duration) => throw new NotImplementedException();
    public static PropertyTween<Color> TweenColor(this SpriteRenderer s, Color to, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenAlpha(this SpriteRenderer s, float to, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenAlpha(this CanvasGroup g, float to, float duration) => throw new NotImplementedException();
    public static PropertyTween<float> TweenVolume(this AudioSource s, float to, float duration) => throw new NotImplementedException();
}
