namespace Kivo.Platform;

/// <summary>
/// PCM sound: interleaved samples in -1..1, kept as 32-bit floats or, in half the memory, as 16-bit
/// integers. A clip can be made the first time it is needed, so start-up can hand it out before its
/// samples exist and make them on another thread.
/// </summary>
public sealed class AudioClip
{
    private readonly AudioSamples samples;
    private readonly Lazy<AudioSamples>? pending;

    /// <summary>A clip of interleaved <paramref name="samples"/>, <paramref name="channels"/> to a frame, at <paramref name="sampleRate"/> frames per second.</summary>
    public AudioClip(string name, float[] samples, int channels = 2, int sampleRate = AudioMixer.DefaultSampleRate)
        : this(name, channels, sampleRate) => this.samples = new AudioSamples(samples);

    /// <summary>A clip of interleaved 16-bit <paramref name="samples"/> (see <see cref="AudioSamples.FromPcm16"/>).</summary>
    public AudioClip(string name, short[] samples, int channels = 2, int sampleRate = AudioMixer.DefaultSampleRate)
        : this(name, channels, sampleRate) => this.samples = new AudioSamples(samples);

    /// <summary>
    /// A clip whose 16-bit samples <paramref name="make"/> writes the first time they are asked for,
    /// once, on whichever thread asks first; another thread that asks meanwhile waits for them.
    /// </summary>
    public AudioClip(string name, Func<short[]> make, int channels = 2, int sampleRate = AudioMixer.DefaultSampleRate)
        : this(name, channels, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        pending = new Lazy<AudioSamples>(() => new AudioSamples(make()));
    }

    private AudioClip(string name, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>The name it was made under.</summary>
    public string Name { get; }
    /// <summary>The interleaved samples, -1..1; made now if they have not been yet.</summary>
    public AudioSamples Samples => pending == null ? samples : pending.Value;
    /// <summary>False while the samples of a clip made on first need are still to be made.</summary>
    public bool IsMade => pending == null || pending.IsValueCreated;
    /// <summary>Samples per frame.</summary>
    public int Channels { get; }
    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }
    /// <summary>Length in sample frames.</summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Makes the samples now, if they have not been yet.</summary>
    public void Make() => _ = Samples;
}

/// <summary>A clip's interleaved samples, read as floats in -1..1 whichever way they are kept.</summary>
public readonly struct AudioSamples
{
    /// <summary>What one step of a 16-bit sample is worth: full scale is ±32767.</summary>
    public const float Pcm16Step = 1f / 32767f;

    internal AudioSamples(float[] floats) => Floats = floats;

    internal AudioSamples(short[] pcm16) => Pcm16 = pcm16;

    /// <summary>The samples when kept as floats, else null.</summary>
    public float[]? Floats { get; }
    /// <summary>The samples when kept as 16-bit integers, else null.</summary>
    public short[]? Pcm16 { get; }

    /// <summary>How many samples (frames times channels).</summary>
    public int Length => Floats?.Length ?? Pcm16?.Length ?? 0;

    /// <summary>Sample <paramref name="index"/> as a float.</summary>
    public float this[int index] => Floats != null ? Floats[index] : Pcm16![index] * Pcm16Step;

    /// <summary>The nearest 16-bit sample to <paramref name="value"/> (-1..1, clamped): off by at most half a step.</summary>
    public static short ToPcm16(float value) => (short)Math.Clamp(MathF.Round(value * 32767f), -32767f, 32767f);

    /// <summary>The value of a 16-bit sample.</summary>
    public static float FromPcm16(short value) => value * Pcm16Step;

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the samples in order, as floats.</summary>
    public struct Enumerator(AudioSamples samples)
    {
        private int index = -1;

        public readonly float Current => samples[index];

        public bool MoveNext() => ++index < samples.Length;
    }
}

/// <summary>
/// A player of one clip. Mute silences it without stopping it. What is heard never jumps: a stop, a
/// restart, a mute, a change of volume or the object going inactive ramps over
/// <see cref="AudioMixer.RampSeconds"/>; a clip that starts playing starts as it is written.
/// </summary>
public sealed class AudioSource : Component
{
    // In the clip's sample frames; fractional, since frames and mixer rates rarely divide evenly.
    private double position;

    /// <summary>What it plays; null plays silence.</summary>
    public AudioClip? Clip { get; set; }
    /// <summary>Gain, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Silences it without stopping it.</summary>
    public bool Mute { get; set; }
    /// <summary>Starts again from the beginning at the end.</summary>
    public bool Loop { get; set; }
    /// <summary>Starts playing the first time the mixer finds it active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Another source whose mute silences this one too: a layer of the same sound.</summary>
    public AudioSource? MuteWith { get; set; }

    /// <summary>Silenced by its own mute or by the one of <see cref="MuteWith"/>.</summary>
    public bool IsMuted => Mute || MuteWith?.Mute == true;

    /// <summary>Playing (muted or not); false once stopped or at the end of a clip that does not loop.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Playback position in sample frames.</summary>
    public long Position
    {
        get => (long)position;
        internal set => position = value;
    }

    /// <summary>Playback position in seconds.</summary>
    public float Time => Clip == null ? 0 : (float)(position / Clip.SampleRate);

    /// <summary>Set once the mixer has seen the source active (and started it if it plays on awake).</summary>
    internal bool Awoken;

    // The gain the mixer last played the clip at; it moves toward the wanted gain at the ramp's pace.
    internal float Gain;

    // What was playing when it was stopped or restarted, fading out from its gain.
    internal AudioClip? TailClip;
    internal double TailPosition;
    internal float TailGain;
    internal bool TailLoop;

    // Playback that has not been heard yet starts at its gain: the clip's own attack is its start.
    private bool fresh;

    /// <summary>Plays the clip from the start (restarts it when already playing).</summary>
    public void Play()
    {
        if (Clip == null) return;
        // A restart of a sound being heard fades the new start in under the old one's fade-out.
        fresh = !(IsPlaying && Gain > 0f);
        LeaveTail();
        position = 0;
        IsPlaying = true;
    }

    /// <summary>Stops and rewinds; what was sounding fades out over the ramp.</summary>
    public void Stop()
    {
        LeaveTail();
        fresh = false;
        IsPlaying = false;
        position = 0;
    }

    // The sound being cut fades out on its own while playback goes on from wherever it is told.
    private void LeaveTail()
    {
        if (IsPlaying && Clip != null && Gain > 0f && Gain >= TailGain)
        {
            TailClip = Clip;
            TailPosition = position;
            TailGain = Gain;
            TailLoop = Loop;
        }
        Gain = 0f;
    }

    /// <summary>Moves on by <paramref name="frames"/> clip frames: wraps when looping, else stops at the end.</summary>
    internal void AdvanceBy(double frames)
    {
        var length = Clip?.FrameCount ?? 0;
        position += frames;
        if (position < length) return;
        if (Loop && length > 0) position %= length;
        else
        {
            IsPlaying = false;
            position = 0;
        }
    }

    /// <summary>Adds the clip into <paramref name="output"/> (stereo), its gain ramping toward <paramref name="target"/>; false once a clip that does not loop has ended.</summary>
    internal bool MixInto(Span<float> output, int outputRate, float target, float rampStep)
    {
        var clip = Clip!;
        if (position >= clip.FrameCount) AdvanceBy(0); // the clip was swapped for a shorter one
        if (!IsPlaying) return false;
        if (fresh)
        {
            fresh = false;
            Gain = target;
        }
        if (!Mix(clip, ref position, Loop, output, outputRate, ref Gain, target, rampStep))
        {
            IsPlaying = false;
            position = 0;
            Gain = 0f;
            return false;
        }
        return true;
    }

    /// <summary>Adds the fading tail of a cut sound, if any, and drops it once it is silent.</summary>
    internal void MixTail(Span<float> output, int outputRate, float rampStep)
    {
        if (TailClip == null) return;
        if (!Mix(TailClip, ref TailPosition, TailLoop, output, outputRate, ref TailGain, 0f, rampStep) || TailGain <= 0f)
        {
            TailClip = null;
            TailGain = 0f;
        }
    }

    /// <summary>One voice: linear interpolation of the clip, the gain moving by at most <paramref name="rampStep"/> a frame.</summary>
    private static bool Mix(AudioClip clip, ref double position, bool loop, Span<float> output, int outputRate,
        ref float gain, float target, float rampStep)
    {
        var samples = clip.Samples;
        return samples.Floats is { } floats
            ? Mix(new FloatReader(floats), clip, ref position, loop, output, outputRate, ref gain, target, rampStep)
            : Mix(new Pcm16Reader(samples.Pcm16!), clip, ref position, loop, output, outputRate, ref gain, target, rampStep);
    }

    // One loop for both ways of keeping samples; a struct reader makes the JIT build one for each.
    private static bool Mix<TReader>(TReader samples, AudioClip clip, ref double position, bool loop, Span<float> output, int outputRate,
        ref float gain, float target, float rampStep) where TReader : struct, ISampleReader
    {
        var channels = clip.Channels;
        var length = clip.FrameCount;
        var step = clip.SampleRate / (double)outputRate;
        var right = channels > 1 ? 1 : 0;
        var frames = output.Length / 2;
        var g = gain;
        var p = position;
        for (var f = 0; f < frames; f++)
        {
            if (g != target)
                g = g < target ? MathF.Min(target, g + rampStep) : MathF.Max(target, g - rampStep);
            else if (g == 0f)
            {
                // Silent from here to the end of the buffer: time goes on all the same.
                p += step * (frames - f);
                if (p >= length)
                {
                    if (!loop) { position = p; gain = g; return false; }
                    p %= length;
                }
                break;
            }
            var i = (int)p;
            var frac = (float)(p - i);
            var next = i + 1;
            if (next >= length) next = loop ? 0 : i; // the loop seam reads on from the start
            var a = i * channels;
            var b = next * channels;
            float la = samples[a], lb = samples[b], ra = samples[a + right], rb = samples[b + right];
            var l = la + (lb - la) * frac;
            var r = ra + (rb - ra) * frac;
            output[2 * f] += l * g;
            output[2 * f + 1] += r * g;
            p += step;
            if (p >= length)
            {
                if (!loop) { position = p; gain = g; return false; }
                p %= length;
            }
        }
        position = p;
        gain = g;
        return true;
    }

    private interface ISampleReader
    {
        float this[int index] { get; }
    }

    private readonly struct FloatReader(float[] samples) : ISampleReader
    {
        public float this[int index] => samples[index];
    }

    private readonly struct Pcm16Reader(short[] samples) : ISampleReader
    {
        public float this[int index] => samples[index] * AudioSamples.Pcm16Step;
    }
}

/// <summary>
/// Mixes every playing source into an interleaved stereo float buffer. Headless, the frame advances
/// the sources by the frame time; a host with a device turns that off and pulls <see cref="Render"/>.
/// </summary>
/// <remarks>Not thread-safe: the host calls <see cref="Render"/> on the game's thread, between frames.</remarks>
public sealed class AudioMixer
{
    /// <summary>The mix rate unless the host sets another, in frames per second.</summary>
    public const int DefaultSampleRate = 48000;

    /// <summary>How long a full-scale change of a source's gain takes: long enough that no cut clicks.</summary>
    public const float RampSeconds = 0.005f;

    // The limiter passes a sum below this level untouched and bends the rest smoothly toward 1.
    private const float LimiterKnee = 0.8f;

    private readonly Scene scene;
    private readonly List<AudioSource> sources = new();

    internal AudioMixer(Scene scene) => this.scene = scene;

    /// <summary>The rate of the mix, in frames per second.</summary>
    public int SampleRate { get; set; } = DefaultSampleRate;
    /// <summary>Gain of the whole mix, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>True (default): each frame advances playback by the frame time (nothing is heard).</summary>
    public bool AdvanceWithFrames { get; set; } = true;

    /// <summary>Every source of the scene, in the order they were added.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    internal void Register(AudioSource s) => sources.Add(s);
    internal void Unregister(AudioSource s) => sources.Remove(s);

    /// <summary>Mixes <paramref name="output"/>.Length / 2 stereo frames and advances the sources.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        WakeSources();
        var master = Math.Clamp(MasterVolume, 0f, 1f);
        var frames = output.Length / 2;
        var stereo = output[..(frames * 2)];
        var ramp = 1f / (RampSeconds * SampleRate);
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            s.MixTail(stereo, SampleRate, ramp);
            if (!s.IsPlaying || s.Clip == null) continue;
            // A source on an inactive object keeps its place and waits, once it has faded out.
            if (!s.IsActiveAndEnabled)
            {
                if (s.Gain > 0f) s.MixInto(stereo, SampleRate, 0f, ramp);
                continue;
            }
            var gain = s.IsMuted ? 0f : Math.Clamp(s.Volume, 0f, 1f) * master;
            s.MixInto(stereo, SampleRate, gain, ramp);
        }
        for (var i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
    }

    /// <summary>A soft limiter: linear up to the knee, then a tanh curve that never reaches 1.</summary>
    internal static float Limit(float x)
    {
        if (!float.IsFinite(x)) return 0f;
        var a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        var bent = LimiterKnee + (1f - LimiterKnee) * MathF.Tanh((a - LimiterKnee) / (1f - LimiterKnee));
        return MathF.CopySign(MathF.Min(bent, 1f), x);
    }

    /// <summary>Frame step 6: starts sources that play on awake and, headless, moves playback on by the frame time.</summary>
    internal void AdvanceFrame(float dt)
    {
        _ = scene;
        WakeSources();
        if (!AdvanceWithFrames || dt <= 0) return;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (IsAudible(s)) s.AdvanceBy(dt * (double)s.Clip!.SampleRate);
        }
    }

    private void WakeSources()
    {
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Awoken || !s.IsActiveAndEnabled) continue;
            s.Awoken = true;
            if (s.PlayOnAwake && !s.IsPlaying) s.Play();
        }
    }

    // Sources on inactive objects or disabled keep their place and wait.
    private static bool IsAudible(AudioSource s) => s.IsPlaying && s.Clip != null && s.IsActiveAndEnabled;
}
