using System.Collections;
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests;

public class RoutineTests
{
    private sealed class Probe : Behaviour
    {
    }

    private static IEnumerator Fade(List<double> stamps, Scene scene)
    {
        for (var i = 0; i < 5; i++)
        {
            stamps.Add(scene.Clock.TimeAsDouble);
            yield return Wait.Seconds(0.05f);
        }
        stamps.Add(scene.Clock.TimeAsDouble);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.037f)]
    public void Wait_resumes_at_first_frame_after_the_time(float dt)
    {
        var scene = new Scene();
        var probe = scene.CreateObject("o").AddComponent<Probe>();
        scene.Step(dt);
        var stamps = new List<double>();
        probe.StartRoutine(Fade(stamps, scene));
        Assert.Single(stamps); // first step inside the start call
        for (var i = 0; i < 100; i++) scene.Step(dt);
        Assert.Equal(6, stamps.Count);
        for (var i = 1; i < stamps.Count; i++)
        {
            var gap = stamps[i] - stamps[i - 1];
            Assert.InRange(gap, 0.05 - 1e-5, 0.05 + dt + 1e-5);
        }
    }
}
