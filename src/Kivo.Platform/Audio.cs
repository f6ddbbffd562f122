namespace Kivo.Platform;

/// <summary>PCM sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels = 2, int sampleRate = AudioMixer.DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => FrameCount / (float)SampleRate;
}

/// <summary>A player of one clip. Mute silences it without stopping it.</summary>
public sealed class AudioSource : Component
{
    // In the clip's sample frames; fractional, since frames and mixer rates rarely divide evenly.
    private double position;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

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

    /// <summary>Plays the clip from the start (restarts it when already playing).</summary>
    public void Play()
    {
        if (Clip == null) return;
        position = 0;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        position = 0;
    }

    /// <summary>Moves on by <paramref name="frames"/> clip frames: wraps when looping, else stops at the end.</summary>
    internal void AdvanceBy(double frames)
    {
        var length = Clip?.FrameCount ?? 0;
        position += frames;
        if (position < length) return;
        if (Loop && length > 0) position %= length;
        else Stop();
    }

    /// <summary>Adds this source into <paramref name="output"/> (stereo) at <paramref name="gain"/>, advancing as it goes.</summary>
    internal void MixInto(Span<float> output, int outputRate, float gain)
    {
        var clip = Clip!;
        var samples = clip.Samples;
        var channels = clip.Channels;
        var length = clip.FrameCount;
        if (position >= length) AdvanceBy(0); // the clip was swapped for a shorter one
        if (!IsPlaying) return;
        var step = clip.SampleRate / (double)outputRate;
        var right = channels > 1 ? 1 : 0;
        var frames = output.Length / 2;
        for (var f = 0; f < frames; f++)
        {
            var i = (int)position;
            var frac = (float)(position - i);
            var next = i + 1;
            if (next >= length) next = Loop ? 0 : i; // the loop seam reads on from the start
            var a = i * channels;
            var b = next * channels;
            var l = samples[a] + (samples[b] - samples[a]) * frac;
            var r = samples[a + right] + (samples[b + right] - samples[a + right]) * frac;
            output[2 * f] += l * gain;
            output[2 * f + 1] += r * gain;
            position += step;
            if (position >= length)
            {
                if (!Loop)
                {
                    Stop();
                    return;
                }
                position %= length;
            }
        }
    }
}

/// <summary>
/// Mixes every playing source into an interleaved stereo float buffer. Headless, the frame advances
/// the sources by the frame time; a host with a device turns that off and pulls <see cref="Render"/>.
/// </summary>
/// <remarks>Not thread-safe: the host calls <see cref="Render"/> on the game's thread, between frames.</remarks>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;

    // The limiter passes a sum below this level untouched and bends the rest smoothly toward 1.
    private const float LimiterKnee = 0.8f;

    private readonly Scene scene;
    private readonly List<AudioSource> sources = new();

    internal AudioMixer(Scene scene) => this.scene = scene;

    public int SampleRate { get; set; } = DefaultSampleRate;
    public float MasterVolume { get; set; } = 1f;

    /// <summary>True (default): each frame advances playback by the frame time (nothing is heard).</summary>
    public bool AdvanceWithFrames { get; set; } = true;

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
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!IsAudible(s)) continue;
            var gain = s.Mute ? 0f : Math.Clamp(s.Volume, 0f, 1f) * master;
            if (gain > 0f) s.MixInto(output[..(frames * 2)], SampleRate, gain);
            else s.AdvanceBy(frames * (s.Clip!.SampleRate / (double)SampleRate)); // silent, but time goes on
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
