namespace Kivo.Game.Audio;

/// <summary>The voices every sound and loop is played on.</summary>
internal static class Timbres
{
    /// <summary>A short bright bell; a faintly stretched fourth partial gives it shine.</summary>
    public static readonly Timbre Bell = new(
        [new(1, 1f), new(2, 0.32f, 3f), new(3, 0.1f, 7f), new(4.07, 0.05f, 12f)],
        Attack: 0.003f, Decay: 4.5f, Release: 0.35f);

    /// <summary>A long clear bell for the splash.</summary>
    public static readonly Timbre Ding = new(
        [new(1, 1f), new(2, 0.4f, 1.2f), new(3, 0.14f, 2.5f), new(4.2, 0.08f, 4f), new(5.43, 0.04f, 6f)],
        Attack: 0.003f, Decay: 1.9f, Release: 1.8f);

    /// <summary>Almost a pure sine, very high and brief: sparkles.</summary>
    public static readonly Timbre Glass = new(
        [new(1, 1f), new(2, 0.12f, 10f)],
        Attack: 0.002f, Decay: 9f, Release: 0.25f);

    /// <summary>A plucked string: rich at first, mellowing as the upper partials die.</summary>
    public static readonly Timbre Pluck = new(
        [new(1, 1f), new(2, 0.45f, 4f), new(3, 0.22f, 8f), new(4, 0.1f, 12f), new(5, 0.05f, 16f)],
        Attack: 0.004f, Decay: 3.2f, Release: 0.12f);

    /// <summary>A soft rounded tone for gentle cues.</summary>
    public static readonly Timbre Soft = new(
        [new(1, 1f), new(2, 0.18f, 4f), new(3, 0.05f, 8f)],
        Attack: 0.008f, Decay: 5f, Release: 0.3f);

    /// <summary>A warm slow pad, doubled a few cents apart across the stereo field.</summary>
    public static readonly Timbre Pad = new(
        [new(1, 1f), new(2, 0.35f), new(3, 0.15f), new(4, 0.06f)],
        Attack: 0.45f, Decay: 0.2f, Release: 0.7f, DetuneCents: 9f, Width: 0.55f);

    /// <summary>The pad without its twin, for quiet beds where each chord note gets its own place instead.</summary>
    public static readonly Timbre ThinPad = Pad with { DetuneCents = 0f, Width = 0f };

    /// <summary>A round bass: odd partials for a soft square, low level so it sits under everything.</summary>
    public static readonly Timbre Bass = new(
        [new(1, 1f), new(2, 0.25f, 3f), new(3, 0.18f, 5f), new(5, 0.05f, 9f)],
        Attack: 0.008f, Decay: 1.6f, Release: 0.1f);

    /// <summary>A rounded electric-piano-like chord voice for off-beat stabs.</summary>
    public static readonly Timbre Keys = new(
        [new(1, 1f), new(2, 0.3f, 5f), new(3, 0.08f, 9f)],
        Attack: 0.006f, Decay: 4f, Release: 0.1f);
}
