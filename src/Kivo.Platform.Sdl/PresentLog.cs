using System.Globalization;

namespace Kivo.Platform.Sdl;

/// <summary>
/// With <c>--frame-log FILE</c>, the time of every present, kept in memory while the game runs and
/// written on quit as one line per frame: the milliseconds since the previous present.
/// </summary>
internal sealed class PresentLog(string path, long expectedFrames)
{
    private ulong[] ticks = new ulong[Math.Clamp(expectedFrames, 1024, 1 << 24)];
    private int count;

    public string Path { get; } = path;

    /// <summary>Notes a present at <paramref name="nanoseconds"/> (a monotonic clock).</summary>
    public void Presented(ulong nanoseconds)
    {
        if (count == ticks.Length) Array.Resize(ref ticks, ticks.Length * 2);
        ticks[count++] = nanoseconds;
    }

    /// <summary>The gaps between presents, in milliseconds, oldest first.</summary>
    public IEnumerable<double> Intervals()
    {
        for (var i = 1; i < count; i++) yield return (ticks[i] - ticks[i - 1]) / 1e6;
    }

    /// <summary>Writes the file atomically: a FIFO or a device at the path is refused, never opened.</summary>
    public void Write() =>
        AtomicFile.Write(Path, stream =>
        {
            using var w = new StreamWriter(stream, leaveOpen: true);
            foreach (var ms in Intervals()) w.WriteLine(ms.ToString("0.000", CultureInfo.InvariantCulture));
        });
}
