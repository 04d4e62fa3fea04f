using Game.Tests.Ui.Driver;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>The menu hub driven as a player: the tabs, the start button, the missions page and the shop's daily bonus.</summary>
[Collection(GameStatics.Name)]
public sealed class MenuHubTests
{
    private const string Tabs = "TabBar/Bar/Tabs/";

    /// <summary>Song 10 (chapter 4's first song) current, with its boss defeated: the daily missions are open.</summary>
    private static void MissionsOpen(TestWorld world)
    {
        var song = new SongItem { id = 10 };
        song.Load();
        song.defeatBoss = true;
        song.playedBefore = true;
        song.Save();
        Quarn.Managers.StorageManager.SetInt(SongsManager.CurrentSongKey, 10);
        Quarn.Managers.StorageManager.Save();
    }

    /// <summary>A booted game in the menu, once the loading screen has faded away.</summary>
    private static GameDriver Menu(Action<TestWorld>? beforeBoot = null)
    {
        // Past the level-up guide, which otherwise takes over the weapons screen of a player who never started it.
        var game = GameDriver.Boot(beforeBoot: world =>
        {
            world.Store.SetInt(world.Stored(GuideManager.GuideLevelUpKey), 2);
            beforeBoot?.Invoke(world);
        });
        Assert.True(game.Until(() => M.IsMenuState() && game.IsTappable("Menu/Start"), 600), game.State);
        return game;
    }

    [Fact]
    public void Each_tab_leads_to_its_screen_and_the_menu_tab_back_while_missions_stay_locked()
    {
        using var game = Menu();
        Assert.True(game.IsTappable("Menu/Start"));
        Assert.True(game.IsShown("StatusBar/Holder/Bar"));

        foreach (var (tab, isThere) in new (string, Func<bool>)[] { ("TabWeapons", M.IsEquipmentState), ("TabChapter", M.IsSongState), ("TabShop", M.IsShopState) })
        {
            game.Tap(Tabs + tab);
            Assert.True(game.Until(isThere, 120), tab + " led to " + game.State);
            game.Frames(20);
            Assert.True(game.IsTappable(Tabs + "TabMenu"), "no way back from " + tab);
            Assert.True(game.IsShown(Tabs + tab + "/On"), tab + " is not shown selected");
            game.Tap(Tabs + "TabMenu");
            Assert.True(game.Until(M.IsMenuState, 120), "back from " + tab + ": " + game.State);
            game.Frames(20);
        }
        Assert.Equal(new[] { "weapons", "battle", "chapter", "battle", "shop", "battle" },
            game.Events("home_click").Select(e => e["feature"]));
        Assert.Single(game.Events("fn_upgrade_tutorial"));

        // The missions tab is locked: a tap shows who opens it, and the flow stays.
        game.Tap(Tabs + "TabDailyMission");
        game.Frames(10);
        Assert.True(M.IsMenuState(), game.State);
        Assert.True(game.IsShown("TabBar/ToolTip"));
        var tip = game.Find("TabBar/ToolTip/Text").GetComponent<Engine.UI.Text>()!.Value;
        Assert.Equal(Tavik.Application.l2.L2.Text("content_tooltip_unlock_daily_mission", "<color=#F6D02F>Harbor Crusher</color>"), tip);
        game.Frames(60 * 3);
        Assert.False(game.IsShown("TabBar/ToolTip"));
    }

    [Fact]
    public void Start_plays_the_current_song()
    {
        using var game = Menu();
        var current = SongsManager.currentItem!;
        var info = game.Find("SongInfo/Info").GetComponent<Engine.UI.RectTransform>()!;
        var panel = game.Find("panels/SongInfo").GetComponent<Tavik.Application.Panels.SongInfo>()!;
        Assert.Equal(panel.positionMenu, info.AnchoredPosition.Y, 0);
        game.Tap("Menu/Start");
        Assert.True(game.Until(M.IsPrepareState, 600), "no prepare: " + game.State);
        Assert.Same(current, SongsManager.currentItem);
        Assert.NotEmpty(LevelsManager.noteDatas);
        // The song information moves to the prepare screen's height; the tab bar is gone.
        game.Frames(30);
        Assert.Equal(panel.positionPrepare, info.AnchoredPosition.Y, 0);
        Assert.False(game.IsShown("TabBar/Bar"));
    }

    [Fact]
    public void The_missions_page_claims_a_completed_mission_and_opens_the_chest_it_unlocked()
    {
        using var game = Menu(MissionsOpen);
        Assert.Equal(10, SongsManager.currentItem!.id);

        game.Tap(Tabs + "TabDailyMission");
        Assert.True(game.Until(M.IsMissionsState, 120), game.State);
        game.Frames(20);
        var mission = DailyMissionManager.LoadMission(1)!;
        Assert.Equal(4, mission.chapter);
        Assert.False(game.IsShown("DailyMission/Card1/Claim"));
        // The creep mission shows its target's note icon once it has loaded; the boss has no picture, its badge stays.
        Assert.True(game.Until(() => game.IsShown("DailyMission/Card1/Target/Icon"), 120), "no target picture");
        Assert.NotNull(game.Find("DailyMission/Card1/Target/Icon").GetComponent<Engine.UI.Image>()!.OverrideSprite);
        game.Frames(2);
        Assert.False(game.IsShown("DailyMission/Card1/Target/Badge"));
        Assert.False(game.IsShown("DailyMission/Card3/Target/Icon"));
        Assert.True(game.IsShown("DailyMission/Card3/Target/Badge"));
        Assert.True(game.IsShown("DailyMission/Card1/Skip"));

        // A run's hits were booked: the first stage is complete.
        mission.count = mission.GetTarget();
        Tavik.Application.Events.MissionChanged.Call();
        game.Frames(2);
        var coins = CounterManager.coins;
        var reward = mission.GetBonus();
        Assert.Equal(BonusType.coin, mission.GetBonusType());
        game.Tap("DailyMission/Card1/Claim");
        game.Frames(10);
        Assert.Equal(coins + reward, CounterManager.coins);
        Assert.Equal(1, DailyMissionManager.LoadMission(1)!.index);
        Assert.Single(game.Events("coin_earned"), e => e["location"] == "mission");

        var chest = SettingsManager.dailyMissions.chestConfig.chestItems[0];
        Assert.Equal(Status.Active, chest.status);
        Assert.Equal(Status.Lock, SettingsManager.dailyMissions.chestConfig.chestItems[1].status);
        coins = CounterManager.coins;
        game.Tap("DailyMission/Chests/Chest0");
        game.Tap("DailyMission/Chests/Chest0"); // a second tap while it opens pays nothing more
        game.Frames(60);
        Assert.Equal(Status.Claim, chest.status);
        Assert.Equal(coins + chest.number, CounterManager.coins);
    }

    [Theory]
    [InlineData("video")]
    [InlineData("no video")]
    [InlineData("skip-it")]
    public void The_daily_bonus_is_taken_once_a_day_and_refused_the_second_time(string second)
    {
        var videoToGive = second != "no video";
        using var game = Menu(world =>
        {
            if (!videoToGive) ((Engine.LocalAdMediation)world.Backends.Ads).Mode = Engine.AdFillMode.Empty;
        });
        if (second == "skip-it") CounterManager.AddSkipIt(1, true);
        game.Tap(Tabs + "TabShop");
        Assert.True(game.Until(M.IsShopState, 120), game.State);
        game.Frames(20);
        const string block = "Shop/Viewport/Content/DailyBonusCoin/";
        Assert.True(game.IsTappable(block + "Free"));
        Assert.False(game.IsShown(block + "Claim"));

        var coins = CounterManager.coins;
        var free = SettingsManager.parameter.free_daily_bonus_coin;
        game.Tap(block + "Free");
        game.Frames(5);
        Assert.Equal(coins + free, CounterManager.coins);
        Assert.True(DailyRewardManager.DailyFreeReward.freeReward);
        Assert.Equal(new[] { "free" }, game.Events("daily_claim").Select(e => e["type"]));

        // The free reward is gone for today: its button is replaced by the second reward's, and asking again pays nothing.
        Assert.False(game.IsShown(block + "Free"));
        Assert.True(game.IsTappable(block + "Claim"));
        var bonus = game.Find(block).GetComponent<Tavik.Application.UI.ShopScreen.DailyBonusCoin>()!;
        bonus.OnFreeButtonClicked();
        Assert.Equal(coins + free, CounterManager.coins);

        var amount = Tavik.Application.UI.ShopScreen.DailyBonusCoin.SecondAmount;
        Assert.True(amount > free);
        game.Tap(block + "Claim");
        if (!videoToGive)
        {
            // No skip-it and no video: the second reward is refused with a notification.
            Assert.True(game.Until(() => game.Shows(Tavik.Application.l2.L2.Text(Tavik.Application.l2.K.content_no_video_ads)), 600),
                string.Join(" | ", game.ScreenTexts()));
            Assert.Equal(coins + free, CounterManager.coins);
            Assert.False(DailyRewardManager.DailyFreeReward.oneReward);
            return;
        }

        // A held skip-it pays the second, larger amount at once; without one it comes after a video watched to its end.
        if (second == "skip-it") Assert.True(DailyRewardManager.DailyFreeReward.oneReward, "the skip-it did not pay at once");
        Assert.True(game.Until(() => DailyRewardManager.DailyFreeReward.oneReward, 60 * 60), "the video did not pay");
        Assert.Equal(0, CounterManager.skipit);
        Assert.Equal(coins + free + amount, CounterManager.coins);
        Assert.Equal(new[] { "free", "ads" }, game.Events("daily_claim").Select(e => e["type"]));

        // Both taken: the block says so with the hours left, and neither button pays again today.
        game.Frames(30);
        Assert.True(game.IsShown(block + "Received/Hours"));
        Assert.Equal(DailyRewardManager.DailyRewardItem.HoursLeft() + "H", game.Find(block + "Received/Hours").GetComponent<Engine.UI.Text>()!.Value);
        Assert.False(game.IsShown(block + "Claim"));
        bonus.OnFreeButtonClicked();
        bonus.ClaimBonusCoin();
        Assert.Equal(coins + free + amount, CounterManager.coins);
    }

    [Fact]
    public void The_shop_scrolls_to_the_section_a_request_names_and_back_to_its_top()
    {
        using var game = Menu();
        game.Tap(Tabs + "TabShop");
        Assert.True(game.Until(M.IsShopState, 120), game.State);
        game.Frames(20);
        var shop = game.Find("panels/Shop").GetComponent<Tavik.Application.Panels.Shop>()!;
        var content = shop.contentRectTransform!;
        var label = shop.containerPositions[Tavik.Application.Panels.Shop.Container.SkipIts];

        Tavik.Application.Events.MoveToContainer.Call(Tavik.Application.Panels.Shop.Container.Coins);
        game.Frames(5); // a second request during the scroll replaces it
        Tavik.Application.Events.MoveToContainer.Call(Tavik.Application.Panels.Shop.Container.SkipIts);
        game.Frames(120);
        // The page scrolls toward the label; a page too short to bring it to the top stops at its end.
        var viewport = content.Transform.Parent!.SceneObject.GetComponent<Engine.UI.RectTransform>()!;
        var end = content.SizeDelta.Y - viewport.Rect.Height;
        Assert.Equal(System.Math.Min(-label.AnchoredPosition.Y - 180f, end), content.AnchoredPosition.Y, 0);
        Assert.True(game.IsTappable(Tabs + "TabMenu"), "input stayed locked after the scroll");

        Tavik.Application.Events.MoveToContainer.Call(Tavik.Application.Panels.Shop.Container.None);
        game.Frames(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void The_tab_bar_stays_hidden_while_the_tutorial_song_is_current()
    {
        using var game = GameDriver.Boot(tutorialDone: false);
        Assert.True(game.Until(M.IsTutorialState, 600), game.State);
        game.Frames(120);
        Assert.True(SongsManager.currentItem!.IsTutorial);
        Assert.False(game.IsShown("TabBar/Bar"));
        Assert.False(game.IsShown("StatusBar/Holder/Bar"));
    }
}
