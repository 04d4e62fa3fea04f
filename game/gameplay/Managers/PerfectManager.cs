namespace Tavik.Application.Managers
{
    /// <summary>Takes part in the start-up and listens to the framework reset, with nothing to do there.</summary>
    [Quarn.StaticState]
    public static partial class PerfectManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static PerfectManager()
        {
            Subscribe();
        }

        /// <summary>Subscribes the reset handler (again: it is removed first).</summary>
        internal static void Subscribe()
        {
            if (Quarn.Events.Reset is null) return;
            Quarn.Events.Reset -= OnReset;
            Quarn.Events.Reset += OnReset;
        }

        internal static void Unsubscribe()
        {
            if (Quarn.Events.Reset is not null) Quarn.Events.Reset -= OnReset;
        }

        internal static void ResetForTests()
        {
        }

        private static void OnReset()
        {
        }
    }
}
