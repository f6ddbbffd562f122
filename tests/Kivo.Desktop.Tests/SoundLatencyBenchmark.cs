using System.Diagnostics;
using System.Globalization;
using Kivo.Desktop.Tests.Support;
using Kivo.Testing;

namespace Kivo.Desktop.Tests;

/// <summary>
/// A benchmark, not a test (bench/sound-latency.sh runs it): how long a match's chime takes from
/// the game's "score" line to its first sample at a private PulseAudio null sink, and how often the
/// stream runs dry in a long stretch of play. Figures go to the test output; nothing is asserted
/// about them.
/// </summary>
public sealed class SoundLatencyBenchmark(ITestOutputHelper output) : IDisposable
{
    private readonly TempDirectory temp = new("kivo-latency-");

    public void Dispose() => temp.Dispose();

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    [Fact]
    public void MatchToSoundAtTheSink()
    {
        Assert.SkipUnless(Environment.GetEnvironmentVariable("KIVO_BENCH_SOUND") == "1", "a benchmark: bench/sound-latency.sh runs it");
        var matches = Setting("KIVO_BENCH_MATCHES", 20);
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        // Music off: the chime is then the first sound after the pair's last move.
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 }, "Music": { "int": 0 } }""");
        pulse.StartRecording(latencyMs: 2);
        using var arrivals = new Arrivals(pulse);
        using var kivo = KivoApp.Start(["--test-log", "--verbose", "--seed", "5", "--prefs", prefs], x.Env, pulse.Env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        p.Next("^screen Splash hidden$");
        p.Click("Home/Play");
        p.WaitForScreen("Play");
        for (var i = 0; i < matches; i++) p.Match(hurry: false);
        pulse.WaitUntilRecorded(pulse.RecordedSeconds() + 0.5);
        arrivals.Stop();
        kivo.Signal("TERM");
        kivo.WaitForExit();
        var samples = pulse.StopRecording();

        var rate = PulseServer.RecordRate;
        var latencies = new List<double>();
        foreach (var (line, at) in kivo.TimedLines)
        {
            if (!line.StartsWith("score ", StringComparison.Ordinal) || line == "score 0") continue;
            // Search from a little before the sample being recorded when the line came.
            var from = Math.Max(0, arrivals.SampleAt(at) - rate / 50);
            var onset = Onset(samples, from, rate);
            if (onset < 0) { output.WriteLine($"{line}: no sound found"); continue; }
            var heard = arrivals.ArrivalOf(onset);
            var ms = (heard - at) * 1000.0 / Stopwatch.Frequency;
            latencies.Add(ms);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{line}: {ms:0.0} ms"));
        }
        latencies.Sort();
        output.WriteLine(latencies.Count == 0 ? "no matches heard" : string.Create(CultureInfo.InvariantCulture,
            $"match to sound, {latencies.Count} matches: median {latencies[latencies.Count / 2]:0.0} ms, {latencies[0]:0.0}-{latencies[^1]:0.0} ms"));
        output.WriteLine(string.Join('\n', kivo.Stderr.Split('\n').Where(l => l.StartsWith("kivo: sound", StringComparison.Ordinal))));
    }

    [Fact]
    public void UnderrunsInALongPlay()
    {
        Assert.SkipUnless(Environment.GetEnvironmentVariable("KIVO_BENCH_SOUND") == "1", "a benchmark: bench/sound-latency.sh runs it");
        var seconds = Setting("KIVO_BENCH_SECONDS", 60);
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 } }""");
        pulse.StartRecording();
        using var kivo = KivoApp.Start(["--test-log", "--verbose", "--bench-play", "--prefs", prefs], x.Env, pulse.Env);
        kivo.WaitForWindow(x);
        kivo.WaitForLines("^screen Play shown$");
        // In steps: each wait is bounded by the tests' patience.
        var until = pulse.RecordedSeconds() + seconds;
        while (pulse.RecordedSeconds() < until) pulse.WaitUntilRecorded(Math.Min(until, pulse.RecordedSeconds() + 30));
        kivo.Signal("TERM");
        kivo.WaitForExit();
        pulse.StopRecording();
        output.WriteLine($"{seconds} s of --bench-play");
        output.WriteLine(string.Join('\n', kivo.Stderr.Split('\n').Where(l => l.StartsWith("kivo: sound", StringComparison.Ordinal))));
    }

    /// <summary>The first sample from <paramref name="from"/> on louder than -54 dBFS (the game plays digital silence between sounds), or -1.</summary>
    private static int Onset(float[] s, int from, int rate)
    {
        for (var i = from; i < s.Length && i < from + rate; i++)
            if (Math.Abs(s[i]) >= 0.002f) return i;
        return -1;
    }

    /// <summary>
    /// When each stretch of the recording reached its file, sampled every millisecond: a sample's
    /// arrival is an upper bound on when the sink played it, late by at most the recorder's latency.
    /// </summary>
    private sealed class Arrivals : IDisposable
    {
        private readonly List<(long At, int Samples)> seen = new();
        private readonly Thread watcher;
        private volatile bool stop;

        public Arrivals(PulseServer pulse)
        {
            watcher = new Thread(() =>
            {
                var last = -1;
                // A sampling clock, not a wait for something to happen: one look a millisecond.
                using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(1));
                while (!stop && tick.WaitForNextTickAsync().AsTask().GetAwaiter().GetResult())
                {
                    var n = (int)(pulse.RecordedSeconds() * PulseServer.RecordRate);
                    if (n != last)
                    {
                        lock (seen) seen.Add((Stopwatch.GetTimestamp(), n));
                        last = n;
                    }
                }
            }) { IsBackground = true, Priority = ThreadPriority.AboveNormal };
            watcher.Start();
        }

        /// <summary>How many samples had arrived at <paramref name="at"/>.</summary>
        public int SampleAt(long at)
        {
            lock (seen)
            {
                var n = 0;
                foreach (var (t, count) in seen)
                {
                    if (t > at) break;
                    n = count;
                }
                return n;
            }
        }

        /// <summary>When sample <paramref name="index"/> had arrived.</summary>
        public long ArrivalOf(int index)
        {
            lock (seen)
            {
                foreach (var (t, count) in seen)
                    if (count > index) return t;
                return seen.Count > 0 ? seen[^1].At : 0;
            }
        }

        public void Stop()
        {
            stop = true;
            watcher.Join();
        }

        public void Dispose()
        {
            if (!stop) Stop();
        }
    }
}
