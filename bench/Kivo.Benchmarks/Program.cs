using BenchmarkDotNet.Running;
using Kivo.Benchmarks;

// "overdraw [--items]" prints the fill figure of each steady state, "cold-start" the time start-up
// takes to make the sounds and pictures, "picture-memory" what the pictures hold; anything else runs
// the benchmarks.
if (args.Length > 0 && args[0] == "overdraw")
{
    Overdraw.Report(Console.Out, args.Contains("--items"));
    return;
}
if (args.Length > 0 && args[0] == "cold-start")
{
    ColdStart.Report(Console.Out);
    return;
}
if (args.Length > 0 && args[0] == "picture-memory")
{
    PictureMemory.Report(Console.Out);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
