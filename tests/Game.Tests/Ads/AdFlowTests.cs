/*
 * Checks the flow from an ad request to its callback, its game events and its analytics, with a
 * simulated ad service in place of a real one. AdWorld installs that service and a switchable
 * network state, collects raised events in order in Raised, and then subscribes and initialises
 * AdManager. Tests fetch, let simulated time pass for the load, call Show, and advance frames
 * until the answer arrives. The facades, the manager, the events and the settings are static, so a
 * world must be set up before they are used, and a test that changes a shared flag puts it back
 * when later tests depend on it.
 */
using Engine;
using Quarn.Packages;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ads;

/// <summary>The ad manager and its behaviours over the local ad stand-in, driven frame by frame.</summary>
internal sealed class AdWorld : IDisposable
{
    public readonly TestWorld World = new();
    public readonly LocalAdMediation Ads;
    public readonly LocalReachability Reachability = new();
    /// <summary>
    /// Ad events and input locks share this one list, so their relative order can be checked; tests
    /// filter it by name.
    /// </summary>
    public readonly List<string> Raised = new();

    public AdWorld(AdFillMode mode = AdFillMode.Fill, bool online = true)
    {
        Game.Tests.Settings.GameContent.Use(World);
        World.Backends.Reachability = Reachability;
        // The network state is set before AdManager starts, so an offline world is offline from
        // the first load on.
        Reachability.Connected = online;
        Reachability.NetworkReachable = online;
        Incentivized.isInternetReachable = () => Reachability.IsConnected;
        // These times set the waits in the tests: 1 s covers the 0.5 s load, and a little over 5 s
        // covers a full watch.
        Ads = new LocalAdMediation(World.Runtime, World.Analytics) { Mode = mode, LoadLatency = 0.5f, WatchSeconds = 5f, IsOnline = () => Reachability.IsConnected };
        World.Backends.Ads = Ads;
        Quarn.Events.IncentivizedShowed += () => Raised.Add("IncentivizedShowed");
        Quarn.Events.IncentivizedSucceed += () => Raised.Add("IncentivizedSucceed");
        Quarn.Events.IncentivizedHidden += () => Raised.Add("IncentivizedHidden");
        Quarn.Events.IncentivizedFailed += () => Raised.Add("IncentivizedFailed");
        Quarn.Events.InterstitialShowed += () => Raised.Add("InterstitialShowed");
        Quarn.Events.InterstitialHidden += () => Raised.Add("InterstitialHidden");
        GameEvents.LockControlRequest += () => Raised.Add("Lock");
        GameEvents.UnlockControlRequest += () => Raised.Add("Unlock");
        // Comes after the service, the network and the listeners are in place, so nothing raised
        // during the start is missed.
        AdManager.Subscribe();
        AdManager.Init();
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the time asked for passes: 0.01 s becomes one frame.
    /// </summary>
    public void Seconds(float seconds) => World.Frames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>The ad events sent, by name.</summary>
    public List<string> Events() => World.Analytics.OfKind("event").Select(r => r.Name).ToList();

    /// <summary>
    /// Takes the latest event of that name and throws when there is none, which fails the test at
    /// the lookup.
    /// </summary>
    public AnalyticsRecord Event(string name) => World.Analytics.OfKind("event").Last(r => r.Name == name);

    /// <summary>
    /// Compares as text, so a number such as a count is checked as "3".
    /// </summary>
    public string? Param(AnalyticsRecord record, string name) => record.Parameters.FirstOrDefault(p => p.Name == name).Value?.ToString();

    public void Dispose() => World.Dispose();
}

/// <summary>
/// Tests of one collection don't run in parallel with each other, which these need because they
/// work on the same static state.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class AdFlowTests
{
    /// <summary>
    /// Matters for the rows with status 1 alone; in the others no video opens and the value is not
    /// read.
    /// </summary>
    public enum Outcome { Watched, ClosedEarly }

    /// <summary>A rewarded placement's answers: the callback's result, how often it came, and whether the reward came before the close.</summary>
    [Theory]
    [InlineData(AdFillMode.Fill, true, Outcome.Watched, true, 1)]
    [InlineData(AdFillMode.Fill, true, Outcome.ClosedEarly, false, 1)]
    [InlineData(AdFillMode.Empty, true, Outcome.Watched, false, 2)]
    [InlineData(AdFillMode.FailLoad, true, Outcome.Watched, false, 2)]
    [InlineData(AdFillMode.FailShow, true, Outcome.Watched, false, 4)]
    [InlineData(AdFillMode.Fill, false, Outcome.Watched, false, 3)]
    public void ARewardedPlacementAnswersOnceWithItsStatus(AdFillMode mode, bool online, Outcome outcome, bool success, int status)
    {
        using var w = new AdWorld(mode, online);
        // One second is enough for the 0.5 s load where the mode allows one. In the Empty,
        // FailLoad and offline rows Show then finds no video: status 2 with a connection, 3
        // without.
        Incentivized.Fetch();
        w.Seconds(1f);
        var answers = new List<(bool, int)>();

        Incentivized.Show((ok, code) => answers.Add((ok, code)), new Dictionary<string, object> { ["reward"] = AnalyticsManager.AdsReward.revive, ["location"] = AnalyticsManager.AdsLocation.revive_gameplay });

        if (status is 2 or 3)
        {
            Assert.Equal(new[] { (success, status) }, answers); // the facade answers at once when no video is loaded
            return;
        }
        Assert.Empty(answers); // the service never answers inside the call
        w.World.Frames(2);
        if (status == 1)
        {
            Assert.Equal(AdFormat.RewardedVideo, w.Ads.Showing);
            // Status 1 means the video opened and closed, in both outcomes; the bool alone tells
            // whether the reward was earned.
            if (outcome == Outcome.Watched) w.Seconds(5.1f);
            else
            {
                w.Seconds(2f);
                Assert.True(w.Ads.CloseShow());
            }
        }
        w.World.Frames(3);

        Assert.Equal(new[] { (success, status) }, answers);
        var raised = w.Raised.Where(r => r.StartsWith("Incentivized", StringComparison.Ordinal)).ToList();
        if (status == 4) Assert.Equal(new[] { "IncentivizedFailed" }, raised);
        else if (success) Assert.Equal(new[] { "IncentivizedShowed", "IncentivizedSucceed", "IncentivizedHidden" }, raised);
        else Assert.Equal(new[] { "IncentivizedShowed", "IncentivizedHidden" }, raised);
        Assert.Equal(success, w.Events().Contains("videoads_finish"));
        // The first of the two must be the lock, and an unlock must follow even when the show
        // fails, or the player would be left without input.
        Assert.Equal("Lock", w.Raised.First(r => r is "Lock" or "Unlock"));
        Assert.Contains("Unlock", w.Raised);
        Assert.Null(w.Ads.Showing);
    }

    [Fact]
    public void TheWatchedVideoCarriesThePlacementInEveryAdEventAndTheImpressionIsReported()
    {
        using var w = new AdWorld();
        Incentivized.Fetch();
        w.Seconds(1f);
        Incentivized.Show((_, _) => { }, new Dictionary<string, object> { ["reward"] = AnalyticsManager.AdsReward.revive, ["location"] = AnalyticsManager.AdsLocation.revive_gameplay, ["reviveby"] = "fullads" });
        w.Seconds(6f);

        // The fullads_request events belong to interstitials, which load in the same world, and
        // are filtered out to leave the rewarded sequence.
        Assert.Equal(new[] { "videoads_show_called", "videoads_show_ready", "videoads_show", "ad_impression", "videoads_finish" },
            w.Events().Where(n => n is not "fullads_request").ToArray());
        var show = w.Event("videoads_show");
        Assert.Equal("revive", w.Param(show, "reward"));
        Assert.Equal("revive_gameplay", w.Param(show, "location"));
        Assert.Equal("fullads", w.Param(show, "reviveby"));
        Assert.Equal(LocalAdMediation.NetworkName, w.Param(show, "mediation"));
        Assert.Equal("online", w.Param(show, "connection"));
        Assert.Equal("", w.Param(w.Event("videoads_finish"), "mediation")); // removed after the open; no callback since
        var impression = w.Event("ad_impression");
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "value" }, impression.Parameters.Select(p => p.Name));
        // Asserts the type too: the revenue has to stay a number and not turn into text on its way
        // to the event.
        Assert.Equal(LocalAdMediation.SampleRevenue, Assert.IsType<double>(impression.Parameters.Single(p => p.Name == "value").Value));
        Assert.Equal("local_mediation", w.Param(impression, "ad_platform"));
        var revenue = w.World.Analytics.OfKind("attribution").Single(r => r.Name == "ad_revenue");
        // The parameter name ends in a space, and the comparison is exact.
        Assert.Contains(revenue.Parameters, p => p.Name == "ad_unit " && (string)p.Value == "rewarded_video");
        Assert.Contains(w.World.Analytics.OfKind("ads"), r => r.Name == "show_rewarded_video");
    }

    [Fact]
    public void AttemptsCountInTheSessionAndReportTheWholeSecondsSinceThePreviousRoundedUp()
    {
        using var w = new AdWorld(AdFillMode.Empty);
        // Both arguments may be null: an attempt with no callback and no placement is still
        // counted and reported.
        Incentivized.Show(null, null);
        w.World.Frames(132); // 2.2 s
        Incentivized.Show(null, null);

        var calls = w.World.Analytics.OfKind("event").Where(r => r.Name == "videoads_show_called").ToList();
        Assert.Equal(new[] { "1", "2" }, calls.Select(c => w.Param(c, "count_in_session")));
        // The first attempt has no predecessor and reports 0; 2.2 s later the second reports 3.
        Assert.Equal(new[] { "0", "3" }, calls.Select(c => w.Param(c, "time_diff_last_fire")));
        Assert.Equal("timeout", w.Param(w.Event("videoads_show_notready"), "reason"));
        Assert.DoesNotContain("count_in_session", w.Event("videoads_show_notready").Parameters.Select(p => p.Name));
    }

    [Theory]
    [InlineData(true, true, "timeout")]
    [InlineData(false, true, "no_internet")]
    [InlineData(false, false, "wifi3g_disabled")]
    public void TheReasonOfAMissingAdFollowsTheNetwork(bool connected, bool reachable, string reason)
    {
        // The reason is worked out from the current state at the call: connected gives timeout,
        // then reachable alone gives no_internet, and neither gives wifi3g_disabled.
        using var w = new AdWorld(AdFillMode.Empty);
        w.Reachability.Connected = connected;
        w.Reachability.NetworkReachable = reachable;
        Assert.Equal(reason, AnalyticsManager.GetReason());
    }

    [Fact]
    public void ASecondAttemptWithoutAVideoMoreThanFiveSecondsAfterTheFirstForcesAReload()
    {
        using var w = new AdWorld(AdFillMode.Empty);
        var loads = () => w.World.Analytics.OfKind("ads").Count(r => r.Name == "load_rewarded_video");
        // Lets a load begun at the start be recorded, so that it falls into the baseline.
        w.World.Frames(1);
        var before = loads();
        Incentivized.Show(null, null);
        w.Seconds(3f);
        Incentivized.Show(null, null);
        Assert.Equal(before, loads());
        w.Seconds(3f);
        // The span runs from the first attempt, not the latest: the second was 3 s ago, which
        // would not pass the five-second limit.
        Incentivized.Show(null, null); // 6 s after the first
        Assert.Equal(before + 1, loads());
        var rewarded = (AdManager.MediationIncentivizedBehavior)Incentivized.Release!;
        // The forced reload also sets the count of attempts without a video back to zero.
        Assert.Equal(0, rewarded.NotReadyInSession);
    }

    [Fact]
    public void FailedLoadsWaitTwoToTheMinOfSixAndTheAttemptThenReadyResetsTheSequence()
    {
        // The delay is 2 to the power of the attempt, with the power capped at 6, so it stays at
        // 64 from the sixth on.
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f }, Enumerable.Range(1, 8).Select(AdManager.RetryDelay));

        using var w = new AdWorld(AdFillMode.FailLoad);
        var loadTimes = new List<double>();
        Incentivized.Fetch();
        var rewarded = (AdManager.MediationIncentivizedBehavior)Incentivized.Release!;
        // Comparing the count before and after each frame gives the time of each load. With the
        // first load at about 0, retries fall near 2.5 and 7 s; the third failure at 7.5 waits 8
        // s, beyond these ten seconds, hence two times and an attempt count of 3.
        for (var frame = 0; frame < 60 * 10; frame++)
        {
            var count = w.World.Analytics.OfKind("ads").Count(r => r.Name == "load_rewarded_video");
            w.World.Frames(1);
            if (w.World.Analytics.OfKind("ads").Count(r => r.Name == "load_rewarded_video") > count) loadTimes.Add(w.World.Runtime.UnscaledTime);
        }
        // Each failure answers 0.5 s after its load; the next load follows 2 s, then 4 s after that failure.
        Assert.Equal(2, loadTimes.Count);
        Assert.InRange(loadTimes[0], 2.45, 2.6);
        Assert.InRange(loadTimes[1] - loadTimes[0], 4.45, 4.6);
        Assert.Equal(3, rewarded.RetryAttempt);

        w.Ads.Mode = AdFillMode.Fill;
        // The waiting retry comes near 15.5 s and is ready half a second later, inside the 19 s
        // reached here; the success clears the attempt count.
        w.Seconds(9f);
        Assert.Equal(0, rewarded.RetryAttempt);
        Assert.True(Incentivized.IsAvailable());
    }

    [Theory]
    [InlineData(1, new[] { 0, 1 }, true)]
    [InlineData(1, new[] { 1, 0 }, false)] // an interstitial opened after the level started
    [InlineData(3, new[] { 0, 1, 1 }, false)]
    [InlineData(3, new[] { 0, 1, 1, 1 }, true)]
    [InlineData(0, new[] { 0 }, true)]
    public void InterstitialsAreCappedByLevelsStartedSinceTheLastOne(int capping, int[] startsThenShown, bool allowed)
    {
        using var w = new AdWorld();
        SettingsManager.parameter.fs_frequency_capping = capping;
        // A 1 starts a level and adds one to the count; a 0 shows an interstitial and clears it.
        // The ad is allowed once the count is at least the cap: with a cap of 3, two starts fail
        // and three pass, and a cap of 0 passes with none.
        foreach (var step in startsThenShown)
        {
            if (step == 1) GameEvents.LevelStarted.Call();
            else Quarn.Events.InterstitialShowed.Call();
        }
        Assert.Equal(allowed, AdManager.IsConditionMet());
    }

    [Fact]
    public void TheTimeConditionsCountRealSecondsSinceTheLastInterstitialAndRewardedVideo()
    {
        using var w = new AdWorld();
        // Init stamped both behaviours now: 30 s and 20 s must pass.
        w.Seconds(25f);
        Assert.False(AdManager.ConditionA());
        w.Seconds(6f);
        Assert.True(AdManager.ConditionA());
        // Now the interstitial's span holds and the rewarded video, moved to 10 s ago, falls short
        // of its 20.
        Incentivized.Release!.LastTimeShowed = AdManager.Now() - 10f;
        Assert.False(AdManager.ConditionA());
        Assert.False(AdManager.ConditionB()); // no music player
    }

    [Fact]
    public void AnInterstitialOpensAfterTheConditionHoldsAndClosesItselfAtTheEnd()
    {
        using var w = new AdWorld();
        Interstitial.Fetch();
        w.Seconds(1f);
        // Raises the count of started levels to 1 so that the cap can be met; showing the ad
        // brings it back to 0, which is checked below.
        GameEvents.LevelStarted.Call();
        var shown = new List<bool>();

        Interstitial.Show(ok => shown.Add(ok), new Dictionary<string, object> { ["location"] = AnalyticsManager.AdsLocation.result });
        Assert.Empty(shown);
        // Has to cover the opening, the 5 s watch and the closing, since the reload checked at the
        // end follows the close.
        w.Seconds(5.2f);

        Assert.Equal(new[] { true }, shown);
        Assert.Equal(new[] { "InterstitialShowed", "InterstitialHidden" }, w.Raised.Where(r => r.StartsWith("Interstitial", StringComparison.Ordinal)));
        Assert.Equal(0, AdManager.fsConditionCounter);
        Assert.Equal("result", w.Param(w.Event("fullads_show"), "location"));
        // The request was made by Fetch before any placement was known and carries "loading";
        // "result" comes with the show.
        Assert.Equal("loading", w.Param(w.World.Analytics.OfKind("event").First(r => r.Name == "fullads_request"), "location"));
        Assert.Contains(w.World.Analytics.OfKind("attribution"), r => r.Name == "ad_revenue");
        // Closed: a new one is loaded at once.
        Assert.Equal(2, w.World.Analytics.OfKind("event").Count(r => r.Name == "fullads_request"));
    }

    [Fact]
    public void WithRewardedAdsDisabledAReadyVideoPaysAtOnceWithoutLockingInput()
    {
        using var w = new AdWorld();
        Incentivized.Fetch();
        w.Seconds(1f);
        // Set after the video has loaded, as the immediate payment is tested with one ready. Its
        // status is 0, which tells it from a video that really ran.
        SettingsManager.parameter.DisableRewardAds = true;
        var answers = new List<(bool, int)>();
        Incentivized.Show((ok, code) => answers.Add((ok, code)), null);
        Assert.Equal(new[] { (true, 0) }, answers);
        Assert.DoesNotContain("Lock", w.Raised);
        SettingsManager.parameter.DisableRewardAds = false;

        // The answered callback is gone: a later failure of the service reaches no one.
        w.Ads.Mode = AdFillMode.FailShow;
        // Goes straight to the service, past the facade, so no new callback is registered and an
        // old one still held would be called here.
        w.Ads.ShowRewardedVideo();
        w.World.Frames(2);
        Assert.Contains("IncentivizedFailed", w.Raised);
        Assert.Equal(new[] { (true, 0) }, answers);
    }

    [Fact]
    public void TheFirstFinishFetchesOnceAndTheTutorialLoadsItsInterstitialOnlyAtTheEnding()
    {
        using var w = new AdWorld();
        var loads = () => w.World.Analytics.OfKind("ads").Count(r => r.Name.StartsWith("load_", StringComparison.Ordinal));
        AdManager.FirstFetch();
        // One load for each of the two kinds of ad; the second FirstFetch must leave the count
        // alone.
        Assert.Equal(2, loads());
        AdManager.FirstFetch();
        Assert.Equal(2, loads());

        LevelsManager.isTutorial = true;
        AdManager.Fetch();
        // In the tutorial neither an explicit fetch nor a connection that drops and returns may
        // start a load.
        w.Reachability.Connected = false;
        w.Reachability.Connected = true;
        Assert.Equal(2, loads());
        GameEvents.EnterEnding.Call();
        Assert.Equal(2, loads());
        // With the flag on, the ending adds one load, the interstitial's, and so 2 becomes 3.
        SettingsManager.parameter.fullads_tutorial_enable = true;
        GameEvents.EnterEnding.Call();
        Assert.Equal(3, loads());
        // Static state shared with the other tests, so it is put back.
        LevelsManager.isTutorial = false;
    }

    [Fact]
    public void TheOverlayCountsTheWatchDownAndItsCloseButtonEndsTheVideoWithoutTheReward()
    {
        using var w = new AdWorld();
        var overlay = new Tavik.Application.UI.AdWatchOverlay();
        // The view has to be attached before Show, because the service opens it when the video
        // starts.
        w.Ads.View = overlay;
        Incentivized.Fetch();
        w.Seconds(1f);
        var answers = new List<(bool, int)>();
        Incentivized.Show((ok, code) => answers.Add((ok, code)), null);
        w.World.Frames(2);
        Assert.NotNull(overlay.Current);
        // The text is the remaining time rounded up: two frames in, about 4.97 s still reads 5,
        // and after two more seconds about 2.97 reads 3.
        Assert.Equal("5", overlay.SecondsText);
        w.Seconds(2f);
        Assert.Equal("3", overlay.SecondsText);
        Assert.NotNull(overlay.Current!.Transform.Find("CloseButton"));

        // The overlay goes away inside the call, but the answer arrives in a later frame, with
        // status 1 and no reward.
        Assert.True(overlay.PressClose());
        Assert.Null(overlay.Current);
        Assert.Empty(answers);
        w.World.Frames(2);
        Assert.Equal(new[] { (false, 1) }, answers);
    }
}
