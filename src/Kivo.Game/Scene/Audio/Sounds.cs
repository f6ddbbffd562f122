using System.Runtime.CompilerServices;
using Kivo.Platform;

namespace Kivo.Game.Audio;

/// <summary>
/// Every sound and both music loops, synthesised by our own code the first time each is asked for.
/// All of it sits in C major (the effects keep to its pentatonic notes, so they agree with any bar of
/// the music), starts and ends softly and peaks between 0.3 and 0.45 so several can sound at once.
/// Clips are 48 kHz interleaved stereo, kept as 16-bit samples.
/// </summary>
public static class Sounds
{
    private static readonly AudioClip match = Made("Match", MakeMatch);
    private static readonly AudioClip miss = Made("Miss", MakeMiss);
    private static readonly AudioClip gameMusic = Made("GameMusic", Music.Game);
    private static readonly AudioClip menuMusic = Made("MenuMusic", Music.Menu);
    private static readonly AudioClip spark = Made("Spark", MakeSpark);
    private static readonly AudioClip homeSpark = Made("HomeSpark", MakeHomeSpark);
    private static readonly AudioClip gameOver = Made("GameOver", MakeGameOver);
    private static readonly AudioClip share = Made("Share", MakeShare);
    private static readonly AudioClip pause = Made("Pause", MakePause);
    private static readonly AudioClip bestScore = Made("BestScore", MakeBestScore);
    private static readonly AudioClip splashDing = Made("SplashDing", MakeSplashDing);
    private static readonly AudioClip splashBackground = Made("SplashBackground", MakeSplashBackground);

    /// <summary>A pair landed on its colours: a bright two-note chime.</summary>
    public static AudioClip Match() => match;

    /// <summary>A pair missed: a soft, low, falling tone.</summary>
    public static AudioClip Miss() => miss;

    /// <summary>The play loop: 120 beats a minute, eight bars (16 s), bass, chords, plucked melody and a light beat.</summary>
    public static AudioClip GameMusic() => gameMusic;

    /// <summary>The menu loop: 72 beats a minute, four bars (about 13.3 s), a slow pad, bass and a sparse melody.</summary>
    public static AudioClip MenuMusic() => menuMusic;

    /// <summary>The tutorial title lighting up: a tiny high shimmer.</summary>
    public static AudioClip Spark() => spark;

    /// <summary>The home screen coming in: a rising sparkle.</summary>
    public static AudioClip HomeSpark() => homeSpark;

    /// <summary>The game-over screen: a calm falling phrase that comes to rest.</summary>
    public static AudioClip GameOver() => gameOver;

    /// <summary>A soft swish with a small blip, for sharing and screen moves.</summary>
    public static AudioClip Share() => share;

    /// <summary>The pause screen: two mellow falling notes.</summary>
    public static AudioClip Pause() => pause;

    /// <summary>A new best score: a happy rising arpeggio.</summary>
    public static AudioClip BestScore() => bestScore;

    /// <summary>The splash mark: a clear bell.</summary>
    public static AudioClip SplashDing() => splashDing;

    /// <summary>Under the splash: a soft pad that swells and fades (about 3.2 s).</summary>
    public static AudioClip SplashBackground() => splashBackground;

    /// <summary>
    /// Makes what the first second can play, the splash's bell and the pad under it, so they start on
    /// time while the rest is made after the first frame (<see cref="Preload"/>).
    /// </summary>
    public static void PreloadSplash()
    {
        splashDing.Make();
        splashBackground.Make();
    }

    /// <summary>
    /// Makes every clip not made yet, so none is made while the game runs, then frees the mixing
    /// buffers. One clip after another, each spread over the cores in slices: the clips then share the
    /// buffers, where side by side each wanted its own, all fresh memory at once.
    /// </summary>
    public static void Preload()
    {
        // Largest first: the loops' buffers are then reused by everything after them.
        foreach (var clip in (ReadOnlySpan<AudioClip>)[gameMusic, menuMusic, splashBackground, splashDing, gameOver, bestScore, homeSpark, miss, match, spark, pause, share])
            clip.Make();
        Scratch.Free();
    }

    // The clip is handed out at once; its samples are made the first time they are wanted.
    private static AudioClip Made(string name, Func<short[]> make) => new(name, make, 2, Track.Rate);

    // Notes (MIDI numbers) of C major used below.
    private const int C4 = 60, E4 = 64, G4 = 67, A4 = 69;
    private const int C5 = 72, D5 = 74, E5 = 76, G5 = 79, A5 = 81;
    private const int C6 = 84, D6 = 86, E6 = 88, G6 = 91, A6 = 93;
    private const int C7 = 96, E7 = 100, G7 = 103, A7 = 105;

    private static double Hz(int note) => Track.Midi(note);

    private static short[] MakeMatch()
    {
        var t = Track.OfSeconds(0.75);
        t.Note(0.000, 0.05, Hz(G5), Timbres.Bell, 0.8f, -0.15f);
        t.Note(0.055, 0.05, Hz(C6), Timbres.Bell, 1.0f, 0.15f);
        t.Note(0.055, 0.05, Hz(E7), Timbres.Glass, 0.12f, 0.3f);
        t.LowPass(9000);
        return t.ToPcm16(0.45f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static short[] MakeMiss()
    {
        var t = Track.OfSeconds(0.8);
        var n = t.Frames;
        var body = new float[n];
        double phase = 0, phase2 = 0;
        for (var i = 0; i < n; i++)
        {
            var time = i / (double)Track.Rate;
            // E3 sliding down to A2: falls a fifth, softly.
            var f = Hz(52) * Math.Pow(Hz(45) / Hz(52), Math.Min(1.0, time / 0.45));
            phase += 2 * Math.PI * f / Track.Rate;
            // A low thump under it, gone within a tenth of a second.
            phase2 += 2 * Math.PI * (70 - 30 * Math.Min(1.0, time / 0.12)) / Track.Rate;
            var env = Attack(time, 0.012) * Math.Exp(-4.2 * time);
            var thump = Attack(time, 0.004) * Math.Exp(-28 * time);
            body[i] = (float)(env * (Math.Sin(phase) + 0.22 * Math.Sin(2 * phase) + 0.06 * Math.Sin(3 * phase)) + 0.7 * thump * Math.Sin(phase2));
        }
        t.AddMono(0, body, 1f, 1f);
        t.Note(0.02, 0.05, Hz(E4), Timbres.Soft, 0.18f, 0f);
        t.LowPass(1800);
        return t.ToPcm16(0.42f);
    }

    private static short[] MakeSpark()
    {
        var t = Track.OfSeconds(0.7);
        int[] notes = [C7, E7, G7, A7, G7];
        for (var i = 0; i < notes.Length; i++)
            t.Note(i * 0.028, 0.02, Hz(notes[i]), Timbres.Glass, 1f - i * 0.12f, i % 2 == 0 ? -0.45f : 0.45f);
        t.Echo(0.09, 0.35f, 0.5f);
        t.LowPass(12000);
        return t.ToPcm16(0.32f);
    }

    private static short[] MakeHomeSpark()
    {
        var t = Track.OfSeconds(1.4);
        int[] notes = [G5, A5, C6, D6, E6, G6, A6, C7];
        for (var i = 0; i < notes.Length; i++)
            t.Note(i * 0.045, 0.03, Hz(notes[i]), Timbres.Bell, 0.55f + i * 0.04f, -0.6f + i * 0.17f);
        t.Note(notes.Length * 0.045, 0.05, Hz(E7), Timbres.Glass, 0.25f, 0.4f);
        t.Echo(0.16, 0.35f, 0.45f);
        t.LowPass(10000);
        return t.ToPcm16(0.38f);
    }

    private static short[] MakeGameOver()
    {
        var t = Track.OfSeconds(2.2);
        (double At, int Note, double Hold)[] phrase = [(0, E5, 0.12), (0.18, D5, 0.12), (0.36, C5, 0.12), (0.56, A4, 0.6)];
        foreach (var (at, note, hold) in phrase) t.Note(at, hold, Hz(note), Timbres.Pluck, 0.9f, 0.1f);
        // A quiet A minor / C bed resolves it without sadness.
        t.Note(0.5, 0.9, Hz(A4 - 12), Timbres.Pad, 0.35f, -0.2f);
        t.Note(0.5, 0.9, Hz(C4), Timbres.Pad, 0.3f, 0.2f);
        t.Note(0.5, 0.9, Hz(E4), Timbres.Pad, 0.3f, 0f);
        t.Echo(0.24, 0.3f, 0.35f);
        t.LowPass(6000);
        return t.ToPcm16(0.4f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static short[] MakeShare()
    {
        var t = Track.OfSeconds(0.6);
        var n = Track.ToFrames(0.38);
        var swish = new float[n];
        var noise = new Noise(0x5EED);
        float low = 0, band = 0;
        for (var i = 0; i < n; i++)
        {
            var x = i / (double)n;
            // A state-variable band-pass swept upward through the noise.
            var f = 500 * Math.Pow(8.0, x);
            var k = (float)(2 * Math.Sin(Math.PI * f / Track.Rate));
            var input = noise.Next();
            low += k * band;
            var high = input - low - 0.6f * band;
            band += k * high;
            swish[i] = band * (float)(Math.Sin(Math.PI * x) * Math.Sin(Math.PI * x));
        }
        var (l, r) = Track.Pan(-0.3f, 0.6f);
        t.AddMono(0, swish, l, r);
        t.Note(0.26, 0.04, Hz(G6), Timbres.Glass, 0.35f, 0.3f);
        t.Note(0.30, 0.04, Hz(C7), Timbres.Glass, 0.3f, 0.4f);
        return t.ToPcm16(0.35f);
    }

    private static short[] MakePause()
    {
        var t = Track.OfSeconds(0.7);
        t.Note(0.00, 0.06, Hz(G5), Timbres.Soft, 0.8f, -0.1f);
        t.Note(0.09, 0.10, Hz(C5), Timbres.Soft, 1f, 0.1f);
        t.LowPass(5000);
        return t.ToPcm16(0.35f);
    }

    private static short[] MakeBestScore()
    {
        var t = Track.OfSeconds(2.0);
        int[] notes = [C5, E5, G5, C6, E6, G6];
        for (var i = 0; i < notes.Length; i++)
            t.Note(i * 0.075, 0.05, Hz(notes[i]), Timbres.Bell, 0.7f + i * 0.05f, -0.5f + i * 0.2f);
        var top = notes.Length * 0.075;
        foreach (var note in new[] { C6, E6, G6, C7 })
            t.Note(top, 0.3, Hz(note), Timbres.Bell, 0.35f, note == C7 ? 0.3f : -0.1f);
        t.Note(top, 0.4, Hz(C4), Timbres.Pad, 0.3f, 0f);
        t.Echo(0.15, 0.3f, 0.4f);
        t.LowPass(10000);
        return t.ToPcm16(0.45f);
    }

    private static short[] MakeSplashDing()
    {
        var t = Track.OfSeconds(2.2);
        t.Note(0, 0.1, Hz(C6), Timbres.Ding, 1f, 0f);
        t.Note(0, 0.1, Hz(C5), Timbres.Ding, 0.35f, -0.2f);
        t.Note(0.004, 0.1, Hz(G6), Timbres.Glass, 0.15f, 0.25f);
        t.Echo(0.21, 0.25f, 0.35f);
        t.LowPass(9000);
        return t.ToPcm16(0.42f);
    }

    private static short[] MakeSplashBackground()
    {
        var t = Track.OfSeconds(3.3);
        var swell = Timbres.Pad with { Attack = 1.1f, Release = 1.3f, Decay = 0.1f };
        (int Note, float Gain, float Pan)[] chord = [(C4 - 12, 0.5f, 0f), (G4 - 12, 0.35f, -0.3f), (C4, 0.35f, 0.3f), (E4, 0.3f, -0.4f), (G4, 0.25f, 0.4f), (D5, 0.15f, 0f)];
        foreach (var (note, gain, pan) in chord) t.Note(0, 1.9, Hz(note), swell, gain, pan);
        t.LowPass(3000);
        return t.ToPcm16(0.3f);
    }

    /// <summary>A raised-cosine rise over <paramref name="seconds"/>.</summary>
    internal static double Attack(double time, double seconds) =>
        time >= seconds ? 1.0 : 0.5 - 0.5 * Math.Cos(Math.PI * time / seconds);
}
