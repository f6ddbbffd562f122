using Kivo.Platform;

namespace Kivo.Game.Audio;

/// <summary>Plain stand-in sounds: short sine blips and a soft drone for the music.</summary>
public static class Sounds
{
    private const int Rate = AudioMixer.DefaultSampleRate;

    private static AudioClip Tone(string name, float seconds, float hz, float gain)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1f, t * 200f) * MathF.Min(1f, (seconds - t) * 20f);
            var v = MathF.Sin(2 * MathF.PI * hz * t) * env * gain;
            s[i * 2] = s[i * 2 + 1] = v;
        }
        return new AudioClip(name, s, 2, Rate);
    }

    public static AudioClip Match() => Tone("Match", 0.25f, 880f, 0.3f);
    public static AudioClip Miss() => Tone("Miss", 0.4f, 196f, 0.3f);
    public static AudioClip GameMusic() => Tone("GameMusic", 4f, 220f, 0.08f);
    public static AudioClip MenuMusic() => Tone("MenuMusic", 4f, 165f, 0.08f);
    public static AudioClip Spark() => Tone("Spark", 0.15f, 1320f, 0.2f);
    public static AudioClip HomeSpark() => Tone("HomeSpark", 0.3f, 1174f, 0.2f);
    public static AudioClip GameOver() => Tone("GameOver", 0.5f, 330f, 0.25f);
    public static AudioClip Share() => Tone("Share", 0.2f, 660f, 0.25f);
    public static AudioClip Pause() => Tone("Pause", 0.2f, 440f, 0.25f);
    public static AudioClip BestScore() => Tone("BestScore", 0.6f, 988f, 0.25f);
    public static AudioClip SplashDing() => Tone("SplashDing", 0.6f, 1046f, 0.25f);
    public static AudioClip SplashBackground() => Tone("SplashBackground", 2f, 131f, 0.1f);
}
