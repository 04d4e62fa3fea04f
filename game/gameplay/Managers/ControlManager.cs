using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>The two thumbs' control of the guns. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class ControlManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static ControlManager()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStatePrepareEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStatePrepareExit()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveExit()
        {
        }
    }
}
