using BenchmarkDotNet.Running;
using Kivo.Benchmarks;

// "overdraw [--items]" prints the fill figure of each steady state; anything else runs the benchmarks.
if (args.Length > 0 && args[0] == "overdraw")
{
    Overdraw.Report(Console.Out, args.Contains("--items"));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
