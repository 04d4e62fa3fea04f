/*
 * Sums up repeated figures: Of sorts a copy of the values, leaving the caller's collection as it
 * was, and Format prints the result with a decimal point whatever the machine's culture.
 */
using System.Globalization;

namespace Brazenloop.Bench;

/// <summary>The least, the median and the greatest of a figure's repeats.</summary>
public readonly record struct Spread(double Min, double Median, double Max, int Count)
{
    public static Spread Of(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return new Spread(double.NaN, double.NaN, double.NaN, 0);
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        // Sorted 1, 2, 3, 4 has mid 2 and gives (2 + 3) / 2 = 2.5; three values give sorted[1].
        var median = sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return new Spread(sorted[0], median, sorted[^1], sorted.Length);
    }

    /// <summary>"median (min-max)" in <paramref name="format"/>.</summary>
    public string Format(string format) => string.Format(CultureInfo.InvariantCulture,
        "{0} (min {1}, max {2}, {3} repeats)", Median.ToString(format, CultureInfo.InvariantCulture),
        Min.ToString(format, CultureInfo.InvariantCulture), Max.ToString(format, CultureInfo.InvariantCulture), Count);
}
