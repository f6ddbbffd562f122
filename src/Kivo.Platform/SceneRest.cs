namespace Kivo.Platform;

public sealed partial class Scene
{
    /// <summary>
    /// Whether nothing in the scene moves on its own until an input arrives or
    /// <paramref name="dueIn"/> seconds of clock have passed: no tween runs, no clip plays, no
    /// particle lives, no finger is down, no recording plays, and every routine waits on a time
    /// (the earliest is due in <paramref name="dueIn"/>; infinity when none) or on another routine.
    /// A host may then stop stepping until an input or that time, and step the time passed at once.
    /// </summary>
    public bool IsResting(out double dueIn)
    {
        dueIn = double.PositiveInfinity;
        if (loading || StartDue() || Input.Playback != null || Input.Pending > 0 || Input.TouchCount > 0) return false;
        if (Tweens.Count > 0 || Animation.Moving() || Particles.Moving()) return false;
        if (!Routines.NextDue(out var at)) return false;
        if (!double.IsPositiveInfinity(at)) dueIn = Math.Max(0, at - Clock.TimeAsDouble);
        return true;
    }

    // A behaviour that became active waits for its start step; one still inactive does not count.
    private bool StartDue()
    {
        for (var i = 0; i < toStart.Count; i++)
        {
            var b = toStart[i];
            if (b.IsAttached && !b.Started && b.IsActiveAndEnabled) return true;
        }
        return false;
    }
}
