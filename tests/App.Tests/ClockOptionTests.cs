/*
 * Feeds ClockOption.TryParse accepted and refused texts against a fixed Now, then checks that
 * OffsetLocalClock applies an offset to the real time.
 */
using Brazenloop;

namespace App.Tests;

/// <summary>The option --clock: a local date-time or an offset from now, and nothing else.</summary>
public sealed class ClockOptionTests
{
    /// <summary>
    /// Ten in the morning, fixed so that expected offsets are constants: the bare date 2026-12-26
    /// means its midnight, 10 + 24 = 34 hours earlier.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 27, 10, 0, 0);

    public static TheoryData<string, double> Accepted => new()
    {
        { "2026-12-27T23:59:30", 13 * 3600 + 59 * 60 + 30 },
        { "2026-12-28 00:00", 14 * 3600 },
        { "2026-12-26", -34 * 3600 },
        { "+1d", 86400 },
        { "-90m", -5400 },
        { "+2h30m", 9000 },
        { "+1d2h3m4s", 86400 + 7200 + 180 + 4 },
        { " +45s ", 45 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_date_time_or_an_offset_gives_the_clock_its_offset(string text, double seconds)
    {
        Assert.True(ClockOption.TryParse(text, Now, out var offset));
        Assert.Equal(TimeSpan.FromSeconds(seconds), offset);
    }

    /// <summary>
    /// An offset needs a sign, a unit on each number, and days before hours; +99999d has the right
    /// form, so its size alone gets it refused.
    /// </summary>
    [Theory]
    [InlineData("tomorrow")]
    [InlineData("+")]
    [InlineData("+5")]
    [InlineData("1d")]
    [InlineData("+1h1d")]
    [InlineData("2026-13-01")]
    [InlineData("+99999d")]
    [InlineData("27/12/2026")]
    public void Anything_else_is_refused(string text) => Assert.False(ClockOption.TryParse(text, Now, out _));

    [Fact]
    public void The_clock_runs_on_from_where_it_was_set()
    {
        var clock = new OffsetLocalClock(TimeSpan.FromDays(1));
        var expected = DateTime.Now.AddDays(1);
        Assert.InRange(clock.Now, expected.AddSeconds(-5), expected.AddSeconds(5));
    }
}
