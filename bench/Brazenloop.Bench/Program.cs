using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Brazenloop.Bench;

// No arguments: the headline figures first (the chart ratio, the run's speed and allocations), then
// BenchmarkDotNet's table of the chart benchmark, then the figures again.
// "--figures" alone: the figures only; "--figures chart" or "--figures run": one of them.
// Any other arguments go to BenchmarkDotNet alone (its usual options, e.g. --filter '*Chart*' --job short).
var figuresOnly = args.Length > 0 && args[0] == "--figures";
var which = figuresOnly && args.Length > 1 ? args[1] : "all";
var figures = new List<string>();
if (args.Length == 0 || figuresOnly)
{
    if (which is "all" or "chart") figures.Add(ChartLoadRatio.Measure());
    if (which is "all" or "run")
    {
        try
        {
            figures.AddRange(RunBenchmark.Measure());
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            figures.Add("Run benchmark failed: " + e.Message);
        }
    }
    foreach (var line in figures) Console.WriteLine(line);
    if (figuresOnly) return;
}

// In-process: the benchmarks run inside this build, so the repository's build slots and central versions hold.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(ChartLoadBenchmark).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*Chart*" } : args, config);
foreach (var line in figures) Console.WriteLine(line);
