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
            Subscribe();
        }

        /// <summary>Subscribes the level flags to their events, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.Reset += OnReset;
                Events.LevelCompleted -= OnLevelCompleted;
                Events.LevelCompleted += OnLevelCompleted;
                Events.LevelStarted -= OnLevelStartedOrQuit;
                Events.LevelStarted += OnLevelStartedOrQuit;
                Events.LevelQuit -= OnLevelStartedOrQuit;
                Events.LevelQuit += OnLevelStartedOrQuit;
                Events.PlayerRevived -= OnPlayerRevived;
                Events.PlayerRevived += OnPlayerRevived;
                Events.PauseRestartButtonClicked -= OnPauseRestartButtonClicked;
                Events.PauseRestartButtonClicked += OnPauseRestartButtonClicked;
                Events.TutorialFinishRequest -= OnTutorialFinishRequest;
                Events.TutorialFinishRequest += OnTutorialFinishRequest;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
            Events.LevelFinished.Call();
            IsLevelStarted = false;
        }

        [SubscribeToGlobalState]
        private static void GlobalStateGameEnter()
        {
            isReviveSucceed = false;
            if (IsLevelStarted) return;
            IsLevelStarted = true;
            Events.LevelStarted.Call();
        }

        private static void OnReset() => IsLevelStarted = false;

        private static void OnLevelCompleted() => currentLevelCompleted = true;

        private static void OnLevelStartedOrQuit() => currentLevelCompleted = false;

        private static void OnPlayerRevived() => isReviveSucceed = true;

        private static void OnPauseRestartButtonClicked()
        {
            Events.LevelRestarted.Call();
            IsLevelStarted = false;
        }

        private static void OnTutorialFinishRequest()
        {
            isTutorial = false;
            StorageManager.SetBool(TutorialFinishedKey, true);
            // A milestone: flushed now, not at quit, so that a crash does not send the player back to the tutorial.
            StorageManager.Save();
            Events.TutorialFinish.Call();
        }
    }
}
