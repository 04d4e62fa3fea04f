using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Today's daily coin rewards of the shop: a free one once a day and a second one, after it, for a skip-it or a
    /// rewarded video. The record forgets earlier days when the local date changes.
    /// </summary>
    [Quarn.StaticState]
    public static partial class DailyRewardManager
    {
        /// <summary>The one daily-reward record (record "item.daily.reward.0"); first loaded by its first check.</summary>
        public static DailyRewardItem DailyFreeReward;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static DailyRewardManager()
        {
            Log.i("Static constructor of DailyRewardManager is called");
            DailyFreeReward = new DailyRewardItem { id = 0 };
            Subscribe();
        }

        /// <summary>Subscribes the handler, once; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.ApplicationResumed -= OnApplicationResumed;
                Quarn.Events.ApplicationResumed += OnApplicationResumed;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static void OnApplicationResumed() => DailyFreeReward.CheckFreeReward();

        internal static void ResetForTests() => DailyFreeReward = new DailyRewardItem { id = 0 };

        /// <summary>Today's daily rewards; both flags are keyed by today's date, so a new day reads them untaken.</summary>
        public sealed class DailyRewardItem : DailyRecord
        {
            public const string StorageKeyName = "item.daily.reward";

            public override string GetStorageKey() => StorageKeyName;

            /// <summary>The local date the record belongs to; empty when none.</summary>
            public override string rewardDate
            {
                get => Storage.GetString("check.reward.date", string.Empty) ?? string.Empty;
                set => Storage.SetString("check.reward.date", value);
            }

            /// <summary>The free reward was taken today.</summary>
            public bool freeReward
            {
                get => Storage.GetBool(NowDate + ".free.reward", false);
                set => Storage.SetBool(NowDate + ".free.reward", value);
            }

            /// <summary>The second reward was taken today.</summary>
            public bool oneReward
            {
                get => Storage.GetBool(NowDate + ".free.one", false);
                set => Storage.SetBool(NowDate + ".free.one", value);
            }

            /// <summary>Reloads the record; on another date empties it and stores today's date.</summary>
            public void CheckFreeReward() => TurnOver();
        }
    }
}
