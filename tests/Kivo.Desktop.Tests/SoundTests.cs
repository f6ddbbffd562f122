using Kivo.Testing;
using Kivo.Desktop.Tests.Support;

namespace Kivo.Desktop.Tests;

/// <summary>What kivo plays, recorded from a private PulseAudio server's null sink.</summary>
public sealed class SoundTests : IDisposable
{
    private const double Loud = 0.05, Silent = 0.003;
    private readonly TempDirectory temp = new("kivo-sound-");

    public void Dispose()
    {
        temp.Dispose();
    }

    [Fact]
    public void ATouchToneIsHeardAndAMutedSourceStaysSilent()
    {
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        using var kivo = KivoApp.StartDemo(["--test-log", "--prefs", Path.Combine(temp.Path, "prefs.json")], x.Env, pulse.Env);
        var window = kivo.WaitForWindow(x);
        kivo.Focus(x, window);
        Assert.DoesNotContain("no sound device", kivo.Stderr);

        // Tone, muted clip, tone: the recorder's clock need not match ours, because the muted
        // clip is judged by the silence between the two tones it was played between. The gaps
        // are counted on the recording, so a slow machine lengthens them and never shortens them.
        pulse.StartRecording();
        void Record(double seconds) => pulse.WaitUntilRecorded(pulse.RecordedSeconds() + seconds);
        Record(0.3);
        x.Xdotool("mousemove", "--window", window, "270", "600", "click", "1");
        kivo.WaitForLines("^tone$");
        Record(0.9);
        x.Xdotool("key", "space");
        kivo.WaitForLines("^muted source playing$");
        Record(1.3); // the muted clip lasts 0.8 s
        x.Xdotool("click", "1");
        kivo.WaitForLines("^tone$", 2);
        Record(0.9);
        var samples = pulse.StopRecording();

        var rate = PulseServer.RecordRate;
        var bursts = LoudRuns(samples, rate);
        Assert.True(bursts.Count == 2, $"expected two tones, heard {bursts.Count} loud stretch(es) in {samples.Length / (double)rate:0.0} s of recording: {string.Join(", ", bursts.Select(b => $"{b.Start / (double)rate:0.00}-{b.End / (double)rate:0.00} s"))}");

        var (start, end) = bursts[0];
        // A 0.35 s tone: on an idle machine its stretch is under 0.5 s; a hole in the stream
        // lengthens it, a tone that does not end makes it far longer.
        Assert.InRange((end - start) / (double)rate, 0.2, 1.0);
        Assert.InRange(Frequency(samples, start + (end - start) / 4, (end - start) / 2, rate), 440 * 0.95, 440 * 1.05);

        var gapFrom = end + rate / 10; // past the tone's release
        var gapTo = bursts[1].Start - rate / 20;
        Assert.True((gapTo - gapFrom) / (double)rate > 1.5, $"the recording between the tones is too short to have held the muted clip: tones at {bursts[0].Start / (double)rate:0.00}-{end / (double)rate:0.00} s and {bursts[1].Start / (double)rate:0.00}-{bursts[1].End / (double)rate:0.00} s of {samples.Length / (double)rate:0.00} s");
        var leak = Rms(samples, gapFrom, gapTo, rate);
        Assert.True(leak < Silent, $"the muted source was heard (loudest RMS {leak:0.0000})");
    }

    [Fact]
    public void WithSoundAndMusicOffALaunchIsDigitallySilentUntilTheMusicIsSwitchedOn()
    {
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 }, "Sound": { "int": 0 }, "Music": { "int": 0 } }""");
        pulse.StartRecording();
        var from = pulse.RecordedSeconds();
        using var kivo = KivoApp.Start(["--test-log", "--prefs", prefs], x.Env, pulse.Env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        Assert.DoesNotContain("no sound device", kivo.Stderr);
        p.Next("^screen Splash hidden$");
        p.Click("Home/More");
        p.WaitForScreen("More");
        var musicOn = pulse.RecordedSeconds();
        p.Click("More/Music");
        pulse.WaitUntilRecorded(musicOn + 1.5);
        var samples = pulse.StopRecording();

        // The splash with its pad and bell, the home screen and the more panel: not one sample.
        var rate = PulseServer.RecordRate;
        int At(double seconds) => Math.Clamp((int)(seconds * rate), 0, samples.Length);
        var loudest = 0f;
        var at = 0;
        for (var i = At(from); i < At(musicOn); i++)
            if (Math.Abs(samples[i]) > loudest) (loudest, at) = (Math.Abs(samples[i]), i);
        Assert.True(loudest == 0f, $"sound before the music was switched on: {20 * Math.Log10(loudest):0.0} dBFS at {at / (double)rate:0.00} s of {musicOn:0.00} s");
        // Then the music is heard: the recording was live all along.
        var music = Rms(samples, At(musicOn + 0.5), samples.Length, rate / 5);
        Assert.True(music > 0.01, $"the menu music is not heard once switched on (loudest RMS {music:0.0000})");
    }

    /// <summary>The match chime's two bell notes, G5 and C6.</summary>
    private static readonly double[] ChimeHz = [784.0, 1046.5];

    /// <summary>The game past its tutorial, recorded from before it starts, once the splash has gone.</summary>
    private (KivoApp Kivo, Player Player) StartPastTheSplash(XServer x, PulseServer pulse)
    {
        var prefs = Path.Combine(temp.Path, "prefs.json");
        File.WriteAllText(prefs, """{ "Initialized": { "int": 1 } }""");
        pulse.StartRecording();
        var kivo = KivoApp.Start(["--test-log", "--seed", "5", "--prefs", prefs], x.Env, pulse.Env);
        var p = new Player(x, kivo, kivo.WaitForWindow(x));
        p.Focus();
        Assert.DoesNotContain("no sound device", kivo.Stderr);
        p.Next("^screen Splash hidden$");
        return (kivo, p);
    }

    [Fact]
    public void AGameChimesAtEachMatchAndTheSettingsSilenceItThenTheMusic()
    {
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        var (kivo, p) = StartPastTheSplash(x, pulse);
        using var _ = kivo;
        var rate = PulseServer.RecordRate;

        // Unhurried pairs land seconds apart, so each chime has plain music before it to compare with.
        List<double> PlayTwoMatches()
        {
            var at = new List<double>();
            for (var i = 0; i < 2; i++)
            {
                p.Match(hurry: false);
                at.Add(pulse.RecordedSeconds());
            }
            return at;
        }

        void ToggleThenReplay(string setting)
        {
            p.Miss();
            p.Click("GameOver/More");
            p.WaitForScreen("More");
            p.Click(setting);
            p.Click("More/Close");
            p.Next("^screen More hidden$");
            p.Click("GameOver/Replay");
            p.WaitForScreen("Play");
        }

        p.Click("Home/Play");
        p.WaitForScreen("Play");
        var withSound = PlayTwoMatches();
        ToggleThenReplay("More/Sound");
        var musicOnly = PlayTwoMatches();
        ToggleThenReplay("More/Music");
        var silentFrom = pulse.RecordedSeconds() + 0.5; // past the music's fade
        var silent = PlayTwoMatches();
        pulse.WaitUntilRecorded(silent[1] + 0.5);
        var samples = pulse.StopRecording();
        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());

        int At(double seconds) => Math.Clamp((int)(seconds * rate), 0, samples.Length);
        // The recorder hears a sound a little after the game logs it: look in a window around the line.
        double Chime(double t) => BandPeak(samples, At(t - 0.1), At(t + 0.5), rate);
        double MusicBefore(double t) => BandPeak(samples, At(t - 1.6), At(t - 0.3), rate);

        var musicLevel = Rms(samples, At(musicOnly[0] - 1.6), At(musicOnly[1] + 0.5), rate / 5);
        Assert.True(musicLevel > 0.01, $"the game music is not heard with the sound off (loudest RMS {musicLevel:0.0000})");
        foreach (var t in withSound)
            Assert.True(Chime(t) > 5 * MusicBefore(t), $"no chime at the match logged {t:0.00} s into the recording (notes' energy {Chime(t):0.0e0}, the music's before it {MusicBefore(t):0.0e0})");
        var chime = withSound.Min(Chime);
        foreach (var t in musicOnly)
            Assert.True(Chime(t) < chime / 5, $"a chime with the sound off, at {t:0.00} s (notes' energy {Chime(t):0.0e0}, a chime's {chime:0.0e0})");
        var leak = Rms(samples, At(silentFrom), At(silent[1] + 0.5), rate / 50);
        Assert.True(leak < Silent, $"sound with the sound and the music off (loudest RMS {leak:0.0000} from {silentFrom:0.00} s)");
    }

    [Fact]
    public void AMinimisedWindowSleepsSilentAndGoesOnWhereItWas()
    {
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        var (kivo, p) = StartPastTheSplash(x, pulse);
        using var _ = kivo;
        p.ButtonAt("Home/Play"); // home has come in and the menu music plays
        var rate = PulseServer.RecordRate;

        // Without a window manager nobody answers a request to iconify; unmapping is what one does.
        x.Xdotool("windowunmap", "--sync", p.Window);
        var asleep = p.Next("^host asleep ");
        var from = pulse.RecordedSeconds();
        pulse.WaitUntilRecorded(from + 1.5); // a stretch of recording to listen to
        var to = pulse.RecordedSeconds();
        x.Xdotool("windowmap", "--sync", p.Window);
        var awake = p.Next("^host awake ");
        var back = pulse.RecordedSeconds();
        p.Focus();
        pulse.WaitUntilRecorded(back + 1.5);
        var samples = pulse.StopRecording();

        // Nothing was drawn and the game's clock held while the window was away.
        Assert.Equal(asleep["host asleep ".Length..], awake["host awake ".Length..]);
        int At(double seconds) => Math.Clamp((int)(seconds * rate), 0, samples.Length);
        var leak = Rms(samples, At(from + 0.3), At(to), rate / 50);
        Assert.True(leak < Silent, $"the menu music plays on while minimised (loudest RMS {leak:0.0000})");
        var music = Rms(samples, At(back + 0.5), samples.Length, rate / 5);
        Assert.True(music > 0.01, $"the menu music does not come back after the restore (loudest RMS {music:0.0000})");

        // Home is as it was, and plays.
        p.Click("Home/Play");
        p.WaitForScreen("Play");
        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());
    }

    [Fact]
    public void QuittingWhileTheMusicPlaysFadesOutWithoutAClick()
    {
        using var x = XServer.Start();
        using var pulse = PulseServer.Start();
        var (kivo, p) = StartPastTheSplash(x, pulse);
        using var _ = kivo;
        p.ButtonAt("Home/Play"); // home has come in and the menu music plays
        var rate = PulseServer.RecordRate;
        var from = pulse.RecordedSeconds();
        pulse.WaitUntilRecorded(from + 1.5);
        var quit = pulse.RecordedSeconds();
        kivo.Signal("TERM");
        Assert.Equal(0, kivo.WaitForExit());
        pulse.WaitUntilRecorded(pulse.RecordedSeconds() + 0.5);
        var samples = pulse.StopRecording();

        // Where the sound ends, the last few milliseconds step no more sharply than the music ever
        // does: a device closed mid-wave drops from the wave's level to nothing in one sample.
        int At(double seconds) => Math.Clamp((int)(seconds * rate), 1, samples.Length);
        static double Step(float[] s, int from, int to)
        {
            double most = 0;
            for (var i = Math.Max(1, from); i < Math.Min(to, s.Length); i++) most = Math.Max(most, Math.Abs(s[i] - s[i - 1]));
            return most;
        }
        Assert.True(Rms(samples, At(from + 0.3), At(quit - 0.2), rate / 5) > 0.01, "the menu music is not heard before the quit");
        var own = Step(samples, At(from + 0.3), At(quit - 0.2));
        var end = samples.Length - 1;
        while (end > At(quit - 0.2) && Math.Abs(samples[end]) < 1e-3) end--;
        var atEnd = Step(samples, end - rate / 200, end + 2);
        Assert.True(atEnd <= own, $"a click where the sound ends at {end / (double)rate:0.000} s: a step of {atEnd:0.0000}, the music's own sharpest {own:0.0000}");
        // And it did stop.
        Assert.True(Rms(samples, samples.Length - rate / 5, samples.Length, rate / 50) < Silent, "sound goes on after the quit");
    }

    /// <summary>The chime notes' loudest 0.1 s in [from, to): Goertzel power per sample, each note's best of three nearby bins.</summary>
    private static double BandPeak(float[] s, int from, int to, int rate)
    {
        var win = rate / 10;
        double peak = 0;
        for (var i = Math.Max(0, from); i + win <= Math.Min(to, s.Length); i += win / 2)
        {
            double total = 0;
            foreach (var hz in ChimeHz)
            {
                double best = 0;
                foreach (var f in new[] { hz * 0.99, hz, hz * 1.01 })
                    best = Math.Max(best, Goertzel(s, i, i + win, f, rate));
                total += best;
            }
            peak = Math.Max(peak, total / ((double)win * win));
        }
        return peak;
    }

    /// <summary>
    /// Stretches where 20 ms windows are louder than <see cref="Loud"/>, as sample ranges. A starved
    /// machine can leave a hole in the stream, and play the rest late: quiet gaps up to 0.4 s do not
    /// end a stretch (the tones are seconds apart).
    /// </summary>
    private static List<(int Start, int End)> LoudRuns(float[] s, int rate)
    {
        var win = rate / 50;
        var runs = new List<(int Start, int End)>();
        for (var i = 0; i + win <= s.Length; i += win)
        {
            if (Rms(s, i, i + win, win) <= Loud) continue;
            if (runs.Count > 0 && i - runs[^1].End <= 20 * win) runs[^1] = (runs[^1].Start, i + win);
            else runs.Add((i, i + win));
        }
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

    /// <summary>
    /// The strongest frequency from 200 to 1000 Hz, in 2 Hz steps, over <paramref name="length"/>
    /// samples from <paramref name="at"/>: unlike counting zero crossings, a click from a dropped
    /// slice of the stream does not move it.
    /// </summary>
    private static double Frequency(float[] s, int at, int length, int rate)
    {
        var from = Math.Max(0, at);
        var to = Math.Min(s.Length, from + length);
        double best = 0, bestHz = 0;
        for (double hz = 200; hz <= 1000; hz += 2)
        {
            var power = Goertzel(s, from, to, hz, rate);
            if (power > best) (best, bestHz) = (power, hz);
        }
        return bestHz;
    }

    /// <summary>The power at <paramref name="hz"/> in samples [from, to) (Goertzel's algorithm).</summary>
    private static double Goertzel(float[] s, int from, int to, double hz, int rate)
    {
        var c = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0;
        for (var j = from; j < to; j++)
        {
            var s0 = s[j] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }
}
