namespace Kivo.Platform;

/// <summary>The debug log: plain lines, no level or prefix, to a sink the host chooses.</summary>
public sealed class DebugLog
{
    private readonly List<string> lines = new();

    /// <summary>Where lines go besides the in-memory record (the desktop host writes them to stdout).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>Keep at most this many lines in memory for tests and diagnostics.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>The lines kept in memory, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Logs one line.</summary>
    public void Line(string text)
    {
        if (lines.Count >= Capacity) lines.RemoveAt(0);
        lines.Add(text);
        Sink?.Invoke(text);
    }

    /// <summary>Forgets the lines kept in memory.</summary>
    public void Clear() => lines.Clear();
}
