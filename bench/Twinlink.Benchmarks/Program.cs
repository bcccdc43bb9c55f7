/*
 * Runs the benchmarks chosen by the command-line arguments.
 */
using BenchmarkDotNet.Running;

// ReplayBenchmarks only locates the assembly; its other benchmarks are offered too.
BenchmarkSwitcher.FromAssembly(typeof(Twinlink.Benchmarks.ReplayBenchmarks).Assembly).Run(args);
