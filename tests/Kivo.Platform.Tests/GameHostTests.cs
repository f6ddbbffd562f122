using Kivo.Platform.Hosting;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The frame loop every window runs: pacing, sleeping while away, saving when the player leaves.</summary>
public class GameHostTests
{
    private const double Period = 1.0 / 60;

    // A scene that remembers each frame's time step.
    private static (Scene Scene, List<float> Steps) Recorded(PreferenceStore? prefs = null)
    {
        var scene = new Scene(prefs: prefs);
        var steps = new List<float>();
        scene.CreateObject("probe").AddProbe("probe", [], p => p.OnUpdate = _ => steps.Add(scene.Clock.DeltaTime));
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
        var (scene, steps) = Recorded();
        scene.Clock.TargetFrameRate = target;
        var window = new HeadlessWindow { VSync = vsync, PresentNs = (ulong)presentNs };
        var host = new GameHost(scene, window);

        var start = window.NowNs;
        for (var i = 0; i < 120; i++) Assert.True(host.RunFrame());

        // Past the first frames (vsync not yet found wanting), every frame lasts one period.
        foreach (var dt in steps.Skip(40)) Assert.Equal(1.0 / fps, dt, 1e-4);
        Assert.Equal(120, window.Presents);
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
        var host = new GameHost(scene, window) { TestLog = log };
        for (var i = 0; i < 10; i++) host.RunFrame();
        var clock = scene.Clock.TimeAsDouble;

        window.Away = true;
        for (var i = 0; i < 50; i++) Assert.True(host.RunFrame());
        Assert.True(host.Asleep);
        Assert.True(window.AudioPaused);
        Assert.Equal(11, steps.Count); // the one frame that tells the game
        Assert.Equal(11, window.Presents);
        Assert.Equal(50, window.Waits);
        var asleepClock = scene.Clock.TimeAsDouble;
        Assert.Equal(clock + Period, asleepClock, 1e-4);

        window.Away = false;
        host.RunFrame();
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
        var host = new GameHost(scene, window) { FrameLimit = how == "frames spent" ? 5 : 0 };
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
        var host = new GameHost(scene, window) { TestLog = log };
        host.RunFrame();
        window.Resize(600, 900);
        host.RunFrame();
        Assert.Equal(1, window.Sweeps);
        while (window.Sweeps == 1 && scene.Clock.FrameCount < 120) host.RunFrame();
        Assert.Equal(2, window.Sweeps);
        Assert.InRange(scene.Clock.TimeAsDouble, GameHost.SettleNs / 1e9, GameHost.SettleNs / 1e9 + 0.1);
        Assert.Equal("window settled 600x900", log.ToString().Trim());
    }
}
