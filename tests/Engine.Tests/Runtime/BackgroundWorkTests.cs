/*
 * Checks how work handed to Runtime.Background meets the frame loop: a task completes in the frame
 * after the one that started it, in start order, whichever worker finishes first. The work is
 * started from a posted callback, so it begins inside a frame. Frames are then driven by a
 * HeadlessHost, which waits for the workers before the next frame, or by stepping the Runtime
 * directly. xUnit builds a new instance per test, so frame counts start afresh.
 */
using Engine;

namespace Engine.Tests.Loop;

public sealed class BackgroundWorkTests
{
    private readonly Runtime _rt = new();

    [Fact]
    public void Work_started_in_a_frame_completes_in_the_next_headless_frame_in_start_order_however_long_it_runs()
    {
        var host = new HeadlessHost(_rt);
        // Holds the first worker back so that "fast" can finish before it; the log then shows
        // start order, not finish order.
        var slow = new ManualResetEventSlim();
        var log = new List<string>();
        Task<int>? first = null, second = null;
        Task? third = null;
        _rt.Post(() =>
        {
            first = _rt.Background.Run("slow", () => { slow.Wait(); return 1; });
            second = _rt.Background.Run("fast", () => 2);
            third = _rt.Background.Run("failing", () => throw new InvalidDataException("bad bytes"));
            // The await comes before Time.FrameCount in the string, so the number logged is the
            // frame of resumption: "slow 1@2" is result 1 in frame 2.
            Routines.Start(async () => log.Add($"slow {await first}@{Time.FrameCount}"));
            Routines.Start(async () => log.Add($"fast {await second}@{Time.FrameCount}"));
        });
        host.Step(); // frame 1 starts the work
        Assert.Equal(3, _rt.Background.Pending);
        Assert.False(first!.IsCompleted || second!.IsCompleted || third!.IsCompleted);
        Assert.Equal("slow", _rt.Background.RunningNames()[0]);

        // Set runs on a pool thread because Step blocks this one until the workers are done.
        _ = Task.Run(slow.Set); // the slow work ends while the host waits
        host.Step(); // frame 2: the host waited for every worker

        Assert.Equal(new[] { "slow 1@2", "fast 2@2" }, log);
        // Task.Exception is an AggregateException that wraps what the worker threw.
        Assert.IsType<InvalidDataException>(third!.Exception!.InnerException);
        Assert.Equal(0, _rt.Background.Pending);
    }

    [Fact]
    public async Task Work_that_finishes_within_its_own_frame_still_completes_in_the_next_one()
    {
        Task<int>? work = null;
        _rt.Post(() =>
        {
            work = _rt.Background.Run("quick", () => 7);
            _rt.Background.WaitForWorkers(); // done on the worker before the frame's awaits resume
        });
        _rt.Step(1f / 60f);
        Assert.False(work!.IsCompleted);
        _rt.Step(1f / 60f);
        Assert.True(work.IsCompletedSuccessfully);
        Assert.Equal(7, await work);
    }

    [Fact]
    public void Work_that_never_ends_fails_the_headless_run_with_its_name()
    {
        var never = new ManualResetEventSlim();
        var host = new HeadlessHost(_rt) { BackgroundTimeout = TimeSpan.FromMilliseconds(50) };
        var quits = 0;
        _rt.Quitting += () => quits++;
        _rt.Post(() => _rt.Background.Run("read of song.mp3", () => never.Wait()));
        try
        {
            var error = Assert.Throws<TimeoutException>(() => host.Run(10));
            Assert.Contains("'read of song.mp3'", error.Message);
            // Frame 1 starts the work and the wait before frame 2 times out after 50 ms, so one
            // frame of the ten has run.
            Assert.Equal(1, _rt.FrameCount);
            Assert.Equal(1, quits); // the quit hooks still run
        }
        finally
        {
            // Frees the worker, which would otherwise stay blocked after the test.
            never.Set();
        }
    }

    [Fact]
    public void The_host_stops_when_asked_before_a_frame()
    {
        var host = new HeadlessHost(_rt) { StopWhen = () => _rt.FrameCount >= 5 };
        Assert.Equal(5, host.Run(null));
        // The runtime already stands at frame 5, so the 3 counts the frames of this run, not the
        // runtime's total.
        Assert.Equal(3, new HeadlessHost(_rt) { StopWhen = () => false }.Run(3));
    }
}
