using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>The boss fight of a level. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class BossManager
    {
        /// <summary>True while the boss of the current level is alive.</summary>
        public static bool bossLive;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static BossManager()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStatePauseEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter()
        {
        }
    }
}
