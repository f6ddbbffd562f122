namespace Kivo.Platform;

/// <summary>PCM sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels = 2, int sampleRate = AudioMixer.DefaultSampleRate)
    {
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
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Playback position in sample frames.</summary>
    public long Position { get; internal set; }

    /// <summary>Plays the clip from the start (restarts it when already playing).</summary>
    public void Play()
    {
        if (Clip == null) return;
        Position = 0;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }
}

/// <summary>
/// Mixes every playing source into an interleaved stereo float buffer. Headless, the frame advances
/// the sources by the frame time; a host with a device turns that off and pulls <see cref="Render"/>.
/// </summary>
public sealed class AudioMixer
{
    public const int DefaultSampleRate = 48000;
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
        // TODO(platform): mixing, limiter
        output.Clear();
        _ = scene;
    }

    internal void AdvanceFrame(float dt) { _ = dt; }
}
