/*
 * Checks how WeaponManager equips guns, looks up their power, sells upgrades and decides on the
 * quick level-up. Each test opens a WeaponWorld, which creates a TestWorld, loads small CSV tables
 * into the settings, initializes the manager and then records game events in Log. A test drives
 * the manager by static calls or by raising events, and reads the outcome from the gun items, the
 * counters, Log, the store or the analytics. An upgrade tries coins first, then a skip-it, then a
 * rewarded video. Nearly all of this state is static, hence the shared collection and the clean-up
 * in Dispose.
 */
using Quarn;
using Quarn.Managers;
using Quarn.Packages;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using Csv;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Guns;

/// <summary>A test world with a small gun table (two pistols, one rifle, no strong gun) and a fresh coin record.</summary>
internal sealed class WeaponWorld : IDisposable
{
    /// <summary>
    /// The coins and powers columns are lists indexed by level. Gun 1 starts at power 10, and
    /// reaching level 1 costs 100, the entry at index 1, and gives power 12. No row has the Strong
    /// type, which lets tests cover an empty slot.
    /// </summary>
    public const string Guns =
        "id,name,weapon_type,unlock_type,coin,ads_number,coins,powers\n" +
        "1,Pistol,Unit,FREE,0,1,0~100~150~220~300,10~12~15~19~24\n" +
        "2,Big Pistol,Unit,CURRENCY,600,1,0~150~220,12~15~18\n" +
        "4,Rifle,Short,FREE,0,1,0~120~180,8~10~13\n";

    /// <summary>
    /// The gun_id column ties a skin to its gun, so the pistol has skins 1 and 2 to switch between.
    /// </summary>
    public const string Skins =
        "id,name,gun_id,unlock_type,coin,ads_number\n" +
        "1,Pistol Standard,1,FREE,0,1\n" +
        "2,Pistol Chrome,1,CURRENCY,250,1\n" +
        "4,Big Pistol Standard,2,FREE,0,1\n" +
        "7,Rifle Standard,4,FREE,0,1\n";

    /// <summary>
    /// A field initializer runs before the constructor body, so the world is in place before
    /// settings are added and events subscribed.
    /// </summary>
    public readonly TestWorld World = new();
    public readonly ItemSettings Items;
    /// <summary>
    /// Entries stand in the order the events were raised, so comparing the whole list also checks
    /// order and the absence of other logged events.
    /// </summary>
    public readonly List<string> Log = new();

    public WeaponWorld(string guns = Guns)
    {
        Items = new ItemSettings
        {
            weaponItemConfig = WeaponItemConfig.FromCsv(guns),
            weaponSkinConfig = WeaponSkinConfig.FromCsv(Skins),
        };
        // The tables must be in the settings before Initialize below, which picks the first gun of
        // each type from them.
        SettingsManager.AddSettings(Items);
        CounterManager.values = new Values();
        // With no video set and the connection reported as up, a test has to opt in to either a
        // video or an outage.
        Incentivized.Release = null;
        Incentivized.isInternetReachable = () => true;
        WeaponManager.Initialize();
        // The handlers are added after Initialize, so Log holds only what the test itself causes.
        GameEvents.Notification += (text, _) => Log.Add("notification " + text);
        GameEvents.WeaponLevelUpgraded += item => Log.Add("upgraded " + item.id);
        GameEvents.UnlockControlRequest += () => Log.Add("unlock");
        GameEvents.ChangedSkinWeapon += (item, skin) => Log.Add("skin " + item.id + " " + skin);
    }

    /// <summary>
    /// The id must be in the table; a missing one yields null despite the non-null return type.
    /// </summary>
    public WeaponItem Gun(int id) => Items.weaponItemConfig.FindById(id)!;

    /// <summary>The analytics events sent, as "name key=value key=value".</summary>
    public List<string> Sent() => World.Analytics.OfKind("event")
        .Select(r => r.Name + " " + string.Join(" ", r.Parameters.Select(p => p.Name + "=" + p.Value)))
        .ToList();

    public void Dispose()
    {
        // The video and the connection check are static and would otherwise carry over into the
        // next test.
        Incentivized.Release = null;
        Incentivized.isInternetReachable = () => true;
        World.Dispose();
    }
}

/// <summary>A rewarded video that answers with the given result.</summary>
internal sealed class FakeVideo(bool rewarded, int status) : Incentivized.IncentivizedBehaviour
{
    /// <summary>
    /// Stays null until PreShow runs, so reading it after an upgrade also proves that the video was
    /// announced before it was shown.
    /// </summary>
    public Dictionary<string, object>? Info;

    public override void PreShow(Dictionary<string, object>? info) => Info = info;

    /// <summary>
    /// The callback runs inside the call, so the upgrade is settled by the time UpgradeLevel
    /// returns.
    /// </summary>
    public override void Show(Action<bool, int>? callback) => callback?.Invoke(rewarded, status);

    public override void Fetch()
    {
    }

    public override bool IsAvailable() => true;
}

[Collection(GameStatics.Name)]
public sealed class WeaponManagerTests
{
    [Fact]
    public void A_hit_looks_up_its_power_and_its_damage_text_without_allocating()
    {
        using var w = new WeaponWorld();
        var unit = new Note { Param = NoteParam.UnitLeft };
        var longNote = new Note { Param = NoteParam.LongRight };
        var strong = new Note { Param = NoteParam.StrongLeft };
        // Besides checking values, these calls do any work that happens only on first use, so the
        // measured loop sees repeat calls alone. The strong note has no gun and takes the fallback
        // path.
        Assert.Equal(10, WeaponManager.GetPower(unit));
        Assert.Equal(8, WeaponManager.GetPower(longNote));
        Assert.Equal(WeaponManager.GetPower(strong), WeaponManager.GetPower(strong));
        Assert.Equal("-10", Tavik.Application.Entities.Boss.DamageText(10));
        Assert.Equal("-1000", Tavik.Application.Entities.Boss.DamageText(1000));

        // The counter covers the current thread only, so allocations elsewhere do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            WeaponManager.GetPower(unit);
            WeaponManager.GetPower(longNote);
            WeaponManager.GetPower(strong);
            Tavik.Application.Entities.Boss.DamageText(10);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_fresh_install_equips_the_first_gun_of_each_type_and_saves_it()
    {
        using var w = new WeaponWorld();
        // The constructor has already run Initialize on an empty store. Gun 1 precedes gun 2 in
        // the Unit type, gun 4 is the only Short one, and 0 marks a slot with no gun.
        Assert.Equal(1, WeaponData.GetIdByType(WeaponType.Unit));
        Assert.Equal(4, WeaponData.GetIdByType(WeaponType.Short));
        Assert.Equal(0, WeaponData.GetIdByType(WeaponType.Strong));
        Assert.True(w.World.Store.HasKey(w.World.Stored(WeaponData.StorageKey)));
        Assert.Null(WeaponManager.GetCurrentWeaponItem(WeaponType.Strong));
    }

    [Fact]
    public void The_equipped_guns_come_back_from_storage_and_a_removed_gun_falls_back_to_the_first()
    {
        using var w = new WeaponWorld();
        GameEvents.SelectedWeapon.Call(w.Gun(2));
        Assert.Equal(2, WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!.id);
        // A second start on the same storage reads gun 2 back.
        WeaponData.ResetForTests();
        WeaponManager.Initialize();
        Assert.Equal(2, WeaponData.GetIdByType(WeaponType.Unit));
        // With gun 2 gone from the table, the first pistol is the equipped one.
        w.Items.weaponItemConfig.weaponItems = w.Items.weaponItemConfig.weaponItems.Where(g => g.id != 2).ToArray();
        Assert.Equal(1, WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!.id);
    }

    [Fact]
    public void Equipping_raises_the_skin_change_with_the_stored_skin_without_saving_the_gun_again()
    {
        using var w = new WeaponWorld();
        var pistol = w.Gun(1);
        pistol.CurrentSkinId = 2;
        pistol.Save();
        // Read after the pistol's own save, so that save is not counted against the equipping
        // below.
        var saves = w.World.Store.SaveCount;
        GameEvents.SelectedWeapon.Call(pistol);
        Assert.Equal(new[] { "skin 1 2" }, w.Log);
        // One flush: the equipped record; the gun's own record is unchanged and not written.
        Assert.Equal(saves + 1, w.World.Store.SaveCount);

        WeaponManager.ChangeSkinWeapon(pistol, 1);
        Assert.Equal(1, pistol.CurrentSkinId);
        // Counted from the same baseline: one save for equipping and one for the new skin.
        Assert.Equal(saves + 2, w.World.Store.SaveCount);
    }

    [Fact]
    public void Loaded_equips_each_slot_once_so_their_skins_reach_the_guns()
    {
        using var w = new WeaponWorld();
        Quarn.Events.ApplicationLoaded.Call();
        // Two entries for three slots, since the Strong slot is empty and raises nothing. The 0 is
        // the skin id of a gun for which none has been chosen.
        Assert.Equal(new[] { "skin 1 0", "skin 4 0" }, w.Log);
    }

    [Fact]
    public void Coins_pay_an_upgrade_when_they_suffice()
    {
        using var w = new WeaponWorld();
        // Level 1 costs 100, so 30 coins remain. The three skip-its must stay untouched, which
        // shows that coins are tried first.
        CounterManager.values.coins = 130;
        CounterManager.values.skipit = 3;
        var pistol = w.Gun(1);
        string? effect = null;
        WeaponManager.UpgradeLevel(pistol, "weapon", text => effect = text);
        Assert.Equal(1, pistol.Level);
        Assert.Equal(30, CounterManager.values.coins);
        Assert.Equal(3, CounterManager.values.skipit);
        // The effect text is the gain in power, 12 - 10 = 2.
        Assert.Equal("+2", effect);
        Assert.Equal(new[] { "upgraded 1" }, w.Log);
        // The spending is reported before the upgrade, with the balance after payment, and the
        // level is the one just reached.
        Assert.Equal(new[]
        {
            "coin_spent accummulated_spent=100 location=weapon purpose=gun_upgrade amount_spent=100 total_current_coin=30",
            "gun_upgrade gun_name=Pistol gun_id=1 upgrade_type=coin status=successful location=weapon level=1",
        }, w.Sent());
        // Saved: a reload of the gun's record keeps the level.
        var again = WeaponItemConfig.FromCsv(WeaponWorld.Guns).FindById(1)!;
        again.Load();
        Assert.Equal(1, again.Level);
    }

    [Fact]
    public void Without_coins_a_skip_it_pays_at_once()
    {
        using var w = new WeaponWorld();
        // One coin short of the price of 100, so the coins stay at 99 and the skip-it is used.
        CounterManager.values.coins = 99;
        CounterManager.values.skipit = 1;
        var pistol = w.Gun(1);
        var after = 0;
        WeaponManager.UpgradeLevel(pistol, "action_phase", null, () => after++);
        Assert.Equal((1, 0, 99, 1), (pistol.Level, CounterManager.values.skipit, CounterManager.values.coins, after));
        Assert.Contains("gun_upgrade gun_name=Pistol gun_id=1 upgrade_type=skipits status=successful location=action_phase level=1", w.Sent());
        Assert.Contains(w.Sent(), s => s.StartsWith("skipits_spent accummulated_spent=1 location=gun_upgrade", StringComparison.Ordinal));
    }

    /// <summary>
    /// Status 1 leaves the player without a message, 2 reports that there is no video and 3 that
    /// there is no connection. Only the rewarded row raises the level.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "upgraded 1", 1)]
    [InlineData(false, 1, null, 0)]
    [InlineData(false, 2, "notification content_no_video_ads", 0)]
    [InlineData(false, 3, "notification content_no_internet", 0)]
    public void Otherwise_a_video_decides(bool rewarded, int status, string? log, int level)
    {
        using var w = new WeaponWorld();
        var video = new FakeVideo(rewarded, status);
        Incentivized.Release = video;
        var pistol = w.Gun(1);
        WeaponManager.UpgradeLevel(pistol, "weapon", null);
        Assert.Equal(level, pistol.Level);
        // The unlock request comes first in every row, ahead of the upgrade or the notification.
        Assert.Equal(log is null ? new[] { "unlock" } : new[] { "unlock", log }, w.Log);
        Assert.Equal(1, video.Info!["item_id"]);
        Assert.Equal("gun_upgrade", video.Info["reward"]);
        Assert.Equal("weapon", video.Info["location"]);
        // The event names the level aimed for, so a failed attempt also reports level=1 although
        // the pistol stays at 0.
        Assert.Single(w.Sent(), s => s.Contains("upgrade_type=ads") && s.Contains("level=1")
            && s.Contains(rewarded ? "status=successful" : "status=fail"));
    }

    [Fact]
    public void With_no_video_and_no_connection_the_player_is_told()
    {
        using var w = new WeaponWorld();
        // WeaponWorld has left Release null, so there is no video to fall back on either.
        Incentivized.isInternetReachable = () => false;
        WeaponManager.UpgradeLevel(w.Gun(1), "weapon", null);
        Assert.Equal(new[] { "unlock", "notification content_no_internet" }, w.Log);
    }

    [Fact]
    public void A_price_table_of_five_reaches_level_four_and_no_further()
    {
        using var w = new WeaponWorld();
        CounterManager.values.coins = 10000;
        var pistol = w.Gun(1);
        // Five prices stand at indices 0 to 4, and index 0 is the starting level, so four upgrades
        // use up the table and cost 770 in total.
        for (var i = 0; i < 4; i++) WeaponManager.UpgradeLevel(pistol, "weapon", null);
        Assert.Equal(4, pistol.Level);
        Assert.Equal(10000 - 100 - 150 - 220 - 300, CounterManager.values.coins);
        w.Log.Clear();
        // 9230 coins are left, so this call is refused because of the level and not for lack of
        // money.
        WeaponManager.UpgradeLevel(pistol, "weapon", null);
        Assert.Equal(4, pistol.Level);
        Assert.Equal(new[] { "notification Max level, do..." }, w.Log);
    }

    /// <summary>
    /// Short notes use the Unit gun, while long notes use the gun of the Short type. Pistol 1 at
    /// level 1 gives 12 and the rifle at level 1 gives 10. Gun 2 would give 18 at level 2 but is
    /// ignored, as it is not the first of its type. Strong has no gun and gives MissingPower.
    /// </summary>
    [Theory]
    [InlineData(NoteParam.UnitLeft, 12)]
    [InlineData(NoteParam.ShortRight, 12)]
    [InlineData(NoteParam.LongRight, 10)]
    [InlineData(NoteParam.StrongLeft, WeaponManager.MissingPower)]
    public void A_notes_power_is_the_first_gun_of_its_type_at_its_level(NoteParam kind, int power)
    {
        using var w = new WeaponWorld();
        w.Gun(1).Level = 1;
        w.Gun(2).Level = 2;
        w.Gun(4).Level = 1;
        Assert.Equal(power, WeaponManager.GetPower(new Note { Param = kind }));
    }

    [Fact]
    public void The_preview_follows_its_event()
    {
        using var w = new WeaponWorld();
        GameEvents.SetWeaponPreview.Call(w.Gun(4));
        // The preview must be the table's own item and not an equal copy.
        Assert.Same(w.Gun(4), WeaponManager.WeaponPreview);
    }

    /// <summary>
    /// Both conditions are needed: the state before Prepare was Finish, and the stored guide step
    /// is 2.
    /// </summary>
    [Theory]
    [InlineData("Finish", 2, true)]
    [InlineData("Finish", 1, false)]
    [InlineData("Menu", 2, false)]
    [InlineData(null, 2, false)]
    public void The_quick_level_up_shows_after_a_result_once_the_guide_is_done(string? previous, int guide, bool shown)
    {
        using var w = new WeaponWorld();
        StorageManager.SetInt(WeaponManager.GuideLevelUpKey, guide);
        if (previous == "Finish") BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Finish>();
        if (previous == "Menu") BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Menu>();
        // Prepare is entered last, so the state chosen above becomes the previous one.
        BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Prepare>();
        Assert.Equal(shown, WeaponManager.ConditionsShowQuickLevelUp());
    }
}
