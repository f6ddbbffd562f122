namespace Kivo.Platform.Sdl;

// The mixer played through an SDL audio stream; without a device the game plays silent.
public sealed partial class DesktopHost
{
    private SdlAudio? audio;

    private void OpenAudio()
    {
        audio = SdlAudio.Open(scene!.Audio, out var audioError);
        if (audio == null)
            options.Diagnostics.WriteLine($"kivo: no sound device ({audioError}); playing silent");
    }

    /// <summary>While no frame is stepped, the stream is topped up three times within what it holds.</summary>
    public ulong AudioRefillNs => audio == null ? 0 : (ulong)(SdlAudio.TargetSeconds * 1e9 / 3);

    /// <summary>Tops the audio stream up; once per stepped frame.</summary>
    public void PumpAudio() => audio?.Pump();

    /// <summary>Stops the device while the window sleeps.</summary>
    public void PauseAudio() => audio?.Pause();

    /// <summary>Plays on after the window is back.</summary>
    public void ResumeAudio() => audio?.Resume();

    private void CloseAudio()
    {
        audio?.Dispose();
        audio = null;
    }
}
