using Quarn;
using Quarn.Attributes;
using Quarn.Managers;

namespace Tavik.Application.Managers
{
    // The start-up part of the manager: its static initialisation and its state-bound methods.
    public static partial class LevelsManager
    {
        /// <summary>The stored flag that says the tutorial has been finished.</summary>
        public const string TutorialFinishedKey = "TutorialFinished";

        /// <summary>The current level counts as completed.</summary>
        public static bool currentLevelCompleted;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static LevelsManager()
        {
            try
            {
                isTutorial = !StorageManager.GetBool(TutorialFinishedKey);
            }
            catch (Exception failure)
            {
                // Without a device store the flag reads as unset; a throwing initialiser would make the class unusable.
                Log.e(failure);
                isTutorial = true;
            }
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
        }

        [SubscribeToGlobalState]
        private static void GlobalStateGameEnter()
        {
        }
    }
}
