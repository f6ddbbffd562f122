using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Kivo.Game.Audio;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

public class AudioTests
{
    public static TheoryData<string> Clips => new(ClipMakers.Keys);

    private static readonly Dictionary<string, Func<AudioClip>> ClipMakers = new()
    {
        ["Match"] = Sounds.Match,
        ["Miss"] = Sounds.Miss,
        ["GameMusic"] = Sounds.GameMusic,
        ["MenuMusic"] = Sounds.MenuMusic,
        ["Spark"] = Sounds.Spark,
        ["HomeSpark"] = Sounds.HomeSpark,
        ["GameOver"] = Sounds.GameOver,
        ["Share"] = Sounds.Share,
        ["Pause"] = Sounds.Pause,
        ["BestScore"] = Sounds.BestScore,
        ["SplashDing"] = Sounds.SplashDing,
        ["SplashBackground"] = Sounds.SplashBackground,
    };

    private static bool IsMusic(string name) => name.EndsWith("Music", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_finite_stereo_audible_and_leaves_headroom(string name)
    {
        var clip = ClipMakers[name]();

        Assert.Equal(2, clip.Channels);
        Assert.Equal(AudioMixer.DefaultSampleRate, clip.SampleRate);
        Assert.Equal(0, clip.Samples.Length % 2);
        double peak = 0, energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s), $"{name} has a sample that is not finite");
            peak = Math.Max(peak, Math.Abs(s));
            energy += s * s;
        }
        var rms = Math.Sqrt(energy / clip.Samples.Length);
        Assert.InRange(peak, 0.25, 0.5); // loud enough alone, room for several at once
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F4})");
        Assert.Same(clip, ClipMakers[name]()); // made once
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void One_shot_clips_start_and_end_in_silence(string name)
    {
        if (IsMusic(name)) return;
        var s = ClipMakers[name]().Samples;
        for (var ch = 0; ch < 2; ch++)
        {
            Assert.True(Math.Abs(s[ch]) < 1e-3, $"{name} starts with a click");
            Assert.True(Math.Abs(s[^(2 - ch)]) < 1e-3, $"{name} ends with a click");
        }
        // A soft attack: the first millisecond stays well below the peak.
        var early = 0f;
        for (var i = 0; i < AudioMixer.DefaultSampleRate / 1000 * 2; i++) early = Math.Max(early, Math.Abs(s[i]));
        Assert.True(early < 0.25f, $"{name} jumps in at {early:F3}");
    }

    [Theory]
    [InlineData("GameMusic")]
    [InlineData("MenuMusic")]
    public void Music_loops_join_without_a_click(string name)
    {
        var clip = ClipMakers[name]();
        Assert.InRange(clip.Length, 8f, 16.01f);
        var n = clip.FrameCount;
        for (var ch = 0; ch < 2; ch++)
        {
            float At(int frame) => clip.Samples[((frame % n + n) % n) * 2 + ch];
            // Steps and bends right around the seam, against the largest ones nearby inside the clip.
            float localStep = 0, localBend = 0;
            for (var i = -200; i <= 200; i++)
            {
                if (i >= -2 && i <= 1) continue;
                localStep = Math.Max(localStep, Math.Abs(At(i + 1) - At(i)));
                localBend = Math.Max(localBend, Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1)));
            }
            var seamStep = Math.Abs(At(0) - At(-1));
            var seamBend = Math.Max(Math.Abs(At(0) - 2 * At(-1) + At(-2)), Math.Abs(At(1) - 2 * At(0) + At(-1)));
            Assert.True(seamStep <= localStep * 1.5f + 1e-4f, $"{name} jumps by {seamStep:F5} at the seam (nearby steps up to {localStep:F5})");
            Assert.True(seamBend <= localBend * 1.5f + 1e-4f, $"{name} bends by {seamBend:F5} at the seam (nearby up to {localBend:F5})");
        }
    }

    [Fact]
    public void Music_is_in_a_steady_rhythm_not_a_drone()
    {
        // The loudness of the game loop moves with its beat: compare the loudest and quietest tenths of a second.
        var s = Sounds.GameMusic().Samples;
        var window = AudioMixer.DefaultSampleRate / 10 * 2;
        double loud = 0, quiet = double.MaxValue;
        for (var start = 0; start + window <= s.Length; start += window)
        {
            double e = 0;
            for (var i = start; i < start + window; i++) e += s[i] * s[i];
            loud = Math.Max(loud, e);
            quiet = Math.Min(quiet, e);
        }
        Assert.True(loud > quiet * 1.5, "the game music has no pulse");
    }

    [Fact]
    public void All_clips_synthesise_quickly_from_a_cold_start()
    {
        // A fresh copy of the game assembly has no clips cached yet, so this times the real work.
        var context = new AssemblyLoadContext("cold-sounds", isCollectible: true);
        try
        {
            var game = context.LoadFromAssemblyPath(typeof(Sounds).Assembly.Location);
            var sounds = game.GetType(typeof(Sounds).FullName!)!;
            var makers = sounds.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.ReturnType == typeof(AudioClip) && m.GetParameters().Length == 0)
                .ToArray();
            Assert.Equal(ClipMakers.Count, makers.Length);

            var clock = Stopwatch.StartNew();
            foreach (var make in makers) Assert.NotNull(make.Invoke(null, null));
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"synthesis took {clock.Elapsed.TotalMilliseconds:F0} ms");
        }
        finally
        {
            context.Unload();
        }
    }
}
