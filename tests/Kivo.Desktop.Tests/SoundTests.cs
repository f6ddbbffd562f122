using Kivo.Desktop.Tests.Support;

namespace Kivo.Desktop.Tests;

/// <summary>What kivo plays, recorded from a private PulseAudio server's null sink.</summary>
public sealed class SoundTests : IDisposable
{
    private const double Loud = 0.05, Silent = 0.003;
    private readonly string dir = Tools.TempDir("kivo-sound");

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ATouchToneIsHeardAndAMutedSourceStaysSilent()
    {
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        using var kivo = KivoApp.Start(["--demo", "--test-log", "--prefs", Path.Combine(dir, "prefs.json")], x.Env, pulse.Env);
        var window = kivo.WaitForWindow(x);
        x.Xdotool("windowfocus", "--sync", window);
        Assert.DoesNotContain("no sound device", kivo.Stderr);

        // Tone, muted clip, tone: the recorder's clock need not match ours, because the muted
        // clip is judged by the silence between the two tones it was played between.
        pulse.StartRecording();
        Thread.Sleep(300);
        x.Xdotool("mousemove", "--window", window, "270", "600", "click", "1");
        kivo.WaitForLines("^tone$");
        Thread.Sleep(900);
        x.Xdotool("key", "space");
        kivo.WaitForLines("^muted source playing$");
        Thread.Sleep(1300); // the muted clip lasts 0.8 s
        x.Xdotool("click", "1");
        kivo.WaitForLines("^tone$", 2);
        Thread.Sleep(900);
        var samples = pulse.StopRecording();

        var rate = PulseServer.RecordRate;
        var bursts = LoudRuns(samples, rate);
        Assert.True(bursts.Count == 2, $"expected two tones, heard {bursts.Count} loud stretch(es) in {samples.Length / (double)rate:0.0} s of recording");

        var (start, end) = bursts[0];
        Assert.InRange((end - start) / (double)rate, 0.2, 0.6); // a 0.35 s tone
        Assert.InRange(Frequency(samples, start + (end - start) / 4, (end - start) / 2, rate), 440 * 0.95, 440 * 1.05);

        var gapFrom = end + rate / 10; // past the tone's release
        var gapTo = bursts[1].Start - rate / 20;
        Assert.True((gapTo - gapFrom) / (double)rate > 1.5, $"the recording between the tones is too short to have held the muted clip: tones at {bursts[0].Start / (double)rate:0.00}-{end / (double)rate:0.00} s and {bursts[1].Start / (double)rate:0.00}-{bursts[1].End / (double)rate:0.00} s of {samples.Length / (double)rate:0.00} s");
        var leak = Rms(samples, gapFrom, gapTo, rate);
        Assert.True(leak < Silent, $"the muted source was heard (loudest RMS {leak:0.0000})");
    }

    /// <summary>Stretches where 20 ms windows are louder than <see cref="Loud"/>, as sample ranges.</summary>
    private static List<(int Start, int End)> LoudRuns(float[] s, int rate)
    {
        var win = rate / 50;
        var runs = new List<(int, int)>();
        var runStart = -1;
        for (var i = 0; i + win <= s.Length; i += win)
        {
            var loud = Rms(s, i, i + win, win) > Loud;
            if (loud && runStart < 0) runStart = i;
            if (!loud && runStart >= 0)
            {
                runs.Add((runStart, i));
                runStart = -1;
            }
        }
        if (runStart >= 0) runs.Add((runStart, s.Length));
        return runs;
    }

    /// <summary>The largest RMS of windows of <paramref name="win"/> samples in [from, to).</summary>
    private static double Rms(float[] s, int from, int to, int win)
    {
        from = Math.Clamp(from, 0, s.Length);
        to = Math.Clamp(to, from, s.Length);
        win = Math.Clamp(to - from, 1, win);
        double best = 0;
        for (var i = from; i + win <= to; i += Math.Max(1, win / 2))
        {
            double sum = 0;
            for (var j = i; j < i + win; j++) sum += s[j] * s[j];
            best = Math.Max(best, Math.Sqrt(sum / win));
        }
        return best;
    }

    /// <summary>A rough frequency from rising zero crossings in <paramref name="length"/> samples from <paramref name="at"/>.</summary>
    private static double Frequency(float[] s, int at, int length, int rate)
    {
        var from = Math.Max(1, at);
        var to = Math.Min(s.Length, from + length);
        var crossings = 0;
        for (var i = from; i < to; i++)
            if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        return crossings * (double)rate / (to - from);
    }
}
