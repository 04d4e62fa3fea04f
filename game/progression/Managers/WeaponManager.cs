using System.Globalization;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Managers;
using Quarn.Packages;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.l2;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The player's three weapon slots: which gun of each type is equipped, equipping guns and skins, upgrading a gun's
    /// level (with coins, a skip-it or a rewarded video), the damage power of a note in the boss fight, and when the
    /// quick level-up offer shows.
    /// </summary>
    [StaticState]
    public static partial class WeaponManager
    {
        /// <summary>The power of a note kind that has no gun in the table.</summary>
        public const int MissingPower = 9999999;

        /// <summary>The stored state of the gun level-up guide (2: done).</summary>
        public const string GuideLevelUpKey = "guideLevelUp";

        /// <summary>The text of a refused upgrade at the maximum level.</summary>
        public const string MaxLevelText = "Max level, do...";

        /// <summary>What a gun-upgrade video pays for, as the rewarded-video information gives it.</summary>
        public const string AdsRewardGunUpgrade = "gun_upgrade";

        /// <summary>The gun the weapon screen is previewing.</summary>
        public static WeaponItem? WeaponPreview;

        /// <summary>The equipped gun ids.</summary>
        public static WeaponData WeaponData = null!;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static WeaponManager()
        {
            TryInitialize();
            Subscribe();
        }

        /// <summary><see cref="Initialize"/>, with a failure logged (the manager stays usable without its record).</summary>
        private static void TryInitialize()
        {
            try
            {
                Initialize();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>After a reset for tests the record is made again at the next use, as at a fresh start.</summary>
        private static void EnsureInitialized()
        {
            if (WeaponData is null) TryInitialize();
        }

        /// <summary>Loads every gun's and skin's record, equips the first gun of each type that has none and saves.</summary>
        internal static void Initialize()
        {
            Log.i("Static constructor of WeaponManager is called");
            // The record first, so that a table that cannot be read leaves a usable (if unequipped) manager.
            WeaponData = new WeaponData();
            var items = SettingsManager.items;
            foreach (var weapon in items.weaponItemConfig.weaponItems) weapon.Load();
            foreach (var skin in items.weaponSkinConfig.weaponSkins) skin.Load();
            Tavik.Application.UI.SkinLooks.Dress(items.weaponSkinConfig, items.weaponItemConfig);
            EquipFirstWhenMissing(WeaponType.Unit);
            EquipFirstWhenMissing(WeaponType.Short);
            EquipFirstWhenMissing(WeaponType.Strong);
            WeaponData.Save();
        }

        private static void EquipFirstWhenMissing(WeaponType type)
        {
            if (WeaponData.GetIdByType(type) > 0) return;
            var first = SettingsManager.items.weaponItemConfig.FindByType(type);
            if (first is not null) StoreEquipped(type, first.id);
        }

        /// <summary>Subscribes the manager's handlers (idempotent).</summary>
        internal static void Subscribe()
        {
            if (GameEvents.SetWeaponPreview is null || GameEvents.SelectedWeapon is null || Quarn.Events.ApplicationLoaded is null) return;
            GameEvents.SetWeaponPreview -= OnSetWeaponPreview;
            GameEvents.SetWeaponPreview += OnSetWeaponPreview;
            GameEvents.SelectedWeapon -= OnSelectedWeapon;
            GameEvents.SelectedWeapon += OnSelectedWeapon;
            Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
            Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
        }

        private static void OnSetWeaponPreview(WeaponItem item) => WeaponPreview = item;

        /// <summary>Every equipped gun goes through the equip handler once, so its current skin reaches the guns.</summary>
        private static void OnApplicationLoaded()
        {
            EnsureInitialized();
            foreach (var type in Types)
            {
                var item = GetCurrentWeaponItem(type);
                if (item is not null) GameEvents.SelectedWeapon.Call(item);
            }
        }

        private static readonly WeaponType[] Types = { WeaponType.Unit, WeaponType.Short, WeaponType.Strong };

        /// <summary>Equips the gun under its type's key, saves, and applies its stored skin.</summary>
        private static void OnSelectedWeapon(WeaponItem item)
        {
            EnsureInitialized();
            if (WeaponData is null) return;
            StoreEquipped(item.weaponType, item.id);
            WeaponData.Save();
            ChangeSkinWeapon(item, item.CurrentSkinId);
        }

        private static void StoreEquipped(WeaponType type, int id)
        {
            switch (type)
            {
                case WeaponType.Strong: WeaponData.currentIds.Strong = id; break;
                case WeaponType.Short: WeaponData.currentIds.Short = id; break;
                case WeaponType.Unit: WeaponData.currentIds.Unit = id; break;
            }
        }

        // ---- queries ----

        /// <summary>The equipped gun of the type; the first gun of the type when the stored id is not in the table.</summary>
        public static WeaponItem? GetCurrentWeaponItem(WeaponType type)
        {
            EnsureInitialized();
            var config = SettingsManager.items.weaponItemConfig;
            return config.FindByTypeAndId(type, WeaponData.GetIdByType(type)) ?? config.FindByType(type);
        }

        public static List<WeaponItem> GetListWeaponItems(WeaponType type) => SettingsManager.items.weaponItemConfig.GetListWeaponItems(type);

        public static WeaponItem? FindWeaponItemById(int id) => SettingsManager.items.weaponItemConfig.FindById(id);

        public static WeaponSkin? FindWeaponSkinById(int id) => SettingsManager.items.weaponSkinConfig.FindSkinById(id);

        // ---- skins ----

        /// <summary>Stores a new skin id on the gun (saving its record when it changed), then raises <c>ChangedSkinWeapon</c> in every case.</summary>
        public static void ChangeSkinWeapon(WeaponItem item, int skinId)
        {
            ArgumentNullException.ThrowIfNull(item);
            if (skinId != item.CurrentSkinId)
            {
                item.CurrentSkinId = skinId;
                item.Save();
            }
            GameEvents.ChangedSkinWeapon.Call(item, skinId);
        }

        // ---- upgrades ----

        /// <summary>
        /// One level up for the gun: refused at the maximum level; paid with coins when they suffice, else with a
        /// skip-it when one is held, else with a rewarded video. <paramref name="effect"/> gets the power gained as
        /// "+N"; <paramref name="afterSkipIt"/> runs when a skip-it paid.
        /// </summary>
        public static void UpgradeLevel(WeaponItem item, string location, Action<string>? effect, Action? afterSkipIt = null)
        {
            ArgumentNullException.ThrowIfNull(item);
            location ??= string.Empty;
            if (item.IsMaxLevel)
            {
                GameEvents.Notification.Call(MaxLevelText, null);
                return;
            }
            var level = item.Level;
            if (item.IsShouldBought(level))
            {
                var price = item.GetCoin(level);
                CounterManager.ConsumeCurrency(price);
                SendEvent(() => AnalyticsManager.Events.CoinEvents.Send(AnalyticsManager.Events.CoinEvents.Event.coin_spent, new Dictionary<string, object>
                {
                    ["location"] = location,
                    ["purpose"] = "gun_upgrade",
                    ["amount_spent"] = price,
                    ["total_current_coin"] = CounterManager.values.coins,
                }));
                SendGunUpgrade(item, "coin", "successful", location, level + 1);
                Upgraded(item, effect);
                return;
            }
            var info = new Dictionary<string, object>
            {
                ["song_name"] = SongsManager.currentItem?.name ?? string.Empty,
                ["item_id"] = item.id,
                ["reward"] = AdsRewardGunUpgrade,
                ["location"] = location,
            };
            if (CounterManager.TryConsumeSkipIt(CounterManager.GunUpgradeLocation))
            {
                afterSkipIt?.Invoke();
                Upgraded(item, effect);
                SendGunUpgrade(item, "skipits", "successful", location, item.Level);
                return;
            }
            var reached = level + 1;
            Incentivized.Show((rewarded, status) =>
            {
                GameEvents.UnlockControlRequest.Call();
                SendGunUpgrade(item, "ads", rewarded ? "successful" : "fail", location, reached);
                if (rewarded)
                {
                    Upgraded(item, effect);
                    return;
                }
                if (status == (int)Incentivized.Status.NotAvailable) GameEvents.Notification.Call(L2.Text(K.content_no_video_ads), null);
                else if (status == (int)Incentivized.Status.NoInternet) GameEvents.Notification.Call(L2.Text(K.content_no_internet), null);
            }, info);
        }

        /// <summary>The level goes up and is saved; the caller's effect gets the power gained; <c>WeaponLevelUpgraded</c>.</summary>
        private static void Upgraded(WeaponItem item, Action<string>? effect)
        {
            item.Level += 1;
            item.Save();
            var level = item.Level;
            var gain = item.GetPower(level) - item.GetPower(level - 1);
            effect?.Invoke("+" + Text(gain));
            GameEvents.WeaponLevelUpgraded.Call(item);
        }

        private static void SendGunUpgrade(WeaponItem item, string upgradeType, string status, string location, int level) =>
            SendEvent(() => AnalyticsManager.Events.WeaponEvents.Send(AnalyticsManager.Events.WeaponEvents.Event.gun_upgrade, new Dictionary<string, object>
            {
                ["gun_name"] = item.name,
                ["gun_id"] = item.id,
                ["upgrade_type"] = upgradeType,
                ["status"] = status,
                ["location"] = location,
                ["level"] = level,
            }));

        /// <summary>Analytics never break an upgrade: a failing send is logged.</summary>
        private static void SendEvent(Action send)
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

        private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

        // ---- boss damage ----

        /// <summary>
        /// The damage of a note in the boss fight: the power of the first gun of the note's type (long notes: Short,
        /// strong notes: Strong, others: Unit) at that gun's level; <see cref="MissingPower"/> without such a gun.
        /// </summary>
        public static int GetPower(Note note)
        {
            ArgumentNullException.ThrowIfNull(note);
            var type = note.Param switch
            {
                NoteParam.LongLeft or NoteParam.LongRight => WeaponType.Short,
                NoteParam.StrongLeft or NoteParam.StrongRight => WeaponType.Strong,
                _ => WeaponType.Unit,
            };
            var item = SettingsManager.items.weaponItemConfig.FindByType(type);
            return item is null ? MissingPower : item.GetPower(item.Level);
        }

        // ---- quick level-up ----

        /// <summary>
        /// Whether the prepare panel offers the quick level-up: after a result, with the level-up guide done and an
        /// equipped gun below its maximum; or coming from the menu, the loading or the song list, with the guide done and
        /// the estimated boss share below 100.
        /// </summary>
        public static bool ConditionsShowQuickLevelUp()
        {
            if (BaseGlobalStateMachine.GetInstanceCurrentState() is not GlobalStateMachine.GameState current) return false;
            var previous = current.previousState;
            if (previous is null) return false;
            var guideDone = StorageManager.GetInt(GuideLevelUpKey, 0) == 2;
            if (previous is GlobalStateMachine.Finish && guideDone)
            {
                foreach (var type in Types)
                {
                    var item = GetCurrentWeaponItem(type);
                    if (item is not null && !item.IsMaxLevel) return true;
                }
            }
            if (previous is GlobalStateMachine.Menu or GlobalStateMachine.Loading or GlobalStateMachine.Song && guideDone)
                return EconomyManager.Hp < 100;
            return false;
        }

        /// <summary>Forgets the preview and the equipped record (made again at the next use), and subscribes again (the tests' holders are fresh).</summary>
        internal static void ResetForTests()
        {
            WeaponPreview = null;
            WeaponData = null!;
            Subscribe();
        }
    }
}
