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
/// The frames are kept interleaved, left then right, in a native float buffer taken from <see cref="Scratch"/>
/// and handed back once the clip's 16-bit samples are written: fresh memory is slow to touch the
/// first time, so the next track reuses it. A filter or echo acts on what was added before it, so a
/// voice that is echoed alone is added and echoed first, and the dry voices after it.
/// </summary>
internal sealed class Track
{
    public const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>Frames per slice: small enough to share out and to keep a slice's scratch in cache.</summary>
    private const int Slice = 8192;

    private Scratch.Buffer? buffer;
    private readonly List<Part> parts = [];
    private bool touched;

    [ThreadStatic] private static double[]? sumScratch;
    [ThreadStatic] private static float[]? monoScratch;

    public Track(int frames, bool loop)
    {
        Frames = frames;
        Loop = loop;
        buffer = Scratch.Rent(frames * 2);
    }

    public static Track OfSeconds(double seconds) => new((int)Math.Ceiling(seconds * Rate), loop: false);

    public int Frames { get; }
    public bool Loop { get; }

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static int ToFrames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Interleaved samples [from, from + count) of the track.</summary>
    private Span<float> Samples(int from, int count) => buffer!.Span(from, count);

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
        // A reused buffer holds an earlier track until its first render clears it.
        if (parts.Count == 0 && touched) return;
        ForSlices(Frames, RenderSlice);
        parts.Clear();
    }

    /// <summary>Adds to frames [from, to) every part that sounds there, in the order they were added.</summary>
    private void RenderSlice(int from, int to)
    {
        // The first touch of a page is a write: a read first would map a shared zero page and then copy it.
        if (!touched) Samples(2 * from, 2 * (to - from)).Clear();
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
                ReadOnlySpan<float> piece = part.Mono is { } signal
                    ? signal.AsSpan(k0, k1 - k0)
                    : part.Tone!.Render(k0, k1, sum, mono);
                Mix(Samples(2 * at, 2 * piece.Length), piece, part.GainLeft, part.GainRight);
            }
        }
    }

    /// <summary>Adds <paramref name="mono"/> into interleaved <paramref name="lr"/> with a gain per side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mix(Span<float> lr, ReadOnlySpan<float> mono, float gainLeft, float gainRight)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var gains = Vector256.Create(gainLeft, gainRight, gainLeft, gainRight, gainLeft, gainRight, gainLeft, gainRight);
            var low = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
            var high = Vector256.Create(4, 4, 5, 5, 6, 6, 7, 7);
            ref var m = ref MemoryMarshal.GetReference(mono);
            ref var o = ref MemoryMarshal.GetReference(lr);
            for (; i + 8 <= mono.Length; i += 8)
            {
                var v = Vector256.LoadUnsafe(ref m, (nuint)i);
                var at = (nuint)(2 * i);
                Vector256.StoreUnsafe(Vector256.LoadUnsafe(ref o, at) + Vector256.Shuffle(v, low) * gains, ref o, at);
                Vector256.StoreUnsafe(Vector256.LoadUnsafe(ref o, at + 8) + Vector256.Shuffle(v, high) * gains, ref o, at + 8);
            }
        }
        for (; i < mono.Length; i++)
        {
            lr[2 * i] += mono[i] * gainLeft;
            lr[2 * i + 1] += mono[i] * gainRight;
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

    // The buffer goes back for the next track; this one is spent.
    private void Release()
    {
        Scratch.Return(buffer!);
        buffer = null;
    }

    /// <summary>Runs <paramref name="body"/> over frames [0, frames) in fixed slices, side by side when there are several.</summary>
    private void ForSlices(int frames, Action<int, int> body)
    {
        var slices = (frames + Slice - 1) / Slice;
        if (slices <= 1) body(0, frames);
        else Spread.For(slices, s => body(s * Slice, Math.Min(frames, (s + 1) * Slice)));
        touched = true;
    }

    /// <summary>A gentle one-pole low-pass on both channels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LowPass(double cutoffHz)
    {
        Render();
        var k = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / Rate));
        var samples = Samples(0, 2 * Frames);
        float yl = 0f, yr = 0f;
        // Around a loop the filter first runs over the end, so it enters the start already settled.
        if (Loop)
        {
            for (var i = Math.Max(0, Frames - Rate / 4); i < Frames; i++)
            {
                yl += k * (samples[2 * i] - yl);
                yr += k * (samples[2 * i + 1] - yr);
            }
        }
        // The two sides are independent recursions, so running them together hides each one's latency.
        for (var i = 0; i < 2 * Frames; i += 2)
        {
            yl += k * (samples[i] - yl);
            yr += k * (samples[i + 1] - yr);
            samples[i] = yl;
            samples[i + 1] = yr;
        }
    }

    /// <summary>A ping-pong echo: each repeat crosses to the other side and loses <paramref name="feedback"/>.</summary>
    public void Echo(double delaySeconds, float feedback, float mix)
    {
        var d = ToFrames(delaySeconds);
        if (d <= 0 || d >= Frames) return;
        Render();
        // What each side sends on, dry plus its echoes, over the last delay: interleaved like the
        // track, a ring indexed by time mod d.
        var ring = Scratch.Rent(2 * d);
        var send = ring.Span(0, 2 * d);
        if (Loop)
        {
            // A loop's echoes wrap around: a first time round without output lets the repeats from the
            // end reach the start (before it, the end sends only its dry sound).
            Samples(2 * (Frames - d), 2 * d).CopyTo(send);
            EchoPass(0, send, feedback, 0f, write: false);
            EchoPass(Frames % d, send, feedback, mix, write: true);
        }
        else
        {
            send.Clear();
            EchoPass(0, send, feedback, mix, write: true);
        }
        Scratch.Return(ring);
    }

    /// <summary>
    /// Once through the track: each side's echo is the other side's send from d frames back; the send
    /// becomes dry plus echo. <paramref name="ring"/> is where frame 0 falls in the ring.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EchoPass(int ring, Span<float> send, float feedback, float mix, bool write)
    {
        var d = send.Length / 2;
        var vf = Vector256.Create(feedback);
        var vm = Vector256.Create(mix);
        var cross = Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6);
        for (var i = 0; i < Frames;)
        {
            // A run that stays inside the ring without wrapping.
            var r = (ring + i) % d;
            var n = Math.Min(Frames - i, d - r);
            var x = Samples(2 * i, 2 * n);
            var s = send.Slice(2 * r, 2 * n);
            var j = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                ref var xr = ref MemoryMarshal.GetReference(x);
                ref var sr = ref MemoryMarshal.GetReference(s);
                for (; j + 8 <= x.Length; j += 8)
                {
                    var wet = vf * Vector256.Shuffle(Vector256.LoadUnsafe(ref sr, (nuint)j), cross);
                    var dry = Vector256.LoadUnsafe(ref xr, (nuint)j);
                    Vector256.StoreUnsafe(dry + wet, ref sr, (nuint)j);
                    if (write) Vector256.StoreUnsafe(dry + vm * wet, ref xr, (nuint)j);
                }
            }
            for (; j < x.Length; j += 2)
            {
                var wetL = feedback * s[j + 1];
                var wetR = feedback * s[j];
                var dryL = x[j];
                var dryR = x[j + 1];
                s[j] = dryL + wetL;
                s[j + 1] = dryR + wetR;
                if (!write) continue;
                x[j] = dryL + mix * wetL;
                x[j + 1] = dryR + mix * wetR;
            }
            i += n;
        }
    }

    /// <summary>The finished clip, scaled so its loudest sample reaches <paramref name="peak"/> (see <see cref="ToPcm16"/>).</summary>
    public AudioClip ToClip(string name, float peak) => new(name, ToPcm16(peak), 2, Rate);

    /// <summary>
    /// The finished samples as 16-bit integers, scaled so the loudest reaches <paramref name="peak"/>;
    /// the track is spent. A one-shot also fades over its last few milliseconds so it always ends in silence.
    /// </summary>
    public short[] ToPcm16(float peak)
    {
        var scale = Finish(peak);
        var pcm = GC.AllocateUninitializedArray<short>(2 * Frames);
        ForSlices(Frames, (a, b) => Quantize(Samples(2 * a, 2 * (b - a)), pcm.AsSpan(2 * a, 2 * (b - a)), scale));
        Release();
        return pcm;
    }

    /// <summary>The finished samples as floats, scaled so the loudest reaches <paramref name="peak"/>, before they are rounded to 16 bits.</summary>
    internal float[] ToFloats(float peak)
    {
        var scale = Finish(peak);
        ForSlices(Frames, (a, b) => Scale(Samples(2 * a, 2 * (b - a)), scale));
        var floats = Samples(0, 2 * Frames).ToArray();
        Release();
        return floats;
    }

    /// <summary>Renders what is left and fades a one-shot's end; returns the gain that brings the peak to <paramref name="peak"/>.</summary>
    private float Finish(float peak)
    {
        Render();
        var samples = Samples(0, 2 * Frames);
        if (!Loop)
        {
            var fade = Math.Min(Frames, ToFrames(0.008));
            for (var i = 0; i < fade; i++)
            {
                var g = (float)i / fade;
                samples[2 * (Frames - 1 - i)] *= g;
                samples[2 * (Frames - 1 - i) + 1] *= g;
            }
        }
        var peaks = new float[(Frames + Slice - 1) / Slice];
        ForSlices(Frames, (a, b) => peaks[a / Slice] = Peak(Samples(2 * a, 2 * (b - a))));
        var max = 1e-9f;
        foreach (var p in peaks) max = MathF.Max(max, p);
        return peak / max;
    }

    /// <summary>Each of <paramref name="x"/> times <paramref name="scale"/>, rounded to the nearest 16-bit step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Quantize(ReadOnlySpan<float> x, Span<short> into, float scale)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var vs = Vector256.Create(scale);
            var full = Vector256.Create(32767f);
            ref var xr = ref MemoryMarshal.GetReference(x);
            ref var o = ref MemoryMarshal.GetReference(into);
            for (; i + 16 <= x.Length; i += 16)
            {
                var a = Vector256.ConvertToInt32(Vector256.Clamp(Vector256.Round(Vector256.LoadUnsafe(ref xr, (nuint)i) * vs * full), -full, full));
                var b = Vector256.ConvertToInt32(Vector256.Clamp(Vector256.Round(Vector256.LoadUnsafe(ref xr, (nuint)(i + 8)) * vs * full), -full, full));
                Vector256.StoreUnsafe(Vector256.Narrow(a, b), ref o, (nuint)i);
            }
        }
        for (; i < x.Length; i++) into[i] = AudioSamples.ToPcm16(x[i] * scale);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Peak(ReadOnlySpan<float> x)
    {
        var i = 0;
        var top = Vector<float>.Zero;
        if (Vector.IsHardwareAccelerated)
            for (; i + Vector<float>.Count <= x.Length; i += Vector<float>.Count)
                top = Vector.Max(top, Vector.Abs(new Vector<float>(x[i..])));
        var max = 0f;
        for (var k = 0; k < Vector<float>.Count; k++) max = MathF.Max(max, top[k]);
        for (; i < x.Length; i++) max = MathF.Max(max, MathF.Abs(x[i]));
        return max;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Scale(Span<float> x, float scale)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
            for (; i + Vector<float>.Count <= x.Length; i += Vector<float>.Count)
                (new Vector<float>(x[i..]) * scale).CopyTo(x[i..]);
        for (; i < x.Length; i++) x[i] *= scale;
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
