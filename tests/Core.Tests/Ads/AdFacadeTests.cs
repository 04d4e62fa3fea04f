/*
 * Checks what the static facades Incentivized, Interstitial and Banner answer with no ad behaviour
 * installed, and what they forward to one assigned to Release. Two recording behaviours log each
 * call as text and let a test choose whether an ad is available. The tests replace the facades'
 * static hooks, call Show or Fetch, then compare the recorded calls and callback answers in order.
 * Because those hooks and behaviours are static, the class belongs to the CoreStatics collection,
 * and each test owns a TestWorld that it disposes.
 */
using Quarn.Packages;

namespace Core.Tests.Advertisements;

/// <summary>A rewarded-video and an interstitial behaviour that record what the facades ask of them.</summary>
internal sealed class RecordingRewarded : Incentivized.IncentivizedBehaviour
{
    /// <summary>
    /// Keeps calls in order. A test may add its own entries, such as "callback", to see where an
    /// answer falls between the behaviour's calls.
    /// </summary>
    public readonly List<string> calls = new();
    public bool available;

    /// <summary>
    /// Includes the location, so a test can tell that the info passed to the facade arrived here.
    /// </summary>
    public override void PreShow(Dictionary<string, object>? info) => calls.Add("PreShow " + info?["location"]);
    /// <summary>
    /// Does not invoke the callback, so an answer seen by a test came from the facade.
    /// </summary>
    public override void Show(Action<bool, int>? callback) => calls.Add("Show");
    public override void Fetch() => calls.Add("Fetch");
    public override bool IsAvailable() => available;
}

internal sealed class RecordingInterstitial : Interstitial.InterstitialBehaviour
{
    public readonly List<string> calls = new();
    public bool available;

    public override void PreShow(Dictionary<string, object>? info) => calls.Add("PreShow");
    /// <summary>
    /// The two Show overloads leave different texts, which reveals the one the facade picked.
    /// </summary>
    public override void Show() => calls.Add("Show");
    public override void Show(Action<bool>? action) => calls.Add("Show(action)");
    public override void Fetch() => calls.Add("Fetch");
    public override bool IsAvailable() => available;
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these cannot change the facades'
/// static state under another test of the collection.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class AdFacadeTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true, Incentivized.Status.NotAvailable)]
    [InlineData(false, Incentivized.Status.NoInternet)]
    public void Without_a_behaviour_a_rewarded_video_is_answered_at_once_by_the_connection_state(bool online, Incentivized.Status status)
    {
        Incentivized.isInternetReachable = () => online;
        var answers = new List<(bool, int)>();

        Incentivized.Show((rewarded, code) => answers.Add((rewarded, code)), null);
        // A null callback and a Fetch with nothing installed must neither throw nor add an answer:
        // the list below still holds just the first one.
        Incentivized.Show(null, null);
        Incentivized.Fetch();

        Assert.Equal(new[] { (false, (int)status) }, answers);
        Assert.False(Incentivized.IsAvailable());
    }

    [Fact]
    public void Without_behaviours_interstitials_answer_false_and_banners_run_only_their_hooks()
    {
        var answers = new List<bool>();
        Interstitial.Show(answers.Add, null);
        // A condition that is met changes nothing without a behaviour; the second answer is false
        // as well. The dictionary overload below takes no callback and so adds none.
        Interstitial.isConditionMet = () => true;
        Interstitial.Show(answers.Add, null);
        Interstitial.Show(new Dictionary<string, object>());
        Assert.Equal(new[] { false, false }, answers);
        Assert.False(Interstitial.IsAvailable());

        var hooks = new List<string>();
        Banner.show = () => hooks.Add("show");
        Banner.hide = () => hooks.Add("hide");
        Interstitial.fetch = () => hooks.Add("fetch");
        Banner.Show();
        Banner.Hide();
        // Banner.Fetch leaves no entry; the one "fetch" expected below comes from the Interstitial
        // hook.
        Banner.Fetch();
        Interstitial.Fetch();
        Assert.Equal(new[] { "show", "hide", "fetch" }, hooks);
    }

    [Fact]
    public void An_offline_rewarded_request_reaches_PreShow_first_and_a_ready_video_is_shown_by_the_behaviour()
    {
        var behaviour = new RecordingRewarded();
        Incentivized.Release = behaviour;
        Incentivized.isInternetReachable = () => false;
        var answers = new List<(bool, int)>();
        var info = new Dictionary<string, object> { ["location"] = "shop" };

        Incentivized.Show((rewarded, code) => { behaviour.calls.Add("callback"); answers.Add((rewarded, code)); }, info);
        // The connection hook still reports offline, yet the second request reaches Show: an
        // available video goes ahead of the connection check. The first request had none available
        // and was answered with (false, 3).
        behaviour.available = true;
        Incentivized.Show((rewarded, code) => answers.Add((rewarded, code)), info);

        Assert.Equal(new[] { "PreShow shop", "callback", "PreShow shop", "Show" }, behaviour.calls);
        Assert.Equal(new[] { (false, 3) }, answers);
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, false, "PreShow")]
    [InlineData(true, true, "PreShow Show(action)")]
    public void An_interstitial_needs_its_condition_for_PreShow_and_a_ready_ad_for_Show(bool condition, bool ready, string calls)
    {
        var behaviour = new RecordingInterstitial { available = ready };
        Interstitial.Release = behaviour;
        Interstitial.isConditionMet = () => condition;
        var answers = new List<bool>();

        Interstitial.Show(answers.Add, null);

        Assert.Equal(calls, string.Join(" ", behaviour.calls));
        // An ad that is not shown answers false once, whether the condition or the availability
        // was lacking. A ready ad leaves the list empty, since the recorder never invokes the
        // action it is given.
        Assert.Equal(ready ? Array.Empty<bool>() : new[] { false }, answers);
    }
}
