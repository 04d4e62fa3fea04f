using Game.Tests.Ui.Driver;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Screens;
using Tavik.Application.UI.WeaponsScreen;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Weapons;

/// <summary>The weapon screen driven as a player: the one button of the previewed gun and what each press does to the gun's record and the purse.</summary>
[Collection(GameStatics.Name)]
public sealed class WeaponScreenTests
{
    private const string Screen = "Equipment/";
    private const string Actions = Screen + "Actions/";

    /// <summary>A booted game past the level-up guide, on the weapon screen, with the given purse and the video stand-in.</summary>
    internal sealed class Session : IDisposable
    {
        public readonly GameDriver Game;
        public readonly FakeAds Ads;
        public readonly List<string> Notifications = new();

        public Session(int coins, int skipIts, bool video = false, Action<TestWorld>? beforeBoot = null)
        {
            Game = GameDriver.Boot(beforeBoot: world =>
            {
                world.Store.SetInt(world.Stored(GuideManager.GuideLevelUpKey), 2);
                beforeBoot?.Invoke(world);
            });
            Ads = FakeAds.Install();
            Ads.Video.Available = video;
            CounterManager.values.coins = coins;
            CounterManager.values.skipit = skipIts;
            GameEvents.Notification += (text, _) => Notifications.Add(text);
            Assert.True(Game.Until(() => M.IsMenuState() && Game.IsTappable("TabBar/Bar/Tabs/TabWeapons"), 600), Game.State);
            Game.Tap("TabBar/Bar/Tabs/TabWeapons");
            Assert.True(Game.Until(M.IsEquipmentState, 120), Game.State);
            Game.Frames(30);
        }

        public Equipment Screen => Game.Find("Equipment").GetComponent<Equipment>()!;

        /// <summary>The shown one of the five buttons.</summary>
        public string ShownButton() => new[] { "Upgrade", "Ads", "Equip", "Lock", "Max" }.Single(b => Game.IsShown(Actions + b));

        public void Dispose()
        {
            Ads.Dispose();
            Game.Dispose();
        }
    }

    public static IEnumerable<object[]> Paths() => new[]
    {
        // coins, skip-its, video, level index, button shown, level after the press, coins after, skip-its after, videos asked for
        new object[] { 500, 0, false, 0, "Upgrade", 1, 400, 0, 0 },   // coins pay (the price of level 2 is 100)
        new object[] { 50, 2, false, 0, "Ads", 1, 50, 1, 0 },         // not enough coins: a skip-it first
        new object[] { 50, 0, true, 0, "Ads", 1, 50, 0, 1 },          // no skip-it: the video pays
        new object[] { 50, 0, false, 0, "Ads", 0, 50, 0, 1 },         // no video: asked for, nothing changes, the player is told
        new object[] { 99999, 3, true, 9, "Max", 9, 99999, 3, 0 },    // the last level: nothing to buy
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_previewed_guns_button_upgrades_by_coins_skip_it_or_video_and_stops_at_the_last_level(
        int coins, int skipIts, bool video, int level, string button, int levelAfter, int coinsAfter, int skipItsAfter, int videos)
    {
        using var session = new Session(coins, skipIts, video, world =>
        {
            var pistol = new WeaponItem { id = 1 };
            pistol.Load();
            pistol.Level = level;
            pistol.Save();
        });
        var game = session.Game;
        var gun = WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!;
        Assert.Equal("Pulse Pistol", gun.name);
        Assert.Same(gun, WeaponManager.WeaponPreview);
        Assert.Equal(button, session.ShownButton());
        Assert.Equal(level == 9 ? "Lv.Max" : "Lv." + (level + 1), game.Find(Screen + "Stats/LevelInfo/Level").GetComponent<Engine.UI.Text>()!.Value);

        if (button != "Max") game.Tap(Actions + button);
        game.Frames(5);

        Assert.Equal((levelAfter, coinsAfter, skipItsAfter, videos), (gun.Level, CounterManager.values.coins, CounterManager.values.skipit, session.Ads.Video.Shown.Count));
        var stored = new WeaponItem { id = 1 };
        stored.Load();
        Assert.Equal(levelAfter, stored.Level);
        if (levelAfter == level && button == "Ads") Assert.Single(session.Notifications);
        if (levelAfter > level)
        {
            var upgrade = Assert.Single(game.Events("gun_upgrade"));
            Assert.Equal(("weapon", levelAfter.ToString()), (upgrade["location"], upgrade["level"]));
        }
    }

    [Fact]
    public void Another_gun_offers_equip_a_tap_equips_it_and_the_upgrade_button_follows()
    {
        using var session = new Session(coins: 5000, skipIts: 0, beforeBoot: world =>
        {
            var rifle = new WeaponItem { id = 5 };
            rifle.Load();
            rifle.state = State.Unlocked;
            rifle.Save();
        });
        var game = session.Game;
        game.Tap(Screen + "Tabs/TabRifle");
        game.Frames(30);
        Assert.Equal("Ray Rifle", WeaponManager.WeaponPreview!.name);
        Assert.Equal("Upgrade", session.ShownButton());
        Assert.Equal(new[] { "Rifle" }, game.Events("gun_tab").Select(e => e["tab_name"]));

        game.Tap(RowOf(game, 5));
        game.Frames(30);
        Assert.Equal("Storm Rifle", WeaponManager.WeaponPreview!.name);
        Assert.Equal("Equip", session.ShownButton());
        // A stronger gun's damage: the equipped one's power, then its own in the colour of its level.
        Assert.Equal("8<color=#42FFA1> -> 10</color>", session.Screen.damageText!.GetValue());

        game.Tap(Actions + "Equip");
        game.Frames(5);
        Assert.Equal(5, WeaponData.GetIdByType(WeaponType.Short));
        Assert.Equal("Upgrade", session.ShownButton());
        Assert.Contains(game.Events("gun_preview"), e => e["gun_id"] == "5");
    }

    /// <summary>The path of the list row that shows gun <paramref name="id"/>.</summary>
    internal static string RowOf(GameDriver game, int id)
    {
        foreach (var row in game.Find("Equipment/Weapons/Content").GetComponentsInChildren<ItemWeaponButton>(includeInactive: false))
            if (row.item?.id == id) return GameDriver.PathOf(row.transform.Find("Card")!.SceneObject);
        throw new InvalidOperationException("No row shows gun " + id);
    }
}

/// <summary>The skin slots of the weapon screen: the coin offer from 20000 coins, the skip-it or video below it, and skins that only preview.</summary>
[Collection(GameStatics.Name)]
public sealed class SkinSlotTests
{
    private const string Slots = "Equipment/Skins/Skin";

    /// <summary>The pistol's third skin (a reward skin) earned and claimable, with the purse given.</summary>
    private static WeaponScreenTests.Session Claimable(int coins, int skipIts, bool video = false) =>
        new(coins, skipIts, video, world =>
        {
            var skin = new WeaponSkin { id = 3 };
            skin.Load();
            skin.canReceive = true;
            skin.Save();
        });

    [Theory]
    [InlineData(20000, 0, false, "Coin", 15000, 0, "coin")]
    [InlineData(19999, 1, false, "Ads", 19999, 0, "skipits")]
    [InlineData(19999, 0, true, "Ads", 19999, 0, "ads")]
    public void A_claimable_skin_is_bought_with_coins_from_20000_else_with_a_skip_it_or_a_video_and_is_put_on(
        int coins, int skipIts, bool video, string offer, int coinsAfter, int skipItsAfter, string type)
    {
        using var session = Claimable(coins, skipIts, video);
        var game = session.Game;
        Assert.True(game.IsShown(Slots + "2/" + offer));
        Assert.False(game.IsShown(Slots + "2/" + (offer == "Coin" ? "Ads" : "Coin")));

        game.Tap(Slots + "2");
        game.Frames(3);

        var skin = WeaponManager.FindWeaponSkinById(3)!;
        Assert.True(skin.IsUnlocked());
        Assert.Equal(3, WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!.CurrentSkinId);
        Assert.Equal((coinsAfter, skipItsAfter), (CounterManager.values.coins, CounterManager.values.skipit));
        var unlock = Assert.Single(game.Events("gunskin_unlock"));
        Assert.Equal((type, "weapon", "1"), (unlock["type"], unlock["location"], unlock["gun_id"]));
        Assert.Equal(new[] { "gunskin_preview", "gunskin_equip" }, game.World.Analytics.OfKind("event").Select(e => e.Name).Where(n => n.StartsWith("gunskin_") && n != "gunskin_unlock"));
        Assert.True(game.IsShown(Slots + "2/Selected"));
        var stored = new WeaponSkin { id = 3 };
        stored.Load();
        Assert.True(stored.IsUnlocked());
    }

    [Fact]
    public void A_reward_skin_shows_how_far_its_reward_step_has_come()
    {
        using var session = new WeaponScreenTests.Session(coins: 0, skipIts: 0);
        var step = RewardManager.CurrentRewardItem!;
        Assert.Equal((RewardItemType.WeaponSkin, 3), (step.itemType, step.itemId));
        step.counter = step.processValue / 2;
        GameEvents.ChangedSkinWeapon.Call(WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!, 1);
        session.Game.Frames(1);
        Assert.Equal("50%", session.Game.Find(Slots + "2/Lock/Percent").GetComponent<Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_skin_not_yet_earned_is_locked_and_a_video_skin_not_claimable_only_previews()
    {
        using var session = new WeaponScreenTests.Session(coins: 0, skipIts: 0);
        var game = session.Game;
        Assert.True(game.IsShown(Slots + "2/Lock"));
        Assert.True(game.IsShown(Slots + "0/Selected"));

        // The Arc pistol (unlocked for the test) has a video skin in its third slot.
        var arc = WeaponManager.FindWeaponItemById(2)!;
        arc.UnlockItem();
        game.Tap(WeaponScreenTests.RowOf(game, 2));
        game.Frames(20);
        Assert.Same(arc, WeaponManager.WeaponPreview);
        Assert.True(game.IsShown(Slots + "2/Ads"));
        game.Tap(Slots + "2");
        game.Frames(3);
        Assert.False(WeaponManager.FindWeaponSkinById(6)!.IsUnlocked());
        Assert.Single(game.Events("gunskin_preview"));
        Assert.Empty(game.Events("gunskin_unlock"));
        Assert.Empty(session.Ads.Video.Shown);
        Assert.Equal(6, AssetsManager.preview!.GetComponent<WeaponPreview>()!.lastSkinId); // shown on the 3D gun all the same
    }
}
