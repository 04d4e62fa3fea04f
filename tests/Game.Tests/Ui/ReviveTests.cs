/*
 * Checks what the revive panel takes as payment, how its countdown runs and how the player gives
 * up, on a fully booted game. Each test builds an Offer, which boots the game, installs fake ads,
 * stocks the counters, starts a run and forces the revive state. The test then taps the panel's
 * buttons or steps frames, and compares what the Offer recorded from the game's events with the
 * counters and the state machine. Counters, settings and events are static, so the class belongs
 * to the GameStatics collection and each Offer is disposed when its test ends.
 */
using Game.Tests.Ui.Driver;
using Quarn;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using ReviveBy = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents.ReviveBy;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>The revive panel's payments, countdown and give-up, driven on the booted game.</summary>
[Collection(GameStatics.Name)]
public sealed class ReviveTests
{
    /// <summary>
    /// One open revive panel plus a record of what the game announced. The lists and the Revived
    /// count start empty, so an assertion on the whole list also catches a payment or message that
    /// came twice.
    /// </summary>
    private sealed class Offer : IDisposable
    {
        public readonly GameDriver Game;
        public readonly FakeAds Ads;
        public readonly List<ReviveBy> Revives = new();
        public readonly List<string> Notifications = new();
        public int Revived;

        public Offer(int coins, int skipIts, int revivesSoFar = 0)
        {
            Game = GameDriver.Boot();
            Ads = FakeAds.Install();
            // The balance is in place before the run starts, so the panel finds these amounts when
            // it opens and chooses its button by them.
            CounterManager.values.coins = coins;
            CounterManager.values.skipit = skipIts;
            CounterManager.Save();
            Game.Play(2, autoplay: true);
            Game.Frames(180);
            // Set once the run is under way and before the state change, because the price shown
            // depends on how many revives came before.
            CounterManager.values.reviveCount = revivesSoFar;
            // Subscribed before the revive state is entered, so nothing the panel raises on
            // opening or on a tap is missed.
            GameEvents.LevelRevive += Revives.Add;
            GameEvents.PlayerRevived += () => Revived++;
            GameEvents.Notification += (text, _) => Notifications.Add(text);
            BaseGlobalStateMachine.ChangeInstanceState<M.Revive>();
            Game.Frames(2);
        }

        public void Dispose()
        {
            // Reverse order of construction: the fake ads went in on top of a booted game, so they
            // come out first.
            Ads.Dispose();
            Game.Dispose();
        }
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 30)]
    [InlineData(2, 50)]
    [InlineData(3, 100)]
    public void Coins_pay_the_price_of_the_revive_number(int revivesSoFar, int price)
    {
        // 150 coins cover the dearest price, 100, so the coin button shows in all four cases. The
        // one skip-it is there to prove that coins go first: it must still be held afterwards.
        using var offer = new Offer(coins: 150, skipIts: 1, revivesSoFar);
        Assert.True(offer.Game.IsShown("Revive/Content/Coin"));
        Assert.False(offer.Game.IsShown("Revive/Content/Ads"));
        Assert.Contains(price.ToString(System.Globalization.CultureInfo.InvariantCulture), offer.Game.ScreenTexts());
        offer.Game.Tap("Revive/Content/Coin");
        // With one earlier revive, for example, the price is 30 and 120 coins remain.
        Assert.Equal(150 - price, CounterManager.coins);
        Assert.Equal(1, CounterManager.skipit);
        Assert.Equal(new[] { ReviveBy.coin }, offer.Revives);
        Assert.Equal(1, offer.Revived);
        Assert.Empty(offer.Ads.Video.Shown);
        var spent = Assert.Single(offer.Game.Events("coin_spent"));
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), spent["amount_spent"]);
    }

    [Fact]
    public void Past_the_price_list_and_below_the_price_the_other_button_shows()
    {
        // Prices exist for 0 to 3 earlier revives. With 4 there is none, so even 1000 coins bring
        // up the other button.
        using (var offer = new Offer(coins: 1000, skipIts: 0, revivesSoFar: 4))
            Assert.True(offer.Game.IsShown("Revive/Content/Ads") && !offer.Game.IsShown("Revive/Content/Coin"));
        // 19 coins are one short of the first price of 20.
        using (var poor = new Offer(coins: 19, skipIts: 0))
            Assert.True(poor.Game.IsShown("Revive/Content/Ads") && !poor.Game.IsShown("Revive/Content/Coin"));
    }

    public static IEnumerable<object[]> Paths() => new[]
    {
        // case, skip-its, video available, video answer (rewarded, status), interstitial available, online, revived by, notification key
        new object[] { "skip-it", 1, true, true, 0, false, true, "skipits", "" },
        new object[] { "video watched", 0, true, true, 0, false, true, "ads", "" },
        new object[] { "video closed early", 0, true, false, 1, false, true, "", "" },
        new object[] { "no video, interstitial", 0, false, true, 0, true, true, "fullads", "" },
        new object[] { "no video, online", 0, false, true, 0, false, true, "", "content_no_video_ads" },
        new object[] { "no internet", 0, false, true, 0, false, false, "", "content_no_internet" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Without_coins_the_revive_goes_skip_it_first_then_video_then_interstitial(string name, int skipIts, bool video, bool rewarded, int status,
        bool interstitial, bool online, string revivedBy, string notificationKey)
    {
        // No coins at all rules out the coin button, so the tap goes through the order of
        // fallbacks under test.
        using var offer = new Offer(coins: 0, skipIts);
        offer.Ads.Video.Available = video;
        offer.Ads.Video.Answer = (rewarded, status);
        offer.Ads.Interstitials.Available = interstitial;
        offer.Ads.Online = online;
        offer.Game.Tap("Revive/Content/Ads");
        offer.Game.Frames(2);

        // An empty revivedBy stands for an unpaid case: no revive event and no revived player.
        Assert.Equal(revivedBy == "" ? Array.Empty<ReviveBy>() : new[] { Enum.Parse<ReviveBy>(revivedBy) }, offer.Revives);
        Assert.Equal(revivedBy == "" ? 0 : 1, offer.Revived);
        // Holds in every row: the skip-it row starts with one and spends it, the others start with
        // none.
        Assert.Equal(0, CounterManager.skipit);
        if (notificationKey != "") Assert.Equal(new[] { LocalizationManager.GetLocalizedText(notificationKey) }, offer.Notifications);
        else Assert.Empty(offer.Notifications);
        if (revivedBy == "skipits") Assert.Empty(offer.Ads.Video.Shown);
        if (revivedBy == "fullads") Assert.Equal("fullads", offer.Ads.Interstitials.Shown.Single()!["reviveby"]);
        if (revivedBy == "")
        {
            // Unpaid: the countdown goes on, and only the other button is offered.
            Assert.True(M.IsReviveState(), name + ": " + offer.Game.State);
            // The message's own button has to be tapped away before the panel is looked at again.
            if (notificationKey != "") offer.Game.Tap("Notification/Card/Ok");
            Assert.True(offer.Game.IsShown("Revive/Content/Ads"), name + " " + string.Join(" | ", offer.Game.ScreenTexts()));
            Assert.True(offer.Game.Find("Revive/Content/Timer").GetComponent<Engine.UI.RadialTimer>()!.IsRunning);
        }
    }

    [Fact]
    public void Taps_on_the_background_hurry_the_countdown_and_give_up_waits_for_its_button()
    {
        using var offer = new Offer(coins: 0, skipIts: 0);
        var timer = offer.Game.Find("Revive/Content/Timer").GetComponent<Engine.UI.RadialTimer>()!;
        Assert.False(offer.Game.IsShown("Revive/Content/Skip"));
        offer.Game.Frames(60);
        Assert.False(offer.Game.IsShown("Revive/Content/Skip")); // not before 1.75 s
        // Read just before the taps, as the base for the comparison after them.
        var before = timer.CurrentTime;
        offer.Game.Tap("Revive/Background");
        offer.Game.Tap("Revive/Background");
        Assert.True(timer.BoostTime > 0f);
        offer.Game.Frames(30);
        // Unhurried, 34 frames at 60 per second move the timer about 0.567 s: the 30 stepped here
        // and 4 allowed for the two taps. Anything beyond that must come from the boost.
        Assert.True(timer.CurrentTime - before > 4 * (1f / 60f) + 30 * (1f / 60f), "the taps did not hurry the countdown");
        Assert.True(offer.Game.UntilTappable("Revive/Content/Skip", 60));

        // With the timeout off, the end of the countdown leaves the offer standing.
        Assert.True(offer.Game.Until(() => !timer.IsRunning, 600));
        // Half a second more, so a give-up that follows the end of the countdown with a delay
        // would be noticed.
        offer.Game.Frames(30);
        Assert.True(M.IsReviveState());

        offer.Game.Tap("Revive/Content/Skip");
        Assert.True(offer.Game.Until(M.IsFinishState, 10));
        // The boost must be back at zero once the panel is left.
        Assert.Equal(0f, timer.BoostTime);
        Assert.True(offer.Game.Until(() => offer.Game.Shows("GAVE UP"), 60), string.Join(" | ", offer.Game.ScreenTexts()));
    }

    [Fact]
    public void With_the_timeout_on_the_end_of_the_countdown_gives_up()
    {
        using var offer = new Offer(coins: 0, skipIts: 0);
        // Switched on while the countdown is already running, so the setting has to be read when
        // the time is up. The wait of 480 frames allows 8 s.
        SettingsManager.parameter.revive_timeout_result_enable = true;
        Assert.True(offer.Game.Until(M.IsFinishState, 60 * 8), offer.Game.State);
    }
}
