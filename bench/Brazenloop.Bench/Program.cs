using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Brazenloop.Bench;

// No arguments: the headline figures first (the chart ratio, the run's speed with the song's load, the allocations
// per frame), then BenchmarkDotNet's table of the chart benchmark, then the figures again.
// "--figures" alone: those figures only; "--figures chart", "--figures run" or "--figures window": one of them (the
// window figure needs a display, for example under xvfb-run, and is only measured when asked for).
// Any other arguments go to BenchmarkDotNet alone (its usual options, e.g. --filter '*Chart*' --job short).
if (args.Length > 0 && args[0] == WindowBenchmark.ChildSwitch)
{
    return WindowBenchmark.RunChild(args);
}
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
            var song = SongLoadRatio.Measure(RunBenchmark.SongId);
            var run = RunBenchmark.Measure().ToList();
            figures.Add(run[0]);
            figures.Add(song);
            figures.AddRange(run.Skip(1));
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            figures.Add("Run benchmark failed: " + e.Message);
        }
    }
    if (which is "window") figures.AddRange(WindowBenchmark.Measure());
    foreach (var line in figures) Console.WriteLine(line);
    if (figuresOnly) return 0;
}

// In-process: the benchmarks run inside this build, so the repository's build slots and central versions hold.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(ChartLoadBenchmark).Assembly).Run(args.Length == 0 ? new[] { "--filter", "*Chart*" } : args, config);
foreach (var line in figures) Console.WriteLine(line);
return 0;
