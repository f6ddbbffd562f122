using System.Collections;

namespace Kivo.Platform;

/// <summary>Yield this from a routine to resume once the given seconds of clock have passed.</summary>
public sealed class WaitSeconds
{
    /// <summary>A wait of <paramref name="seconds"/> of clock.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;
    /// <summary>Seconds of clock to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield <see cref="Instance"/> to resume after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    /// <summary>The one end-of-frame wait.</summary>
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Shorthands for routine waits.</summary>
public static class Wait
{
    /// <summary>A wait of <paramref name="s"/> seconds of clock.</summary>
    public static WaitSeconds Seconds(float s) => new(s);
    /// <summary>A wait until the frame has been drawn.</summary>
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
}

/// <summary>A started routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The behaviour that started it; the routine ends with it.</summary>
    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal WaitKind Kind;
    internal double WaitStart;
    internal float WaitFor;
    internal long ReadyAfterFrame;
    internal RoutineHandle? Awaited;
    internal List<RoutineHandle>? Waiters;
    internal bool Running;
    internal bool Stopping;

    /// <summary>True once the routine has run to its end or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop() => Owner.Scene.Routines.Stop(this);
}

internal enum WaitKind { NextFrame, Seconds, EndOfFrame, Routine }

/// <summary>
/// Runs routines: the first step inside <see cref="Start"/>; later steps at frame step 5 (in the
/// order the routines were started) or after the frame was drawn.
/// </summary>
public sealed class RoutineRunner
{
    // Waits compare clock readings summed from floats; this absorbs their rounding.
    private const double Epsilon = 1e-6;

    private readonly Scene scene;
    private readonly List<RoutineHandle> active = new();
    private readonly List<RoutineHandle> endOfFrame = new();

    internal RoutineRunner(Scene scene) => this.scene = scene;

    /// <summary>Routines currently running (not done).</summary>
    public int Count => active.Count;

    /// <summary>Starts <paramref name="body"/> for <paramref name="owner"/>; its first step runs inside this call.</summary>
    public RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAttached) throw new InvalidOperationException("Cannot start a routine on a removed behaviour");
        var h = new RoutineHandle(owner, body);
        active.Add(h);
        Advance(h);
        return h;
    }

    /// <summary>Ends the routine where it is; routines waiting on it go on.</summary>
    public void Stop(RoutineHandle h)
    {
        if (h.IsDone) return;
        Finish(h);
    }

    /// <summary>Ends every routine <paramref name="owner"/> started.</summary>
    public void StopAll(Behaviour owner)
    {
        // Mark them all done first: finishing one resumes its waiters, and a waiter of the same
        // behaviour must not run once the behaviour is gone.
        var n = active.Count;
        for (var i = 0; i < n; i++)
            if (active[i].Owner == owner) active[i].Stopping = true;
        for (var i = 0; i < n; i++)
        {
            var h = active[i];
            if (h.Owner == owner && !h.IsDone) Finish(h);
        }
    }

    private void Finish(RoutineHandle h)
    {
        h.IsDone = true;
        h.Stopping = false;
        if (h.Waiters == null) return;
        var waiters = h.Waiters;
        h.Waiters = null;
        // A routine waiting on this one resumes at once, in the same frame.
        foreach (var w in waiters)
            if (!w.IsDone && !w.Stopping && w.Kind == WaitKind.Routine && w.Awaited == h) Advance(w);
    }

    /// <summary>Runs one step of the routine and records what it waits for next.</summary>
    private void Advance(RoutineHandle h)
    {
        if (h.IsDone || h.Running) return;
        bool more;
        h.Running = true;
        try
        {
            more = h.Body.MoveNext();
        }
        finally
        {
            h.Running = false;
        }
        if (h.IsDone) return; // stopped from inside its own step
        if (!more)
        {
            Finish(h);
            return;
        }
        h.Awaited = null;
        switch (h.Body.Current)
        {
            case WaitSeconds ws:
                h.Kind = WaitKind.Seconds;
                h.WaitStart = scene.Clock.TimeAsDouble;
                h.WaitFor = ws.Seconds;
                h.ReadyAfterFrame = scene.Clock.FrameCount;
                break;
            case WaitEndOfFrame:
                h.Kind = WaitKind.EndOfFrame;
                endOfFrame.Add(h);
                break;
            case RoutineHandle other:
                WaitOn(h, other);
                break;
            case IEnumerator nested:
                WaitOn(h, Start(h.Owner, nested));
                break;
            default:
                h.Kind = WaitKind.NextFrame;
                h.ReadyAfterFrame = scene.Clock.FrameCount;
                break;
        }
    }

    private void WaitOn(RoutineHandle h, RoutineHandle other)
    {
        if (other.IsDone)
        {
            // Already over: resume at the next frame.
            h.Kind = WaitKind.NextFrame;
            h.ReadyAfterFrame = scene.Clock.FrameCount;
            return;
        }
        h.Kind = WaitKind.Routine;
        h.Awaited = other;
        (other.Waiters ??= new List<RoutineHandle>()).Add(h);
    }

    /// <summary>
    /// The clock reading at which the earliest timed wait ends (infinity when none); false when a
    /// routine waits for the next frame or the end of one, so that every frame matters to it.
    /// </summary>
    internal bool NextDue(out double at)
    {
        at = double.PositiveInfinity;
        if (endOfFrame.Count > 0) return false;
        for (var i = 0; i < active.Count; i++)
        {
            var h = active[i];
            if (h.IsDone) continue;
            switch (h.Kind)
            {
                case WaitKind.Seconds:
                    // Never sooner than the next frame, as ResumeDue counts it.
                    at = Math.Min(at, h.WaitStart + h.WaitFor - Epsilon);
                    break;
                case WaitKind.Routine:
                    break;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>Frame step 5: resume every routine whose wait is over, in start order.</summary>
    internal void ResumeDue()
    {
        var now = scene.Clock.TimeAsDouble;
        var frame = scene.Clock.FrameCount;
        var n = active.Count; // routines started during this pass wait for a later frame
        for (var i = 0; i < n; i++)
        {
            var h = active[i];
            if (h.IsDone) continue;
            switch (h.Kind)
            {
                case WaitKind.NextFrame when frame > h.ReadyAfterFrame:
                    Advance(h);
                    break;
                case WaitKind.Seconds when frame > h.ReadyAfterFrame && now - h.WaitStart + Epsilon >= h.WaitFor:
                    Advance(h);
                    break;
            }
        }
        Compact();
    }

    /// <summary>Frame step 8: resume the routines that wait for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var n = endOfFrame.Count;
        for (var i = 0; i < n; i++)
        {
            var h = endOfFrame[i];
            if (!h.IsDone && h.Kind == WaitKind.EndOfFrame) Advance(h);
        }
        endOfFrame.RemoveRange(0, n);
        Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var h = active[r];
            if (!h.IsDone) active[w++] = h;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }
}
