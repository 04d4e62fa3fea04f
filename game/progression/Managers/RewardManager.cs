using System.Globalization;
using Quarn;
using Quarn.Managers;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The reward progression: a chain of prizes (gun skins), each filled one step per newly completed song. It keeps
    /// the row being filled, grants a result's step through the reward-progression popup and moves on to the next
    /// unfinished row once a row is complete.
    /// </summary>
    [StaticState]
    public static partial class RewardManager
    {
        public const string CurrentIdKey = "current_reward_progression_id";

        /// <summary>The row being filled; none with an empty table.</summary>
        public static RewardProgressionItem? CurrentRewardItem;

        /// <summary>Every row, by order (rows of one order in table order).</summary>
        public static List<RewardProgressionItem> _rewardItemData = new();

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static RewardManager()
        {
            _rewardItemData = new List<RewardProgressionItem>();
            TryReload();
        }

        private static void TryReload()
        {
            try
            {
                ReloadAll();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        public static void ReloadAll() => ReloadRewardProgression();

        /// <summary>The rows with their saved counters; the current row is the stored one, else the first by order.</summary>
        public static void ReloadRewardProgression()
        {
            _rewardItemData.Clear();
            CurrentRewardItem = null;
            var stored = StorageManager.GetInt(CurrentIdKey, 0);
            RewardProgressionItem? current = null;
            foreach (var row in SettingsManager.items.rewardConfig.rewardProgressions)
            {
                row.Load();
                _rewardItemData.Add(row);
                if (row.id == stored) current = row;
            }
            var sorted = _rewardItemData.OrderBy(r => r.order).ToList();
            _rewardItemData.Clear();
            _rewardItemData.AddRange(sorted);
            CurrentRewardItem = current ?? (_rewardItemData.Count > 0 ? _rewardItemData[0] : null);
        }

        /// <summary>
        /// After a result: when the completed song has not given its step yet and the current row is unfinished, the
        /// song's flag is stored and the popup counts the step (and runs <paramref name="endAction"/> once it hides);
        /// otherwise <paramref name="endAction"/> runs at once. Either way it runs exactly once.
        /// </summary>
        public static void ShowRewardProgression(Action endAction)
        {
            ArgumentNullException.ThrowIfNull(endAction);
            var song = SongsManager.currentItem;
            var row = CurrentRewardItem;
            if (!LevelsManager.currentLevelCompleted || song is null || song.rewardReceied || row is null || row.CheckReceived())
            {
                endAction();
                return;
            }
            if (row.GetItem(SettingsManager.items.weaponSkinConfig) is null)
            {
                Log.e(string.Format(CultureInfo.InvariantCulture, "RewardProgress {0} Type {1} ItemId: {2} is null", row.id, row.itemType, row.itemId));
                endAction();
                return;
            }
            song.rewardReceied = true;
            song.Save();
            var once = Once(endAction);
            Events.ShowRewardProgression.Call(row, once);
            if (!PopupListening)
            {
                // No popup to count the step and hand the flow on: count it here and go on, so no step is lost.
                row.IncrCounter(SettingsManager.items.weaponSkinConfig);
                once();
            }
            if (row.CheckReceived()) NextRewardProgression();
        }

        /// <summary>Whether the reward-progression popup hears <c>ShowRewardProgression</c> (it says so when it subscribes).</summary>
        public static bool PopupListening;

        private static Action Once(Action action)
        {
            var done = false;
            return () =>
            {
                if (done) return;
                done = true;
                action();
            };
        }

        /// <summary>The first unfinished row by order becomes current and its id is stored; all finished: nothing changes.</summary>
        public static void NextRewardProgression()
        {
            foreach (var row in _rewardItemData)
            {
                if (row.CheckReceived()) continue;
                CurrentRewardItem = row;
                StorageManager.SetInt(CurrentIdKey, row.id);
                StorageManager.Save();
                return;
            }
        }

        /// <summary>For tests: a fresh process's state, the rows read again.</summary>
        internal static void ResetForTests()
        {
            PopupListening = false;
            _rewardItemData = new List<RewardProgressionItem>();
            CurrentRewardItem = null;
            TryReload();
        }
    }
}
