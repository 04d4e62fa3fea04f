using Quarn;
using Quarn.Attributes;
using Quarn.Managers;
using Tavik.Application.Popups;

namespace Tavik.Application.Managers
{
    /// <summary>Shows the tutorial-completed popup once, at the first menu after the tutorial.</summary>
    public static partial class PopupsManager
    {
        public const string TutorialCompleteShowedKey = "tutorial_complete_showed";

        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter() => OnShowTutorialCompleted();

        public static void OnShowTutorialCompleted()
        {
            if (!SettingsManager.parameter.show_tutorial_complete_enable) return;
            if (SongsManager.currentItem?.IsTutorial == true) return;
            if (StorageManager.GetBool(TutorialCompleteShowedKey)) return;
            BaseUIStateMachine.GetInstance()?.ShowPopup(typeof(TutorialCompleted));
            StorageManager.SetBool(TutorialCompleteShowedKey, true);
            StorageManager.Save();
        }
    }
}
