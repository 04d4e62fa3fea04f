using Game.Tests.Ui;
using Game.Tests.Ui.Driver;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Popups;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Weapons;

/// <summary>The level-up guide after the first defeat, and the prepare panel's quick level-up, played end to end.</summary>
[Collection(GameStatics.Name)]
public sealed class LevelUpGuideTests
{
    private const string Targets = "GuideLevelUp/Targets/Step";

    private static GuideLevelUp Popup(GameDriver game) => game.Find("GuideLevelUp").GetComponent<GuideLevelUp>()!;

    /// <summary>Loses a first run on song 2 and goes home from the defeat panel.</summary>
    private static void LoseFirstRunAndGoHome(GameDriver game)
    {
        ResultPaymentTests.EndRun(game, 2, 40000f, true, true, 60);
        Assert.Equal(1, GuideManager.GuideLevelUp);
        game.Tap("Lose/Skip");
        Assert.True(game.UntilTappable("Lose/FirstDefeat/Home", 120));
        game.Tap("Lose/FirstDefeat/Home");
        Assert.True(game.Until(M.IsMenuState, 120), game.State);
    }

    /// <summary>Taps the highlighted target of <paramref name="step"/> once it is on screen and at rest.</summary>
    private static void TapTarget(GameDriver game, int step)
    {
        Assert.True(game.UntilTappable(Targets + step, 120), "step " + step + " in " + game.State);
        game.Tap(Targets + step);
        game.Frames(3);
    }

    [Fact]
    public void After_the_first_defeat_the_guide_leads_from_the_menu_through_three_upgrades_and_the_prepare_panel_offers_more()
    {
        using var game = GameDriver.Boot();
        using var ads = FakeAds.Install();
        CounterManager.values.coins = 1000;
        CounterManager.Save();
        var steps = new List<GuideManager.StepGuildLevelUp>();
        GameEvents.StepGuideLevelUp += steps.Add;
        LoseFirstRunAndGoHome(game);
        var coins = CounterManager.values.coins;

        // The menu: the hand on the weapons tab, the rest of the screen blocked.
        Assert.True(game.Until(() => game.IsShown(Targets + "0"), 60));
        var popup = Popup(game);
        Assert.False(game.IsTappable("Menu/Start"));
        var tab = game.Find("TabBar/Bar/Tabs/TabWeapons");
        Assert.Equal(game.CentreOf(tab), game.CentreOf(game.Find(Targets + "0")));

        TapTarget(game, 0);
        Assert.True(game.Until(M.IsEquipmentState, 60), game.State);
        TapTarget(game, 1);
        Assert.Equal(WeaponType.Strong, WeaponManager.WeaponPreview!.weaponType);
        TapTarget(game, 2);
        // The upgrade step: the shotgun went up, the guide counts as done, the dimming is off for a moment.
        Assert.Equal(1, WeaponManager.GetCurrentWeaponItem(WeaponType.Strong)!.Level);
        Assert.Equal(2, GuideManager.GuideLevelUp);
        Assert.False(popup.background!.Enabled);
        game.Frames(60);
        Assert.True(popup.background.Enabled);

        TapTarget(game, 3);
        Assert.Equal(WeaponType.Short, WeaponManager.WeaponPreview!.weaponType);
        TapTarget(game, 4);
        Assert.False(popup.background.Enabled);
        TapTarget(game, 5);
        TapTarget(game, 6);
        game.Frames(30);

        Assert.Equal(Enumerable.Range(1, 7).Select(i => (GuideManager.StepGuildLevelUp)i), steps);
        Assert.Equal((1, 1, 1), (WeaponManager.GetCurrentWeaponItem(WeaponType.Unit)!.Level,
            WeaponManager.GetCurrentWeaponItem(WeaponType.Short)!.Level, WeaponManager.GetCurrentWeaponItem(WeaponType.Strong)!.Level));
        Assert.Equal(coins - 150 - 120 - 100, CounterManager.values.coins);
        Assert.False(game.IsShown("GuideLevelUp/LockControl"));
        Assert.Equal(3, game.Events("gun_upgrade").Count);

        // Another defeat, and a replay: the prepare panel offers the quick level-up, and an upgrade there raises the estimate.
        var song = ResultPaymentTests.EndRun(game, 2, 40000f, true, true, 60);
        // The shipped bosses all fall to the first guns (an estimate of 100 %, no offer): this one gets twice the health they can take.
        song.bossHp = 2 * HealthTheGunsTake();
        game.Tap("Lose/Skip");
        Assert.True(game.UntilTappable("Lose/Buttons/Replay", 120));
        game.Tap("Lose/Buttons/Replay");
        Assert.True(game.Until(M.IsPrepareState, 600), game.State);
        const string Strong = "Prepare/QuickLevelUp/ShotGun/Upgrade";
        Assert.True(game.UntilTappable(Strong, 120), "no quick level-up");
        var estimate = game.Find("Prepare/QuickLevelUp/Estimate").GetComponent<Engine.UI.Text>()!;
        var before = EconomyManager.Hp;
        Assert.Equal(Tavik.Application.Panels.Prepare.DamageEstimateText(before), estimate.Value);
        game.Tap(Strong);
        game.Frames(3);
        Assert.Equal(2, WeaponManager.GetCurrentWeaponItem(WeaponType.Strong)!.Level);
        Assert.InRange(before, 40, 60);
        Assert.True(EconomyManager.Hp > before, "the estimate did not grow: " + before);
        Assert.Equal(Tavik.Application.Panels.Prepare.DamageEstimateText(EconomyManager.Hp), estimate.Value);
        Assert.Contains(game.Events("gun_upgrade"), e => e["location"] == "action_phase");
    }

    /// <summary>The least boss health of the current song that the equipped guns do not wholly take (the estimate's base).</summary>
    private static int HealthTheGunsTake()
    {
        var song = SongsManager.currentItem!;
        var kept = song.bossHp;
        int low = 1, high = 100_000_000;
        while (low < high)
        {
            var mid = low + (high - low) / 2;
            song.bossHp = mid;
            if (EconomyManager.Hp < 100) high = mid;
            else low = mid + 1;
        }
        song.bossHp = kept;
        return low;
    }

    [Fact]
    public void A_guide_left_before_its_first_upgrade_shows_again_after_a_restart_and_a_finished_one_never()
    {
        int stored;
        using (var game = GameDriver.Boot())
        {
            LoseFirstRunAndGoHome(game);
            TapTarget(game, 0);
            Assert.True(game.Until(M.IsEquipmentState, 60));
            stored = game.Store.GetInt(game.World.Stored(GuideManager.GuideLevelUpKey), -1);
        }
        Assert.Equal(1, stored);

        using (var game = GameDriver.Boot(beforeBoot: w => w.Store.SetInt(w.Stored(GuideManager.GuideLevelUpKey), stored)))
        {
            Assert.True(game.Until(() => M.IsMenuState() && game.IsShown(Targets + "0"), 600), game.State);
            Assert.Equal(0, Popup(game)._step);
        }

        using (var game = GameDriver.Boot(beforeBoot: w => w.Store.SetInt(w.Stored(GuideManager.GuideLevelUpKey), 2)))
        {
            Assert.True(game.Until(() => M.IsMenuState() && game.IsTappable("TabBar/Bar/Tabs/TabWeapons"), 600), game.State);
            game.Tap("TabBar/Bar/Tabs/TabWeapons");
            Assert.True(game.Until(M.IsEquipmentState, 60));
            game.Frames(30);
            Assert.False(game.IsShown("GuideLevelUp/LockControl"));
        }
    }
}

/// <summary>The guide's overlay on its own, its steps raised by hand.</summary>
[Collection(GameStatics.Name)]
public sealed class GuidePopupTests
{
    [Fact]
    public void The_hand_taps_in_a_loop_until_the_guide_hides_and_a_step_past_the_targets_shows_neither_hand_nor_blocker()
    {
        using var game = GameDriver.Boot(beforeBoot: w => w.Store.SetInt(w.Stored(GuideManager.GuideLevelUpKey), 2));
        Assert.True(game.Until(M.IsMenuState, 600));
        GameEvents.GuideLevelUpShow.Call(0);
        game.Frames(90);
        var popup = game.Find("GuideLevelUp").GetComponent<GuideLevelUp>()!;
        var hand = popup.guideHand!.transform;
        var a = hand.Position;
        game.Frames(15);
        Assert.NotEqual(a, hand.Position); // tapping back and forth
        Assert.True(popup._sequenceHand!.IsAlive);

        popup.ActivateStep(7); // past the last target: no blocker, no hand
        Assert.False(game.IsShown("GuideLevelUp/LockControl"));
        Assert.False(game.IsShown("GuideLevelUp/Hand"));

        popup.ActivateStep(0);
        game.Frames(60);
        GameEvents.GuideLevelUpHide.Call();
        game.Frames(30);
        Assert.Null(popup._sequenceHand);
        Assert.False(popup.sceneObject.ActiveSelf);
    }
}
