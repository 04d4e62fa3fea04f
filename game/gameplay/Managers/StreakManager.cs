using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>The hit streak of a level. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class StreakManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static StreakManager()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter()
        {
        }
    }
}
