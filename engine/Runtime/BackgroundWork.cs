namespace Engine;

/// <summary>
/// The one place where a runtime's work runs off the main thread (file reads, audio decoding, downloads). Work runs
/// on a worker; its task completes on the main thread, at the start of the resumed awaits of a frame after the one
/// that started it, in the order the work was started. Code that awaits the task (or polls
/// <see cref="Task.IsCompleted"/>) therefore resumes inside a frame at a known point.
/// <para>
/// A host with a fixed frame time calls <see cref="WaitForWorkers"/> before each frame, so every piece of work takes
/// the same number of frames on any machine: work started in frame N completes in frame N + 1. A window host does
/// not wait: work completes in the first frame after its worker is done, and the game keeps real time.
/// </para>
/// </summary>
public sealed class BackgroundWork
{
    private readonly Runtime _runtime;
    private readonly object _gate = new();
    private readonly List<Item> _running = new();
    private readonly List<Item> _done = new();
    private readonly List<Item> _deliver = new();
    private long _sequence;

    internal BackgroundWork(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// How long <see cref="WaitForWorkers()"/> waits for work before it gives up, unless told otherwise: longer than an
    /// HTTP client's own time-out (100 s), so a slow download fails through its own error path first.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(120);

    private sealed class Item(string name, int frame, long sequence, Action complete)
    {
        public readonly string Name = name;
        public readonly int Frame = frame;
        public readonly long Sequence = sequence;
        public readonly Action Complete = complete;
    }

    /// <summary>Runs <paramref name="work"/> on a worker; the task completes on the main thread in a later frame.</summary>
    public Task<T> Run<T>(string name, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Start(name, () => Task.FromResult(work()));
    }

    /// <summary>Runs asynchronous <paramref name="work"/> (a download) off the main thread; see <see cref="Run{T}(string, Func{T})"/>.</summary>
    public Task<T> Run<T>(string name, Func<Task<T>> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Start(name, work);
    }

    /// <summary>Runs <paramref name="work"/> on a worker; the task completes on the main thread in a later frame.</summary>
    public Task Run(string name, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Start<bool>(name, () =>
        {
            work();
            return Task.FromResult(true);
        });
    }

    /// <summary>How many pieces of work still run on a worker (not counting finished work not yet completed).</summary>
    public int Running
    {
        get { lock (_gate) return _running.Count; }
    }

    /// <summary>Work started and not yet completed on the main thread (running, or finished and waiting for its frame).</summary>
    public int Pending
    {
        get { lock (_gate) return _running.Count + _done.Count; }
    }

    /// <summary>The names of the work that still runs on a worker, in the order it was started.</summary>
    public IReadOnlyList<string> RunningNames()
    {
        lock (_gate) return _running.Select(i => i.Name).ToList();
    }

    /// <summary>Waits (blocking the calling thread) until no work runs on a worker, at most <see cref="DefaultTimeout"/>.</summary>
    public void WaitForWorkers() => WaitForWorkers(DefaultTimeout);

    /// <summary>
    /// Waits (blocking the calling thread) until no work runs on a worker. Work that is still running after
    /// <paramref name="timeout"/> throws a <see cref="TimeoutException"/> that names it.
    /// </summary>
    public void WaitForWorkers(TimeSpan timeout)
    {
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        lock (_gate)
        {
            while (_running.Count > 0)
            {
                var left = deadline - System.Diagnostics.Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    var names = string.Join(", ", _running.Select(i => "'" + i.Name + "'"));
                    throw new TimeoutException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "Background work did not complete within {0} s: {1}.", timeout.TotalSeconds, names));
                }
                Monitor.Wait(_gate, TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency));
            }
        }
    }

    private Task<T> Start<T>(string name, Func<Task<T>> work)
    {
        var source = new TaskCompletionSource<T>();
        Task<T>? finished = null;
        Item item;
        lock (_gate)
        {
            item = new Item(string.IsNullOrEmpty(name) ? "background work" : name, _runtime.FrameCount, _sequence++, Complete);
            _running.Add(item);
        }
        Task.Run(async () =>
        {
            Task<T> outcome;
            try { outcome = Task.FromResult(await work().ConfigureAwait(false)); }
            catch (OperationCanceledException e) { outcome = Task.FromCanceled<T>(e.CancellationToken.IsCancellationRequested ? e.CancellationToken : new CancellationToken(true)); }
            catch (Exception e) { outcome = Task.FromException<T>(e); }
            finished = outcome;
            lock (_gate)
            {
                _running.Remove(item);
                _done.Add(item);
                Monitor.PulseAll(_gate);
            }
        });
        return source.Task;

        void Complete()
        {
            var outcome = finished!;
            if (outcome.IsCanceled) source.TrySetCanceled();
            else if (outcome.IsFaulted) source.TrySetException(outcome.Exception!.InnerExceptions);
            else source.TrySetResult(outcome.Result);
        }
    }

    /// <summary>On the main thread, in a frame's resumed awaits: completes the finished work started in earlier frames.</summary>
    internal void Deliver()
    {
        lock (_gate)
        {
            if (_done.Count == 0) return;
            for (var i = 0; i < _done.Count; i++)
                if (_done[i].Frame < _runtime.FrameCount) _deliver.Add(_done[i]);
            if (_deliver.Count == 0) return;
            _done.RemoveAll(i => i.Frame < _runtime.FrameCount);
        }
        _deliver.Sort((a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var item in _deliver)
        {
            try { item.Complete(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
        _deliver.Clear();
    }
}
