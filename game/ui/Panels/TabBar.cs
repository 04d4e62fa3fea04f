namespace Tavik.Application.Panels
{
    /// <summary>The tab bar at the bottom of the menu screens.</summary>
    public partial class TabBar
    {
        /// <summary>The tab bar's categories.</summary>
        public enum TabCategory
        {
            None = 0,
            Weapons = 1,
            Menu = 2,
            Chapter = 3,
            Shop = 4,
            DailyMission = 5,
        }
    }
}
