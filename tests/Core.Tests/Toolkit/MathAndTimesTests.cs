/*
 * Checks the numeric helpers of Quarn.Math and the time helpers of Quarn.Times, mostly as tables
 * of inputs and expected results. The time tests run on a manual clock that is handed to the
 * world, so the hour stands still until a test advances it. Stamps are whole seconds since 1970 on
 * that local clock, and the elapsed checks take either a stamp or the storage key under which one
 * is kept.
 */
using Engine;
using Quarn.Managers;
using QMath = Quarn.Math;
using Times = Quarn.Times;

namespace Core.Tests;

[Collection(CoreStatics.Name)]
public sealed class MathAndTimesTests : IDisposable
{
    private static readonly DateTime Now = new(2024, 5, 6, 7, 8, 9);
    /// <summary>
    /// The world receives this same object, so advancing it moves the time that Times reads.
    /// </summary>
    private readonly ManualLocalClock clock = new(Now);
    private readonly TestWorld world;

    public MathAndTimesTests() => world = new TestWorld(clock: clock);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Exact halves go to the even neighbour: 1.5 and 2.5 both give 2. The last row lies just under
    /// a half and must not be lifted to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(-3.5, -4)]
    [InlineData(2.4, 2)]
    [InlineData(-2.6, -3)]
    [InlineData(0.25, 0)]
    [InlineData(0.49999997, 0)]
    public void RoundSendsHalvesToTheEvenNeighbour(double value, double expected) => Assert.Equal(expected, QMath.Round(value));

    /// <summary>
    /// One turn is taken off above 180, so 190 becomes -170, while 180 itself stays. Negative
    /// angles are returned as they are, even -270.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(540f, 180f)]
    [InlineData(-270f, -270f)]
    [InlineData(180f, 180f)]
    public void WrapAngle(float angle, float expected) => Assert.Equal(expected, QMath.WrapAngle(angle));

    /// <summary>
    /// A negative angle ends above zero, so -360 becomes 360 and not 0. Positive angles are not
    /// reduced, even past a full turn.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(-360f, 360f)]
    [InlineData(720f, 720f)]
    public void UnwrapAngle(float angle, float expected) => Assert.Equal(expected, QMath.UnwrapAngle(angle));

    /// <summary>
    /// 11, 12 and 13 take "th" despite their last digit, and 111 shows that this holds above one
    /// hundred too.
    /// </summary>
    [Theory]
    [InlineData(1, "st")]
    [InlineData(2, "nd")]
    [InlineData(3, "rd")]
    [InlineData(4, "th")]
    [InlineData(11, "th")]
    [InlineData(12, "th")]
    [InlineData(13, "th")]
    [InlineData(21, "st")]
    [InlineData(22, "nd")]
    [InlineData(23, "rd")]
    [InlineData(111, "th")]
    [InlineData(0, "th")]
    [InlineData(-1, "th")]
    public void PositionGivesTheOrdinalSuffix(int value, string expected) => Assert.Equal(expected, QMath.Position(value));

    [Fact]
    public void ClampsAndSmallFunctions()
    {
        Assert.Equal(3, QMath.Range(5, 0, 3));
        Assert.Equal(0, QMath.Range(-1, 0, 3));
        Assert.Equal(0.5f, QMath.Range(0.5f, 0f, 1f));
        // The smallest int has no positive counterpart in the type and comes back unchanged, where
        // System.Math.Abs would throw.
        Assert.Equal(int.MinValue, QMath.Abs(int.MinValue));
        Assert.Equal(System.Math.PI / 2, QMath.Atan2(1, 0), 6);
        Assert.Equal(0.5f, QMath.TFromLerpLimits(0, 10, 5));
        Assert.Equal(0.5f, QMath.TFromLerpLimits(2, 10, 2));
        Assert.True(float.IsNaN(QMath.TFromLerpLimits(0, 0, 0)));
        Assert.Equal(7.5, QMath.Lerp(5, 10, 0.5));
        // The factor is limited to 1, so 3 gives the upper end.
        Assert.Equal(10, QMath.Lerp(5, 10, 3));
        Assert.Equal(180, QMath.Rad2Deg(System.Math.PI), 4);
        // The triangle of 3 is 1 + 2 + 3 = 6, and the inverse leads from 6 back to 3.
        Assert.Equal(6f, QMath.GetTriangle(3));
        Assert.Equal(3f, QMath.InverceTriangle(6));
        Assert.Equal(4, QMath.Max(3, 4));
        Assert.Equal(3, QMath.Min(3, 4));
    }

    public enum Size { Small = -1, Medium = 0, Large = 5 }

    [Fact]
    public void RandomDrawsStayInTheirRanges()
    {
        Assert.Equal(3, QMath.Random(3, 3));
        var seen = new HashSet<int>();
        var stepped = new HashSet<int>();
        var sizes = new HashSet<Size>();
        for (var i = 0; i < 300; i++)
        {
            seen.Add(QMath.Random(0, 1));
            // With a step the upper bound is not drawn: 0 to 10 by 5 gives 0 and 5. The form
            // without a step includes both ends.
            stepped.Add(QMath.Random(0, 10, 5));
            // The argument is how many enum values to leave out: 1 drops Small, and 3 below leaves
            // nothing to pick, so it throws.
            sizes.Add(QMath.Random<Size>(1));
        }
        Assert.Equal(new[] { 0, 1 }, seen.Order());
        Assert.Equal(new[] { 0, 5 }, stepped.Order());
        Assert.Equal(new[] { Size.Medium, Size.Large }, sizes.Order());
        Assert.Equal(0, QMath.Random(1, 9, 0));
        Assert.True(QMath.Probably(100));
        Assert.False(QMath.Probably(0));
        Assert.Throws<IndexOutOfRangeException>(() => QMath.Random(Array.Empty<float>()));
        Assert.Throws<IndexOutOfRangeException>(() => QMath.Random<Size>(3));
    }

    /// <summary>
    /// A "0" goes in front of any value below 10, which turns -3 into "0-3".
    /// </summary>
    [Theory]
    [InlineData(5, "05")]
    [InlineData(0, "00")]
    [InlineData(10, "10")]
    [InlineData(-3, "0-3")]
    public void Decorate(int value, string expected) => Assert.Equal(expected, Times.Decorate(value));

    [Fact]
    public void StampsCountFromTheEpochOnTheLocalClock()
    {
        var seconds = (long)(Now - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.Equal(seconds, Times.NowSeconds());
        Assert.Equal(seconds * 1000, Times.NowMilliseconds());
        Assert.Equal(seconds / 86400, Times.NowDays());

        var ahead = seconds + 3 * 3600 + 25 * 60 + 7;
        // The three calls give the parts of one countdown, not totals: 25 minutes, not 205.
        Assert.Equal((3, 25, 7), (Times.HoursLeft(ahead), Times.MinutesLeft(ahead), Times.SecondsLeft(ahead)));
        var past = seconds - 3700;
        Assert.True(Times.HoursLeft(past) <= 0 && Times.MinutesLeft(past) <= 0 && Times.SecondsLeft(past) <= 0);
    }

    [Fact]
    public void ElapsedTestsCompareWithTheClock()
    {
        var start = (long)Times.NowSeconds();
        clock.Advance(TimeSpan.FromSeconds(59));
        // The limit is inclusive: exactly 59 seconds count as 59 elapsed, but are one short of a
        // minute.
        Assert.True(Times.IsSecondsElapsedSince(start, 59));
        Assert.False(Times.IsMinutesElapsedSince(start));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Times.IsMinutesElapsedSince(start));

        // A key that was never stored counts as elapsed, even for a span as long as the time since
        // 1970.
        Assert.True(Times.IsSecondsElapsedSince("never.stored", Times.NowSeconds()));
        StorageManager.SetInt("last.visit", Times.NowSeconds() - 3599);
        Assert.False(Times.IsHoursElapsedSince("last.visit"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Times.IsHoursElapsedSince("last.visit"));
        Assert.Equal(86400 * 2, Times.Days(2));
    }
}
