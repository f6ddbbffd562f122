using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Feeds the mixer into an SDL audio stream from the main thread: each frame tops the stream up to
/// what the device needs until the next frame (more for a while after the stream has run dry), so
/// there is no lock and the mixer stays on the game's thread, and a sound started in a frame is heard
/// within about two frames. The device is opened on a thread of its own, so the first frames never
/// wait for it; until it is open the sources hold still, and whatever they play is heard from its
/// start once it is.
/// </summary>
internal sealed unsafe class SdlAudio : IDisposable
{
    /// <summary>
    /// The device's own buffer, in frames: SDL's default was most of the delay; 512 (11 ms at 48 kHz)
    /// is the smallest its maintainers call safe.
    /// </summary>
    public const int DeviceFrames = 512;

    /// <summary>Sound kept queued beyond the device's next pull: room for a late frame.</summary>
    public const float SlackSeconds = 0.004f;

    /// <summary>How many device buffers the mixer may go further ahead, one for each time the stream ran dry.</summary>
    public const int MostExtraBuffers = 4;

    /// <summary>How long the stream must go without running dry before the mixer comes a device buffer closer again.</summary>
    private const long CalmMs = 20_000;

    /// <summary>How long the sources wait for a device that is slow to open before time goes on without it.</summary>
    public const float HoldSeconds = 0.5f;

    /// <summary>How long the mix fades out over when the game quits mid-sound: no click, and no wait a player notices.</summary>
    public const float FadeSeconds = 0.008f;

    // A mix quieter than this at quit (-60 dBFS) is cut without a fade: a step that small is not heard.
    private const float Audible = 1e-3f;

    private readonly AudioMixer mixer;
    private readonly TextWriter diagnostics;
    private readonly bool verbose;
    private readonly Thread opener;
    private readonly Underruns underruns = new();
    private GCHandle underrunsHandle;
    private float[] buffer = [];
    // What was last sent to the stream, newest last: at quit, what the device has not played yet is
    // taken back from it and sent again fading out.
    private float[] sent = [];
    private int sentCount;
    private int deviceMs;
    // How far ahead of the device the mixer keeps the stream: from the least that rides out one
    // frame, it grows by a device buffer each time the stream runs dry (a busy machine), up to a cap.
    private int targetBytes, leastBytes, mostBytes, stepBytes;
    private long movedAt;
    private long underrunsSeen;
    private SDL_AudioStream* stream;
    private string? openError;
    private volatile bool opened;
    private bool started, failed, paused, subsystem;
    private float lastPeak;
    private readonly long startTicks = Environment.TickCount64;
    private long playingSince;

    private SdlAudio(AudioMixer mixer, TextWriter diagnostics, bool verbose)
    {
        this.mixer = mixer;
        this.diagnostics = diagnostics;
        this.verbose = verbose;
        opener = new Thread(OpenDevice) { IsBackground = true, Name = "kivo audio open" };
    }

    /// <summary>
    /// Starts opening the default playback device and returns at once. Until it is open the sources
    /// wait; if it cannot be opened, one line on <paramref name="diagnostics"/> says why and the game
    /// plays silent.
    /// </summary>
    /// <param name="verbose">Say on <paramref name="diagnostics"/> how the device was opened and, at the end, how often it ran dry.</param>
    public static SdlAudio Start(AudioMixer mixer, TextWriter diagnostics, bool verbose)
    {
        var audio = new SdlAudio(mixer, diagnostics, verbose);
        mixer.AdvanceWithFrames = false; // held until the device plays them
        audio.opener.Start();
        return audio;
    }

    /// <summary>How much sound the stream is kept holding ahead of the device, in seconds (what it will hold once the device is open, before).</summary>
    public double AheadSeconds => targetBytes > 0
        ? targetBytes / (2.0 * sizeof(float) * mixer.SampleRate)
        : DeviceFrames / (double)mixer.SampleRate + 1.0 / 60 + SlackSeconds;

    /// <summary>Times the device asked for sound the stream did not have (heard as a gap) since it opened.</summary>
    public long UnderrunCount => Interlocked.Read(ref underruns.Count);

    private void OpenDevice()
    {
        // The device's buffer is read when it is opened; the hint must be set before.
        SdlCheck.Ok(SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceFrames.ToString(CultureInfo.InvariantCulture)), nameof(SDL_SetHint));
        // With no sound card, SDL's ALSA backend fails to open "default" and alsa-lib's default error
        // handler prints each failed step to stderr (snd_lib_error_set_handler, alsa-lib's "Error
        // handling" documentation). SDL loads alsa-lib itself, so the handler is out of our reach;
        // the one line we print says it all. Written against SDL 3.5.0; remove when SDL's ALSA
        // backend sets its own error handler (snd_lib_error_set_handler).
        using (QuietStderr.Begin())
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                openError = SDL_GetError();
                opened = true;
                return;
            }
            subsystem = true;
            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = mixer.SampleRate };
            var s = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, IntPtr.Zero);
            if (s == null) openError = SDL_GetError();
            else
            {
                underrunsHandle = GCHandle.Alloc(underruns);
                SdlCheck.Ok(SDL_SetAudioStreamGetCallback(s, &CountUnderrun, GCHandle.ToIntPtr(underrunsHandle)), nameof(SDL_SetAudioStreamGetCallback));
                stream = s;
            }
        }
        opened = true;
    }

    // Called on SDL's audio thread before each pull: a request the stream cannot meet in full ran dry.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountUnderrun(IntPtr userdata, SDL_AudioStream* s, int additional, int total)
    {
        if (additional <= 0) return;
        var counter = (Underruns)GCHandle.FromIntPtr(userdata).Target!;
        if (Volatile.Read(ref counter.Counting)) Interlocked.Increment(ref counter.Count);
    }

    /// <summary>Tops the stream up; called once per frame, after the frame's step. Takes the device over once it is open.</summary>
    public void Pump()
    {
        if (!started)
        {
            if (failed) return;
            if (!opened)
            {
                // A device that takes long to open should not hold the game's sounds back for good.
                if (!mixer.AdvanceWithFrames && Environment.TickCount64 - startTicks > HoldSeconds * 1000)
                    mixer.AdvanceWithFrames = true;
                return;
            }
            opener.Join();
            if (stream == null)
            {
                failed = true;
                mixer.AdvanceWithFrames = true; // time goes on, silently
                diagnostics.WriteLine($"kivo: no sound device ({openError}); playing silent");
                return;
            }
            TakeOver();
        }
        var dry = UnderrunCount;
        var now = Environment.TickCount64;
        if (dry != underrunsSeen)
        {
            underrunsSeen = dry;
            targetBytes = Math.Min(mostBytes, targetBytes + stepBytes);
            movedAt = now;
        }
        else if (targetBytes > leastBytes && now - movedAt > CalmMs)
        {
            // A stretch without a gap: the machine has calmed down, and the sound comes closer again.
            targetBytes = Math.Max(leastBytes, targetBytes - stepBytes);
            movedAt = now;
        }
        var queued = SDL_GetAudioStreamQueued(stream);
        if (queued < 0) return;
        var missing = targetBytes - queued;
        var frames = missing / (2 * sizeof(float));
        if (frames <= 0) return;
        var span = buffer.AsSpan(0, frames * 2);
        mixer.Render(span);
        lastPeak = Peak(span);
        Put(span);
    }

    private void TakeOver()
    {
        SDL_AudioSpec format;
        int deviceFrames;
        var device = SDL_GetAudioStreamDevice(stream);
        if (!SDL_GetAudioDeviceFormat(device, &format, &deviceFrames) || deviceFrames <= 0) deviceFrames = DeviceFrames;
        if (format.freq <= 0) format.freq = mixer.SampleRate;
        // Enough for the device's next pull once a frame's time has gone, in the mixer's frames.
        var deviceSeconds = deviceFrames / (double)format.freq;
        var targetFrames = (int)Math.Ceiling(mixer.SampleRate * (deviceSeconds + 1.0 / 60 + SlackSeconds));
        const int FrameBytes = 2 * sizeof(float);
        leastBytes = targetBytes = targetFrames * FrameBytes;
        stepBytes = (int)Math.Ceiling(mixer.SampleRate * deviceSeconds) * FrameBytes;
        mostBytes = targetBytes + MostExtraBuffers * stepBytes;
        deviceMs = (int)Math.Ceiling(deviceSeconds * 1000);
        var fadeFrames = (int)(mixer.SampleRate * (FadeSeconds + deviceSeconds));
        buffer = new float[Math.Max(mostBytes / FrameBytes, fadeFrames) * 2];
        sent = new float[mostBytes / sizeof(float)];
        mixer.AdvanceWithFrames = false; // the device's pace moves the sources now
        started = true;
        if (verbose)
            diagnostics.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kivo: sound: {SDL_GetCurrentAudioDriver()} at {format.freq} Hz, device buffer {deviceFrames} frames ({deviceSeconds * 1000:0.0} ms), mixed {targetFrames * 1000.0 / mixer.SampleRate:0.0} ms ahead, open after {Environment.TickCount64 - startTicks} ms"));
        Pump();
        if (!paused) Play();
    }

    private void Play()
    {
        SdlCheck.Ok(SDL_ResumeAudioStreamDevice(stream), nameof(SDL_ResumeAudioStreamDevice));
        playingSince = Environment.TickCount64;
        Volatile.Write(ref underruns.Counting, true);
    }

    /// <summary>Stops the device, keeping what is queued, so that nothing plays while the window sleeps.</summary>
    public void Pause()
    {
        paused = true;
        if (!started) return;
        Volatile.Write(ref underruns.Counting, false);
        SdlCheck.Ok(SDL_PauseAudioStreamDevice(stream), nameof(SDL_PauseAudioStreamDevice));
    }

    /// <summary>Plays on from where <see cref="Pause"/> stopped.</summary>
    public void Resume()
    {
        paused = false;
        if (started) Play();
    }

    private void Put(Span<float> samples)
    {
        fixed (float* p = samples)
            SdlCheck.Ok(SDL_PutAudioStreamData(stream, (IntPtr)p, samples.Length * sizeof(float)), nameof(SDL_PutAudioStreamData));
        // The newest samples sent, oldest first, as many as the stream can hold.
        if (samples.Length >= sent.Length)
        {
            samples[^sent.Length..].CopyTo(sent);
            sentCount = sent.Length;
            return;
        }
        var keep = Math.Min(sentCount, sent.Length - samples.Length);
        sent.AsSpan(sentCount - keep, keep).CopyTo(sent);
        samples.CopyTo(sent.AsSpan(keep));
        sentCount = keep + samples.Length;
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>
    /// Takes back what the device has not played yet and sends it again fading to nothing, then waits
    /// (a moment at most) for the device to play it out: a device closed mid-wave clicks.
    /// </summary>
    private void FadeOut()
    {
        Volatile.Write(ref underruns.Counting, false); // from here the stream is meant to run dry
        if (paused || lastPeak < Audible) return;
        var fade = (int)(mixer.SampleRate * FadeSeconds) * 2;
        var span = buffer.AsSpan(0, fade);
        // Under the stream's lock, so that the device takes nothing between the count and the clear.
        SdlCheck.Ok(SDL_LockAudioStream(stream), nameof(SDL_LockAudioStream));
        var unplayed = Math.Min(sentCount, Math.Max(0, SDL_GetAudioStreamQueued(stream)) / sizeof(float)) & ~1;
        SdlCheck.Ok(SDL_ClearAudioStream(stream), nameof(SDL_ClearAudioStream));
        SdlCheck.Ok(SDL_UnlockAudioStream(stream), nameof(SDL_UnlockAudioStream));
        var again = Math.Min(unplayed, fade);
        sent.AsSpan(sentCount - unplayed, again).CopyTo(span);
        if (again < fade) mixer.Render(span[again..]); // what comes next, for the rest of the fade
        Fade(span);
        Put(span);
        // Silence behind it for the device's own buffer, so what it holds when closed is quiet.
        var tail = buffer.AsSpan(0, Math.Min(buffer.Length, (int)Math.Ceiling(mixer.SampleRate * deviceMs / 1000.0) * 2));
        tail.Clear();
        Put(tail);
        SdlCheck.Ok(SDL_FlushAudioStream(stream), nameof(SDL_FlushAudioStream));
        var deadline = Environment.TickCount64 + 250;
        while (SDL_GetAudioStreamQueued(stream) > 0 && Environment.TickCount64 < deadline) SDL_Delay(1);
    }

    /// <summary>Scales stereo <paramref name="samples"/> by a half cosine from 1 to 0: no corner where it starts or ends.</summary>
    internal static void Fade(Span<float> samples)
    {
        var frames = samples.Length / 2;
        for (var f = 0; f < frames; f++)
        {
            var g = 0.5f + 0.5f * MathF.Cos(MathF.PI * (f + 1) / frames);
            samples[2 * f] *= g;
            samples[2 * f + 1] *= g;
        }
    }

    public void Dispose()
    {
        opener.Join();
        if (stream != null)
        {
            if (started) FadeOut();
            if (verbose && started)
                diagnostics.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"kivo: sound: {UnderrunCount} underrun(s) in {(Environment.TickCount64 - playingSince) / 1000.0:0.0} s, mixed {targetBytes * 1000.0 / (2 * sizeof(float) * mixer.SampleRate):0.0} ms ahead at the end"));
            SDL_DestroyAudioStream(stream);
            stream = null;
        }
        if (underrunsHandle.IsAllocated) underrunsHandle.Free();
        if (subsystem) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        subsystem = false;
    }

    // Shared with SDL's audio thread.
    private sealed class Underruns
    {
        public long Count;
        public bool Counting;
    }
}
