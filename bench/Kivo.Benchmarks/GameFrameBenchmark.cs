using BenchmarkDotNet.Attributes;
using Kivo.Testing;

namespace Kivo.Benchmarks;

/// <summary>
/// One frame of the real game scene per operation, held in a steady state: on the play screen (the
/// pair falling, the wheel turning, particles running, the score fading), at home and after a game.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "BenchmarkDotNet owns the lifetime: made in GlobalSetup, disposed in GlobalCleanup.")]
public class GameFrameBenchmark
{
    private GameHarness harness = null!;
    private SteadyDriver driver = null!;

    [Params(SteadyState.Play, SteadyState.Home, SteadyState.GameOver)]
    public SteadyState State { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        harness = new GameHarness(new HarnessOptions { Initialized = true });
        driver = new SteadyDriver(harness, State);
        driver.WarmUp();
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark]
    public void Frame() => driver.Frame();
}
