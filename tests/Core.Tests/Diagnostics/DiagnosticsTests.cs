/*
 * Checks the diagnostic helpers: readable byte sizes, StopwatchV2, the method timing in Log,
 * AssertV3 and the framework's exception classes. Each test gets its own TestWorld in developer
 * mode, and what the helpers log is read back from its Entries and Exceptions. The develop state
 * and the assertion flag and callback are static, so the class sits in the CoreStatics collection,
 * whose tests xUnit runs one after another.
 */
using System.Diagnostics;
using Engine;
using Quarn;
using Quarn.Util;

namespace Core.Tests;

[Collection(CoreStatics.Name)]
public sealed class DiagnosticsTests : IDisposable
{
    private readonly TestWorld world = new(develop: true);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Units step by 1024, so 1536 gives 1536 / 1024 = 1.50 KB while 1000 stays in bytes. Zero is
    /// written without decimals, a magnitude of one takes the singular, and a negative value picks
    /// its unit by magnitude: -2048 becomes -2.00 KB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1L, "1.00 Byte")]
    [InlineData(2L, "2.00 Bytes")]
    [InlineData(1000L, "1000.00 Bytes")]
    [InlineData(1023L, "1023.00 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(3221225472L, "3.00 GB")]
    [InlineData(-1L, "-1.00 Byte")]
    [InlineData(-2048L, "-2.00 KB")]
    public void ByteSizesAreReadable(long value, string expected)
    {
        Assert.Equal(expected, StopwatchV2.ByteSizeToString.ByteSizeToReadableString(value));
    }

    [Fact]
    public void AStopwatchStartedOutsideDeveloperModeMeasuresNothing()
    {
        Develop.SetState(Develop.State.Disabled);
        var watch = new StopwatchV2("quiet", null).StartV2();
        // Gives a watch that did start enough time to show a nonzero reading.
        Thread.Sleep(5);
        Assert.False(watch.IsRunning);
        Assert.Equal(0, watch.ElapsedMilliseconds);
        Assert.Null(Log.MethodEntered("quiet"));
        Assert.Equal("StopWatch 'quiet' (0 ms)", watch.ToString());
    }

    [Fact]
    public void LogStepWritesOnlyStepsLongerThanTheThreshold()
    {
        var watch = new StopwatchV2("steps", () => { });
        watch.Start();
        Thread.Sleep(20);
        // The watch is stopped so that elapsed stays fixed and the step lengths below are exact.
        watch.Stop();
        var elapsed = watch.ElapsedMilliseconds;

        // A step is the elapsed time minus lastLogStep, here exactly 10 ms; a step equal to the
        // threshold is not written.
        watch.lastLogStep = elapsed - 10;
        watch.LogStep("load", "> ", 10);
        Assert.Empty(world.Entries);

        // One millisecond more, 11 against 10, is written, and lastLogStep then moves up to the
        // elapsed time.
        watch.lastLogStep = elapsed - 11;
        watch.LogStep("load", "> ", 10);
        Assert.StartsWith("[0]> > load finished after 11 ms\r\n", Assert.Single(world.Entries).Message);
        Assert.Equal(elapsed, watch.lastLogStep);
    }

    [Fact]
    public void MethodTimingLogsEnteringAndFinishing()
    {
        var watch = Log.MethodEntered("Load", 3);
        Assert.NotNull(watch);
        // The logged stack names the calling method, so renaming this test means changing the
        // string here and the pattern below.
        Assert.StartsWith("[0]>  --> Load : [[3]]\r\n  * at DiagnosticsTests.MethodTimingLogsEnteringAndFinishing() ", world.Entries[0].Message);

        Log.MethodDone(watch);

        Assert.False(watch!.IsRunning);
        var done = world.Entries[1].Message;
        // The managed figure may be negative, because a collection between the two readings can
        // lower it. The pattern also contains this source file's name.
        Assert.Matches(@"^\[0\]>     <--  Load finished after \d+ ms, allocated managed mem: -?[\d.]+ \w+, allocated mem: 0 Bytes \n at .*DiagnosticsTests\.cs: line \d+\r\n  \* at DiagnosticsTests\.MethodTimingLogsEnteringAndFinishing\(\) ", done);
    }

    [Fact]
    public void AnAssertionThatHoldsNeverBuildsItsMessage()
    {
        // The factory throws, so building the message would fail the test.
        AssertV3.Assert(true, () => throw new InvalidOperationException("not to be built"));
        Assert.Empty(world.Entries);

        var passed = new List<string>();
        // With a success callback set, the message is built for a passing assertion too.
        AssertV3.onAssertSuccess = (message, _) => passed.Add(message);
        AssertV3.Assert(true, () => "fine");
        Assert.Equal(new[] { "fine" }, passed);
    }

    [Fact]
    public void AFailedAssertionIsLoggedAndThrownOnlyWhenAsked()
    {
        AssertV3.Assert(false, () => "broken");
        var logged = Assert.IsType<Error>(Assert.Single(world.Exceptions));
        Assert.Equal("broken", logged.Message);
        // Frame 0 is the method that called Assert; the assertion helper's own frames are left
        // out.
        Assert.Equal(nameof(AFailedAssertionIsLoggedAndThrownOnlyWhenAsked), logged.stack!.GetFrame(0)!.GetMethod()!.Name);

        Error? thrown = null;
        AssertV3.ThrowExeptionIfAssertionFails(() =>
            thrown = Assert.Throws<Error>(() => AssertV3.Assert(false, () => "thrown")));
        // The very object that was logged is thrown, so the two can be matched by reference.
        Assert.Same(world.Exceptions.Last(), thrown);
        Assert.False(AssertV3.throwExeptionIfAssertionFails);
    }

    [Fact]
    public void TheThrowFlagIsRestoredWhenTheTaskFails()
    {
        Assert.Throws<InvalidOperationException>(() =>
            AssertV3.ThrowExeptionIfAssertionFails(() => throw new InvalidOperationException("task failed")));
        Assert.False(AssertV3.throwExeptionIfAssertionFails);

        // Starting from true shows that the earlier value is put back, not just false. Inside the
        // call the flag is false, so Fail only logs.
        AssertV3.throwExeptionIfAssertionFails = true;
        AssertV3.ThrowExeptionIfAssertionFails(false, () => AssertV3.Fail("kept quiet"));
        Assert.True(AssertV3.throwExeptionIfAssertionFails);
        Assert.Equal("kept quiet", Assert.Single(world.Exceptions).Message);
    }

    [Fact]
    public void AssertUnderXmsReportsThePercentageOfTheLimit()
    {
        var watch = new StopwatchV2("slow", () => { });
        watch.Start();
        Thread.Sleep(30);
        watch.Stop();
        var ms = watch.ElapsedMilliseconds;

        AssertV3.AssertUnderXms(watch, 20);
        // The percentage is the measured time relative to the limit, not the excess: 31 ms against
        // 20 ms gives 155%.
        Assert.Equal($"slow took {(int)(ms * 100f / 20)}% ({ms}ms) longer then allowed (20ms)!", Assert.Single(world.Exceptions).Message);

        // The limit is inclusive: a time equal to it passes, so the count of exceptions stays at
        // one.
        AssertV3.AssertUnderXms(watch, (int)ms);
        Assert.Single(world.Exceptions);
        Assert.True(AssertV3.IsUnderXms(watch, (int)ms));
        Assert.False(AssertV3.IsUnderXms(watch, (int)ms - 1));
    }

    [Fact]
    public void FrameworkExceptionsCarryTheDefaultMessageUnlessGivenOne()
    {
        Assert.Equal("custom", new Quarn.Exceptions.Exception("custom").Message);
        // The runtime's default message names the exception class, so the expected text is derived
        // from System.Exception's own message and does not depend on the runtime's language.
        Assert.Equal(new Exception().Message.Replace("System.Exception", "Quarn.Exceptions.TooEarlyAccessException"),
            new Quarn.Exceptions.TooEarlyAccessException().Message);
        Assert.IsAssignableFrom<Quarn.Exceptions.NotSupportedDependency>(new Quarn.Exceptions.NotSupportedNativeDependency());
        var trace = new StackTrace();
        var error = trace.ToException("from trace");
        Assert.Same(trace, error.stack);
    }
}
