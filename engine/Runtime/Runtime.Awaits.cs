namespace Engine;

public sealed partial class Runtime
{
    private readonly List<(int Frame, TaskCompletionSource Tcs)> _nextFrame = new();
    private readonly List<(double Due, long Seq, TaskCompletionSource Tcs)> _scaledDelays = new();
    private readonly List<(double Due, long Seq, TaskCompletionSource Tcs)> _realDelays = new();
    private readonly List<(Func<bool> Condition, TaskCompletionSource Tcs)> _waitUntil = new();
    private readonly List<TaskCompletionSource> _endOfFrame = new();
    private long _awaitSeq;

    private static TaskCompletionSource NewSource(CancellationToken token, Runtime rt)
    {
        if (!token.CanBeCanceled) return new TaskCompletionSource();
        var tcs = new CancelableSource(rt, token);
        tcs.Registration = token.Register(static state => ((CancelableSource)state!).CancelOnMainThread(), tcs);
        return tcs;
    }

    /// <summary>
    /// An await that a token can cancel; the cancellation is handed to the main thread (no closures). Its registration
    /// on the token is disposed as soon as the await ends, so a long-lived token holds no finished awaits.
    /// </summary>
    private sealed class CancelableSource(Runtime runtime, CancellationToken token) : TaskCompletionSource
    {
        public CancellationTokenRegistration Registration;

        public void CancelOnMainThread() => runtime.Context.Post(static state => ((CancelableSource)state!).Cancel(), this);

        private void Cancel()
        {
            TrySetCanceled(token);
            Registration.Dispose();
        }
    }

    private static void Succeed(TaskCompletionSource tcs)
    {
        tcs.TrySetResult();
        if (tcs is CancelableSource cancelable) cancelable.Registration.Dispose();
    }

    private static void Fail(TaskCompletionSource tcs, Exception failure)
    {
        tcs.TrySetException(failure);
        if (tcs is CancelableSource cancelable) cancelable.Registration.Dispose();
    }

    // The waits checked this frame (a condition may add more; they are checked from the next frame).
    private readonly List<(Func<bool> Condition, TaskCompletionSource Tcs)> _waitSnapshot = new();

    internal Task NextFrame(CancellationToken token)
    {
        var tcs = NewSource(token, this);
        _nextFrame.Add((FrameCount, tcs));
        return tcs.Task;
    }

    internal Task EndOfFrame(CancellationToken token)
    {
        var tcs = NewSource(token, this);
        _endOfFrame.Add(tcs);
        return tcs.Task;
    }

    internal Task Delay(double seconds, bool realtime, CancellationToken token)
    {
        if (double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        if (seconds <= 0) return NextFrame(token);
        var tcs = NewSource(token, this);
        if (realtime) _realDelays.Add((UnscaledTime + seconds, _awaitSeq++, tcs));
        else _scaledDelays.Add((ScaledTime + seconds, _awaitSeq++, tcs));
        return tcs.Task;
    }

    internal Task WaitUntil(Func<bool> condition, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return Task.CompletedTask;
        var tcs = NewSource(token, this);
        _waitUntil.Add((condition, tcs));
        return tcs.Task;
    }

    /// <summary>How many awaits are waiting (for tests and diagnostics).</summary>
    public int PendingAwaits => _nextFrame.Count + _scaledDelays.Count + _realDelays.Count + _waitUntil.Count + _endOfFrame.Count;

    private void ResumeAwaits()
    {
        ResumeDelays(_scaledDelays, ScaledTime);
        ResumeDelays(_realDelays, UnscaledTime);

        if (_nextFrame.Count > 0)
        {
            var due = RentDue();
            var write = 0;
            for (var i = 0; i < _nextFrame.Count; i++)
            {
                if (_nextFrame[i].Frame < FrameCount) due.Add(_nextFrame[i].Tcs);
                else _nextFrame[write++] = _nextFrame[i];
            }
            _nextFrame.RemoveRange(write, _nextFrame.Count - write);
            CompleteAndReturn(due);
        }

        if (_waitUntil.Count > 0)
        {
            _waitSnapshot.Clear();
            _waitSnapshot.AddRange(_waitUntil);
            foreach (var entry in _waitSnapshot)
            {
                if (entry.Tcs.Task.IsCompleted) { _waitUntil.Remove(entry); continue; }
                bool done;
                try { done = entry.Condition(); }
                catch (Exception e)
                {
                    _waitUntil.Remove(entry);
                    Fail(entry.Tcs, e);
                    continue;
                }
                if (done)
                {
                    _waitUntil.Remove(entry);
                    Succeed(entry.Tcs);
                }
            }
            _waitSnapshot.Clear();
        }
    }

    private static readonly Comparison<(double Due, long Seq, TaskCompletionSource Tcs)> ByDueThenSeq =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    // Called every frame: no LINQ and no closure, the due ones go through a borrowed list.
    private void ResumeDelays(List<(double Due, long Seq, TaskCompletionSource Tcs)> list, double now)
    {
        if (list.Count == 0) return;
        var limit = now + 1e-9;
        var due = _dueDelays.Count == 0 ? _dueDelays : new List<(double Due, long Seq, TaskCompletionSource Tcs)>();
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Due <= limit) due.Add(list[i]);
            else list[write++] = list[i];
        }
        list.RemoveRange(write, list.Count - write);
        if (due.Count == 0) return;
        due.Sort(ByDueThenSeq);
        try
        {
            for (var i = 0; i < due.Count; i++) Succeed(due[i].Tcs);
        }
        finally
        {
            due.Clear();
        }
    }

    private readonly List<(double Due, long Seq, TaskCompletionSource Tcs)> _dueDelays = new();
    private readonly Stack<List<TaskCompletionSource>> _freeDueLists = new();

    private List<TaskCompletionSource> RentDue() => _freeDueLists.Count > 0 ? _freeDueLists.Pop() : new List<TaskCompletionSource>();

    private void CompleteAndReturn(List<TaskCompletionSource> due)
    {
        try
        {
            for (var i = 0; i < due.Count; i++) Succeed(due[i]);
        }
        finally
        {
            due.Clear();
            _freeDueLists.Push(due);
        }
    }

    private void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = RentDue();
        batch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        CompleteAndReturn(batch);
    }
}

/// <summary>
/// Awaitables of the frame loop. Continuations run on the main thread inside <see cref="Runtime.Step"/>:
/// <see cref="NextFrame"/>, <see cref="Delay"/>, <see cref="DelayRealtime"/> and <see cref="WaitUntil"/> resume
/// after the behaviours' updates of the frame they are due in; <see cref="EndOfFrame"/> after drawing.
/// </summary>
public static class Frames
{
    /// <summary>Resumes in the next frame, after its updates.</summary>
    public static Task NextFrame(CancellationToken token = default) => Runtime.Current.NextFrame(token);

    /// <summary>Resumes after <paramref name="count"/> frames.</summary>
    public static async Task Wait(int count, CancellationToken token = default)
    {
        for (var i = 0; i < count; i++) await Runtime.Current.NextFrame(token);
    }

    /// <summary>Resumes at the end of this frame, after drawing (or of the next one when called after that point).</summary>
    public static Task EndOfFrame(CancellationToken token = default) => Runtime.Current.EndOfFrame(token);

    /// <summary>Resumes in the first frame at which <paramref name="seconds"/> of scaled time have passed; 0 or less: the next frame.</summary>
    public static Task Delay(double seconds, CancellationToken token = default) => Runtime.Current.Delay(seconds, false, token);

    /// <summary>Like <see cref="Delay"/> in unscaled time (a time scale of 0 does not stop it).</summary>
    public static Task DelayRealtime(double seconds, CancellationToken token = default) => Runtime.Current.Delay(seconds, true, token);

    /// <summary>Done at once when the condition holds, else checked every frame after the updates.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken token = default) => Runtime.Current.WaitUntil(condition, token);

    public static Task WaitWhile(Func<bool> condition, CancellationToken token = default) => Runtime.Current.WaitUntil(() => !condition(), token);
}

/// <summary>Starting routines that nobody awaits.</summary>
public static class Routines
{
    /// <summary>Runs <paramref name="routine"/> on the main thread; a failure is logged, never lost.</summary>
    public static Task Start(Func<Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Task task;
        try { task = routine(); }
        catch (Exception e) { task = Task.FromException(e); }
        task.Forget();
        return task;
    }

    /// <summary>Logs the task's failure when it fails; cancellation is not a failure.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            if (task.IsFaulted) LogFailure(task.Exception!);
            return;
        }
        task.ContinueWith(t => LogFailure(t.Exception!), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogFailure(AggregateException e)
    {
        foreach (var inner in e.Flatten().InnerExceptions) EngineConsole.LogException(inner);
    }
}
