using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>
/// Steps a harness with its own (fine) frame time and notes, after each frame, when conditions first
/// hold and what values read; times are seconds from <see cref="Origin"/>. Actions can be scheduled
/// between frames, the way a click arrives.
/// </summary>
internal sealed class Timeline
{
    private readonly GameHarness h;
    private readonly List<(string Name, Func<bool> Probe)> probes = new();
    private readonly Dictionary<string, double> first = new();
    private readonly Dictionary<string, int> rises = new();
    private readonly Dictionary<string, bool> last = new();
    private readonly List<(string Name, Func<float> Read)> samplers = new();
    private readonly Dictionary<string, List<(double T, float V)>> samples = new();
    private readonly List<(double T, Action Act)> actions = new();

    public Timeline(GameHarness h, float frameTime = 0.001f)
    {
        this.h = h;
        FrameTime = frameTime;
        Origin = Now;
    }

    public float FrameTime { get; }

    /// <summary>Clock time that counts as 0; it can be moved after a run to measure from an event.</summary>
    public double Origin { get; set; }

    public double Now => h.Scene.Clock.TimeAsDouble;

    public double Elapsed => Now - Origin;

    public Timeline When(string name, Func<bool> probe)
    {
        probes.Add((name, probe));
        rises[name] = 0;
        last[name] = false;
        return this;
    }

    public Timeline Sample(string name, Func<float> read)
    {
        samplers.Add((name, read));
        samples[name] = new List<(double, float)>();
        return this;
    }

    /// <summary>Runs <paramref name="act"/> between frames, once <paramref name="t"/> seconds have passed.</summary>
    public Timeline At(double t, Action act)
    {
        actions.Add((t, act));
        return this;
    }

    /// <summary>Reads the probes now (time as it stands), then steps until <paramref name="seconds"/> from the origin.</summary>
    public Timeline RunTo(double seconds)
    {
        Check();
        while (Elapsed < seconds - 1e-6)
        {
            h.Scene.Step(FrameTime);
            Check();
        }
        return this;
    }

    private void Check()
    {
        for (var i = 0; i < actions.Count; i++)
        {
            if (Elapsed + 1e-6 < actions[i].T) continue;
            var act = actions[i].Act;
            actions.RemoveAt(i--);
            act();
        }
        foreach (var (name, probe) in probes)
        {
            var now = probe();
            if (now && !first.ContainsKey(name)) first[name] = Now;
            if (now && !last[name]) rises[name]++;
            last[name] = now;
        }
        foreach (var (name, read) in samplers) samples[name].Add((Now, read()));
    }

    public bool Saw(string name) => first.ContainsKey(name);

    /// <summary>How many times the condition turned from false to true.</summary>
    public int Rises(string name) => rises[name];

    public double FirstTime(string name) =>
        first.TryGetValue(name, out var t) ? t - Origin : throw new Xunit.Sdk.XunitException($"'{name}' never happened");

    /// <summary>The value read after the last frame at or before <paramref name="t"/>.</summary>
    public float ValueAt(string name, double t)
    {
        var list = samples[name];
        var value = float.NaN;
        foreach (var (time, v) in list)
        {
            if (time > Origin + t + 1e-6) break;
            value = v;
        }
        return value;
    }

    /// <summary>The condition first held at the first frame at or after <paramref name="expected"/> seconds.</summary>
    public void AssertFirstAt(string name, double expected)
    {
        var frame = Math.Ceiling(expected / FrameTime - 1e-3) * FrameTime;
        var actual = FirstTime(name);
        Assert.True(Math.Abs(actual - frame) < FrameTime / 2,
            $"'{name}' at {actual:0.0000} s, expected at {expected:0.0000} s (frame {frame:0.0000} s)");
    }
}
