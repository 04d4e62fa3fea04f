using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Brazenloop.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one event for about every 100 KB a thread allocates, naming the type of
/// the object that crossed the mark) between <see cref="Start"/> and <see cref="Stop"/>: the types that allocate most
/// show up most. The events arrive on the listener's own thread.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickEvent = 10;

    private readonly ConcurrentDictionary<string, int> _types = new();
    private volatile bool _on;

    public void Start() => _on = true;

    /// <summary>Stops counting; gives the sampled types, most frequent first.</summary>
    public List<(string Type, int Count)> Stop()
    {
        _on = false;
        Dispose();
        return _types.OrderByDescending(t => t.Value).Select(t => (t.Key, t.Value)).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventId != AllocationTickEvent || e.Payload is null) return;
        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (index < 0) return;
        var type = e.Payload[index] as string ?? "?";
        _types.AddOrUpdate(type, 1, (_, n) => n + 1);
    }
}
