// The four event classes share one layout; keep them alike when changing one.
namespace Quarn
{
    /// <summary>
    /// A named multicast event with no payload. <see cref="Call()"/> runs the subscribers from the last
    /// added to the first; a failing subscriber is logged and the others still run.
    /// </summary>
    public class Event : IEvent
    {
        public delegate void Subscriber();

        /// <summary>The event's name, given at construction.</summary>
        public readonly string name;

        /// <summary>The subscribers in the order in which they were added.</summary>
        public readonly List<Subscriber?> subscribers;

        public int invokePointer;

        /// <summary>Counts the calls of the plain event; the payload events leave it at 0.</summary>
        public int invokeCount;

        public Event(string name)
        {
            this.name = name;
            subscribers = new List<Subscriber?>();
        }

        /// <summary>Adds the subscriber (a duplicate is logged and still added); yields the same event.</summary>
        public static Event operator +(Event e, Subscriber? subscriber)
        {
            e.DoubleSubscriptionCheck(subscriber);
            e.subscribers.Add(subscriber);
            return e;
        }

        /// <summary>Removes the first equal subscriber, if any; yields the same event.</summary>
        public static Event operator -(Event e, Subscriber? subscriber)
        {
            e.subscribers.Remove(subscriber);
            return e;
        }

        public virtual void Call()
        {
            PrintLogs();
            invokeCount++;
            SubscriberWalk.Run(name, subscribers, 0, static (subscriber, _) => subscriber());
        }

        public virtual void PrintLogs()
        {
        }

        public virtual void DoubleSubscriptionCheck(Subscriber? subscriber)
        {
            if (subscribers.Contains(subscriber))
                EventReports.Duplicate(name, subscriber?.ToString() ?? string.Empty);
        }

        public virtual object Subscribe(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = action.Invoke;
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
            return subscriber;
        }

        public virtual void Subscribe(Action<List<object?>> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = () => action(new List<object?>());
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
        }

        public virtual void Unsubscribe(object? handle)
        {
            if (handle is null) return;
            if (handle is Subscriber subscriber)
            {
                subscribers.Remove(subscriber);
                return;
            }
            EventReports.WrongHandle(name, GetType(), handle);
        }
    }

    /// <summary>
    /// A named multicast event with one value. <see cref="Call(T)"/> runs the subscribers from the last
    /// added to the first; a failing subscriber is logged and the others still run.
    /// </summary>
    public class Event<T> : IEvent
    {
        public delegate void Subscriber(T parameter);

        /// <summary>The event's name, given at construction.</summary>
        public readonly string name;

        /// <summary>The subscribers in the order in which they were added.</summary>
        public readonly List<Subscriber?> subscribers;

        public int invokePointer;

        /// <summary>Counts the calls of the plain event; the payload events leave it at 0.</summary>
        public int invokeCount;

        public Event(string name)
        {
            this.name = name;
            subscribers = new List<Subscriber?>();
        }

        /// <summary>Adds the subscriber (a duplicate is logged and still added); yields the same event.</summary>
        public static Event<T> operator +(Event<T> e, Subscriber? subscriber)
        {
            e.DoubleSubscriptionCheck(subscriber);
            e.subscribers.Add(subscriber);
            return e;
        }

        /// <summary>Removes the first equal subscriber, if any; yields the same event.</summary>
        public static Event<T> operator -(Event<T> e, Subscriber? subscriber)
        {
            e.subscribers.Remove(subscriber);
            return e;
        }

        public virtual void Call(T parameter)
        {
            SubscriberWalk.Run(name, subscribers, parameter, static (subscriber, p) => subscriber(p));
        }

        public virtual void PrintLogs(T parameter)
        {
        }

        public virtual void SaveLogs(T parameter)
        {
        }

        public virtual void DoubleSubscriptionCheck(Subscriber? subscriber)
        {
            if (subscribers.Contains(subscriber))
                EventReports.Duplicate(name, EventReports.TargetText(subscriber));
        }

        public virtual object Subscribe(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = parameter => action();
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
            return subscriber;
        }

        public virtual void Subscribe(Action<List<object?>> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = parameter => action(new List<object?> { parameter });
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
        }

        public virtual void Unsubscribe(object? handle)
        {
            if (handle is null) return;
            if (handle is Subscriber subscriber)
            {
                subscribers.Remove(subscriber);
                return;
            }
            EventReports.WrongHandle(name, GetType(), handle);
        }
    }

    /// <summary>
    /// A named multicast event with two values. <see cref="Call(T1, T2)"/> runs the subscribers from the last
    /// added to the first; a failing subscriber is logged and the others still run.
    /// </summary>
    public class Event<T1, T2> : IEvent
    {
        public delegate void Subscriber(T1 parameter1, T2 parameter2);

        /// <summary>The event's name, given at construction.</summary>
        public readonly string name;

        /// <summary>The subscribers in the order in which they were added.</summary>
        public readonly List<Subscriber?> subscribers;

        public int invokePointer;

        /// <summary>Counts the calls of the plain event; the payload events leave it at 0.</summary>
        public int invokeCount;

        public Event(string name)
        {
            this.name = name;
            subscribers = new List<Subscriber?>();
        }

        /// <summary>Adds the subscriber (a duplicate is logged and still added); yields the same event.</summary>
        public static Event<T1, T2> operator +(Event<T1, T2> e, Subscriber? subscriber)
        {
            e.DoubleSubscriptionCheck(subscriber);
            e.subscribers.Add(subscriber);
            return e;
        }

        /// <summary>Removes the first equal subscriber, if any; yields the same event.</summary>
        public static Event<T1, T2> operator -(Event<T1, T2> e, Subscriber? subscriber)
        {
            e.subscribers.Remove(subscriber);
            return e;
        }

        public virtual void Call(T1 parameter1, T2 parameter2)
        {
            SubscriberWalk.Run(name, subscribers, (parameter1, parameter2), static (subscriber, p) => subscriber(p.Item1, p.Item2));
        }

        public virtual void PrintLogs(T1 parameter1, T2 parameter2)
        {
        }

        public virtual void SaveLogs(T1 parameter1, T2 parameter2)
        {
        }

        public virtual void DoubleSubscriptionCheck(Subscriber? subscriber)
        {
            if (subscribers.Contains(subscriber))
                EventReports.Duplicate(name, EventReports.TargetText(subscriber));
        }

        public virtual object Subscribe(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = (parameter1, parameter2) => action();
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
            return subscriber;
        }

        public virtual void Subscribe(Action<List<object?>> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = (parameter1, parameter2) => action(new List<object?> { parameter1, parameter2 });
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
        }

        public virtual void Unsubscribe(object? handle)
        {
            if (handle is null) return;
            if (handle is Subscriber subscriber)
            {
                subscribers.Remove(subscriber);
                return;
            }
            EventReports.WrongHandle(name, GetType(), handle);
        }
    }

    /// <summary>
    /// A named multicast event with three values. <see cref="Call(T1, T2, T3)"/> runs the subscribers from the last
    /// added to the first; a failing subscriber is logged and the others still run.
    /// </summary>
    public class Event<T1, T2, T3> : IEvent
    {
        public delegate void Subscriber(T1 parameter1, T2 parameter2, T3 parameter3);

        /// <summary>The event's name, given at construction.</summary>
        public readonly string name;

        /// <summary>The subscribers in the order in which they were added.</summary>
        public readonly List<Subscriber?> subscribers;

        public int invokePointer;

        /// <summary>Counts the calls of the plain event; the payload events leave it at 0.</summary>
        public int invokeCount;

        public Event(string name)
        {
            this.name = name;
            subscribers = new List<Subscriber?>();
        }

        /// <summary>Adds the subscriber (a duplicate is logged and still added); yields the same event.</summary>
        public static Event<T1, T2, T3> operator +(Event<T1, T2, T3> e, Subscriber? subscriber)
        {
            e.DoubleSubscriptionCheck(subscriber);
            e.subscribers.Add(subscriber);
            return e;
        }

        /// <summary>Removes the first equal subscriber, if any; yields the same event.</summary>
        public static Event<T1, T2, T3> operator -(Event<T1, T2, T3> e, Subscriber? subscriber)
        {
            e.subscribers.Remove(subscriber);
            return e;
        }

        public virtual void Call(T1 parameter1, T2 parameter2, T3 parameter3)
        {
            SubscriberWalk.Run(name, subscribers, (parameter1, parameter2, parameter3), static (subscriber, p) => subscriber(p.Item1, p.Item2, p.Item3));
        }

        public virtual void PrintLogs(T1 parameter1, T2 parameter2, T3 parameter3)
        {
        }

        public virtual void SaveLogs(T1 parameter1, T2 parameter2, T3 parameter3)
        {
        }

        public virtual void DoubleSubscriptionCheck(Subscriber? subscriber)
        {
            if (subscribers.Contains(subscriber))
                EventReports.Duplicate(name, EventReports.TargetText(subscriber));
        }

        public virtual object Subscribe(Action action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = (parameter1, parameter2, parameter3) => action();
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
            return subscriber;
        }

        public virtual void Subscribe(Action<List<object?>> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            Subscriber subscriber = (parameter1, parameter2, parameter3) => action(new List<object?> { parameter1, parameter2, parameter3 });
            DoubleSubscriptionCheck(subscriber);
            subscribers.Add(subscriber);
        }

        public virtual void Unsubscribe(object? handle)
        {
            if (handle is null) return;
            if (handle is Subscriber subscriber)
            {
                subscribers.Remove(subscriber);
                return;
            }
            EventReports.WrongHandle(name, GetType(), handle);
        }
    }

}
