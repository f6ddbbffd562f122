using BenchmarkDotNet.Running;
using Kivo.Benchmarks;

BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
