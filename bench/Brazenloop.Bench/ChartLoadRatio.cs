using System.Diagnostics;
using System.Globalization;

namespace Brazenloop.Bench;

/// <summary>
/// The chart benchmark's headline figure, measured so that a busy machine does not bias it: the loader and the parse
/// take turns in short blocks (the order alternating), each block starting from a collected heap, and the figure is
/// the median of the blocks' ratios. BenchmarkDotNet's table (run after it) measures each method in a long stretch of
/// its own, so a change of the machine's load between the two stretches moves its Ratio column.
/// </summary>
public static class ChartLoadRatio
{
    public const double Goal = 1.5;

    /// <summary>Measures and gives the figure as a line of text.</summary>
    public static string Measure(int rounds = 41, int perBlock = 40)
    {
        var bench = new ChartLoadBenchmark();
        bench.Setup();
        for (var i = 0; i < 300; i++)
        {
            bench.Parse();
            bench.Load();
        }

        var ratios = new List<double>(rounds);
        var parseTimes = new List<double>(rounds);
        var loadTimes = new List<double>(rounds);
        for (var round = 0; round < rounds; round++)
        {
            double parse, load;
            if (round % 2 == 0)
            {
                parse = Block(() => bench.Parse(), perBlock);
                load = Block(() => bench.Load(), perBlock);
            }
            else
            {
                load = Block(() => bench.Load(), perBlock);
                parse = Block(() => bench.Parse(), perBlock);
            }
            ratios.Add(load / parse);
            parseTimes.Add(parse);
            loadTimes.Add(load);
        }

        return string.Format(CultureInfo.InvariantCulture,
            "Chart load of {0:N0} notes (ContentManager.LoadFile): {1} x NAudio.Midi's parse of the same bytes ({2} alternating blocks of {3}; parse {4:0} us, load {5:0} us, medians; goal at most {6:0.0} x).",
            ChartLoadBenchmark.NoteCount, Spread.Of(ratios).Format("0.00"), rounds, perBlock, Spread.Of(parseTimes).Median, Spread.Of(loadTimes).Median, Goal);
    }

    /// <summary>Microseconds per call over <paramref name="count"/> calls, from a collected heap.</summary>
    private static double Block(Action action, int count)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) action();
        return watch.Elapsed.TotalMicroseconds / count;
    }

}
