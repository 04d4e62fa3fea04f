namespace Quarn
{
    /// <summary>
    /// The contract shared by the four event classes; binding a holder recognises its event members by it.
    /// It serves code that handles events without knowing their payload types.
    /// </summary>
    public interface IEvent
    {
        /// <summary>Adds a callback that ignores the payload; returns the subscriber that was added as a handle.</summary>
        object Subscribe(Action action);

        /// <summary>Adds a callback that receives the payload values as a list, in payload order.</summary>
        void Subscribe(Action<List<object?>> action);

        /// <summary>Removes the subscriber that <see cref="Subscribe(Action)"/> returned.</summary>
        void Unsubscribe(object? handle);
    }
}
