/*
 * Checks the synthesized clips and the track code that builds them. The clip tests take makers
 * from one table and examine the samples for level, clicks, loop seams, rhythm and stored
 * fingerprints. The track tests compare a rendered note and an echo with values worked out
 * independently here. The last test loads a second copy of the game assembly, where no clip has
 * been made yet, to follow clips from being handed out to being preloaded. Samples are
 * interleaved, left then right.
 */
using System.Reflection;
using System.Runtime.Loader;
using Kivo.Game.Audio;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests;

public class AudioTests
{
    /// <summary>
    /// This must stay a computed property: static initializers run in textual order, so a field
    /// initialized here would read the table below while it is still null.
    /// </summary>
    public static TheoryData<string> Clips => new(ClipMakers.Keys);

    /// <summary>
    /// Holds the maker methods without calling them, so building the table makes no clip. The keys
    /// must equal the method names, because the cold-start test compares them with the names it
    /// finds by reflection.
    /// </summary>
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

    /// <summary>
    /// Marks looping clips by name. They are excused from starting and ending in silence and are
    /// checked at the seam instead.
    /// </summary>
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
        // With peaks of at most 0.5, two clips at full level add up to no more than 1.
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
            // The last frame is the final two samples: channel 0 reads the second from the end,
            // channel 1 the very last.
            Assert.True(Math.Abs(s[^(2 - ch)]) < 1e-3, $"{name} ends with a click");
        }
        // A soft attack: the first millisecond stays well below the peak.
        var early = 0f;
        // Covers one millisecond of both channels, hence the factor of two.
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
            // Wraps any frame number into the loop, negative ones included: -1 gives n - 1, the
            // last frame. Adding n is needed because % keeps the sign of a negative left side.
            float At(int frame) => clip.Samples[((frame % n + n) % n) * 2 + ch];
            // Steps and bends right around the seam, against the largest ones nearby inside the clip.
            float localStep = 0, localBend = 0;
            for (var i = -200; i <= 200; i++)
            {
                // Leaves out the positions around the join, so the seam cannot raise the limit it
                // is measured against. The step at i = -1 and the bends at i = -1 and 0 all cross
                // it.
                if (i >= -2 && i <= 1) continue;
                localStep = Math.Max(localStep, Math.Abs(At(i + 1) - At(i)));
                localBend = Math.Max(localBend, Math.Abs(At(i + 1) - 2 * At(i) + At(i - 1)));
            }
            var seamStep = Math.Abs(At(0) - At(-1));
            // A bend is the second difference over three frames. Two such triples straddle the
            // seam, one centred on the last frame and one on the first. This catches a kink in
            // slope even where the levels meet.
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
        // A tenth of a second in interleaved samples. A shorter remainder at the end is left out,
        // since it would pass for a quiet window.
        var window = AudioMixer.DefaultSampleRate / 10 * 2;
        double loud = 0, quiet = double.MaxValue;
        for (var start = 0; start + window <= s.Length; start += window)
        {
            double e = 0;
            for (var i = start; i < start + window; i++) e += s[i] * s[i];
            loud = Math.Max(loud, e);
            quiet = Math.Min(quiet, e);
        }
        // These are energies, so a ratio of 1.5 means an amplitude ratio of only about 1.22.
        Assert.True(loud > quiet * 1.5, "the game music has no pulse");
    }

    /// <summary>
    /// Each clip as it sounds now: frame count, loudness of each quarter, and six samples spread through it.
    /// A change to a voice, a note or a filter moves these; a faster way to the same sound does not.
    /// </summary>
    public static TheoryData<string, int, double[], double[]> Fingerprints => new()
    {
        { "Match", 36000, [0.15104, 0.04784, 0.00160, 0.00000], [-0.05204, -0.06674, -0.02917, -0.00037, 0.00000, 0.00000] },
        { "Miss", 38400, [0.14186, 0.06082, 0.02611, 0.01126], [-0.13797, 0.04066, -0.03507, -0.04161, 0.01529, -0.01063] },
        { "GameMusic", 768000, [0.07022, 0.07020, 0.07069, 0.06910], [-0.07203, -0.07146, 0.12200, 0.03379, -0.05651, 0.02466] },
        { "MenuMusic", 640000, [0.07098, 0.06847, 0.07167, 0.07129], [-0.08733, 0.11606, -0.09020, 0.04929, 0.02981, -0.09943] },
        { "Spark", 33600, [0.09681, 0.01722, 0.00156, 0.00020], [0.02631, -0.00004, -0.00339, -0.00333, 0.00008, 0.00017] },
        { "HomeSpark", 67200, [0.08037, 0.04250, 0.00252, 0.00025], [0.12070, -0.02298, 0.00035, 0.00115, 0.00142, -0.00022] },
        { "GameOver", 105601, [0.13820, 0.10784, 0.07193, 0.02120], [-0.18848, 0.20069, 0.05114, 0.02206, 0.10779, -0.01077] },
        { "Share", 28800, [0.02675, 0.07654, 0.07031, 0.00625], [0.01068, 0.05316, 0.00398, -0.05482, 0.03918, -0.00010] },
        { "Pause", 33600, [0.12619, 0.06989, 0.00786, 0.00000], [0.30057, -0.07060, -0.04610, 0.00968, 0.00000, 0.00000] },
        { "BestScore", 96000, [0.10728, 0.04071, 0.01419, 0.00022], [0.00299, 0.05238, -0.00167, -0.02262, 0.00030, -0.00005] },
        { "SplashDing", 105601, [0.13738, 0.03209, 0.00443, 0.00011], [-0.10449, -0.07637, -0.01499, -0.00682, 0.00007, -0.00003] },
        { "SplashBackground", 158400, [0.04288, 0.09586, 0.07943, 0.02127], [-0.03973, 0.05279, -0.11017, 0.06065, 0.10608, -0.01697] },
    };

    [Theory]
    [MemberData(nameof(Fingerprints))]
    public void Every_clip_still_sounds_the_same(string name, int frames, double[] quarters, double[] probes)
    {
        var s = ClipMakers[name]().Samples;
        Assert.Equal(frames, s.Length / 2);
        for (var q = 0; q < 4; q++)
        {
            // Both ends multiply before dividing, so neighbouring quarters meet exactly and no
            // sample is lost or counted twice. Match has 72000 samples, giving quarters of 18000.
            int from = s.Length * q / 4, to = s.Length * (q + 1) / 4;
            double energy = 0;
            for (var i = from; i < to; i++) energy += s[i] * s[i];
            Assert.True(Math.Abs(Math.Sqrt(energy / (to - from)) - quarters[q]) < 1e-4, $"{name}: quarter {q + 1} is {Math.Sqrt(energy / (to - from)):F5}, was {quarters[q]:F5}");
        }
        for (var k = 1; k <= 6; k++)
        {
            // Probes sit at sevenths of the clip, which keeps them off both ends. Odd k reads the
            // right channel and even k the left: for Match, k = 1 is frame 5142, sample 10285.
            var sample = s[2 * (frames * k / 7) + k % 2];
            Assert.True(Math.Abs(sample - probes[k - 1]) < 1e-4, $"{name}: probe {k} is {sample:F5}, was {probes[k - 1]:F5}");
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 20576)] // sounds on round the loop's end into its start
    public void A_note_across_slices_matches_its_closed_form(bool loop, int first)
    {
        // Long enough for several render slices, so the note is picked up part-way through more than once.
        const int frames = 3 * 8192 + 1000;
        var timbre = new Timbre([new(1, 1f), new(2, 0.5f, 3f), new(3, 0.25f, 6f), new(4.1, 0.1f), new(5, 0.05f, 9f)], Attack: 0.01f, Decay: 2f, Release: 0.1f);
        var track = new Track(frames, loop);
        track.Note(first / (double)Track.Rate, 0.3, 330, timbre, 1f, 0.3f);
        var clip = track.ToFloats(0.4f);

        int hold = Track.ToFrames(0.3), release = Track.ToFrames(0.1), attack = Track.ToFrames(0.01);
        var (gl, gr) = Track.Pan(0.3f, 1f);
        // The expected note is built straight from its formula, one frame at a time, so it carries
        // no state that could drift or be lost between slices.
        var expected = new double[2 * frames];
        for (var k = 0; k < hold + release; k++)
        {
            // Past the end, a loop wraps round to its start while a one-shot is cut off.
            var at = first + k;
            if (loop) at %= frames;
            else if (at >= frames) break;
            double tone = 0;
            // The timbre's decay and the partial's own decay add up: the second partial falls at 2
            // + 3 = 5 per second. Phase starts from zero at the note's first frame, not at the
            // track's.
            foreach (var p in timbre.Partials)
                tone += p.Level * Math.Exp(-(timbre.Decay + p.Decay) * k / (double)Track.Rate) * Math.Sin(2 * Math.PI * 330 * p.Ratio * k / Track.Rate);
            double Smooth(double t) => t * t * (3 - 2 * t);
            // Rises smoothly over the attack, holds at 1, then falls smoothly. The + 1 makes the
            // last release frame, k = hold + release - 1, come out at exactly 0.
            var env = k < attack ? Smooth(k / (double)attack) : k < hold ? 1 : Smooth(1 - (k - hold + 1) / (double)release);
            expected[2 * at] += tone * env * gl;
            expected[2 * at + 1] += tone * env * gr;
        }
        // The clip is scaled to a peak of 0.4 and the expected note has its own peak, so both are
        // brought to a peak of 1 before they are compared.
        var max = 0.0;
        foreach (var e in expected) max = Math.Max(max, Math.Abs(e));
        var worst = 0.0;
        for (var i = 0; i < expected.Length; i++)
        {
            // A one-shot fades over its last 8 ms.
            if (!loop && i >= expected.Length - 2 * Track.ToFrames(0.008)) break;
            worst = Math.Max(worst, Math.Abs(clip[i] / 0.4 - expected[i] / max));
        }
        Assert.True(worst < 1e-5, $"off by up to {worst:E2}");
    }

    [Theory]
    [InlineData(false, 4000, 100)]
    [InlineData(true, 2000, 1900)] // repeats wrap round the loop, including those of the impulse a loop earlier
    public void Echo_repeats_cross_sides_and_fade_by_the_feedback(bool loop, int frames, int at)
    {
        const int delay = 480;
        const float feedback = 0.5f, mix = 0.8f;
        var track = new Track(frames, loop);
        track.AddMono(at, [1f], 1f, 0f);
        track.Echo(delay / (double)Track.Rate, feedback, mix);
        var s = track.ToFloats(0.5f);

        // The impulse is the loudest sample, so scaling the track to a peak of 0.5 puts it at
        // exactly that level.
        Assert.Equal(0.5f, s[2 * at], 6);
        var echoes = new HashSet<int> { 2 * at };
        for (var n = 1; n <= 6; n++)
        {
            // In the loop case the first repeat wraps: 1900 + 480 = 2380 becomes frame 380. In the
            // other case the sixth falls at frame 2980, still inside the track.
            var frame = (at + n * delay) % frames;
            var side = n % 2; // the first repeat is on the right
            echoes.Add(2 * frame + side);
            // Repeats halve each time: 0.5 * 0.8 * 0.5 = 0.2 for the first, 0.1 for the second,
            // down to 0.00625 for the sixth.
            Assert.Equal(0.5f * mix * MathF.Pow(feedback, n), s[2 * frame + side], 6);
        }
        // The limit is the level of the sixth repeat. The seventh and later ones are not listed
        // but stay below it, at 0.003125 and less.
        for (var i = 0; i < s.Length; i++)
            if (!echoes.Contains(i)) Assert.True(Math.Abs(s[i]) < 0.5f * mix * MathF.Pow(feedback, 6), $"stray sound at {i / 2} ({s[i]:F5})");
    }

    [Fact]
    public void From_a_cold_start_clips_are_handed_out_unmade_and_the_preloads_make_them_once()
    {
        // A fresh copy of the game assembly has no clips made yet. How long this takes is
        // reported by the benchmark project (cold-start), not judged here.
        var context = new AssemblyLoadContext("cold-sounds", isCollectible: true);
        try
        {
            var game = context.LoadFromAssemblyPath(typeof(Sounds).Assembly.Location);
            var sounds = game.GetType(typeof(Sounds).FullName!)!;
            // Finds the makers by their shape, public, static, without parameters and returning a
            // clip, so a new one missing from the table fails the comparison below. Calling each
            // one must only hand out the clip, not make its samples.
            var clips = sounds.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.ReturnType == typeof(AudioClip) && m.GetParameters().Length == 0)
                .ToDictionary(m => m.Name, m => Assert.IsType<AudioClip>(m.Invoke(null, null)));
            Assert.Equal(ClipMakers.Keys.Order(), clips.Keys.Order());
            Assert.All(clips.Values, clip => Assert.False(clip.IsMade, $"{clip.Name} was made before it was wanted"));

            // Start-up makes the splash's two beside the scene; the rest wait for the first frame.
            sounds.GetMethod(nameof(Sounds.PreloadSplash))!.Invoke(null, null);
            foreach (var (name, clip) in clips)
                Assert.Equal(name.StartsWith("Splash", StringComparison.Ordinal), clip.IsMade);

            sounds.GetMethod(nameof(Sounds.Preload))!.Invoke(null, null);
            foreach (var (name, clip) in clips)
            {
                Assert.True(clip.IsMade, $"{name} was not made by the preload");
                Assert.Equal(name, clip.Name);
                // The preload must fill in the clip handed out earlier, not replace it, or a
                // source already holding it would keep a different object.
                Assert.Same(clip, sounds.GetMethod(name)!.Invoke(null, null));
            }
            // What the copy made is what the game's own copy makes.
            Assert.Equal(ClipMakers["MenuMusic"]().Samples.Pcm16, clips["MenuMusic"].Samples.Pcm16);
        }
        finally
        {
            context.Unload();
        }
    }
}
