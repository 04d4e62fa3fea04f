using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The synchronization context of the engine's main thread. Work posted to it, from any thread, runs inside the
/// frame loop, so every continuation of game code that awaits runs on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public MainThreadContext(int threadId) => ThreadId = threadId;

    public int ThreadId { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!IsMainThread)
            throw new InvalidOperationException("Send is only allowed on the main thread; use Post from other threads.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the call; work queued while running waits for the next drain.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e);
            }
        }
    }
}
