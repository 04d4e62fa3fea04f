namespace Quarn
{
    /// <summary>
    /// Marks a class that keeps process-wide mutable static state. The class declares
    /// <c>internal static void ResetForTests()</c>, which puts that state back to what a fresh process has once the
    /// class's static constructor ran against the current event holders (a reset that subscribes unsubscribes first).
    /// The tests find every marked class by reflection and run its reset before each test; a check fails for any class
    /// with mutable static fields that carries neither this marker nor <see cref="NoResetAttribute"/> on each field.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
    public sealed class StaticStateAttribute : Attribute
    {
        /// <summary>
        /// Lower runs first, equal orders by full type name. A negative order (the event holders) resets before the
        /// other marked classes' static constructors run; the others run theirs first, then their resets.
        /// </summary>
        public int Order { get; init; }
    }

    /// <summary>
    /// Marks a static field that needs no reset between tests: a cache of what code or constants alone decide, a
    /// counter whose value never matters, or scratch every use sets first. The reason says which.
    /// </summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, Inherited = false)]
    public sealed class NoResetAttribute : Attribute
    {
        public NoResetAttribute(string reason) => Reason = reason;

        public string Reason { get; }
    }
}
