using System.Numerics;
using Kivo.Platform.Ui;

namespace Kivo.Platform;

/// <summary>Easing curves: how a tween's progress is shaped between its start and end.</summary>
public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutCubic, InCubic, InOutCubic, OutBack, InBack, InOutSine, OutSine, InSine }

/// <summary>The easing curves: each maps progress 0..1 to eased progress (0 at 0, 1 at 1).</summary>
public static class EaseFunctions
{
    private const float Back = 1.70158f;

    /// <summary>Eased progress of <paramref name="ease"/> at progress <paramref name="t"/>; 0 before the start and 1 after the end.</summary>
    public static float Apply(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InCubic: return t * t * t;
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; var u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.OutBack: { var u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            default: return t;
        }
    }
}

/// <summary>
/// Something that runs on the game clock: a property tween, a sequence or a group. Runs from the
/// value it finds when it starts (after its delay) unless given a start value; out-quad by default.
/// </summary>
public abstract class Tween
{
    // Clock readings are float sums; this absorbs their rounding so a 0.5 s tween at 60 fps ends on frame 30.
    internal const double Epsilon = 1e-6;

    internal Action? completed;

    /// <summary>The sequence or group that drives this tween; the runner leaves it alone.</summary>
    internal Tween? Parent;
    internal bool OnRunner;
    internal long RunFrame;

    /// <summary>Seconds since it began, including the delay.</summary>
    private protected double elapsedTime;

    /// <summary>Seconds it waits on the clock before it begins.</summary>
    public float Delay { get; protected set; }
    /// <summary>The easing curve; out-quad unless set.</summary>
    public Ease Easing { get; protected set; } = Ease.OutQuad;
    /// <summary>Ran to its end and reported completion.</summary>
    public bool IsComplete { get; internal set; }
    /// <summary>Stopped before its end; reports no completion.</summary>
    public bool IsKilled { get; internal set; }

    /// <summary>Finished one way or the other; it will not change anything again.</summary>
    public bool IsDone => IsComplete || IsKilled;

    /// <summary>Seconds it has run, including the delay.</summary>
    public float Elapsed => (float)elapsedTime;

    /// <summary>Length without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>The object (a scene object or a component) this tween changes, if it changes one.</summary>
    public object? Target { get; private protected set; }

    /// <summary>Waits <paramref name="seconds"/> (at least 0) before it begins.</summary>
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    /// <summary>Shapes its progress with <paramref name="ease"/>.</summary>
    public Tween SetEase(Ease ease) { Easing = ease; return this; }
    /// <summary>Calls <paramref name="callback"/> once, when it runs to its end.</summary>
    public Tween OnComplete(Action callback) { completed += callback; return this; }

    /// <summary>Stops it where it is; no completion is reported.</summary>
    public void Kill()
    {
        if (IsDone) return;
        IsKilled = true;
        OnKilled();
    }

    /// <summary>Jumps to the end and reports completion.</summary>
    public abstract void Complete();

    /// <summary>Advances by <paramref name="dt"/>; true when finished.</summary>
    internal bool Tick(float dt) => AdvanceTo(elapsedTime + dt);

    /// <summary>Moves to <paramref name="time"/> seconds after it began (delay included); true when finished.</summary>
    internal bool AdvanceTo(double time)
    {
        if (IsDone) return true;
        elapsedTime = time;
        return Sample(time) || IsDone;
    }

    /// <summary>Back to the start, for reuse inside a sequence.</summary>
    internal virtual void Rewind()
    {
        elapsedTime = 0;
        IsComplete = false;
        IsKilled = false;
    }

    private protected abstract bool Sample(double time);

    private protected virtual void OnKilled() { }

    /// <summary>Marks it complete and reports it, once.</summary>
    private protected void Finish()
    {
        if (IsDone) return;
        IsComplete = true;
        completed?.Invoke();
    }

    /// <summary>True when this tween changes <paramref name="o"/> or one of its components.</summary>
    internal bool Targets(SceneObject o) =>
        Target == o || (Target is Component c && c.IsAttached && c.Owner == o);
}

/// <summary>Tweens one value through a getter and a setter.</summary>
public sealed class PropertyTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T target;
    private readonly float duration;
    private readonly Func<T, T, float, T> lerp;
    private readonly Component? component;
    private T start = default!;
    private bool hasFrom;
    private bool started;

    /// <summary>A tween of any value read by <paramref name="getter"/> and written by <paramref name="setter"/>, from what it finds to <paramref name="target"/>.</summary>
    public PropertyTween(Func<T> getter, Action<T> setter, T target, float duration, Func<T, T, float, T> lerp)
    {
        this.getter = getter;
        this.setter = setter;
        this.target = target;
        this.duration = Math.Max(0f, duration);
        this.lerp = lerp;
    }

    /// <summary>A tween of a component's property; it stops quietly once the component is removed.</summary>
    public PropertyTween(Component component, Func<T> getter, Action<T> setter, T target, float duration, Func<T, T, float, T> lerp)
        : this(getter, setter, target, duration, lerp)
    {
        this.component = component;
        Target = component;
    }

    /// <summary>A tween of a scene object's property.</summary>
    public PropertyTween(SceneObject owner, Func<T> getter, Action<T> setter, T target, float duration, Func<T, T, float, T> lerp)
        : this(getter, setter, target, duration, lerp)
    {
        Target = owner;
    }

    public override float Duration => duration;

    /// <summary>The value it ends on.</summary>
    public T EndValue => target;

    /// <summary>
    /// Starts from this value instead of the one it finds. The value is applied at once, so a
    /// delayed tween shows its start and not its end while it waits.
    /// </summary>
    public PropertyTween<T> From(T startValue)
    {
        start = startValue;
        hasFrom = true;
        if (!IsDone && TargetAlive) setter(startValue);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before it begins.</summary>
    public new PropertyTween<T> SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    /// <summary>Shapes its progress with <paramref name="ease"/>.</summary>
    public new PropertyTween<T> SetEase(Ease ease) { base.SetEase(ease); return this; }
    /// <summary>Calls <paramref name="callback"/> once, when it runs to its end.</summary>
    public new PropertyTween<T> OnComplete(Action callback) { base.OnComplete(callback); return this; }

    private bool TargetAlive => component == null || component.IsAttached;

    public override void Complete()
    {
        if (IsDone) return;
        if (!TargetAlive) { IsKilled = true; return; }
        setter(target);
        Finish();
    }

    private protected override bool Sample(double time)
    {
        if (!TargetAlive)
        {
            // The thing it animated is gone: stop without a word.
            IsKilled = true;
            return true;
        }
        if (time + Epsilon < Delay) return false;
        if (!started)
        {
            started = true;
            if (!hasFrom) start = getter();
        }
        var local = time - Delay;
        if (duration <= 0f || local + Epsilon >= duration)
        {
            setter(target);
            Finish();
            return true;
        }
        setter(lerp(start, target, EaseFunctions.Apply(Easing, (float)(local / duration))));
        return false;
    }

    internal override void Rewind()
    {
        base.Rewind();
        started = false;
    }
}

/// <summary>
/// The shared timeline of sequences and groups: child tweens and callbacks placed at start times,
/// driven in the order they were added.
/// </summary>
internal sealed class Timeline
{
    private struct Item
    {
        public Tween? Tween;
        public Action? Callback;
        public double Start;
        public bool Fired;
    }

    private readonly Tween owner;
    private readonly List<Item> items = new();
    private double lastStart;

    public Timeline(Tween owner) => this.owner = owner;

    /// <summary>The end of the last thing on it.</summary>
    public double End { get; private set; }

    public int Count => items.Count;

    public void Insert(double at, Tween t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t == owner || t.Parent != null) throw new InvalidOperationException("The tween is already in a sequence or group");
        t.Parent = owner;
        items.Add(new Item { Tween = t, Start = at });
        lastStart = at;
        End = Math.Max(End, at + t.Delay + t.Duration);
    }

    public void Append(Tween t) => Insert(End, t);

    public void Join(Tween t) => Insert(lastStart, t);

    public void AppendInterval(float seconds) => End += Math.Max(0f, seconds);

    public void AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Add(new Item { Callback = callback, Start = End });
    }

    /// <summary>Drives every item to <paramref name="local"/>; true when the timeline is over.</summary>
    public bool AdvanceTo(double local)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (local + Tween.Epsilon < it.Start) continue;
            if (it.Tween != null)
            {
                if (!it.Tween.IsDone) it.Tween.AdvanceTo(local - it.Start);
            }
            else if (!it.Fired)
            {
                it.Fired = true;
                items[i] = it;
                it.Callback!();
            }
            if (owner.IsDone) return true; // killed or completed from a callback
        }
        return local + Tween.Epsilon >= End;
    }

    /// <summary>Jumps every item to its end, in order, firing what has not fired.</summary>
    public void CompleteAll()
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Tween != null)
            {
                it.Tween.Complete();
            }
            else if (!it.Fired)
            {
                it.Fired = true;
                items[i] = it;
                it.Callback!();
            }
            if (owner.IsDone) return;
        }
    }

    public void KillAll()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween?.Kill();
    }

    public void Rewind()
    {
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.Tween?.Rewind();
            it.Fired = false;
            items[i] = it;
        }
    }

    public void KillTargeting(SceneObject o)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var t = items[i].Tween;
            if (t != null) TweenRunner.KillTargeting(t, o);
        }
    }
}

/// <summary>A sequence or a group: a timeline of tweens and callbacks that reports completion once all are done.</summary>
public abstract class TweenContainer : Tween
{
    private protected readonly Timeline timeline;

    private protected TweenContainer() => timeline = new Timeline(this);

    public override float Duration => (float)timeline.End;

    public override void Complete()
    {
        if (IsDone) return;
        timeline.CompleteAll();
        Finish();
    }

    // The timeline runs linearly; easing belongs to the tweens inside it.
    private protected override bool Sample(double time)
    {
        if (time + Epsilon < Delay) return false;
        if (!timeline.AdvanceTo(time - Delay)) return false;
        if (IsDone) return true;
        // Anything whose length changed after it was added is brought to its end with the container.
        timeline.CompleteAll();
        Finish();
        return true;
    }

    private protected override void OnKilled() => timeline.KillAll();

    internal override void Rewind()
    {
        base.Rewind();
        timeline.Rewind();
    }

    internal void KillTargeting(SceneObject o) => timeline.KillTargeting(o);
}

/// <summary>Tweens run one after the other (append) or beside the last appended (join).</summary>
public sealed class TweenSequence : TweenContainer
{
    /// <summary>Runs <paramref name="t"/> after everything already in the sequence. Set its delay and duration first.</summary>
    public TweenSequence Append(Tween t) { timeline.Append(t); return this; }

    /// <summary>Runs <paramref name="t"/> beside the tween appended last (at the same start).</summary>
    public TweenSequence Join(Tween t) { timeline.Join(t); return this; }

    /// <summary>Leaves <paramref name="seconds"/> of nothing after everything so far.</summary>
    public TweenSequence AppendInterval(float seconds) { timeline.AppendInterval(seconds); return this; }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public TweenSequence AppendCallback(Action callback) { timeline.AppendCallback(callback); return this; }

    /// <summary>Waits <paramref name="seconds"/> before the sequence begins.</summary>
    public new TweenSequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    /// <summary>Calls <paramref name="callback"/> once, when the sequence runs to its end.</summary>
    public new TweenSequence OnComplete(Action callback) { base.OnComplete(callback); return this; }
}

/// <summary>Tweens that run together; complete when the last one is.</summary>
public sealed class TweenGroup : TweenContainer
{
    /// <summary>Runs <paramref name="t"/> from the group's start, beside the others.</summary>
    public TweenGroup Add(Tween t) { timeline.Insert(0, t); return this; }

    /// <summary>Waits <paramref name="seconds"/> before the group begins.</summary>
    public new TweenGroup SetDelay(float seconds) { base.SetDelay(seconds); return this; }
    /// <summary>Calls <paramref name="callback"/> once, when the last of the group is done.</summary>
    public new TweenGroup OnComplete(Action callback) { base.OnComplete(callback); return this; }
}

/// <summary>
/// Frame step 6 for tweens. A tween started during a frame first advances in the next frame's
/// step 6, so, like a routine's wait, it counts time from the clock reading of the frame it was made in.
/// </summary>
public sealed class TweenRunner
{
    private readonly Scene scene;
    private readonly List<Tween> active = new();

    internal TweenRunner(Scene scene) => this.scene = scene;

    /// <summary>Tweens the runner is driving (not yet finished).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < active.Count; i++)
                if (!active[i].IsDone && active[i].Parent == null) n++;
            return n;
        }
    }

    /// <summary>Starts a tween on this scene's clock (property tweens made with the helpers are started for you).</summary>
    public T Run<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.OnRunner || tween.Parent != null || tween.IsDone) return tween;
        tween.OnRunner = true;
        tween.RunFrame = scene.Clock.FrameCount;
        active.Add(tween);
        return tween;
    }

    /// <summary>Starts an empty sequence on this scene's clock.</summary>
    public TweenSequence Sequence() => Run(new TweenSequence());
    /// <summary>Starts an empty group on this scene's clock.</summary>
    public TweenGroup Group() => Run(new TweenGroup());

    /// <summary>Kills every tween on the runner; none reports completion.</summary>
    public void KillAll()
    {
        for (var i = 0; i < active.Count; i++) active[i].Kill();
    }

    /// <summary>Kills every tween (also inside sequences and groups) that changes <paramref name="target"/> or one of its components.</summary>
    public void KillAll(SceneObject target)
    {
        for (var i = 0; i < active.Count; i++)
            if (active[i].Parent == null) KillTargeting(active[i], target);
    }

    internal static void KillTargeting(Tween t, SceneObject target)
    {
        if (t.IsDone) return;
        if (t.Targets(target)) t.Kill();
        else (t as TweenContainer)?.KillTargeting(target);
    }

    internal void Advance(float dt)
    {
        var frame = scene.Clock.FrameCount;
        var n = active.Count; // tweens started by callbacks below wait for the next frame
        for (var i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.IsDone || t.Parent != null || t.RunFrame == frame) continue;
            t.Tick(dt);
        }
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.IsDone || t.Parent != null) t.OnRunner = false;
            else active[w++] = t;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }
}

/// <summary>Tween helpers for the properties the game animates. Each starts its tween on the object's scene.</summary>
public static class Tweening
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => Color.LerpUnclamped(a, b, t);

    private static PropertyTween<TValue> Run<TValue>(Scene scene, PropertyTween<TValue> t) => scene.Tweens.Run(t);

    /// <summary>The world position.</summary>
    public static PropertyTween<Vector3> TweenPosition(this SceneObject o, Vector3 to, float duration) =>
        Run(o.Scene, new PropertyTween<Vector3>(o, () => o.Position, v => o.Position = v, to, duration, LerpVector));

    /// <summary>The world height.</summary>
    public static PropertyTween<float> TweenPositionY(this SceneObject o, float y, float duration) =>
        Run(o.Scene, new PropertyTween<float>(o, () => o.Position.Y, v => { var p = o.Position; p.Y = v; o.Position = p; }, y, duration, LerpFloat));

    /// <summary>The height relative to the parent.</summary>
    public static PropertyTween<float> TweenLocalY(this SceneObject o, float y, float duration) =>
        Run(o.Scene, new PropertyTween<float>(o, () => o.LocalPosition.Y, v => { var p = o.LocalPosition; p.Y = v; o.LocalPosition = p; }, y, duration, LerpFloat));

    /// <summary>The position relative to the parent.</summary>
    public static PropertyTween<Vector3> TweenLocalPosition(this SceneObject o, Vector3 to, float duration) =>
        Run(o.Scene, new PropertyTween<Vector3>(o, () => o.LocalPosition, v => o.LocalPosition = v, to, duration, LerpVector));

    /// <summary>The scale relative to the parent.</summary>
    public static PropertyTween<Vector3> TweenScale(this SceneObject o, Vector3 to, float duration) =>
        Run(o.Scene, new PropertyTween<Vector3>(o, () => o.LocalScale, v => o.LocalScale = v, to, duration, LerpVector));

    /// <summary>The tint of a picture or text, every channel.</summary>
    public static PropertyTween<Color> TweenColor<T>(this T c, Color to, float duration) where T : Component, IColored =>
        Run(c.Scene, new PropertyTween<Color>(c, () => c.Color, v => c.Color = v, to, duration, LerpColor));

    /// <summary>The alpha of a picture's or text's tint, its colour kept.</summary>
    public static PropertyTween<float> TweenAlpha<T>(this T c, float to, float duration) where T : Component, IColored =>
        Run(c.Scene, new PropertyTween<float>(c, () => c.Color.A, v => c.Color = c.Color.WithAlpha(v), to, duration, LerpFloat));

    /// <summary>How much of a partly filled picture shows.</summary>
    public static PropertyTween<float> TweenFill(this UiImage i, float to, float duration) =>
        Run(i.Scene, new PropertyTween<float>(i, () => i.FillAmount, v => i.FillAmount = v, to, duration, LerpFloat));

    /// <summary>The alpha a canvas group multiplies everything below it by.</summary>
    public static PropertyTween<float> TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Run(g.Scene, new PropertyTween<float>(g, () => g.Alpha, v => g.Alpha = v, to, duration, LerpFloat));

    /// <summary>A source's volume.</summary>
    public static PropertyTween<float> TweenVolume(this AudioSource s, float to, float duration) =>
        Run(s.Scene, new PropertyTween<float>(s, () => s.Volume, v => s.Volume = v, to, duration, LerpFloat));
}
