using BenchmarkDotNet.Attributes;
using Kivo.Platform;
using Kivo.Testing;

namespace Kivo.Benchmarks;

/// <summary>One steady frame of the platform load scene per operation.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Scene scene = null!;

    [Params(LoadParts.All)]
    public LoadParts Parts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = PlatformLoadScene.Build(Parts);
        PlatformLoadScene.WarmUp(scene);
    }

    [Benchmark]
    public void Frame() => scene.Step(1f / 60f);
}
