/*
 * Replaces the static handlers of the rewarded and interstitial facades, and the reachability
 * check, with versions a test can script. The previous values are captured by field initialisers,
 * so the instance must be built before anything is assigned, as Install does. The nested classes
 * record the info given to PreShow and answer Show at once from their fields.
 */
using Quarn.Packages;

namespace Game.Tests.Ui.Driver;

/// <summary>
/// Rewarded video and interstitial stand-ins for driven tests: what is available, and what a shown ad answers. Install
/// them with <see cref="Install"/>; dispose to put the facades back as they were.
/// </summary>
internal sealed class FakeAds : IDisposable
{
    private readonly Incentivized.IncentivizedBehaviour? _rewardedBefore = Incentivized.Release;
    private readonly Interstitial.InterstitialBehaviour? _interstitialBefore = Interstitial.Release;
    private readonly Func<bool> _reachableBefore = Incentivized.isInternetReachable;

    public readonly Rewarded Video = new();
    public readonly Full Interstitials = new();

    /// <summary>
    /// Read through the installed delegate on each call, so a test can go offline in the middle of
    /// a run.
    /// </summary>
    public bool Online { get; set; } = true;

    public static FakeAds Install()
    {
        var ads = new FakeAds();
        Incentivized.Release = ads.Video;
        Interstitial.Release = ads.Interstitials;
        Incentivized.isInternetReachable = () => ads.Online;
        return ads;
    }

    public void Dispose()
    {
        // Restores what was installed when this instance was constructed, so nested instances must
        // be disposed in reverse order.
        Incentivized.Release = _rewardedBefore;
        Interstitial.Release = _interstitialBefore;
        Incentivized.isInternetReachable = _reachableBefore;
    }

    public sealed class Rewarded : Incentivized.IncentivizedBehaviour
    {
        /// <summary>
        /// False until a test sets it; Fetch does not change it.
        /// </summary>
        public bool Available;
        /// <summary>What a shown video answers: (rewarded, status).</summary>
        public (bool Rewarded, int Status) Answer = (true, (int)Incentivized.Status.Successful);
        public readonly List<Dictionary<string, object>?> Shown = new();

        public override void PreShow(Dictionary<string, object>? info) => Shown.Add(info);
        /// <summary>
        /// Answers before Show returns and without looking at Available, so the caller's callback
        /// runs inside its own call to Show.
        /// </summary>
        public override void Show(Action<bool, int>? callback) => callback?.Invoke(Answer.Rewarded, Answer.Status);
        public override void Fetch() { }
        public override bool IsAvailable() => Available;
    }

    public sealed class Full : Interstitial.InterstitialBehaviour
    {
        public bool Available;
        public bool Answer = true;
        public readonly List<Dictionary<string, object>?> Shown = new();

        public override void PreShow(Dictionary<string, object>? info) => Shown.Add(info);
        /// <summary>
        /// This overload has no callback to answer, so PreShow is the only trace of such a show.
        /// </summary>
        public override void Show() { }
        public override void Show(Action<bool>? action) => action?.Invoke(Answer);
        public override void Fetch() { }
        public override bool IsAvailable() => Available;
    }
}
