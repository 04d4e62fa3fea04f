/*
 * Checks that PeakOverlap finds the largest number of spans covering one point, with ends
 * included.
 */
using Tavik.Application.Managers;

namespace Game.Tests.Run;

public sealed class PoolWarmTests
{
    [Theory]
    [InlineData(new float[0], 0)]
    [InlineData(new[] { 0f, 10f }, 1)]
    [InlineData(new[] { 0f, 10f, 5f, 15f }, 2)]
    [InlineData(new[] { 0f, 10f, 10f, 20f }, 2)] // touching ends still overlap: both can stand at that point
    [InlineData(new[] { 0f, 10f, 11f, 20f, 12f, 13f }, 2)]
    [InlineData(new[] { 0f, 100f, 1f, 2f, 3f, 4f, 5f, 6f }, 2)]
    public void The_peak_is_the_most_spans_sharing_a_point(float[] flat, int peak)
    {
        // Attribute arguments cannot hold tuples, so spans come as flat pairs: 0, 10, 5, 15 means
        // 0 to 10 and 5 to 15.
        var spans = new List<(float, float)>();
        for (var i = 0; i < flat.Length; i += 2) spans.Add((flat[i], flat[i + 1]));
        Assert.Equal(peak, NotesManager.PeakOverlap(spans));
    }
}
