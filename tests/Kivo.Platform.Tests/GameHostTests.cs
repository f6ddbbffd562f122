using System.Collections;
using Kivo.Platform.Hosting;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The frame loop every window runs: pacing, sleeping while away, saving when the player leaves.</summary>
public class GameHostTests
{
    private const double Period = 1.0 / 60;

    // A scene that remembers each frame's time step.
    // With moving, a dot that moves every frame, so that every frame is presented.
    private static (Scene Scene, List<float> Steps) Recorded(PreferenceStore? prefs = null, bool moving = false)
    {
        var scene = new Scene(prefs: prefs);
        var steps = new List<float>();
        var probe = scene.CreateObject("probe");
        if (moving) probe.AddComponent<SpriteRenderer>().Sprite = new Sprite("dot", 4, 4, new byte[4 * 4 * 4]);
        probe.AddProbe("probe", [], p => p.OnUpdate = self =>
        {
            steps.Add(scene.Clock.DeltaTime);
            if (moving) self.Owner.Position = new System.Numerics.Vector3(steps.Count % 2, 0, 0);
        });
        return (scene, steps);
    }

    [Theory]
    // No vsync: the host sleeps to a steady deadline.
    [InlineData(false, 0L, -1, 60)]
    [InlineData(false, 0L, 30, 30)]
    // Vsync that paces (each present waits a refresh): the host leaves it to the presents.
    [InlineData(true, 16_666_667L, -1, 60)]
    // Vsync that returns at once (software GL ignores it): the host takes over after a few frames.
    [InlineData(true, 0L, -1, 60)]
    public void Frames_come_at_the_target_rate_and_the_clock_sees_each_frames_length(bool vsync, long presentNs, int target, int fps)
    {
        var (scene, steps) = Recorded(moving: true);
        scene.Clock.TargetFrameRate = target;
        var window = new HeadlessWindow { VSync = vsync, PresentNs = (ulong)presentNs };
        var host = new GameHost(scene, window) { RestWhenStill = false };

        var start = window.NowNs;
        for (var i = 0; i < 120; i++) Assert.True(host.RunFrame());

        // Past the first frames (vsync not yet found wanting), every frame lasts one period.
        foreach (var dt in steps.Skip(40)) Assert.Equal(1.0 / fps, dt, 1e-4);
        Assert.Equal(120, steps.Count);
        var seconds = (window.NowNs - start) / 1e9;
        Assert.InRange(seconds, (120 - 40) / (double)fps, 121.0 / fps);
        Assert.Equal(vsync && presentNs > 0, window.SleptNs == 0);
    }

    [Fact]
    public void Away_the_host_tells_the_game_once_then_steps_draws_and_plays_nothing_and_the_time_away_is_not_the_games()
    {
        var (scene, steps) = Recorded();
        var window = new HeadlessWindow();
        var log = new StringWriter();
        var host = new GameHost(scene, window) { TestLog = log, RestWhenStill = false };
        for (var i = 0; i < 10; i++) host.RunFrame();
        var clock = scene.Clock.TimeAsDouble;

        window.Away = true;
        for (var i = 0; i < 50; i++) Assert.True(host.RunFrame());
        Assert.True(host.Asleep);
        Assert.True(window.AudioPaused);
        Assert.Equal(11, steps.Count); // the one frame that tells the game
        Assert.Equal(11, host.FramesDrawn);
        var presents = window.Presents;
        Assert.Equal(50, window.Waits);
        var asleepClock = scene.Clock.TimeAsDouble;
        Assert.Equal(clock + Period, asleepClock, 1e-4);

        Assert.Equal(presents, window.Presents);
        window.Away = false;
        host.RunFrame();
        Assert.Equal(presents + 1, window.Presents); // the window may have lost what it showed
        Assert.False(host.Asleep);
        Assert.False(window.AudioPaused);
        // Five seconds passed on the window's clock; the game's goes on by one frame.
        Assert.Equal(Period, steps[^1], 1e-4);
        Assert.Equal(asleepClock + Period, scene.Clock.TimeAsDouble, 1e-4);
        Assert.Equal(
            [
                $"host asleep frames=11 clock={asleepClock:0.000}",
                $"host awake frames=11 clock={asleepClock:0.000}",
            ],
            log.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("left")]
    [InlineData("closed")]
    [InlineData("stop asked")]
    [InlineData("frames spent")]
    public void The_records_are_on_disk_when_the_player_leaves_and_when_the_host_stops(string how)
    {
        using var dir = new TempDirectory();
        var path = Path.Combine(dir.Path, "prefs.json");
        var (scene, _) = Recorded(PreferenceStore.Open(path, new DebugLog()));
        var window = new HeadlessWindow();
        var host = new GameHost(scene, window) { FrameLimit = how == "frames spent" ? 5 : 0, RestWhenStill = false };
        host.RunFrame();
        scene.Prefs.SetInt("Best", 7);
        Assert.False(File.Exists(path));

        switch (how)
        {
            case "left":
                window.Leave();
                Assert.True(host.RunFrame());
                break;
            case "closed":
                window.Close();
                Assert.Equal(0, host.Run());
                break;
            case "stop asked":
                host.RequestStop();
                Assert.Equal(0, host.Run());
                break;
            default:
                Assert.Equal(0, host.Run());
                Assert.Equal(5, host.FramesDrawn);
                break;
        }
        Assert.Equal(7, PreferenceStore.Open(path, new DebugLog()).GetInt("Best"));
        Assert.Equal(how == "left", !host.StopRequested);
    }

    [Fact]
    public void After_a_resize_the_textures_are_swept_at_once_and_again_once_the_size_has_kept_for_a_while()
    {
        var (scene, _) = Recorded();
        var window = new HeadlessWindow();
        var log = new StringWriter();
        var host = new GameHost(scene, window) { TestLog = log, RestWhenStill = false };
        host.RunFrame();
        window.Resize(600, 900);
        host.RunFrame();
        Assert.Equal(1, window.Sweeps);
        while (window.Sweeps == 1 && scene.Clock.FrameCount < 120) host.RunFrame();
        Assert.Equal(2, window.Sweeps);
        Assert.InRange(scene.Clock.TimeAsDouble, GameHost.SettleNs / 1e9, GameHost.SettleNs / 1e9 + 0.1);
        Assert.Equal("window settled 600x900", log.ToString().Trim());
    }

    // A scene whose picture changes only when its routine's wait of 1.5 s is over.
    private static (Scene Scene, SpriteRenderer Dot, List<float> Steps) StillWithATimer()
    {
        var (scene, steps) = Recorded();
        var dot = scene.CreateObject("dot").AddComponent<SpriteRenderer>();
        dot.Sprite = new Sprite("dot", 4, 4, new byte[4 * 4 * 4]);
        IEnumerator Later()
        {
            yield return Wait.Seconds(1.5f);
            dot.Color = Color.Red;
        }
        dot.Owner.AddProbe("timer", [], p => p.OnStart = self => self.StartRoutine(Later()));
        return (scene, dot, steps);
    }

    [Fact]
    public void A_still_scene_is_left_unstepped_until_its_next_timed_change_and_that_frame_gets_the_whole_time()
    {
        var (scene, dot, steps) = StillWithATimer();
        var window = new HeadlessWindow();
        var host = new GameHost(scene, window);
        var start = window.NowNs;
        while (dot.Color != Color.Red) host.RunFrame();

        // One frame shows the dot; the scene rests from the second until the wait, begun in the
        // first frame, is over. The first frame's time step is the host's default one.
        Assert.InRange(steps.Count, 3, 10);
        Assert.Equal(2, window.Presents); // the first frame, and the one where the dot turned red
        Assert.InRange(scene.Clock.TimeAsDouble, Period + 1.5 - 1e-5, Period + 1.5 + 1e-3);
        // All the time rested is the game's (to within the frame the host waits out after each step).
        Assert.Equal((window.NowNs - start) / 1e9, scene.Clock.TimeAsDouble, Period + 1e-3);
        Assert.All(steps, dt => Assert.InRange(dt, 0, GameHost.MaxRestNs / 1e9 + 1e-6));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_input_ends_a_rest_at_once_and_a_host_told_not_to_rest_steps_every_frame(bool rest)
    {
        var (scene, _, steps) = StillWithATimer();
        var window = new HeadlessWindow();
        var host = new GameHost(scene, window) { RestWhenStill = rest };
        for (var i = 0; i < 3; i++) host.RunFrame();
        var touchAt = window.NowNs + 400_000_000;
        window.ScheduleInput(touchAt, () => scene.Input.TouchDown(new(1, 1)));
        var before = steps.Count;
        while (scene.Input.TouchCount == 0) host.RunFrame();

        // Resting, a frame at most each MaxRestNs; stepping, one each 1/60 s.
        if (rest) Assert.InRange(steps.Count - before, 1, 3);
        else Assert.InRange(steps.Count - before, 23, 27);
        // The frame that reads the touch is stepped when it came (within a frame, when paced).
        var touchClock = (touchAt - 1_000_000_000) / 1e9 + Period;
        if (rest) Assert.Equal(touchClock, scene.Clock.TimeAsDouble, 1e-6);
        else Assert.InRange(scene.Clock.TimeAsDouble, touchClock, touchClock + Period + 1e-6);
    }
}
