/*
 * Checks the frame clock, stepping towards a point and the seeded random numbers. The clock is
 * driven through Scene.Step and read back from scene.Clock, while VectorMath and SeededRandom are
 * called directly. Expected values are exact where a caller may compare for equality, such as
 * landing on a target, and have a tolerance where rounding adds up.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class ClockAndMathTests
{
    [Theory]
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(5f, 1f / 3f)] // a stall
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_frame_time_after_a_stall_is_clamped(float given, float expected)
    {
        var scene = new Scene();
        // A normal first step gives the clock a value other than zero, so a bad frame time that
        // set it back would show.
        scene.Step(0.1f);
        scene.Step(given);
        Assert.Equal(expected, scene.Clock.DeltaTime);
        Assert.Equal(0.1 + expected, scene.Clock.TimeAsDouble, 6);
        // A frame whose time was cut to 0 still counts as a frame.
        Assert.Equal(2, scene.Clock.FrameCount);
    }

    [Fact]
    public void The_clock_is_the_sum_of_the_frame_times_without_drift()
    {
        var scene = new Scene();
        // 36000 steps. Near 600 neighbouring floats are about 0.00006 apart, so a sum kept in a
        // float could round by half of that at each step and miss the tolerance of 0.01.
        for (var i = 0; i < 60 * 60 * 10; i++) scene.Step(1f / 60f); // ten minutes
        Assert.Equal(600.0, scene.Clock.TimeAsDouble, 2);
    }

    /// <summary>
    /// The distance from zero to (3, 4, 0) is 5, so a step of 1 moves by (3/5, 4/5), which is (0.6,
    /// 0.8).
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Steps() => new()
    {
        // current, target, step, expected
        { new(1, 2, 3), new(1, 2, 3), 1f, new(1, 2, 3) },
        { new(1, 2, 3), new(1, 2, 3), -1f, new(1, 2, 3) }, // no distance: on target, whatever the step
        { Vector3.Zero, new(3, 4, 0), 5f, new(3, 4, 0) }, // exactly one step away
        { Vector3.Zero, new(3, 4, 0), 6f, new(3, 4, 0) },
        { Vector3.Zero, new(3, 4, 0), 1f, new(0.6f, 0.8f, 0) },
        { Vector3.Zero, new(3, 4, 0), 0f, Vector3.Zero },
        { Vector3.Zero, new(3, 4, 0), -1f, new(-0.6f, -0.8f, 0) }, // a negative step moves away
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Move_towards_steps_along_the_line_and_lands_on_the_target(Vector3 current, Vector3 target, float step, Vector3 expected)
    {
        var moved = VectorMath.MoveTowards(current, target, step);
        Assert.Equal(expected.X, moved.X, 5);
        Assert.Equal(expected.Y, moved.Y, 5);
        Assert.Equal(expected.Z, moved.Z, 5);
        if (expected == target) Assert.True(moved == target); // exactly, not nearly
    }

    [Theory]
    [InlineData(0.37f)]
    [InlineData(0.001f)]
    [InlineData(13f / 60f)]
    public void Repeated_steps_arrive_exactly_in_the_expected_number_of_steps(float step)
    {
        var current = new Vector3(0.1f, 0.2f, 0);
        var target = new Vector3(5.3f, -2.7f, 0);
        // The distance is about 5.954, so a step of 0.37 gives 16.09, rounded up to 17 steps.
        var needed = (int)MathF.Ceiling(Vector3.Distance(current, target) / step);
        var steps = 0;
        // The limit ends the loop if the point never lands, and it is one above the highest count
        // accepted below, so a late arrival fails.
        while (current != target && steps < needed + 2)
        {
            current = VectorMath.MoveTowards(current, target, step);
            steps++;
        }
        Assert.True(current == target);
        Assert.InRange(steps, needed, needed + 1); // rounding may cost one tiny last step, never more
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, -1)]
    [InlineData(7, 8)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Random_integers_fall_in_the_half_open_range(int min, int max)
    {
        var random = new SeededRandom(42);
        // Taken as long because the span from int.MinValue to int.MaxValue does not fit in an int.
        var span = (long)max - min;
        var seen = new HashSet<int>();
        for (var i = 0; i < 4000; i++)
        {
            var v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // With at most 4 values and 4000 draws a gap would mean a value that is not reachable. The
        // fixed seed makes the outcome the same in each run.
        if (span <= 4) Assert.Equal(span, seen.Count); // every value turns up
    }

    [Fact]
    public void An_empty_range_gives_its_minimum_and_a_seed_gives_the_same_draws()
    {
        var a = new SeededRandom(7);
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(5, a.Range(5, 2));
        var b = new SeededRandom(7);
        // Reseeding after the two calls above puts the generator back at its beginning, so it must
        // match a new one with the same seed.
        a.Reseed(7);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        var other = new SeededRandom(8);
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => other.Range(0, 1000)));
        // 0.99999994 is the largest float below 1, so the check means that 1 itself is never
        // drawn.
        for (var i = 0; i < 1000; i++) Assert.InRange(a.Value(), 0f, 0.99999994f);
    }
}
