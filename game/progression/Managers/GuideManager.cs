namespace Tavik.Application.Managers
{
    /// <summary>The guides of the menu and weapon screens.</summary>
    public static partial class GuideManager
    {
        /// <summary>The steps of the weapon level-up guide (step 0, the first highlight, has no name).</summary>
        public enum StepGuildLevelUp
        {
            ChangeTabBattleToWeapon = 1,
            ChangeTabShotGun = 2,
            UpgradeShotGun = 3,
            ChangeTabRifle = 4,
            UpgradeRifle = 5,
            ChangeTabToPistol = 6,
            UpgradePistol = 7,
        }
    }
}
