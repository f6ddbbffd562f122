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
/// </summary>
internal sealed class Track
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    private readonly float[] left;
    private readonly float[] right;
    private double[] sum = new double[4096];
    private float[] mono = new float[4096];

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Voice(double start, double hold, double frequency, Timbre timbre, float gain, float pan)
    {
        var first = ToFrames(start);
        var holdFrames = Math.Max(1, ToFrames(hold));
        var releaseFrames = Math.Max(1, ToFrames(timbre.Release));
        var n = holdFrames + releaseFrames;
        var padded = (n + 3) & ~3;
        if (sum.Length < padded) sum = new double[Math.Max(padded, sum.Length * 2)];
        if (mono.Length < n) mono = new float[Math.Max(n, mono.Length * 2)];
        var acc = sum.AsSpan(0, padded);
        acc.Clear();

        var nyquist = Rate * 0.45;
        Span<double> w = stackalloc double[4];
        Span<double> level = stackalloc double[4];
        Span<double> fade = stackalloc double[4];
        var parts = timbre.Partials;
        for (var p = 0; p < parts.Length; p += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                var f = p + k < parts.Length ? frequency * parts[p + k].Ratio : 0.0;
                var valid = f > 0.0 && f < nyquist;
                w[k] = valid ? 2.0 * Math.PI * f / Rate : 0.0;
                level[k] = valid ? parts[p + k].Level : 0.0;
                fade[k] = valid ? Math.Exp(-(timbre.Decay + parts[p + k].Decay) / (double)Rate) : 1.0;
            }
            Partials4(acc, w, level, fade);
        }

        // Envelope: a smooth rise over the attack, the held part as it is, a smooth fall over the release.
        var attackFrames = Math.Min(holdFrames, Math.Max(1, ToFrames(timbre.Attack)));
        var output = mono.AsSpan(0, n);
        var rise = 1.0 / attackFrames;
        for (var i = 0; i < attackFrames; i++) output[i] = (float)(acc[i] * Smooth(i * rise));
        for (var i = attackFrames; i < holdFrames; i++) output[i] = (float)acc[i];
        var fall = 1.0 / releaseFrames;
        for (var i = 0; i < releaseFrames; i++) output[holdFrames + i] = (float)(acc[holdFrames + i] * Smooth(1.0 - (i + 1) * fall));

        var (gl, gr) = Pan(pan, gain);
        AddMono(first, output, gl, gr);
    }

    /// <summary>Adds a mono signal at <paramref name="first"/> with the given channel gains.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddMono(int first, ReadOnlySpan<float> mono, float gainLeft, float gainRight)
    {
        if (Loop) first %= Frames;
        while (mono.Length > 0)
        {
            // Copy in runs that end at the buffer's end; a loop carries the rest on from its start.
            var run = Math.Min(mono.Length, Frames - first);
            if (run <= 0) return;
            var l = left.AsSpan(first, run);
            var r = right.AsSpan(first, run);
            var i = 0;
            if (Vector.IsHardwareAccelerated)
            {
                var vl = new Vector<float>(gainLeft);
                var vr = new Vector<float>(gainRight);
                for (; i + Vector<float>.Count <= run; i += Vector<float>.Count)
                {
                    var m = new Vector<float>(mono[i..]);
                    (new Vector<float>(l[i..]) + m * vl).CopyTo(l[i..]);
                    (new Vector<float>(r[i..]) + m * vr).CopyTo(r[i..]);
                }
            }
            for (; i < run; i++)
            {
                l[i] += mono[i] * gainLeft;
                r[i] += mono[i] * gainRight;
            }
            if (!Loop) return;
            mono = mono[run..];
            first = 0;
        }
    }

    /// <summary>
    /// Adds four decaying sines to <paramref name="acc"/> (its length a multiple of four). Each sine is a
    /// rotating phasor, four samples per lane step, so a sample costs a few multiplies and no sine call;
    /// the four partials are independent chains, which keeps the processor busy.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Partials4(Span<double> acc, ReadOnlySpan<double> w, ReadOnlySpan<double> level, ReadOnlySpan<double> fade)
    {
        // Copied into plain locals so the loop keeps every vector in a register.
        var p0 = new Phasor(w[0], level[0], fade[0]);
        var p1 = new Phasor(w[1], level[1], fade[1]);
        var p2 = new Phasor(w[2], level[2], fade[2]);
        var p3 = new Phasor(w[3], level[3], fade[3]);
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

    /// <summary>Lanes hold samples 0..3 of one sine; each step turns them on by four samples.</summary>
    private readonly struct Phasor(double w, double level, double fade)
    {
        public readonly Vector256<double> Cos = Vector256.Create(1.0, Math.Cos(w), Math.Cos(2 * w), Math.Cos(3 * w));
        public readonly Vector256<double> Sin = Vector256.Create(0.0, Math.Sin(w), Math.Sin(2 * w), Math.Sin(3 * w));
        public readonly Vector256<double> Level = Vector256.Create(level, level * fade, level * fade * fade, level * fade * fade * fade);
        public readonly Vector256<double> StepCos = Vector256.Create(Math.Cos(4 * w));
        public readonly Vector256<double> StepSin = Vector256.Create(Math.Sin(4 * w));
        public readonly Vector256<double> StepFade = Vector256.Create(fade * fade * fade * fade);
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

    /// <summary>A gentle one-pole low-pass on both channels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LowPass(double cutoffHz)
    {
        var k = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / Rate));
        foreach (var ch in new[] { left, right })
        {
            var y = 0f;
            // Around a loop the filter first runs over the end, so it enters the start already settled.
            if (Loop)
                for (var i = Math.Max(0, Frames - Rate / 4); i < Frames; i++) y += k * (ch[i] - y);
            for (var i = 0; i < Frames; i++)
            {
                y += k * (ch[i] - y);
                ch[i] = y;
            }
        }
    }

    /// <summary>A ping-pong echo: each repeat crosses to the other side and loses <paramref name="feedback"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(double delaySeconds, float feedback, float mix)
    {
        var d = ToFrames(delaySeconds);
        if (d <= 0 || d >= Frames) return;
        var dryL = (float[])left.Clone();
        var dryR = (float[])right.Clone();
        var wetL = new float[Frames];
        var wetR = new float[Frames];
        // A loop's echoes wrap around; a second pass lets the repeats from the end reach the start.
        var passes = Loop ? 2 : 1;
        for (var pass = 0; pass < passes; pass++)
        {
            for (var i = 0; i < Frames; i++)
            {
                var j = i - d;
                if (j < 0)
                {
                    if (!Loop) continue;
                    j += Frames;
                }
                wetL[i] = feedback * (dryR[j] + wetR[j]);
                wetR[i] = feedback * (dryL[j] + wetL[j]);
            }
        }
        for (var i = 0; i < Frames; i++)
        {
            left[i] = dryL[i] + mix * wetL[i];
            right[i] = dryR[i] + mix * wetR[i];
        }
    }

    /// <summary>
    /// The finished clip, scaled so its loudest sample reaches <paramref name="peak"/>. A one-shot clip
    /// also fades over its last few milliseconds so it always ends in silence.
    /// </summary>
    public AudioClip ToClip(string name, float peak)
    {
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
        var max = 1e-9f;
        for (var i = 0; i < Frames; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        var scale = peak / max;
        var samples = new float[Frames * 2];
        for (var i = 0; i < Frames; i++)
        {
            samples[2 * i] = left[i] * scale;
            samples[2 * i + 1] = right[i] * scale;
        }
        return new AudioClip(name, samples, 2, Rate);
    }

    public float[] Left => left;
    public float[] Right => right;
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
