using Quarn;
using Tavik.Application.Data.Counter;

namespace Tavik.Application.Managers
{
    // The start-up part of the manager: its static initialisation and its subscriptions.
    [StaticState]
    public static partial class CounterManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static CounterManager()
        {
            try
            {
                values ??= new Values();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.Reset -= Reset;
                Quarn.Events.Reset += Reset;
                Events.LevelCompleted -= OnLevelCompleted;
                Events.LevelCompleted += OnLevelCompleted;
                Events.LevelStarted -= OnLevelStarted;
                Events.LevelStarted += OnLevelStarted;
                Events.PlayerRevived -= OnPlayerRevived;
                Events.PlayerRevived += OnPlayerRevived;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static void OnLevelCompleted() => Events.LevelIncremented.Call();

        private static void OnLevelStarted() => values.reviveCount = 0;

        private static void OnPlayerRevived() => values.reviveCount++;

        /// <summary>No record (as before the start-up); a test that counts makes one with <c>new Values()</c>.</summary>
        internal static void ResetForTests()
        {
            values = null!;
        }
    }
}
