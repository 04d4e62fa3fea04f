using System.Globalization;
using Engine;
using Quarn;
using Quarn.Managers;
using Tavik.Platform;

namespace Tavik.Application.Analytics
{
    /// <summary>
    /// The analytics events of the menu hub (tab bar, settings button, shop and missions): each goes to the analytics
    /// service with its parameters as text. A failure to send is logged and never reaches the caller.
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
        public static void SendHomeClick(string feature) => Send(HomeClick, ("feature", feature));

        /// <summary>A funnel event goes out once per device: its stored flag, named like the event, says it went.</summary>
        public static void FunnelOnce(string name)
        {
            try
            {
                if (StorageManager.GetBool(name)) return;
                StorageManager.SetBool(name, true);
                StorageManager.Save();
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return;
            }
            Send(name);
        }

        /// <summary>coin_earned at <paramref name="location"/>; an amount of 0 or less sends nothing.</summary>
        public static void SendCoinEarned(string location, int amount, int total)
        {
            if (amount <= 0) return;
            Send(CoinEarned, ("location", location), ("amount_earned", Text(amount)), ("total_current_coin", Text(total)));
        }

        /// <summary>skipits_earned at <paramref name="location"/>; an amount of 0 or less sends nothing.</summary>
        public static void SendSkipItsEarned(string location, int amount, int total)
        {
            if (amount <= 0) return;
            Send(SkipItsEarned, ("location", location), ("amount_earned", Text(amount)), ("total_current_skipits", Text(total)));
        }

        /// <summary>daily_claim of the shop's daily bonus ("free" or "ads").</summary>
        public static void SendDailyClaim(string type, string day) => Send(DailyClaim, ("type", type), ("time_in_day", "1"), ("day", day));

        private static void Send(string name, params (string Key, string Value)[] parameters)
        {
            try
            {
                var list = new AnalyticsParameter[parameters.Length];
                for (var i = 0; i < parameters.Length; i++) list[i] = new AnalyticsParameter(parameters[i].Key, parameters[i].Value);
                PlatformBackends.Current.Analytics.LogEvent(name, list);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
