using System.Globalization;
using CsvReader;
using Tavik.Application.Managers;

namespace Tavik.Application.Data.Items
{
    /// <summary>A content row with a saved lock state.</summary>
    public abstract class Base : SaveItemBase
    {
        /// <summary>The item's display name.</summary>
        public string name = "";

        /// <summary>Saved "state"; the setter does not save.</summary>
        public State state
        {
            get => (State)Storage.GetInt("state", (int)State.Locked);
            set => Storage.SetInt("state", (int)value);
        }

        public virtual bool IsUnlocked() => state == State.Unlocked;
    }

    /// <summary>An item that is bought, unlocked by videos or given: songs, guns and gun skins.</summary>
    public abstract class BaseItem : Base
    {
        public enum UnlockType
        {
            FREE = 0,
            ADS = 1,
            VIP = 2,
            CURRENCY = 3,
            REWARD = 4,
            BOSS = 5,
            NONE = 6,
        }

        public enum Label
        {
            None = 0,
            Discount = 1,
            Best = 2,
        }

        /// <summary>Price in coins.</summary>
        public int coin;

        /// <summary>Rewarded videos needed to unlock.</summary>
        public int adsNumber = 1;

        public UnlockType unlockType = UnlockType.NONE;

        /// <summary>Set and read by the song list and the result panels.</summary>
        [CsvColumnIgnore] public bool requestAlert;

        /// <summary>Saved "videosWatched": rewarded videos watched toward the unlock.</summary>
        public int videosWatched
        {
            get => Storage.GetInt("videosWatched", 0);
            set => Storage.SetInt("videosWatched", value);
        }

        /// <summary>Saved "newFeature", the new badge, as stored.</summary>
        public bool newFeature
        {
            get => Storage.GetBool("newFeature", false);
            set => Storage.SetBool("newFeature", value);
        }

        /// <summary>The new badge; an item that is coming soon never shows it (reading clears the stored flag in memory).</summary>
        public bool NewFeature
        {
            get
            {
                if (IsComingSoon()) newFeature = false;
                return newFeature;
            }
            set
            {
                if (newFeature != value) newFeature = value;
            }
        }

        /// <summary>Unlocked when the developer switch unlocks everything, when free, or when its state says so.</summary>
        public override bool IsUnlocked() =>
            SettingsManager.parameter.UnlockAll || unlockType == UnlockType.FREE || state == State.Unlocked;

        public virtual bool IsComingSoon() => unlockType == UnlockType.NONE || id < 0;

        /// <summary>Clears the new badge and unlocks; does not save.</summary>
        public void UnlockItem()
        {
            if (newFeature) newFeature = false;
            state = State.Unlocked;
        }

        /// <summary>Counts one more video; unlocks when the count reaches <see cref="adsNumber"/>. Saves in every case.</summary>
        public bool TryVideoUnlock()
        {
            videosWatched += 1;
            var reached = videosWatched >= adsNumber;
            if (reached) UnlockItem();
            Save();
            return reached;
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: id = {1}, name = {2}", GetType().Name, id, name);
    }
}
