using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The allocation guard: a steady frame of the load scene allocates nothing, part by part.</summary>
public class AllocationTests
{
    /// <summary>
    /// Parts whose steady frame is allowed to allocate for now. Add a part here only while it is
    /// being built, and take it out again when it lands; the All row leaves these parts out.
    /// </summary>
    private const LoadParts StillAllocating = LoadParts.None;

    [Theory]
    [InlineData(LoadParts.Behaviours)]
    [InlineData(LoadParts.Routines)]
    [InlineData(LoadParts.Tweens)]
    [InlineData(LoadParts.Animators)]
    [InlineData(LoadParts.Sprites)]
    [InlineData(LoadParts.Ui)]
    [InlineData(LoadParts.Particles)]
    [InlineData(LoadParts.Audio)]
    [InlineData(LoadParts.Contacts)]
    [InlineData(LoadParts.Gui)]
    [InlineData(LoadParts.All)]
    public void A_steady_frame_allocates_nothing(LoadParts parts)
    {
        Assert.SkipWhen(parts != LoadParts.All && (parts & StillAllocating) != 0, $"{parts} may still allocate");
        var scene = PlatformLoadScene.Build(parts & ~StillAllocating);
        PlatformLoadScene.WarmUp(scene);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) scene.Step(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"{parts}: {allocated} bytes in 1000 frames");
    }

    [Fact]
    public void Recording_and_playing_back_a_frame_allocate_nothing()
    {
        // Recorded: each frame's input, touches and a resize of the field included, appended to the open recording.
        var scene = PlatformLoadScene.Build();
        PlatformLoadScene.WarmUp(scene);
        var writer = new Recording.InputRecording.Writer(1 << 20);
        writer.Begin(1, 540, 960, 1, []);
        var frame = new Recording.InputFrame();
        void Frame(int i)
        {
            scene.Input.Enqueue(new InputEvent(i % 3 == 0 ? InputEventKind.TouchDown : i % 3 == 1 ? InputEventKind.TouchMove : InputEventKind.TouchUp, 0, new(i % 500, 300)));
            if (i % 250 == 0) scene.Screen.Resize(540 - i % 7, 960);
            scene.Step(1f / 60f);
            frame.Clear();
            frame.DeltaTime = scene.Clock.DeltaTime;
            scene.Input.CaptureFrame(frame);
            writer.Append(frame);
        }
        for (var i = 0; i < 100; i++) Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 100; i < 1100; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Played back: decoded frame by frame into the scene's own frame.
        var recording = Recording.InputRecording.TryRead(writer.Finish()!, 1, out Recording.ReplayError error)!;
        Assert.True(error.Problem == Recording.ReplayProblem.None, error.Message);
        scene.Input.Playback = new Recording.RecordingPlayback(recording, _ => { });
        for (var i = 0; i < 100; i++) scene.Step(1f / 60f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) scene.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_load_scene_keeps_its_parts_busy_while_measured()
    {
        var scene = PlatformLoadScene.Build();
        PlatformLoadScene.WarmUp(scene);
        Assert.True(scene.Routines.Count >= 2 * PlatformLoadScene.WorldObjects, "routines");
        Assert.True(scene.Tweens.Count > 0, "tweens");
        Assert.All(scene.Audio.Sources, s => Assert.True(s.IsPlaying));
        Assert.All(scene.Particles.Systems, p => Assert.True(p.IsPlaying && p.AliveCount > 0));
        Assert.Contains(scene.Behaviours, b => b is PlatformLoadScene.PulseListener { Pulses: > 0 }); // animation events fire
    }
}
