/*
 * Measures the bytes that the stepping thread allocates while a SteadyDriver holds the game in one
 * state. Each test warms the driver up first, so that one-time work is done before counting, and
 * then expects exactly zero over hundreds of frames. It also checks that the state it meant to
 * measure was really there.
 */
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests;

/// <summary>A steady frame of the real game allocates nothing: on the play screen, at home and after a game.</summary>
public sealed class AllocationTests
{
    [Theory]
    [InlineData(SteadyState.Play)]
    [InlineData(SteadyState.Home)]
    [InlineData(SteadyState.GameOver)]
    public void A_steady_frame_allocates_nothing(SteadyState state)
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        var driver = new SteadyDriver(h, state);
        driver.WarmUp();

        var worst = 0L;
        var worstFrame = -1;
        var total = 0L;
        var turned = false;
        var faded = false;
        var alpha = h.Refs.Ui.score.Color.A;
        // The counter is read right around the frame, so the test's own bookkeeping stays out of
        // the sum. The worst frame is kept only for the failure message, where its index helps to
        // tell a single spike from a steady leak.
        for (var i = 0; i < 600; i++)
        {
            turned |= h.Refs.Wheel.animating;
            faded |= h.Refs.Ui.score.Color.A != alpha;
            var before = GC.GetAllocatedBytesForCurrentThread();
            driver.Frame();
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            total += used;
            if (used > worst)
            {
                worst = used;
                worstFrame = i;
            }
        }
        if (state == SteadyState.Play)
        {
            // The frames measured really were busy ones.
            Assert.True(turned, "the wheel never turned");
            Assert.True(faded, "the score never faded");
            Assert.True(h.Refs.Pair.isPlaying && h.Refs.Game.gamePlayStatus);
        }
        Assert.True(total == 0, $"{state}: {total} bytes in 600 frames; the worst frame ({worstFrame}) took {worst}");
    }

    [Fact]
    public void A_steady_frame_with_the_mouse_resting_on_a_button_allocates_nothing()
    {
        using var h = new GameHarness(new HarnessOptions { Initialized = true });
        var driver = new SteadyDriver(h, SteadyState.Home);
        driver.WarmUp();
        var play = h.ScreenCenterOf(h.Button("Home/Play").Owner);
        // Queued and handled in an unmeasured frame, so only the resting pointer is measured, not
        // its arrival. The hover is checked again after the loop, since losing it would make the
        // result meaningless.
        h.Scene.Input.Enqueue(new Kivo.Platform.InputEvent(Kivo.Platform.InputEventKind.PointerMove, Position: play));
        driver.Frame();
        Assert.Same(h.Button("Home/Play").Owner, h.Scene.Events.HoveredObject);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) driver.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(h.Button("Home/Play").Owner, h.Scene.Events.HoveredObject);
    }
}
