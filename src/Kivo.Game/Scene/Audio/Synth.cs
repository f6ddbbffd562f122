using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Kivo.Platform;

namespace Kivo.Game.Audio;

/// <summary>One partial of a voice: frequency ratio to the note, level, and extra decay per second (upper partials fade first).</summary>
internal readonly record struct Partial(double Ratio, float Level, float Decay = 0f);

/// <summary>
/// How a voice sounds: its partials, a raised-cosine attack, an exponential decay while the note is held,
/// a raised-cosine release after it, and an optional detuned twin that widens the voice in stereo.
/// </summary>
internal sealed record Timbre(Partial[] Partials, float Attack, float Decay, float Release, float DetuneCents = 0f, float Width = 0f);

/// <summary>
/// A stereo buffer that notes are added into. A looping track wraps every tail around to its start,
/// and its filters and echoes run around the loop too, so the last sample flows into the first.
/// Notes and mono signals are only written down as they are added; the first filter, mix or
/// <see cref="ToClip"/> renders them, in fixed slices of the track side by side. Each slice adds every
/// note in the order it was given, so the result is the same on every run and any number of cores.
/// </summary>
internal sealed class Track
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>Frames per slice: small enough to share out and to keep a slice's scratch in cache.</summary>
    private const int Slice = 8192;

    private readonly float[] left;
    private readonly float[] right;
    private readonly List<Part> parts = [];

    [ThreadStatic] private static double[]? sumScratch;
    [ThreadStatic] private static float[]? monoScratch;

    public Track(int frames, bool loop)
    {
        Frames = frames;
        Loop = loop;
        left = new float[frames];
        right = new float[frames];
    }

    public static Track OfSeconds(double seconds) => new((int)Math.Ceiling(seconds * Rate), loop: false);

    public int Frames { get; }
    public bool Loop { get; }

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static int ToFrames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Adds a note at <paramref name="start"/> seconds, held for <paramref name="hold"/> seconds, then released.</summary>
    public void Note(double start, double hold, double frequency, Timbre timbre, float gain, float pan = 0f)
    {
        if (timbre.DetuneCents == 0f)
        {
            Voice(start, hold, frequency, timbre, gain, pan);
            return;
        }
        // Two voices a few cents apart, spread to either side: a slow, gentle chorus.
        var spread = Math.Pow(2.0, timbre.DetuneCents / 2400.0);
        Voice(start, hold, frequency * spread, timbre, gain * 0.5f, Math.Clamp(pan + timbre.Width, -1f, 1f));
        Voice(start, hold, frequency / spread, timbre, gain * 0.5f, Math.Clamp(pan - timbre.Width, -1f, 1f));
    }

    private void Voice(double start, double hold, double frequency, Timbre timbre, float gain, float pan)
    {
        var holdFrames = Math.Max(1, ToFrames(hold));
        var releaseFrames = Math.Max(1, ToFrames(timbre.Release));
        var attackFrames = Math.Min(holdFrames, Math.Max(1, ToFrames(timbre.Attack)));

        // The partials in groups of four; a missing or too high partial is a silent lane.
        var nyquist = Rate * 0.45;
        var source = timbre.Partials;
        var lanes = (source.Length + 3) & ~3;
        var w = new double[lanes];
        var level = new double[lanes];
        var fade = new double[lanes];
        for (var k = 0; k < lanes; k++)
        {
            var f = k < source.Length ? frequency * source[k].Ratio : 0.0;
            var valid = f > 0.0 && f < nyquist;
            w[k] = valid ? 2.0 * Math.PI * f / Rate : 0.0;
            level[k] = valid ? source[k].Level : 0.0;
            fade[k] = valid ? Math.Exp(-(timbre.Decay + source[k].Decay) / (double)Rate) : 1.0;
        }

        var (gl, gr) = Pan(pan, gain);
        Add(new Part(ToFrames(start), holdFrames + releaseFrames, gl, gr, null, new Tone(holdFrames, attackFrames, releaseFrames, w, level, fade)));
    }

    /// <summary>Adds a mono signal at <paramref name="first"/> with the given channel gains.</summary>
    public void AddMono(int first, float[] mono, float gainLeft, float gainRight) =>
        Add(new Part(first, mono.Length, gainLeft, gainRight, mono, null));

    private void Add(Part part)
    {
        if (Loop) part = part with { First = part.First % Frames };
        parts.Add(part);
    }

    /// <summary>Renders what was added since the last time, slice by slice, side by side.</summary>
    private void Render()
    {
        if (parts.Count == 0) return;
        var slices = (Frames + Slice - 1) / Slice;
        if (slices == 1) RenderSlice(0, Frames);
        else Parallel.For(0, slices, s => RenderSlice(s * Slice, Math.Min(Frames, (s + 1) * Slice)));
        parts.Clear();
    }

    /// <summary>Adds to frames [from, to) every part that sounds there, in the order they were added.</summary>
    private void RenderSlice(int from, int to)
    {
        var sum = sumScratch ??= new double[Slice + 4];
        var mono = monoScratch ??= new float[Slice];
        foreach (var part in parts)
        {
            var end = part.First + part.Length;
            if (!Loop) end = Math.Min(end, Frames);
            // A loop's part can reach round the end into the start (and, if longer than the loop, round again).
            for (var wrap = 0; from + wrap < end; wrap += Frames)
            {
                var k0 = Math.Max(part.First, from + wrap) - part.First;
                var k1 = Math.Min(end, to + wrap) - part.First;
                if (k1 <= k0) continue;
                var at = part.First + k0 - wrap;
                ReadOnlySpan<float> piece = part.Mono is { } samples
                    ? samples.AsSpan(k0, k1 - k0)
                    : part.Tone!.Render(k0, k1, sum, mono);
                Mix(left.AsSpan(at, piece.Length), right.AsSpan(at, piece.Length), piece, part.GainLeft, part.GainRight);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(Span<float> l, Span<float> r, ReadOnlySpan<float> mono, float gainLeft, float gainRight)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vl = new Vector<float>(gainLeft);
            var vr = new Vector<float>(gainRight);
            for (; i + Vector<float>.Count <= mono.Length; i += Vector<float>.Count)
            {
                var m = new Vector<float>(mono[i..]);
                (new Vector<float>(l[i..]) + m * vl).CopyTo(l[i..]);
                (new Vector<float>(r[i..]) + m * vr).CopyTo(r[i..]);
            }
        }
        for (; i < mono.Length; i++)
        {
            l[i] += mono[i] * gainLeft;
            r[i] += mono[i] * gainRight;
        }
    }

    /// <summary>A part of the track: a note's tone or a ready mono signal, placed at a frame with a gain per side.</summary>
    private readonly record struct Part(int First, int Length, float GainLeft, float GainRight, float[]? Mono, Tone? Tone);

    /// <summary>A note's partials and envelope, renderable from any frame of the note on.</summary>
    private sealed class Tone(int holdFrames, int attackFrames, int releaseFrames, double[] w, double[] level, double[] fade)
    {
        /// <summary>Frames [k0, k1) of the note, enveloped, into <paramref name="mono"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ReadOnlySpan<float> Render(int k0, int k1, double[] sum, float[] mono)
        {
            var n = k1 - k0;
            var acc = sum.AsSpan(0, (n + 3) & ~3);
            acc.Clear();
            for (var p = 0; p < w.Length; p += 4)
                Partials4(acc, k0, w.AsSpan(p, 4), level.AsSpan(p, 4), fade.AsSpan(p, 4));

            // Envelope: a smooth rise over the attack, the held part as it is, a smooth fall over the release.
            var output = mono.AsSpan(0, n);
            var rise = 1.0 / attackFrames;
            var fall = 1.0 / releaseFrames;
            var i = 0;
            for (var stop = Math.Min(n, attackFrames - k0); i < stop; i++) output[i] = (float)(acc[i] * Smooth((k0 + i) * rise));
            for (var stop = Math.Min(n, holdFrames - k0); i < stop; i++) output[i] = (float)acc[i];
            for (; i < n; i++) output[i] = (float)(acc[i] * Smooth(1.0 - (k0 + i - holdFrames + 1) * fall));
            return output;
        }
    }

    /// <summary>
    /// Adds four decaying sines to <paramref name="acc"/> (its length a multiple of four), from sample
    /// <paramref name="k0"/> of the note on. Each sine is a rotating phasor, four samples per lane step,
    /// so a sample costs a few multiplies and no sine call; the four partials are independent chains,
    /// which keeps the processor busy.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Partials4(Span<double> acc, int k0, ReadOnlySpan<double> w, ReadOnlySpan<double> level, ReadOnlySpan<double> fade)
    {
        // Copied into plain locals so the loop keeps every vector in a register.
        var p0 = new Phasor(w[0], level[0], fade[0], k0);
        var p1 = new Phasor(w[1], level[1], fade[1], k0);
        var p2 = new Phasor(w[2], level[2], fade[2], k0);
        var p3 = new Phasor(w[3], level[3], fade[3], k0);
        Vector256<double> c0 = p0.Cos, c1 = p1.Cos, c2 = p2.Cos, c3 = p3.Cos;
        Vector256<double> s0 = p0.Sin, s1 = p1.Sin, s2 = p2.Sin, s3 = p3.Sin;
        Vector256<double> l0 = p0.Level, l1 = p1.Level, l2 = p2.Level, l3 = p3.Level;
        Vector256<double> cw0 = p0.StepCos, cw1 = p1.StepCos, cw2 = p2.StepCos, cw3 = p3.StepCos;
        Vector256<double> sw0 = p0.StepSin, sw1 = p1.StepSin, sw2 = p2.StepSin, sw3 = p3.StepSin;
        Vector256<double> f0 = p0.StepFade, f1 = p1.StepFade, f2 = p2.StepFade, f3 = p3.StepFade;
        ref var a = ref MemoryMarshal.GetReference(acc);
        for (nuint i = 0; i + 4 <= (nuint)acc.Length; i += 4)
        {
            var sum = s0 * l0 + s1 * l1 + s2 * l2 + s3 * l3;
            Vector256.StoreUnsafe(Vector256.LoadUnsafe(ref a, i) + sum, ref a, i);
            var n0 = c0 * cw0 - s0 * sw0; s0 = c0 * sw0 + s0 * cw0; c0 = n0;
            var n1 = c1 * cw1 - s1 * sw1; s1 = c1 * sw1 + s1 * cw1; c1 = n1;
            var n2 = c2 * cw2 - s2 * sw2; s2 = c2 * sw2 + s2 * cw2; c2 = n2;
            var n3 = c3 * cw3 - s3 * sw3; s3 = c3 * sw3 + s3 * cw3; c3 = n3;
            l0 *= f0; l1 *= f1; l2 *= f2; l3 *= f3;
        }
    }

    /// <summary>Lanes hold samples k..k+3 of one sine; each step turns them on by four samples.</summary>
    private readonly struct Phasor
    {
        public readonly Vector256<double> Cos, Sin, Level, StepCos, StepSin, StepFade;

        public Phasor(double w, double level, double fade, int k)
        {
            // From the note's start the lanes are exact; later on they are set straight from the angle and the decay so far.
            var start = k == 0 ? level : level * Math.Pow(fade, k);
            Cos = Vector256.Create(Math.Cos(w * k), Math.Cos(w * (k + 1)), Math.Cos(w * (k + 2)), Math.Cos(w * (k + 3)));
            Sin = Vector256.Create(Math.Sin(w * k), Math.Sin(w * (k + 1)), Math.Sin(w * (k + 2)), Math.Sin(w * (k + 3)));
            Level = Vector256.Create(start, start * fade, start * fade * fade, start * fade * fade * fade);
            StepCos = Vector256.Create(Math.Cos(4 * w));
            StepSin = Vector256.Create(Math.Sin(4 * w));
            StepFade = Vector256.Create(fade * fade * fade * fade);
        }
    }

    /// <summary>Smoothstep: 0 to 1 with level ends, so envelopes start and stop without a corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Smooth(double t) => t * t * (3.0 - 2.0 * t);

    /// <summary>Equal-power pan: -1 left, 0 centre, 1 right.</summary>
    public static (float Left, float Right) Pan(float pan, float gain)
    {
        var a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a) * gain * MathF.Sqrt(2f), MathF.Sin(a) * gain * MathF.Sqrt(2f));
    }

    /// <summary>Adds <paramref name="from"/>, a track of the same length, into this one.</summary>
    public void Add(Track from)
    {
        Render();
        from.Render();
        ForSlices(Frames, (a, b) =>
        {
            Accumulate(left.AsSpan(a, b - a), from.left.AsSpan(a, b - a));
            Accumulate(right.AsSpan(a, b - a), from.right.AsSpan(a, b - a));
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Accumulate(Span<float> into, ReadOnlySpan<float> from)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
            for (; i + Vector<float>.Count <= into.Length; i += Vector<float>.Count)
                (new Vector<float>(into[i..]) + new Vector<float>(from[i..])).CopyTo(into[i..]);
        for (; i < into.Length; i++) into[i] += from[i];
    }

    /// <summary>Runs <paramref name="body"/> over frames [0, frames) in fixed slices, side by side when there are several.</summary>
    private static void ForSlices(int frames, Action<int, int> body)
    {
        var slices = (frames + Slice - 1) / Slice;
        if (slices <= 1) body(0, frames);
        else Parallel.For(0, slices, s => body(s * Slice, Math.Min(frames, (s + 1) * Slice)));
    }

    /// <summary>A gentle one-pole low-pass on both channels.</summary>
    public void LowPass(double cutoffHz)
    {
        Render();
        var k = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / Rate));
        // Each channel is one long recursion; the two run side by side on a long track.
        if (Frames > Slice) Parallel.Invoke(() => LowPass(left, k), () => LowPass(right, k));
        else
        {
            LowPass(left, k);
            LowPass(right, k);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LowPass(float[] ch, float k)
    {
        var y = 0f;
        // Around a loop the filter first runs over the end, so it enters the start already settled.
        if (Loop)
            for (var i = Math.Max(0, Frames - Rate / 4); i < Frames; i++) y += k * (ch[i] - y);
        for (var i = 0; i < ch.Length; i++)
        {
            y += k * (ch[i] - y);
            ch[i] = y;
        }
    }

    /// <summary>A ping-pong echo: each repeat crosses to the other side and loses <paramref name="feedback"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(double delaySeconds, float feedback, float mix)
    {
        var d = ToFrames(delaySeconds);
        if (d <= 0 || d >= Frames) return;
        Render();
        // What each side sends on, dry plus its echoes, over the last delay: a ring indexed by time mod d.
        var sendL = new float[d];
        var sendR = new float[d];
        if (Loop)
        {
            // A loop's echoes wrap around: a first time round without output lets the repeats from the
            // end reach the start (before it, the end sends only its dry sound).
            left.AsSpan(Frames - d).CopyTo(sendL);
            right.AsSpan(Frames - d).CopyTo(sendR);
            EchoPass(0, sendL, sendR, feedback, 0f, write: false);
            EchoPass(Frames % d, sendL, sendR, feedback, mix, write: true);
        }
        else EchoPass(0, sendL, sendR, feedback, mix, write: true);
    }

    /// <summary>
    /// Once through the track: each side's echo is the other side's send from d frames back; the send
    /// becomes dry plus echo. <paramref name="ring"/> is where frame 0 falls in the ring.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EchoPass(int ring, float[] sendL, float[] sendR, float feedback, float mix, bool write)
    {
        var d = sendL.Length;
        var vf = new Vector<float>(feedback);
        var vm = new Vector<float>(mix);
        for (var i = 0; i < Frames;)
        {
            // A run that stays inside the ring without wrapping.
            var r = (ring + i) % d;
            var n = Math.Min(Frames - i, d - r);
            var l = left.AsSpan(i, n);
            var rt = right.AsSpan(i, n);
            var sl = sendL.AsSpan(r, n);
            var sr = sendR.AsSpan(r, n);
            var j = 0;
            if (Vector.IsHardwareAccelerated)
            {
                for (; j + Vector<float>.Count <= n; j += Vector<float>.Count)
                {
                    var wetL = vf * new Vector<float>(sr[j..]);
                    var wetR = vf * new Vector<float>(sl[j..]);
                    var dryL = new Vector<float>(l[j..]);
                    var dryR = new Vector<float>(rt[j..]);
                    (dryL + wetL).CopyTo(sl[j..]);
                    (dryR + wetR).CopyTo(sr[j..]);
                    if (!write) continue;
                    (dryL + vm * wetL).CopyTo(l[j..]);
                    (dryR + vm * wetR).CopyTo(rt[j..]);
                }
            }
            for (; j < n; j++)
            {
                var wetL = feedback * sr[j];
                var wetR = feedback * sl[j];
                var dryL = l[j];
                var dryR = rt[j];
                sl[j] = dryL + wetL;
                sr[j] = dryR + wetR;
                if (!write) continue;
                l[j] = dryL + mix * wetL;
                rt[j] = dryR + mix * wetR;
            }
            i += n;
        }
    }

    /// <summary>
    /// The finished clip, scaled so its loudest sample reaches <paramref name="peak"/>. A one-shot clip
    /// also fades over its last few milliseconds so it always ends in silence.
    /// </summary>
    public AudioClip ToClip(string name, float peak)
    {
        Render();
        if (!Loop)
        {
            var fade = Math.Min(Frames, ToFrames(0.008));
            for (var i = 0; i < fade; i++)
            {
                var g = (float)i / fade;
                left[Frames - 1 - i] *= g;
                right[Frames - 1 - i] *= g;
            }
        }
        var slices = (Frames + Slice - 1) / Slice;
        var peaks = new float[slices];
        ForSlices(Frames, (a, b) => peaks[a / Slice] = Peak(left.AsSpan(a, b - a), right.AsSpan(a, b - a)));
        var max = 1e-9f;
        foreach (var p in peaks) max = MathF.Max(max, p);
        var scale = peak / max;
        var samples = new float[Frames * 2];
        ForSlices(Frames, (a, b) =>
        {
            for (var i = a; i < b; i++)
            {
                samples[2 * i] = left[i] * scale;
                samples[2 * i + 1] = right[i] * scale;
            }
        });
        return new AudioClip(name, samples, 2, Rate);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Peak(ReadOnlySpan<float> l, ReadOnlySpan<float> r)
    {
        var max = 0f;
        for (var i = 0; i < l.Length; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(l[i]), MathF.Abs(r[i])));
        return max;
    }
}

/// <summary>Deterministic white noise, so every start-up makes the same sounds.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
