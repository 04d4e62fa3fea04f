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
            var machine = BaseUIStateMachine.GetInstance();
            machine?.ShowPopup(typeof(TutorialCompleted));
            // Stored only once the popup is really on screen: without one (or when it could not show) it is offered again.
            var popup = machine?.FindPopup(nameof(TutorialCompleted));
            if (popup is null || !popup.sceneObject.ActiveInHierarchy) return;
            StorageManager.SetBool(TutorialCompleteShowedKey, true);
            StorageManager.Save();
        }
    }
}
