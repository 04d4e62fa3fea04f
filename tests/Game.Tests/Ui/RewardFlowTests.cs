/*
 * Follows the rewards and guidance a player meets after a run: the multiplier wheel, the song
 * progression, the coin counter, the level-up guide and the tutorial greeting. Tests of the wheel
 * reach it through Victory, which ends a run, skips ahead and waits for the multiplier; others
 * call a manager or raise an event directly. Results are read from the static counters, the stored
 * keys, the analytics events and the text on screen. Stored flags that decide what the result
 * screen or menu offers must be written through beforeBoot, before the game starts.
 */
using Game.Tests.Ui.Driver;
using Quarn;
using Quarn.Managers;
using Tavik.Application.Managers;
using Tavik.Application.Panels;
using Tavik.Application.UI.MultiplierBonus;
using GameEvents = Tavik.Application.Events;
using StepGuildLevelUp = Tavik.Application.Managers.GuideManager.StepGuildLevelUp;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>The multiplier, the reward progression, the currency bar, the guide and the tutorial greeting on the booted game.</summary>
[Collection(GameStatics.Name)]
public sealed class RewardFlowTests
{
    /// <summary>
    /// Text for failed assertions: the state and everything written on the screen at that moment.
    /// </summary>
    private static string Screen(GameDriver game) => game.State + ": " + string.Join(" | ", game.ScreenTexts());

    /// <summary>A victory of song 2 (110 coins) with its wheel spinning.</summary>
    private static Complete Victory(GameDriver game)
    {
        ResultPaymentTests.EndRun(game, 2, 55999.5f, true, false, 0);
        game.Frames(3);
        game.Tap("Complete/Skip");
        var complete = game.Find("Complete").GetComponent<Complete>()!;
        // The multiplier appears some frames after the skip, so it is waited for; callers may use
        // the wheel as soon as they get the screen back.
        Assert.True(game.Until(() => game.IsShown("Complete/Multiplier"), 60), Screen(game));
        return complete;
    }

    [Fact]
    public void The_needle_picks_its_segment_minimum_included_maximum_excluded()
    {
        using var game = GameDriver.Boot();
        var wheel = Victory(game).multiplierBonusCoin!;
        // The spinning needle picks segments too, so it is stopped before the list is replaced and
        // only the OnNeedle calls below make a choice.
        wheel.StopMultiplier();
        wheel.multipliers = new List<MultiplierBonusCoin.MultiplierBonus>
        {
            new() { multiplier = 2f, minPercent = 0f, maxPercent = 50f },
            new() { multiplier = 3f, minPercent = 50f, maxPercent = 100f },
        };
        // Both sides of the shared border: 49.9 is still in the first segment, and 50, the maximum
        // of the first and minimum of the second, belongs to the second.
        wheel.OnNeedle(49.9f);
        Assert.Equal(2f, wheel.currentMultiplier);
        wheel.OnNeedle(50f);
        Assert.Equal(3f, wheel.currentMultiplier);
        Assert.Equal(1, wheel.currentIndex);
    }

    [Fact]
    public void A_claim_pays_the_amount_the_labels_show()
    {
        // With the first-wheel flag stored as 0 the wheel offers the ordinary Claim, which costs a
        // skip-it or a video, instead of the free one.
        using var game = GameDriver.Boot(beforeBoot: w => w.Store.SetInt(w.Stored(Complete.IsFirstMultiplierCoinKey), 0));
        CounterManager.values.skipit = 1;
        CounterManager.Save();
        var complete = Victory(game);
        Assert.True(game.UntilTappable("Complete/Multiplier/Claim", 120), Screen(game));
        var wheel = complete.multiplierBonusCoin!;
        wheel.StopMultiplier();
        wheel.multipliers[0].multiplier = 1.38f; // 110 × 1.38 = 151.8: rounding would show 152, the payment is 151
        // One percent past the segment's minimum lies inside it, so the changed 1.38 becomes the
        // current multiplier.
        wheel.OnNeedle(wheel.multipliers[0].minPercent + 1f);
        // The label is read only after a frame has passed since the needle moved.
        game.Frames(1);
        Assert.Contains("+151", game.ScreenTexts());
        var coins = CounterManager.coins;
        var skipIts = CounterManager.skipit; // the one held and the one the victory paid
        game.Tap("Complete/Multiplier/Claim");
        Assert.Equal(151, CounterManager.coins - coins);
        // The claim was paid for with one skip-it.
        Assert.Equal(skipIts - 1, CounterManager.skipit);
        // Analytics must report the same truncated amount that was paid, in the last coin_earned
        // event, since the victory itself may have raised earlier ones.
        Assert.Equal("151", game.Events("coin_earned").Last()["amount_earned"]);
    }

    [Fact]
    public void The_first_wheel_offers_a_free_claim_once()
    {
        using var game = GameDriver.Boot();
        using var ads = FakeAds.Install();
        Victory(game);
        Assert.True(game.UntilTappable("Complete/Multiplier/FreeClaim", 120), Screen(game));
        Assert.False(game.IsShown("Complete/Multiplier/Claim"));
        var coins = CounterManager.coins;
        game.Tap("Complete/Multiplier/FreeClaim");
        // Where the needle stands at the tap is not fixed, so only a lower bound is checked: twice
        // the 110 coins, 220.
        Assert.True(CounterManager.coins - coins >= 110 * 2);
        // The default passed is true, so a false result proves the flag was really written and the
        // free claim is used up.
        Assert.False(StorageManager.GetBool(Complete.IsFirstMultiplierCoinKey, true));
        Assert.Empty(ads.Video.Shown);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_spins_the_wheel_again()
    {
        using var game = GameDriver.Boot(beforeBoot: w => w.Store.SetInt(w.Stored(Complete.IsFirstMultiplierCoinKey), 0));
        using var ads = FakeAds.Install();
        ads.Video.Available = true;
        ads.Video.Answer = (false, 1);
        var complete = Victory(game);
        Assert.True(game.UntilTappable("Complete/Multiplier/Claim", 120), Screen(game));
        // The victory pays a skip-it, and a claim would spend that before turning to a video, so
        // it is taken away first.
        CounterManager.values.skipit = 0; // spend nothing but the video
        var coins = CounterManager.coins;
        game.Tap("Complete/Multiplier/Claim");
        Assert.Equal(coins, CounterManager.coins);
        Assert.Single(ads.Video.Shown);
        // A live tween stands for the wheel turning again after the refused payment.
        Assert.NotNull(complete.multiplierBonusCoin!._tween);
    }

    [Fact]
    public void On_the_result_the_coin_counter_counts_up_when_the_flying_coins_land()
    {
        using var game = GameDriver.Boot();
        // Taken before the run ends, because the payment changes the balance before the label
        // follows.
        var before = CounterManager.coins;
        ResultPaymentTests.EndRun(game, 2, 55999.5f, true, false, 0);
        string Counter() => game.Find("Currency/Coins/Value").GetComponent<Engine.UI.Text>()!.Value;
        // Right after the run the label still shows the old balance, although the win has been
        // paid.
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), Counter());
        game.Frames(60 * 3); // the coins leave at T + 0.75 s
        // The label must reach the old balance plus the 110 coins of the win.
        Assert.True(game.Until(() => Counter() == (before + 110).ToString(System.Globalization.CultureInfo.InvariantCulture), 120), Counter());
    }

    /// <summary>
    /// The rate climbs far more slowly than the amount: from 5 to 5000 coins the amount grows a
    /// thousandfold and the rate only from 5 to 80.
    /// </summary>
    [Theory]
    [InlineData(5, 5f)]
    [InlineData(50, 20f)]
    [InlineData(500, 40f)]
    [InlineData(5000, 80f)]
    public void A_flight_emits_at_the_rate_of_its_amount(int amount, float rate) => Assert.Equal(rate, Currency.GetRate(amount));

    [Fact]
    public void Each_newly_completed_song_fills_one_step_and_the_end_action_runs_once()
    {
        using var game = GameDriver.Boot();
        // The row object is kept because CurrentRewardItem moves on to another row when this one
        // is finished.
        var row = RewardManager.CurrentRewardItem!;
        Assert.Equal(1, row.order);
        Assert.Equal(2, row.processValue);
        var ends = 0;

        // ShowRewardProgression takes no song, only the end action, so the selected song and the
        // completed flag must be set before it is called.
        void Complete(int songId)
        {
            SongsManager.SelectItem(SongsManager.songItems.Single(s => s.id == songId));
            LevelsManager.currentLevelCompleted = true;
            RewardManager.ShowRewardProgression(() => ends++);
        }

        Complete(2);
        Assert.Equal(1, row.counter);
        Assert.True(game.IsShown("RewardProgression/Card"));
        // While the popup is open the end action is held back; it runs when the popup closes by
        // itself.
        Assert.Equal(0, ends);
        Assert.True(game.Until(() => ends == 1, 60 * 3), "the popup did not close itself");
        Assert.False(game.IsShown("RewardProgression/Card"));

        Complete(2); // the same song again: no step
        // Without a step there is no popup to wait for, so the end action has already run when the
        // call returns.
        Assert.Equal(2, ends);
        Assert.Equal(1, row.counter);

        // The counter reaches the processValue of 2, so the popup now stays until the player
        // answers.
        Complete(3); // the row's last step: claim or decline
        Assert.Equal(2, row.counter);
        Assert.True(game.UntilTappable("RewardProgression/Card/LoseIt", 60 * 4), Screen(game));
        Assert.True(game.IsShown("RewardProgression/Card/Claim"));
        game.Tap("RewardProgression/Card/LoseIt");
        Assert.True(game.Until(() => ends == 3, 60));
        // A further second of frames would reveal an end action that runs twice.
        game.Frames(60);
        Assert.Equal(3, ends);
        // Declining finishes the row as well: the next one becomes current and its id is stored.
        Assert.Equal(2, RewardManager.CurrentRewardItem!.id);
        Assert.Equal(2, StorageManager.GetInt(RewardManager.CurrentIdKey));

        LevelsManager.currentLevelCompleted = false; // a surrender gives no step
        SongsManager.SelectItem(SongsManager.songItems.Single(s => s.id == 4));
        RewardManager.ShowRewardProgression(() => ends++);
        // The end action runs at once here too, and song 4, though new, leaves the new row's
        // counter at 0.
        Assert.Equal(4, ends);
        Assert.Equal(0, RewardManager.CurrentRewardItem.counter);
    }

    [Fact]
    public void The_first_defeat_starts_the_guide_and_the_next_menu_shows_it()
    {
        using var game = GameDriver.Boot();
        var shown = new List<int>();
        // Subscribed before the defeat, so the list holds every showing, and a second or early one
        // would fail the comparison below.
        GameEvents.GuideLevelUpShow += shown.Add;
        Assert.Equal(0, GuideManager.GuideLevelUp);
        ResultPaymentTests.EndRun(game, 2, 40000f, true, true, 60);
        Assert.Equal(1, GuideManager.GuideLevelUp);
        game.Tap("Lose/Skip");
        Assert.True(game.UntilTappable("Lose/FirstDefeat/Home", 120), Screen(game));
        // The normal Home button may not be usable while the first-defeat one is offered.
        Assert.False(game.IsShown("Lose/Buttons/Home") && game.IsTappable("Lose/Buttons/Home"));
        game.Tap("Lose/FirstDefeat/Home");
        Assert.True(game.Until(M.IsMenuState, 60));
        Assert.Equal(new[] { 0 }, shown);
        // The guide's overlay takes every tap but its target: put it away before the next run.
        GameEvents.GuideLevelUpHide.Call();
        game.Frames(20);

        // A second defeat shows the normal row.
        ResultPaymentTests.EndRun(game, 2, 40000f, true, true, 60);
        game.Tap("Lose/Skip");
        Assert.True(game.UntilTappable("Lose/Buttons/Home", 120), Screen(game));
        Assert.False(game.IsShown("Lose/FirstDefeat"));
    }

    /// <summary>
    /// Each row gives the step raised, the one navigation event it must cause (empty for none) and
    /// the guide level stored afterwards. Only steps 3 and 7 move the level, from 0 to 2.
    /// </summary>
    public static IEnumerable<object[]> Steps() => new[]
    {
        new object[] { 1, "tab Weapons", 0 },
        new object[] { 2, "weapon Strong", 0 },
        new object[] { 3, "", 2 },
        new object[] { 4, "weapon Short", 0 },
        new object[] { 5, "", 0 },
        new object[] { 6, "weapon Unit", 0 },
        new object[] { 7, "hide", 2 },
        new object[] { 9, "hide", 0 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_guide_step_does_its_navigation(int step, string effect, int stored)
    {
        // No game is booted: the managers alone listen for the step, and the recorded events show
        // where they would send the player.
        using var world = new TestWorld();
        Run.ManagerWiring.StartManagers();
        var seen = new List<string>();
        GameEvents.TabBarChanged += tab => seen.Add("tab " + tab);
        GameEvents.ChangeWeaponTab += type => seen.Add("weapon " + type);
        GameEvents.GuideLevelUpHide += () => seen.Add("hide");
        GameEvents.StepGuideLevelUp.Call((StepGuildLevelUp)step);
        // The whole list is compared, so an extra event fails the test as surely as a missing one.
        Assert.Equal(effect == "" ? Array.Empty<string>() : new[] { effect }, seen);
        Assert.Equal(stored, GuideManager.GuideLevelUp);
    }

    [Fact]
    public void The_tutorial_greeting_is_stored_only_once_it_has_shown_and_pays_one_hundred_coins()
    {
        // Stored as 0 before the start, so the menu finds the greeting not yet shown.
        using var game = GameDriver.Boot(beforeBoot: w => w.Store.SetInt(w.Stored(PopupsManager.TutorialCompleteShowedKey), 0));
        // Booted into the menu after the tutorial: the greeting is up, and only now is it stored.
        Assert.True(game.IsShown("TutorialCompleted/Card"), Screen(game));
        Assert.True(StorageManager.GetBool(PopupsManager.TutorialCompleteShowedKey));
        var coins = CounterManager.coins;
        game.Tap("TutorialCompleted/Card/Claim");
        Assert.Equal(100, CounterManager.coins - coins);

        // No popup to show (it could not be found): nothing is stored, so it is offered again later.
        StorageManager.SetBool(PopupsManager.TutorialCompleteShowedKey, false);
        game.Frames(30);
        var machine = BaseUIStateMachine.GetInstance()!;
        var popup = machine.FindPopup(nameof(Tavik.Application.Popups.TutorialCompleted))!;
        // Taken out of its parent and then destroyed, so that the state machine has no popup left
        // to find.
        popup.sceneObject.Transform.SetParent(null, false);
        Engine.EngineObject.Destroy(popup.sceneObject);
        game.Frames(1);
        // The same entry point as a normal greeting, now with nothing to show; the flag set to
        // false above has to stay false.
        PopupsManager.OnShowTutorialCompleted();
        Assert.False(StorageManager.GetBool(PopupsManager.TutorialCompleteShowedKey));
    }
}
