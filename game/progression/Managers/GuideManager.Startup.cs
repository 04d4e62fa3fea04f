using Quarn;
using Quarn.Attributes;
using Quarn.Managers;
using Tavik.Application.Data.Items;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;

namespace Tavik.Application.Managers
{
    // The start-up part of the manager: its static initialisation, its handlers and its state-bound methods.
    [StaticState]
    public static partial class GuideManager
    {
        /// <summary>The stored state of the guide: 0 not started, 1 started (the first defeat), 2 done.</summary>
        public const string GuideLevelUpKey = "guideLevelUp";

        /// <summary>The step the guide popup starts from.</summary>
        public static int _startStep;

        /// <summary>The stored state; setting it stores and saves at once.</summary>
        public static int GuideLevelUp
        {
            get => StorageManager.GetInt(GuideLevelUpKey, 0);
            set
            {
                StorageManager.SetInt(GuideLevelUpKey, value);
                StorageManager.Save();
            }
        }

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static GuideManager()
        {
            _startStep = 0;
            Subscribe();
        }

        /// <summary>Subscribes the step handler, once; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Events.StepGuideLevelUp -= OnStepGuideLevelUp;
                Events.StepGuideLevelUp += OnStepGuideLevelUp;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>What reaching a step does: the tab change it needs, the guide stored as done, or its end.</summary>
        public static void OnStepGuideLevelUp(StepGuildLevelUp step)
        {
            switch (step)
            {
                case StepGuildLevelUp.ChangeTabBattleToWeapon: Events.TabBarChanged.Call(TabCategory.Weapons); break;
                case StepGuildLevelUp.ChangeTabShotGun: Events.ChangeWeaponTab.Call(WeaponType.Strong); break;
                case StepGuildLevelUp.UpgradeShotGun: GuideLevelUp = 2; break;
                case StepGuildLevelUp.ChangeTabRifle: Events.ChangeWeaponTab.Call(WeaponType.Short); break;
                case StepGuildLevelUp.UpgradeRifle: break;
                case StepGuildLevelUp.ChangeTabToPistol: Events.ChangeWeaponTab.Call(WeaponType.Unit); break;
                case StepGuildLevelUp.UpgradePistol: EndGuideLevelUp(); break;
                default: Events.GuideLevelUpHide.Call(); break;
            }
        }

        public static void EndGuideLevelUp()
        {
            GuideLevelUp = 2;
            Events.GuideLevelUpHide.Call();
        }

        public static void ShowGuideLevelUp() => Events.GuideLevelUpShow.Call(_startStep);

        /// <summary>The menu after the first defeat: the guide from its first highlight, on the menu's weapons tab.</summary>
        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter()
        {
            if (SongsManager.currentItem is { IsTutorial: true } || GuideLevelUp != 1) return;
            _startStep = 0;
            ShowGuideLevelUp();
        }

        /// <summary>The weapons screen before any defeat: the guide from its first weapons-screen step.</summary>
        [SubscribeToGlobalState]
        private static void GlobalStateEquipmentEnter()
        {
            if (SongsManager.currentItem is { IsTutorial: true } || GuideLevelUp != 0) return;
            _startStep = (int)StepGuildLevelUp.ChangeTabBattleToWeapon;
            ShowGuideLevelUp();
        }

        /// <summary>For tests.</summary>
        internal static void ResetForTests()
        {
            _startStep = 0;
            Subscribe();
        }
    }
}
