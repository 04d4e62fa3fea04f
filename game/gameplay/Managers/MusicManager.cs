using Quarn.Attributes;

namespace Tavik.Application.Managers
{
    /// <summary>The song's music and its clock. (Its behaviour comes later; it takes part in start-up already.)</summary>
    public static partial class MusicManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static MusicManager()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateSongExit()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateMenuExit()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateLoadingEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStatePrepareEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateGameEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateGameExit()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
        }
    }
}
