using System.Runtime.CompilerServices;
using Kivo.Platform;

namespace Kivo.Game.Audio;

/// <summary>
/// The two loops, written on a small step grid. Tempos are chosen so a beat is a whole number of
/// samples, so the loop is exactly a whole number of bars; tails of the last notes wrap into the start.
/// </summary>
internal static class Music
{
    private const int Rest = 0;

    /// <summary>Calm: Cadd9 - Am7 - Fmaj7 - G6 at 72 beats a minute, pad, slow bass, sparse melody, twinkles.</summary>
    public static short[] Menu()
    {
        const int bpm = 72, bars = 4;
        var beat = 60.0 / bpm;
        // One buffer for the whole loop: the echoed voices (twinkles and melody) are written and
        // echoed first, then the dry ones (pad and bass) are added over them.
        var loop = Loop(bpm, bars);

        int[][] chords = [[60, 64, 67, 74], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 64]];
        int[] roots = [48, 45, 41, 43];
        int[] fifths = [55, 52, 48, 50];
        for (var bar = 0; bar < bars; bar++)
        {
            // Two twinkles a bar on the off-beats, high chord tones.
            var at = bar * 4 * beat;
            loop.Note(at + 1.5 * beat, 0.1, Track.Midi(chords[bar][2] + 12), Timbres.Bell, 0.12f, -0.5f);
            loop.Note(at + 3.5 * beat, 0.1, Track.Midi(chords[bar][1] + 24), Timbres.Bell, 0.09f, 0.5f);
        }

        // Melody: (beat within the loop, note, beats held).
        (double Beat, int Note, double Hold)[] melody =
        [
            (0, 76, 1), (1, 79, 1), (2, 81, 0.5), (2.5, 79, 1.5),
            (4, 76, 1.5), (5.5, 74, 0.5), (6, 72, 2),
            (8, 69, 1), (9, 72, 1), (10, 74, 0.5), (10.5, 72, 1.5),
            (12, 74, 1.5), (13.5, 76, 0.5), (14, 79, 1), (15, 74, 1),
        ];
        foreach (var (b, note, hold) in melody) loop.Note(b * beat, hold * beat * 0.8, Track.Midi(note), Timbres.Pluck, 0.3f, 0.15f);
        loop.Echo(beat * 0.75, 0.35f, 0.45f);

        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            foreach (var note in chords[bar]) loop.Note(at, 4 * beat - 0.25, Track.Midi(note), Timbres.Pad, 0.16f);
            loop.Note(at, 1.7 * beat, Track.Midi(roots[bar]), Timbres.Bass, 0.42f);
            loop.Note(at + 2 * beat, 1.7 * beat, Track.Midi(fifths[bar]), Timbres.Bass, 0.3f);
        }
        loop.LowPass(5500);
        return loop.ToPcm16(0.36f);
    }

    /// <summary>Livelier: C - G - Am - F twice at 120 beats a minute, bass in eighths, off-beat keys, plucked lead, soft beat.</summary>
    public static short[] Game()
    {
        const int bpm = 120, bars = 8;
        var beat = 60.0 / bpm;
        var eighth = beat / 2;
        // One buffer for the whole loop: the echoed lead is written and echoed first, then the dry
        // voices (pad, bass, keys and beat) are added over it.
        var loop = Loop(bpm, bars);

        // Lead on the eighth grid, bar by bar; 0 rests. The second half answers the first an octave-ish higher.
        int[][] tune =
        [
            [79, Rest, 76, 79, 81, Rest, 79, 76],
            [74, Rest, 74, 76, 79, Rest, 74, Rest],
            [76, Rest, 72, 76, 81, Rest, 79, 76],
            [72, Rest, 69, 72, 74, Rest, 72, Rest],
            [84, Rest, 81, 79, 76, Rest, 79, 81],
            [79, Rest, 76, 74, Rest, 74, 76, 79],
            [81, Rest, 79, 76, Rest, 72, 74, 76],
            [74, Rest, 72, 69, 72, Rest, Rest, Rest],
        ];
        for (var bar = 0; bar < bars; bar++)
        {
            for (var step = 0; step < 8; step++)
            {
                var note = tune[bar][step];
                if (note == Rest) continue;
                var next = step + 1 < 8 ? tune[bar][step + 1] : Rest;
                var hold = next == Rest ? eighth * 1.6 : eighth * 0.75;
                loop.Note(bar * 4 * beat + step * eighth, hold, Track.Midi(note), Timbres.Pluck, 0.32f, 0.1f);
            }
        }
        loop.Echo(eighth * 1.5, 0.3f, 0.4f);

        int[][] chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];
        int[] roots = [48, 43, 45, 41];
        var kick = Kick();
        float[][] hats = [Hat(17), Hat(7936)];
        // Bass on the eighth grid: 1 = root, 5 = fifth, 8 = octave, 0 = rest.
        int[] bassLine = [1, 0, 1, 1, 0, 1, 5, 8];
        for (var bar = 0; bar < bars; bar++)
        {
            var at = bar * 4 * beat;
            var chord = chords[bar % 4];
            var root = roots[bar % 4];
            for (var k = 0; k < chord.Length; k++) loop.Note(at, 4 * beat - 0.2, Track.Midi(chord[k]), Timbres.ThinPad, 0.07f, k * 0.5f - 0.5f);
            for (var step = 0; step < 8; step++)
            {
                var interval = bassLine[step] switch { 1 => 0, 5 => 7, 8 => 12, _ => -1 };
                if (interval < 0) continue;
                loop.Note(at + step * eighth, eighth * 0.7, Track.Midi(root + interval), Timbres.Bass, 0.38f);
            }
            for (var off = 0; off < 4; off++)
            {
                var pan = off % 2 == 0 ? -0.25f : 0.25f;
                foreach (var note in chord) loop.Note(at + off * beat + eighth, eighth * 0.5, Track.Midi(note), Timbres.Keys, 0.07f, pan);
            }
            loop.AddMono(Track.ToFrames(at), kick, 0.5f, 0.5f);
            loop.AddMono(Track.ToFrames(at + 2 * beat), kick, 0.42f, 0.42f);
            if (bar % 2 == 1) loop.AddMono(Track.ToFrames(at + 3.5 * beat), kick, 0.28f, 0.28f);
            for (var off = 0; off < 4; off++)
            {
                var (l, r) = Track.Pan(off % 2 == 0 ? 0.3f : 0.15f, 0.09f);
                loop.AddMono(Track.ToFrames(at + off * beat + eighth), hats[off % 2], l, r);
            }
        }
        loop.LowPass(7000);
        return loop.ToPcm16(0.36f);
    }

    private static Track Loop(int bpm, int bars)
    {
        var framesPerBeat = Track.Rate * 60 / bpm;
        return new Track(framesPerBeat * 4 * bars, loop: true);
    }

    /// <summary>A soft kick: a sine falling from about 110 to 45 Hz, gone in a fifth of a second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Kick()
    {
        var n = Track.ToFrames(0.22);
        var body = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var time = i / (double)Track.Rate;
            phase += 2 * Math.PI * (45 + 65 * Math.Exp(-time * 30)) / Track.Rate;
            var env = Sounds.Attack(time, 0.003) * Math.Exp(-time * 16) * (1 - (double)i / n);
            body[i] = (float)(Math.Sin(phase) * env);
        }
        return body;
    }

    /// <summary>A soft closed hat: high-passed noise, a few tens of milliseconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Hat(uint seed)
    {
        var n = Track.ToFrames(0.05);
        var body = new float[n];
        var noise = new Noise(seed);
        float low = 0;
        for (var i = 0; i < n; i++)
        {
            var x = noise.Next();
            low += 0.35f * (x - low);
            var time = i / (double)Track.Rate;
            body[i] = (x - low) * (float)(Sounds.Attack(time, 0.001) * Math.Exp(-time * 90) * (1 - (double)i / n));
        }
        return body;
    }
}
