using System.Globalization;
using Csv;
using CsvReader;
using Engine;
using Quarn;
using Quarn.Toolkit;
using SmartReference.Runtime;
using Tavik.Application.Managers;

namespace Tavik.Application.Data.Items
{
    /// <summary>A gun of the gun table with its level and chosen skin (record "items.weapon" and the gun's id).</summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class WeaponItem : BaseItem
    {
        public const string StorageKeyName = "items.weapon";

        public WeaponType weaponType;

        /// <summary>Upgrade prices: the entry at L + 1 is the price of the upgrade from level L.</summary>
        public int[] coins = Array.Empty<int>();

        /// <summary>Damage power per level.</summary>
        public int[] powers = Array.Empty<int>();

        public override string GetStorageKey() => StorageKeyName;

        public int Level
        {
            get => Storage.GetInt("level", 0);
            set => Storage.SetInt("level", value);
        }

        public int CurrentSkinId
        {
            get => Storage.GetInt("CurrentSkinId", 0);
            set => Storage.SetInt("CurrentSkinId", value);
        }

        public int MaxLevel => coins.Length;

        public bool IsMaxLevel => Level >= coins.Length - 1;

        /// <summary>The price of the upgrade from <paramref name="level"/>; the largest int when there is no such upgrade.</summary>
        public int GetCoin(int level)
        {
            if (level < 0 || level >= coins.Length - 1) return int.MaxValue;
            return coins[level + 1];
        }

        /// <summary>Whether the coin balance pays the upgrade from <paramref name="level"/>.</summary>
        public bool IsShouldBought(int level)
        {
            if (coins is null || level < 0 || level >= coins.Length - 1) return false;
            return (CounterManager.values?.coins ?? 0) >= coins[level + 1];
        }

        public int GetPower(int level) => level >= 0 && level < powers.Length ? powers[level] : 0;

        public int GetPower() => GetPower(Level);

        /// <summary>
        /// The chosen skin of the gun skin table; when it is not there, the first skin of this gun becomes the chosen one
        /// (in memory). Without any skin of the gun: an error line and nothing.
        /// </summary>
        public WeaponSkin? GetCurrentSkin(WeaponSkinConfig skins)
        {
            ArgumentNullException.ThrowIfNull(skins);
            var current = skins.FindSkinById(CurrentSkinId);
            if (current is not null) return current;
            var own = skins.FindSkinByGunId(id);
            if (own.Count == 0)
            {
                Log.e(string.Format(CultureInfo.InvariantCulture, "Not found skin of id gun {0}", id));
                return null;
            }
            CurrentSkinId = own[0].id;
            return own[0];
        }

        /// <summary>The skin of this gun at <paramref name="index"/> in table order, or nothing.</summary>
        public WeaponSkin? GetCurrentSkinByIndex(WeaponSkinConfig skins, int index)
        {
            ArgumentNullException.ThrowIfNull(skins);
            var own = skins.FindSkinByGunId(id);
            return index >= 0 && index < own.Count ? own[index] : null;
        }
    }

    /// <summary>The materials of a gun skin, by gun part.</summary>
    [Serializable]
    public class WeaponMaterials : GenericDictionary<WeaponComponent, SmartReference<Material>>
    {
    }

    /// <summary>A skin of a gun (record "items.weaponSkin" and the skin's id).</summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class WeaponSkin : BaseItem
    {
        public const string StorageKeyName = "items.weaponSkin";

        /// <summary>The gun the skin belongs to.</summary>
        public int gunId;

        [CsvColumnIgnore] public SmartReference<Sprite> display = new();
        [CsvColumnIgnore] public SmartReference<Sprite> preview = new();
        [CsvColumnIgnore] public WeaponMaterials weaponMaterials = new();

        public override string GetStorageKey() => StorageKeyName;

        /// <summary>The skin was earned and may be claimed.</summary>
        public bool canReceive
        {
            get => Storage.GetBool("canReceive", false);
            set => Storage.SetBool("canReceive", value);
        }
    }

    /// <summary>
    /// The equipped gun of each gun type, in one process-wide record under "key.weapon.data" ("gun.unit",
    /// "gun.short", "gun.strong").
    /// </summary>
    [StaticState]
    public class WeaponData
    {
        public const string StorageKey = "key.weapon.data";

        private static SaveData _saveData = new();

        public TripeGun currentIds;

        /// <summary>Replaces the process-wide record with a new one and loads it (a missing entry is written back empty).</summary>
        public WeaponData()
        {
            _saveData = new SaveData();
            currentIds = new TripeGun();
            Load();
        }

        public void Load() => _saveData.LoadOrKeepAside(StorageKey);

        public void Save() => _saveData.Save(StorageKey);

        /// <summary>The equipped gun id of a type (0 when none is stored); 1 for a value that is no gun type.</summary>
        public static int GetIdByType(WeaponType type) => type switch
        {
            WeaponType.Unit => _saveData.GetInt("gun.unit", 0),
            WeaponType.Short => _saveData.GetInt("gun.short", 0),
            WeaponType.Strong => _saveData.GetInt("gun.strong", 0),
            _ => 1,
        };

        /// <summary>The three equipped gun ids, read and written on the shared record (in memory).</summary>
        public class TripeGun
        {
            public int Unit
            {
                get => _saveData.GetInt("gun.unit", 0);
                set => _saveData.SetInt("gun.unit", value);
            }

            public int Short
            {
                get => _saveData.GetInt("gun.short", 0);
                set => _saveData.SetInt("gun.short", value);
            }

            public int Strong
            {
                get => _saveData.GetInt("gun.strong", 0);
                set => _saveData.SetInt("gun.strong", value);
            }
        }

        internal static void ResetForTests() => _saveData = new SaveData();
    }
}
