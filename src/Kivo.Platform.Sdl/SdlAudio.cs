using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Feeds the mixer into an SDL audio stream from the main thread: each frame tops the stream up
/// to a little more than a frame's worth of sound, so there is no lock and no callback thread,
/// and a sound started in a frame is heard about <see cref="TargetSeconds"/> later.
/// </summary>
internal sealed unsafe class SdlAudio : IDisposable
{
    /// <summary>How much sound is kept queued: enough to ride out a late frame, little enough to feel immediate.</summary>
    public const float TargetSeconds = 0.07f;

    private readonly SDL_AudioStream* stream;
    private readonly AudioMixer mixer;
    private readonly float[] buffer;
    private readonly int targetBytes;

    private SdlAudio(SDL_AudioStream* stream, AudioMixer mixer)
    {
        this.stream = stream;
        this.mixer = mixer;
        var targetFrames = (int)(mixer.SampleRate * TargetSeconds);
        targetBytes = targetFrames * 2 * sizeof(float);
        buffer = new float[targetFrames * 2];
    }

    /// <summary>Opens the default playback device, or returns null with the reason.</summary>
    public static SdlAudio? Open(AudioMixer mixer, out string? error)
    {
        error = null;
        SDL_AudioStream* stream;
        // With no sound card, SDL's ALSA backend fails to open "default" and alsa-lib's default error
        // handler prints each failed step to stderr (snd_lib_error_set_handler, alsa-lib's "Error
        // handling" documentation). SDL loads alsa-lib itself, so the handler is out of our reach;
        // the one line we print says it all. Written against SDL 3.5.0; remove when SDL's ALSA
        // backend sets its own error handler (snd_lib_error_set_handler).
        using (QuietStderr.Begin())
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                error = SDL_GetError();
                return null;
            }
            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = mixer.SampleRate };
            stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, IntPtr.Zero);
            if (stream == null)
            {
                error = SDL_GetError();
                SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
                return null;
            }
        }
        var audio = new SdlAudio(stream, mixer);
        mixer.AdvanceWithFrames = false; // the device's pace moves the sources now
        audio.Pump();
        SdlCheck.Ok(SDL_ResumeAudioStreamDevice(stream), nameof(SDL_ResumeAudioStreamDevice));
        return audio;
    }

    /// <summary>Tops the stream up to the target; called once per frame.</summary>
    public void Pump()
    {
        var queued = SDL_GetAudioStreamQueued(stream);
        if (queued < 0) return;
        var missing = targetBytes - queued;
        if (missing <= 0) return;
        var frames = missing / (2 * sizeof(float));
        if (frames <= 0) return;
        var span = buffer.AsSpan(0, frames * 2);
        mixer.Render(span);
        fixed (float* p = buffer)
            SdlCheck.Ok(SDL_PutAudioStreamData(stream, (IntPtr)p, frames * 2 * sizeof(float)), nameof(SDL_PutAudioStreamData));
    }

    /// <summary>Stops the device, keeping what is queued, so that nothing plays while the window sleeps.</summary>
    public void Pause() => SdlCheck.Ok(SDL_PauseAudioStreamDevice(stream), nameof(SDL_PauseAudioStreamDevice));

    /// <summary>Plays on from where <see cref="Pause"/> stopped.</summary>
    public void Resume() => SdlCheck.Ok(SDL_ResumeAudioStreamDevice(stream), nameof(SDL_ResumeAudioStreamDevice));

    public void Dispose()
    {
        SDL_DestroyAudioStream(stream);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
