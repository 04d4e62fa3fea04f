using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>The daily missions and their chests. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class DailyMissionManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static DailyMissionManager()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateDailyMissionEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
        }
    }
}
