/*
 * Checks how a scene's audio mixes sources into interleaved stereo buffers, where 2 * f is the
 * left and 2 * f + 1 the right sample of frame f. Constant, Sine and As16Bit make clips whose
 * samples are known, and Mixer puts them on sources in a new scene. A test then sets the sources
 * up, plays them, calls Render and compares the buffer with values worked out by hand. Render goes
 * on from where the call before it ended, so buffer lengths and the order of calls decide which
 * part of a clip is heard. Two tests never render and let scene.Step move the sound on, and the
 * limiter is also tested on single values.
 */
using Xunit;

namespace Kivo.Platform.Tests;

public class AudioTests
{
    /// <summary>
    /// Clips made at the mixer's own default rate advance one clip frame per output frame, so tests
    /// can compare samples exactly, without interpolation error.
    /// </summary>
    private const int Rate = AudioMixer.DefaultSampleRate;

    /// <summary>
    /// With a constant level the output shows the gain directly: a level of 0.5 at volume 0.5 must
    /// come out as 0.25 wherever the clip is read.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int channels = 1, int rate = Rate)
    {
        var samples = new float[frames * channels];
        Array.Fill(samples, value);
        return new AudioClip("constant", samples, channels, rate);
    }

    /// <summary>
    /// The length is a whole number of periods, so the sample after the last one equals the first
    /// and a loop has no jump of its own.
    /// </summary>
    private static AudioClip Sine(float amplitude, int periodFrames, int periods)
    {
        var samples = new float[periodFrames * periods];
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * i / periodFrames);
        return new AudioClip("sine", samples, channels: 1);
    }

    /// <summary>
    /// Returns the sources in the order of the clips, not yet playing. Frame steps are kept from
    /// advancing the sound, which leaves Render as what moves it, by as many frames as the buffer
    /// holds.
    /// </summary>
    private static (Scene scene, AudioSource[] sources) Mixer(params AudioClip[] clips)
    {
        var scene = new Scene();
        scene.Audio.AdvanceWithFrames = false;
        var sources = new AudioSource[clips.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            sources[i] = scene.CreateObject("source" + i).AddComponent<AudioSource>();
            sources[i].Clip = clips[i];
        }
        return (scene, sources);
    }

    [Fact]
    public void A_muted_source_stays_silent_and_playing_while_another_is_heard()
    {
        var (scene, s) = Mixer(Constant(0.5f, 1000), Constant(0.25f, 1000));
        s[0].Mute = true;
        s[0].Play();
        s[1].Play();
        // 300 frames of two samples. Three such renders use 900 of the 1000 frames, so the muted
        // source does not reach its end during the test.
        var buffer = new float[2 * 300];

        scene.Audio.Render(buffer);

        Assert.All(buffer, v => Assert.Equal(0.25f, v));
        Assert.True(s[0].IsPlaying);
        Assert.Equal(300, s[0].Position); // time goes on while muted
        s[1].Stop();
        Assert.False(s[1].IsPlaying);
        scene.Audio.Render(buffer);
        // The stopped sound fades out within the ramp, then nothing is heard.
        var ramp = (int)(AudioMixer.RampSeconds * Rate);
        // The ramp is counted in frames, hence the factor of two. It has to fit in the 300 frames
        // of the buffer, or the slice would throw.
        Assert.All(buffer[(2 * ramp)..], v => Assert.Equal(0f, v));
        scene.Audio.Render(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0.3f, 0.3f)]
    [InlineData(0f, 1f, 0f)]
    public void Volume_and_master_volume_multiply(float volume, float master, float expected)
    {
        var (scene, s) = Mixer(Constant(1f, 100));
        // Both volumes are set before the first render, so the very first sample is already
        // expected at the full product. A change while playing would be ramped instead.
        s[0].Volume = volume;
        scene.Audio.MasterVolume = master;
        s[0].Play();
        var buffer = new float[2 * 10];
        scene.Audio.Render(buffer);
        Assert.All(buffer, v => Assert.Equal(expected, v, 1e-6f));
    }

    [Fact]
    public void A_mono_clip_plays_on_both_channels_and_a_stereo_clip_keeps_its_sides()
    {
        var stereo = new AudioClip("stereo", new[] { 0.1f, -0.2f, 0.1f, -0.2f }, channels: 2);
        var (scene, s) = Mixer(Constant(0.3f, 2), stereo);
        s[0].Play();
        s[1].Play();
        var buffer = new float[4];
        scene.Audio.Render(buffer);
        // Left is 0.3 + 0.1 = 0.4 and right is 0.3 - 0.2 = 0.1. The tolerance covers rounding in
        // the sums.
        Assert.Equal(new[] { 0.4f, 0.1f, 0.4f, 0.1f }, buffer, new FloatComparer(1e-6f));
    }

    [Fact]
    public void A_loop_wraps_without_a_seam_across_render_calls()
    {
        var clip = Sine(0.5f, periodFrames: 40, periods: 3);
        var (scene, s) = Mixer(clip);
        s[0].Loop = true;
        s[0].Play();
        var output = new List<float>();
        // The clip has 40 * 3 = 120 frames. Ten chunks of 37 give 370 frames, so the wraps at 120,
        // 240 and 360 fall inside chunks and not on their borders.
        var chunk = new float[2 * 37]; // chunks that do not divide the clip
        for (var i = 0; i < 10; i++)
        {
            scene.Audio.Render(chunk);
            output.AddRange(chunk);
        }

        for (var f = 0; f < output.Count / 2; f++)
        {
            var expected = clip.Samples[f % clip.FrameCount];
            // Compared without tolerance: at the same rate and full volume the samples must pass
            // through unchanged, also right after a wrap.
            Assert.Equal(expected, output[2 * f]);
            Assert.Equal(expected, output[2 * f + 1]);
        }
        Assert.True(s[0].IsPlaying);
    }

    [Fact]
    public void A_one_shot_stops_at_its_end_and_the_rest_of_the_buffer_is_silent()
    {
        var (scene, s) = Mixer(Constant(0.5f, 100));
        s[0].Play();
        var buffer = new float[2 * 150];
        scene.Audio.Render(buffer);
        // The 100 mono frames fill 200 samples, so index 200 is the first one after the end.
        // Reaching the end also sets the position back to 0, as checked below.
        Assert.All(buffer[..200], v => Assert.Equal(0.5f, v));
        Assert.All(buffer[200..], v => Assert.Equal(0f, v));
        Assert.False(s[0].IsPlaying);
        Assert.Equal(0, s[0].Position);
    }

    [Fact]
    public void A_clip_at_half_the_rate_plays_twice_as_long_and_is_interpolated()
    {
        var clip = new AudioClip("ramp", new[] { 0f, 0.2f, 0.4f, 0.6f }, channels: 1, sampleRate: Rate / 2);
        var (scene, s) = Mixer(clip);
        s[0].Play();
        var buffer = new float[2 * 10];
        scene.Audio.Render(buffer);
        var left = Enumerable.Range(0, 10).Select(f => buffer[2 * f]).ToArray();
        // Each output frame moves half a clip frame: position 0.5 gives 0.1, halfway between 0 and
        // 0.2. Position 3.5 has no next frame to blend with and holds 0.6. Four clip frames thus
        // last eight output frames, and the last two are silent.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.6f, 0f, 0f }, left, new FloatComparer(1e-6f));
        Assert.False(s[0].IsPlaying);
    }

    [Fact]
    public void The_limiter_keeps_a_loud_sum_inside_the_range_and_its_shape()
    {
        // Six equal sines in phase add up to a peak of 6, far outside the range. A quarter period
        // is 16 frames, so the sum rises all through the frames compared below.
        var clips = Enumerable.Range(0, 6).Select(_ => Sine(1f, periodFrames: 64, periods: 4)).ToArray();
        var (scene, s) = Mixer(clips);
        foreach (var source in s) source.Play();
        var buffer = new float[2 * 256];
        scene.Audio.Render(buffer);

        Assert.All(buffer, v => Assert.InRange(v, -1f, 1f));
        // Louder input never comes out quieter: the curve bends, it does not fold back.
        for (var f = 1; f < 16; f++) Assert.True(buffer[2 * f] >= buffer[2 * (f - 1)]);
        // The loop above would also accept a flat line. Frames 1 and 2 sum to about 0.59 and 1.17,
        // so a strict rise is demanded where the signal enters the bend.
        Assert.True(buffer[2 * 2] > buffer[2 * 1]);
    }

    /// <summary>
    /// Values up to 0.8 in size come back exactly, with their sign. NaN becomes 0, so one bad
    /// sample does not reach the output.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.8f, -0.8f)]
    [InlineData(float.NaN, 0f)]
    public void The_limiter_leaves_quiet_signals_alone(float input, float expected) =>
        Assert.Equal(expected, AudioMixer.Limit(input));

    /// <summary>
    /// 0.81 lies just past the highest value known to pass unchanged. The huge and infinite inputs
    /// check that the curve yields a number within 0 to 1 and not NaN, which would fail the range
    /// check.
    /// </summary>
    [Theory]
    [InlineData(0.81f)]
    [InlineData(1f)]
    [InlineData(6f)]
    [InlineData(1e30f)]
    [InlineData(float.PositiveInfinity)]
    public void The_limiter_bends_loud_signals_below_full_scale(float input)
    {
        var y = AudioMixer.Limit(input);
        Assert.InRange(y, 0f, 1f);
        // The curve has to be odd, otherwise loud signals would bend differently above and below
        // zero.
        Assert.Equal(-y, AudioMixer.Limit(-input));
        if (float.IsFinite(input)) Assert.True(y <= input);
    }

    [Fact]
    public void Headless_a_one_shot_ends_after_its_length_and_a_loop_goes_on()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("speaker");
        var shot = obj.AddComponent<AudioSource>();
        shot.Clip = Constant(0.5f, Rate / 2); // half a second
        var music = obj.AddComponent<AudioSource>();
        music.Clip = Constant(0.1f, Rate / 10);
        music.Loop = true;
        music.Mute = true;
        shot.Play();
        music.Play();

        // 29 steps of 1/60 s are about 0.483 s, short of the half second; 31 steps are about 0.517
        // s, past it. Nothing is asserted after step 30, which lands on the end itself, where
        // rounding decides. The music wraps several times meanwhile, since its clip lasts 0.1 s.
        for (var i = 0; i < 29; i++) scene.Step(1f / 60f);
        Assert.True(shot.IsPlaying);
        scene.Step(1f / 60f);
        scene.Step(1f / 60f);
        Assert.False(shot.IsPlaying);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_source_that_plays_on_awake_starts_when_first_active_and_waits_while_inactive()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("speaker");
        // The object is inactive before the source is added, so PlayOnAwake can still be set
        // afterwards: the start waits for a step in which the object is active.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Constant(0.5f, Rate);
        source.PlayOnAwake = true;
        scene.Step(0.1f);
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        scene.Step(0.1f);
        Assert.True(source.IsPlaying);
        var position = source.Position;
        obj.SetActive(false);
        scene.Step(0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(position, source.Position); // an inactive source keeps its place
    }

    /// <summary>
    /// Converts sample by sample and keeps name, channels and rate, so the result differs from the
    /// given clip by rounding alone. With madeOnFirstNeed the samples are handed over through a
    /// function instead of an array.
    /// </summary>
    private static AudioClip As16Bit(AudioClip clip, bool madeOnFirstNeed = false)
    {
        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = AudioSamples.ToPcm16(clip.Samples[i]);
        return madeOnFirstNeed
            ? new AudioClip(clip.Name, () => pcm, clip.Channels, clip.SampleRate)
            : new AudioClip(clip.Name, pcm, clip.Channels, clip.SampleRate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_16_bit_clip_plays_as_its_float_original_within_one_step(bool madeOnFirstNeed)
    {
        // Off the clip's rate, looping, with a ramp of the volume: interpolation, the seam and the gain all take part.
        var original = Sine(0.45f, periodFrames: 37, periods: 5);
        float[] Play(AudioClip clip)
        {
            var (scene, s) = Mixer(clip);
            // At three quarters of the rate each output frame moves 4/3 clip frames, so samples
            // are blended. The 900 output frames cover 1200 clip frames, which wraps the 185-frame
            // clip six times.
            scene.Audio.SampleRate = Rate * 3 / 4;
            s[0].Loop = true;
            s[0].Play();
            var output = new float[2 * 900];
            scene.Audio.Render(output.AsSpan(0, 600));
            s[0].Volume = 0.6f;
            scene.Audio.Render(output.AsSpan(600));
            return output;
        }
        var expected = Play(original);
        // Rounding to 16 bits is off by at most half a step, and blending or a gain up to 1 does
        // not enlarge that. The extra 1e-6 allows for float arithmetic.
        Assert.Equal(expected, Play(As16Bit(original, madeOnFirstNeed)), new FloatComparer(AudioSamples.Pcm16Step * 0.5f + 1e-6f));
        // Two silent outputs would match as well, so this makes sure that the sine, with its peak
        // of 0.45, was really heard.
        Assert.Contains(expected, v => Math.Abs(v) > 0.4f);
    }

    [Fact]
    public async Task A_clip_made_on_first_need_is_made_once_when_first_mixed_even_asked_from_two_threads()
    {
        var made = 0;
        // Holds the function that makes the samples until the test lets it go. It is disposed at
        // the end of the method, after both tasks have been awaited.
        using var go = new ManualResetEventSlim();
        var clip = new AudioClip("later", () =>
        {
            Interlocked.Increment(ref made);
            go.Wait();
            return [AudioSamples.ToPcm16(0.5f), AudioSamples.ToPcm16(0.5f)];
        }, channels: 1);
        var (scene, s) = Mixer(clip);
        s[0].Loop = true;
        s[0].Play(); // playing does not need the samples yet
        Assert.False(clip.IsMade);
        Assert.Equal(0, made);

        var maker = Task.Run(clip.Make, TestContext.Current.CancellationToken);
        // A count of 1 means the maker is inside the function and blocked there, so the render
        // started next cannot be the one that makes the samples first.
        SpinWait.SpinUntil(() => Volatile.Read(ref made) == 1);
        var mixing = Task.Run(() =>
        {
            var buffer = new float[2 * 4];
            scene.Audio.Render(buffer); // waits for the maker rather than making them again
            return buffer;
        }, TestContext.Current.CancellationToken);
        go.Set();
        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, await mixing, new FloatComparer(AudioSamples.Pcm16Step));
        await maker;
        Assert.Equal(1, made);
        Assert.True(clip.IsMade);
    }

    [Fact]
    public void Render_does_not_allocate()
    {
        var (scene, s) = Mixer(Sine(0.5f, 64, 4), Constant(0.2f, 300), As16Bit(Sine(0.3f, 50, 3)), As16Bit(Constant(0.1f, 200), madeOnFirstNeed: true));
        foreach (var source in s) source.Loop = true;
        s[1].Mute = true;
        foreach (var source in s) source.Play();
        var buffer = new float[2 * 512];
        // The first render is left out of the measurement because it makes the samples of the clip
        // built on first need. Looping keeps all four sources playing through the 100 renders that
        // follow.
        scene.Audio.Render(buffer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) scene.Audio.Render(buffer);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// Compares by distance, so NaN equals nothing, not even itself. Closeness cannot be mapped to
    /// hash codes, so the hash is the same for all values, which keeps it valid for any pair
    /// counted as equal.
    /// </summary>
    private sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        public int GetHashCode(float obj) => 0;
    }

    [Theory]
    // action, level of the source's clip 20 ms after it (the clip is -0.7 for its first 0.1 s, then 0.7)
    [InlineData("stop", 0f)]
    [InlineData("restart", -0.7f)]
    [InlineData("mute", 0f)]
    [InlineData("unmute", 0.7f)]
    [InlineData("volume down", 0.07f)]
    [InlineData("volume up", 0.7f)]
    [InlineData("master volume to 0", 0f)]
    [InlineData("object inactive", 0f)]
    [InlineData("object active again", 0.7f)]
    [InlineData("the source it follows muted", 0f)]
    public void Every_cut_and_change_of_volume_ramps_so_no_step_between_samples_passes_a_hundredth(string action, float after)
    {
        // Two seconds of sound with a different level at the start, so a restart has to travel
        // from 0.7 to -0.7, the widest jump of all the actions.
        var samples = new float[2 * Rate];
        for (var i = 0; i < samples.Length; i++) samples[i] = i < Rate / 10 ? -0.7f : 0.7f;
        var (scene, s) = Mixer(new AudioClip("step", samples, channels: 1), Constant(0f, Rate));
        var source = s[0];
        var leader = s[1];
        // The leader plays a silent clip, so it adds nothing to the output and matters just
        // through its Mute flag.
        source.MuteWith = leader;
        leader.Play();
        // Actions that raise the level need a low one to begin with, so these two are set before
        // Play and the source starts there without a ramp.
        switch (action)
        {
            case "unmute": source.Mute = true; break;
            case "volume up": source.Volume = 0.1f; break;
        }
        source.Play();
        var chunk = new float[2 * 64];
        for (var i = 0; i < Rate / 2 / 64; i++) scene.Audio.Render(chunk); // well into the 0.7 part
        if (action == "object active again")
        {
            source.Owner.SetActive(false);
            // Lets the fade-out finish, so that the return starts from silence.
            for (var i = 0; i < 20; i++) scene.Audio.Render(chunk);
        }
        // The left sample of the last frame before the action. Carrying it on means a jump on the
        // border between two renders is measured too.
        var last = chunk[^2];

        switch (action)
        {
            case "stop": source.Stop(); break;
            case "restart": source.Play(); break;
            case "mute": source.Mute = true; break;
            case "unmute": source.Mute = false; break;
            case "volume down": source.Volume = 0.1f; break;
            case "volume up": source.Volume = 1f; break;
            case "master volume to 0": scene.Audio.MasterVolume = 0f; break;
            case "object inactive": source.Owner.SetActive(false); break;
            case "object active again": source.Owner.SetActive(true); break;
            case "the source it follows muted": leader.Mute = true; break;
        }

        var steepest = 0f;
        // As many whole chunks as fit in 20 ms. The ramp must be over by then, and a restarted
        // clip is still in its -0.7 part.
        for (var n = 0; n < Rate / 50 / 64; n++)
        {
            scene.Audio.Render(chunk);
            for (var f = 0; f < chunk.Length / 2; f++)
            {
                steepest = MathF.Max(steepest, MathF.Abs(chunk[2 * f] - last));
                last = chunk[2 * f];
            }
        }
        // A restart covers 1.4, so at 0.01 per sample it needs at least 140 frames.
        Assert.True(steepest <= 0.01f, $"{action}: a step of {steepest} between two samples");
        Assert.Equal(after, last, 4);
    }
}
