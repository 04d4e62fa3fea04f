using System.Globalization;
using Engine;
using Quarn;
using Tavik.Application.Data.Counter;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The player's counters: the saved wallet (coins, gems, skip-its) and the level's counters (score, stars, lost
    /// lives, loops, revives). Every change goes through here and raises its change event with the difference; wallet
    /// changes are saved at once.
    /// </summary>
    public static partial class CounterManager
    {
        /// <summary>The stored record's key.</summary>
        public const string StorageKey = Values.CounterStorageKey;

        /// <summary>The process-wide counter record; made and loaded by the manager's static initialisation.</summary>
        public static Values values = null!;

        /// <summary>The level score.</summary>
        public static float score => values.score.current;

        /// <summary>Lives lost since the last revive or reset.</summary>
        public static int losesCount => values.losesCount;

        /// <summary>Stars of the level.</summary>
        public static int starCount => values.starCount;

        /// <summary>Revives of the level.</summary>
        public static int reviveCount => values.reviveCount;

        public static int coins => values.coins;

        public static int gems => values.gems;

        public static int skipit => values.skipit;

        /// <summary>Reloads the wallet from storage (unsaved changes are dropped) and zeroes the level's counters.</summary>
        public static void Reset()
        {
            values.Load();
            values.score.current = 0f;
            values.starCount = 0;
            values.loopCount = 0;
            values.losesCount = 0;
            Events.ScoreChanged.Call(0f);
            Events.LosesChanged.Call(0);
        }

        public static void AddScore(float value)
        {
            values.score.current += value;
            Events.ScoreChanged.Call(value);
        }

        public static void AddStar(int value)
        {
            values.starCount += value;
            Events.StarChanged.Call(value);
        }

        public static void AddLoop(int value) => values.loopCount += value;

        /// <summary>Adds lost lives, kept within 0 .. lives + 1.</summary>
        public static void AddLoses(int value)
        {
            var max = SettingsManager.parameter.Lifes + 1;
            values.losesCount = System.Math.Clamp(values.losesCount + value, 0, System.Math.Max(0, max));
            Events.LosesChanged.Call(value);
        }

        public static void ResetLoses()
        {
            values.losesCount = 0;
            Events.LosesChanged.Call(0);
        }

        /// <summary>Adds coins and saves; the balance event only when <paramref name="forceUpdate"/>.</summary>
        public static void AddCoins(int value, bool forceUpdate)
        {
            values.coins += value;
            Save();
            if (forceUpdate) Events.CoinsChanged.Call(value);
        }

        /// <summary>Pays <paramref name="value"/> coins (the balance may go below 0), with the purchase sound.</summary>
        public static void ConsumeCurrency(int value)
        {
            values.coins -= value;
            Save();
            PlayPurchased();
            Events.CoinsChanged.Call(-value);
        }

        public static void AddGems(int value)
        {
            values.gems += value;
            Save();
            Events.GemsChanged.Call(value);
        }

        public static void RemoveGems(int value)
        {
            values.gems -= value;
            Save();
            Events.GemsChanged.Call(-value);
        }

        /// <summary>Adds skip-its and saves; the balance event, after the save, only when <paramref name="forceUpdate"/>.</summary>
        public static void AddSkipIt(int value, bool forceUpdate)
        {
            values.skipit += value;
            Save();
            if (forceUpdate) Events.SkipItChanged.Call(value);
        }

        public static void ConsumeSkipIt(int value)
        {
            values.skipit -= value;
            Save();
            Events.SkipItChanged.Call(-value);
        }

        public static bool HasSkipIt() => values.skipit > 0;

        /// <summary>
        /// Spends one skip-it when the player holds one, after sending "skipits_spent"; false, with nothing changed,
        /// when none is held. <paramref name="location"/> is the name of the place ("weapon", "revive_screen",
        /// "gun_upgrade", ...).
        /// </summary>
        public static bool TryConsumeSkipIt(string location)
        {
            if (!HasSkipIt()) return false;
            SendSkipItSpent(location, values.skipit);
            ConsumeSkipIt(1);
            return true;
        }

        /// <summary>The same with the place named by its member.</summary>
        public static bool TryConsumeSkipIt(AnalyticsManager.Events.SkipItEvents.Location location) => TryConsumeSkipIt(location.ToString());

        private static void SendSkipItSpent(string location, int held)
        {
            try
            {
                var parameters = new Dictionary<string, object>
                {
                    ["location"] = location,
                    ["amount_spent"] = 1,
                    ["total_current_skipits"] = held,
                };
                if (location == GunUpgradeLocation) parameters["purpose"] = GunUpgradeLocation;
                AnalyticsManager.Events.SkipItEvents.Send(AnalyticsManager.Events.SkipItEvents.Event.skipits_spent, parameters);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>The skip-it location of a gun upgrade.</summary>
        public const string GunUpgradeLocation = "gun_upgrade";

        /// <summary>Stores the record.</summary>
        public static void Save() => values.Save();

        private static void PlayPurchased()
        {
            try
            {
                Tavik.Sound.Play(SettingsManager.sound.purchased, false);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }
    }
}
