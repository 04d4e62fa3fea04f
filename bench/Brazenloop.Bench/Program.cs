using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// In-process: the benchmarks run inside this build, so the repository's build slots and central versions hold.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(Brazenloop.Bench.ChartLoadBenchmark).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*" } : args, config);
