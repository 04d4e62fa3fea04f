using System.Buffers;

namespace Quarn
{
    /// <summary>
    /// One call of an event over its subscribers, shared by the four event classes. The subscribers are taken as they
    /// stand when the call begins and run from the last added to the first, each at most once: one added during the
    /// call first runs on the next call, and one removed by another before its turn is skipped. A failing subscriber
    /// is logged and the rest still run, so a call never throws. The snapshot is a pooled array: a call allocates
    /// nothing once warm.
    /// </summary>
    internal static class SubscriberWalk
    {
        public static void Run<TSubscriber, TArgs>(string name, List<TSubscriber?> subscribers, in TArgs args,
            Action<TSubscriber, TArgs> invoke) where TSubscriber : Delegate
        {
            var count = subscribers.Count;
            if (count == 0) return;
            if (count == 1)
            {
                // One subscriber: it is the whole snapshot, and nothing else can run before it.
                var only = subscribers[0];
                try
                {
                    invoke(only!, args);
                }
                catch (Exception exception)
                {
                    EventReports.CallFailed(name, only, exception);
                }
                return;
            }
            var snapshot = ArrayPool<TSubscriber?>.Shared.Rent(count);
            try
            {
                subscribers.CopyTo(snapshot);
                // While the list keeps its length the snapshot is the list; once it changes, each is checked first.
                var changed = false;
                for (var i = count - 1; i >= 0; i--)
                {
                    var subscriber = snapshot[i];
                    changed |= subscribers.Count != count;
                    if (changed && !subscribers.Contains(subscriber)) continue;
                    try
                    {
                        invoke(subscriber!, args);
                    }
                    catch (Exception exception)
                    {
                        EventReports.CallFailed(name, subscriber, exception);
                    }
                }
            }
            finally
            {
                Array.Clear(snapshot, 0, count);
                ArrayPool<TSubscriber?>.Shared.Return(snapshot);
            }
        }
    }
}
