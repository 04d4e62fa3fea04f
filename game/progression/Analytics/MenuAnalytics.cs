using Quarn;
using Tavik.Application.Managers;
using Fn = Tavik.Application.Managers.AnalyticsManager.FnFireEvent;
using CoinEvent = Tavik.Application.Managers.AnalyticsManager.Events.CoinEvents.Event;
using SkipItEvent = Tavik.Application.Managers.AnalyticsManager.Events.SkipItEvents.Event;
using WeaponEvent = Tavik.Application.Managers.AnalyticsManager.Events.WeaponEvents.Event;

namespace Tavik.Application.Analytics
{
    /// <summary>
    /// The analytics events of the menu hub (tab bar, settings button, shop and missions), sent through the event
    /// families of the analytics catalogue. A failure to send is logged and never reaches the caller.
    /// </summary>
    public static class MenuAnalytics
    {
        /// <summary>The places of coin and skip-it earnings sent here.</summary>
        public const string LocationMission = "mission";
        public const string LocationDailyClaim = "daily_claim";

        /// <summary>home_click with its "feature".</summary>
        public static void SendHomeClick(string feature) =>
            Guard(() => AnalyticsManager.Events.WeaponEvents.Send(WeaponEvent.home_click, new Dictionary<string, object> { ["feature"] = feature }));

        /// <summary>The weapons tab's one-time funnel event.</summary>
        public static void UpgradeTutorial() => Guard(() => AnalyticsManager.Events.FnEvents.Send(Fn.fn_upgrade_tutorial));

        /// <summary>The one-time funnel event of a renewal check while the missions are open.</summary>
        public static void MissionActived() => Guard(() => AnalyticsManager.Events.FnEvents.Send(Fn.fn_mission_actived));

        /// <summary>coin_earned at <paramref name="location"/>; the family drops an amount of 0 or less.</summary>
        public static void SendCoinEarned(string location, int amount, int total) =>
            Guard(() => AnalyticsManager.Events.CoinEvents.Send(CoinEvent.coin_earned, new Dictionary<string, object>
            {
                ["location"] = location,
                ["amount_earned"] = amount,
                ["total_current_coin"] = total,
            }));

        /// <summary>skipits_earned at <paramref name="location"/>.</summary>
        public static void SendSkipItsEarned(string location, int amount, int total) =>
            Guard(() => AnalyticsManager.Events.SkipItEvents.Send(SkipItEvent.skipits_earned, new Dictionary<string, object>
            {
                ["location"] = location,
                ["amount_earned"] = amount,
                ["total_current_skipits"] = total,
            }));

        /// <summary>daily_claim of the shop's daily bonus ("free" or "ads").</summary>
        public static void SendDailyClaim(string type, string day) =>
            Guard(() => AnalyticsManager.Events.CoinEvents.Send(CoinEvent.daily_claim, new Dictionary<string, object>
            {
                ["type"] = type,
                ["time_in_day"] = "1",
                ["day"] = day,
            }));

        private static void Guard(Action send)
        {
            try
            {
                send();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

    }
}
