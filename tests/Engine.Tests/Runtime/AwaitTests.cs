/*
 * Checks when awaited work resumes inside the frame loop. The tests call Runtime.Step by hand, so
 * the test thread acts as the main thread, and they use Post to have routines begin within a step.
 * Frames supplies the waits for a next frame, the end of a frame, a delay or a condition, and
 * Routines.Start runs the async code. The log or captured variables then show the frame, stage or
 * thread of each resumption, and other tests cover cancellation, allocation and failures that
 * nobody awaits.
 */
using Engine;

namespace Engine.Tests.Loop;


public sealed class AwaitTests
{
    private readonly Runtime _rt = new();
    private readonly List<string> _log = new();

    /// <summary>Writes the frame and stage at which each update and each resumption happens.</summary>
    private sealed class Recorder : Behaviour
    {
        public List<string>? Log;
        protected override void Update() => Log!.Add($"update@{Time.FrameCount}");
        protected override void LateUpdate() => Log!.Add($"late@{Time.FrameCount}");
    }

    /// <summary>
    /// Adds the stage to the frame number, because two resumptions in one frame can differ only in
    /// the part of the loop that ran them.
    /// </summary>
    private void Mark(string what) => _log.Add($"{what}@{Time.FrameCount}:{_rt.Stage}");

    [Fact]
    public void Next_frame_resumes_after_the_updates_of_the_following_frame()
    {
        new SceneObject("r").AddComponent<Recorder>().Log = _log;
        // Frame 1 gets the recorder going; its lines are cleared so that the expected log begins
        // with frame 2.
        _rt.Step(0.016f);
        _log.Clear();
        _rt.Post(() => Routines.Start(async () =>
        {
            Mark("begin");
            await Frames.NextFrame();
            Mark("next");
            await Frames.EndOfFrame();
            Mark("end");
        }));
        _rt.Step(0.016f); // frame 2: the posted work starts after the updates
        _rt.Step(0.016f); // frame 3
        // In frame 3 the routine resumes between Update and LateUpdate, and its wait for the end
        // of the frame finishes within that same frame.
        Assert.Equal(new[]
        {
            "update@2", "begin@2:ResumeAwaits", "late@2",
            "update@3", "next@3:ResumeAwaits", "late@3", "end@3:EndOfFrame",
        }, _log);
    }

    [Theory]
    [InlineData(1.0f, 0.25f, 4)]   // due exactly at the fourth frame
    [InlineData(0.5f, 0.2f, 3)]    // 0.6 s passed at the third frame
    [InlineData(0f, 0.1f, 1)]      // zero waits for the next frame
    public void Delay_resumes_in_the_first_frame_its_time_has_passed(float seconds, float dt, int framesAfterStart)
    {
        // Stays -1 until the routine resumes, which also ends the loop below.
        var resumedAt = -1;
        _rt.Post(() => Routines.Start(async () =>
        {
            // Taken inside the routine, so the frame in which it starts counts as zero.
            var start = Time.FrameCount;
            await Frames.Delay(seconds);
            resumedAt = Time.FrameCount - start;
        }));
        _rt.Step(dt); // starts here
        // Two spare frames let a late resumption show up as a wrong number, while a missing one
        // leaves -1 instead of looping for ever.
        for (var i = 0; i < framesAfterStart + 2 && resumedAt < 0; i++) _rt.Step(dt);
        Assert.Equal(framesAfterStart, resumedAt);
    }

    [Fact]
    public void Scaled_delays_freeze_with_time_scale_zero_but_realtime_delays_do_not()
    {
        bool scaledDone = false, realDone = false;
        _rt.Post(() => Routines.Start(async () => { await Frames.Delay(0.1); scaledDone = true; }));
        _rt.Post(() => Routines.Start(async () => { await Frames.DelayRealtime(0.1); realDone = true; }));
        // A step of zero length starts both routines without using up any of their 0.1 s.
        _rt.Step(0f);
        _rt.TimeScale = 0f;
        // Ten steps make 0.5 s of real time, well past 0.1, while the scaled clock adds nothing.
        for (var i = 0; i < 10; i++) _rt.Step(0.05f);
        Assert.True(realDone);
        Assert.False(scaledDone);
        _rt.TimeScale = 1f;
        _rt.Step(0.11f);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Wait_until_checks_every_frame_and_completes_at_once_when_already_true()
    {
        var flag = false;
        var done = 0;
        _rt.Post(() => Routines.Start(async () => { await Frames.WaitUntil(() => flag); done++; }));
        _rt.Post(() => Routines.Start(async () => { await Frames.WaitUntil(() => true); done += 10; }));
        _rt.Step(0.016f);
        // The two routines add 10 and 1, so the sum tells which has finished: 10 now means that
        // the true condition completed within the starting step, and 11 later means that each ran
        // once.
        Assert.Equal(10, done);
        _rt.Step(0.016f);
        flag = true;
        _rt.Step(0.016f);
        Assert.Equal(11, done);
    }

    [Theory]
    [InlineData("delay")]
    [InlineData("wait until")]
    public void A_canceled_await_ends_canceled_on_the_main_thread_at_the_next_frame(string kind)
    {
        using var cts = new CancellationTokenSource();
        Task? wait = null;
        // Neither wait can end by itself in this test: 100 s is far beyond two short steps, and
        // the condition stays false. Only the cancellation can complete it.
        _rt.Post(() => wait = kind switch
        {
            "delay" => Frames.Delay(100, cts.Token),
            _ => Frames.WaitUntil(() => false, cts.Token),
        });
        _rt.Step(0.016f);
        cts.Cancel();
        Assert.False(wait!.IsCompleted); // handed to the main thread
        _rt.Step(0.016f);
        Assert.True(wait.IsCanceled);
    }

    [Theory]
    [InlineData("next frame")]
    [InlineData("end of frame")]
    [InlineData("delay")]
    [InlineData("wait until")]
    public void Finished_awaits_leave_nothing_on_a_live_token(string kind)
    {
        using var cts = new CancellationTokenSource();
        var tasks = new List<Task>();
        var ready = false;
        _rt.Post(() =>
        {
            // All 1000 waits share one token that outlives them, so registrations left behind
            // would pile up on it.
            for (var i = 0; i < 1000; i++)
                tasks.Add(kind switch
                {
                    "next frame" => Frames.NextFrame(cts.Token),
                    "end of frame" => Frames.EndOfFrame(cts.Token),
                    "delay" => Frames.Delay(0.01, cts.Token),
                    _ => Frames.WaitUntil(() => ready, cts.Token),
                });
        });
        _rt.Step(0.016f);
        ready = true;
        // This frame completes all four kinds at the latest: the 0.016 s step exceeds the 0.01 s
        // delay, and the condition is now true.
        _rt.Step(0.016f);
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));

        cts.Cancel();

        // A registration still on the token would have handed its cancellation to the main thread,
        // and it would be pending here.
        Assert.Equal(0, _rt.Context.Pending);
    }

    [Fact]
    public void Frames_with_a_pending_wait_until_allocate_nothing()
    {
        var flag = false;
        _rt.Post(() => Routines.Start(async () => { await Frames.WaitUntil(() => flag); }));
        // Fifty frames of warm-up keep one-time allocations, such as those of the first calls, out
        // of the measured hundred.
        for (var i = 0; i < 50; i++) _rt.Step(0.016f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) _rt.Step(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        flag = true;
        _rt.Step(0.016f);
        // Once the condition holds, the wait must leave the runtime's list of pending awaits as
        // well.
        Assert.Equal(0, _rt.PendingAwaits);
    }

    [Fact]
    public void A_continuation_after_thread_pool_work_comes_back_to_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? workedOn = null, resumedOn = null;
        // The work waits until the routine is awaiting it, so the await really resumes from another thread.
        using var release = new ManualResetEventSlim();
        _rt.Post(() => Routines.Start(async () =>
        {
            await Task.Run(() => { release.Wait(); workedOn = Environment.CurrentManagedThreadId; });
            resumedOn = Environment.CurrentManagedThreadId;
        }));
        _rt.Step(0.016f); // starts the routine
        release.Set();
        // The pool thread posts the continuation when its work ends; the next frame runs it.
        Assert.True(SpinWait.SpinUntil(() => _rt.Context.Pending > 0, TimeSpan.FromSeconds(30)), "nothing was posted back");
        _rt.Step(0.016f);
        Assert.NotEqual(mainThread, workedOn);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void A_failing_routine_nobody_awaits_is_logged()
    {
        var capture = new CaptureConsoleSink();
        EngineConsole.Reset(capture);
        try
        {
            // The task that Start returns is dropped here, so the log is the only place where its
            // exception can show.
            _rt.Post(() => Routines.Start(async () =>
            {
                await Frames.NextFrame();
                throw new InvalidOperationException("lost?");
            }));
            _rt.Step(0.016f);
            // The first step starts the routine; this one resumes it after NextFrame, and it
            // throws.
            _rt.Step(0.016f);
            Assert.Contains(capture.Entries, e => e.Exception?.Message == "lost?");
        }
        finally
        {
            EngineConsole.Reset();
        }
    }

    [Fact]
    public void Async_void_failures_are_logged_too()
    {
        var capture = new CaptureConsoleSink();
        EngineConsole.Reset(capture);
        try
        {
            _rt.Post(FireAndForget);
            _rt.Step(0.016f);
            _rt.Step(0.016f);
            // An async void method has no task to hold its exception, so .NET posts it to the
            // synchronization context that was current at the start. The throw comes in the second
            // step, and this third one gives the posted exception a frame to run in.
            _rt.Step(0.016f);
            Assert.Contains(capture.Entries, e => e.Exception?.Message == "void");
        }
        finally
        {
            EngineConsole.Reset();
        }
    }

    private static async void FireAndForget()
    {
        await Frames.NextFrame();
        throw new InvalidOperationException("void");
    }
}
