using System.Globalization;
using Csv;
using CsvReader;
using Engine;
using Quarn;

namespace Tavik.Application.Data.Items
{
    /// <summary>
    /// A step of the reward progression: after <see cref="processValue"/> qualifying songs its prize (a gun skin) may be
    /// claimed. Its counter lives in a record of its own, "rewardProgression" and the step's id.
    /// </summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class RewardProgressionItem
    {
        public const string StorageKeyName = "rewardProgression";

        public int id;

        /// <summary>Position in the progression.</summary>
        public int order;

        public RewardItemType itemType;

        /// <summary>The rewarded skin's id.</summary>
        public int itemId;

        public int totalBossWin;

        /// <summary>Steps needed.</summary>
        public int processValue;

        [CsvColumnIgnore] private SaveData? _saveData;

        public string GetStorageKey() => StorageKeyName;

        private string StorageKey => string.Format(CultureInfo.InvariantCulture, "{0}.{1}", GetStorageKey(), id);

        private SaveData Data => _saveData ??= new SaveData();

        public virtual void Load() => Data.LoadOrKeepAside(StorageKey);

        public void Save() => Data.Save(StorageKey);

        public int counter
        {
            get => Data.GetInt("counter", 0);
            set => Data.SetInt("counter", value);
        }

        public bool CheckReceived() => counter >= processValue;

        public float Process() => counter / (float)processValue;

        /// <summary>The prize: for a skin step, the skin with <see cref="itemId"/> in <paramref name="skins"/> (may be missing).</summary>
        public WeaponSkin? GetItem(WeaponSkinConfig skins)
        {
            ArgumentNullException.ThrowIfNull(skins);
            if (itemType == RewardItemType.WeaponSkin) return skins.FindSkinById(itemId);
            EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, " ItemType: {0} is wrong", itemType));
            return null;
        }

        /// <summary>
        /// One more step; once the count reaches <see cref="processValue"/> the prize gets its new badge and may be
        /// claimed (the skin is saved). The step's record is saved in every case.
        /// </summary>
        public void IncrCounter(WeaponSkinConfig skins)
        {
            counter += 1;
            if (counter >= processValue)
            {
                var skin = GetItem(skins);
                if (skin is not null)
                {
                    skin.NewFeature = true;
                    skin.canReceive = true;
                    skin.Save();
                }
                else
                {
                    Log.e(string.Format(CultureInfo.InvariantCulture, "{0} {1} ItemId: {2} is null", itemType, id, itemId));
                }
            }
            Save();
        }
    }
}
