namespace Tavik.Application.Panels
{
    /// <summary>The shop page.</summary>
    public partial class Shop
    {
        /// <summary>The sections of the shop page.</summary>
        public enum Container
        {
            None = 0,
            DailyReward = 2,
            Coins = 3,
            SkipIts = 4,
        }
    }
}
