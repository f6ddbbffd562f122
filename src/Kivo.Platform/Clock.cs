namespace Kivo.Platform;

/// <summary>The game clock: the sum of (clamped) frame times.</summary>
public sealed class Clock
{
    /// <summary>A frame time after a stall is clamped to this many seconds.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the game started, as the game reads them.</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Seconds since the game started, at full precision.</summary>
    public double TimeAsDouble { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame rate the game asks for; the host paces to it (-1: the host's default).</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        if (dt > MaxFrameTime) dt = MaxFrameTime;
        DeltaTime = dt;
        TimeAsDouble += dt;
        FrameCount++;
    }
}
