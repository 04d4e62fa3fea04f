using Quarn;
using Tavik.Application.Managers;

namespace Tavik.Application.Analytics
{
    /// <summary>
    /// The analytics events of the menu hub (tab bar, settings button, shop and missions), sent through the analytics
    /// manager's families (counters and totals included). A failure to send is logged and never reaches the caller.
    /// </summary>
    public static class MenuAnalytics
    {
        public const string HomeClick = "home_click";
        public const string CoinEarned = "coin_earned";
        public const string SkipItsEarned = "skipits_earned";
        public const string DailyClaim = "daily_claim";

        /// <summary>The funnel event of the weapons tab.</summary>
        public const string UpgradeTutorialFunnel = "fn_upgrade_tutorial";

        /// <summary>The funnel event of a renewal check while the missions are open.</summary>
        public const string MissionActivedFunnel = "fn_mission_actived";

        /// <summary>The places of coin and skip-it earnings sent here.</summary>
        public const string LocationMission = "mission";
        public const string LocationDailyClaim = "daily_claim";

        /// <summary>home_click with its "feature".</summary>
        public static void SendHomeClick(string feature) =>
            Send(() => AnalyticsManager.Events.WeaponEvents.Send(AnalyticsManager.Events.WeaponEvents.Event.home_click,
                new Dictionary<string, object> { ["feature"] = feature ?? string.Empty }));

        /// <summary>A funnel event goes out once per device: its stored flag, named like the event, says it went.</summary>
        public static void FunnelOnce(string name)
        {
            var member = Array.Find(Enum.GetValues<AnalyticsManager.FnFireEvent>(), e => e.ToString() == name);
            if (member.ToString() != name)
            {
                Log.e("Unknown funnel event " + name);
                return;
            }
            Send(() => AnalyticsManager.Events.FnEvents.Send(member));
        }

        /// <summary>coin_earned at <paramref name="location"/>; an amount of 0 or less sends nothing.</summary>
        public static void SendCoinEarned(string location, int amount, int total)
        {
            if (amount <= 0) return;
            Send(() => AnalyticsManager.Events.CoinEvents.Send(AnalyticsManager.Events.CoinEvents.Event.coin_earned, new Dictionary<string, object>
            {
                ["location"] = location ?? string.Empty,
                ["amount_earned"] = amount,
                ["total_current_coin"] = total,
            }));
        }

        /// <summary>skipits_earned at <paramref name="location"/>; an amount of 0 or less sends nothing.</summary>
        public static void SendSkipItsEarned(string location, int amount, int total)
        {
            if (amount <= 0) return;
            Send(() => AnalyticsManager.Events.SkipItEvents.Send(AnalyticsManager.Events.SkipItEvents.Event.skipits_earned, new Dictionary<string, object>
            {
                ["location"] = location ?? string.Empty,
                ["amount_earned"] = amount,
                ["total_current_skipits"] = total,
            }));
        }

        /// <summary>daily_claim of the shop's daily bonus ("free" or "ads").</summary>
        public static void SendDailyClaim(string type, string day) =>
            Send(() => AnalyticsManager.Events.CoinEvents.Send(AnalyticsManager.Events.CoinEvents.Event.daily_claim, new Dictionary<string, object>
            {
                ["type"] = type ?? string.Empty,
                ["time_in_day"] = "1",
                ["day"] = day ?? string.Empty,
            }));

        /// <summary>Through the game's one send path; a failure is logged and never reaches the caller.</summary>
        private static void Send(Action send)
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
