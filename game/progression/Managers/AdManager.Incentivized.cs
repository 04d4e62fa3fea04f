/*
 * Takes a rewarded video request from the attempt to the caller's answer. PreShow reports the
 * attempt and clears the reward flag, so it belongs before Show, which stores the callback and
 * starts the video. From then on the ad service's callbacks drive ChangeState, which raises the
 * framework's events, answers the caller and loads the next video. The info dictionary carries ad
 * details from one callback to later reports. Merging, stamping, retrying and sending are helpers
 * shared with the interstitial behaviour.
 */
using System.Globalization;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Packages;
using AdsEvent = Tavik.Application.Managers.AnalyticsManager.AdsEvent;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Managers
{
    public static partial class AdManager
    {
        /// <summary>
        /// Rewarded videos over the ad service: statuses from the service's callbacks, the framework's ad events, the
        /// caller's callback (called at most once: it is cleared before it runs), input locked while a video starts,
        /// reloads and retries, and the ad events with the behaviour's information.
        /// </summary>
        public sealed class MediationIncentivizedBehavior : Incentivized.IncentivizedBehaviour
        {
            /// <summary>Seconds after a show request at which input is unlocked again, whatever the video does.</summary>
            public const float UnlockDelay = 3f;

            /// <summary>Real seconds after the first attempt without a video past which a further one forces a reload.</summary>
            public const float ForcedReloadAfter = 5f;

            private Action<bool, int>? action;
            /// <summary>
            /// Failed loads since a video was last ready; it sets the length of the next retry
            /// delay.
            /// </summary>
            private int retryAttempt;
            private float time_diff_last_fire;
            private int count_in_session;
            /// <summary>
            /// Attempts without a video since the last forced reload; a successful show does not
            /// reset it.
            /// </summary>
            private int not_ready_in_session;
            /// <summary>
            /// Start of the current not-ready window; 0 means that no attempt has missed a video
            /// yet.
            /// </summary>
            private float time_not_ready_in_session;
            /// <summary>
            /// Set by the reward callback and read when the video closes, because the caller is
            /// answered at closing.
            /// </summary>
            private bool _isRewarded;
            /// <summary>
            /// The last scheduled retry, kept so that it can be killed when a video arrives or a
            /// newer retry replaces it.
            /// </summary>
            private Tween? _tween;
            private AdStatus _status;

            /// <summary>The persistent ad information of this behaviour.</summary>
            public readonly Dictionary<string, object> info;

            private readonly IAdMediation _service;

            public MediationIncentivizedBehavior() : this(PlatformBackends.Current.Ads)
            {
            }

            /// <summary>
            /// The handlers are not removed in this class, so use one instance per service: a
            /// second one would react to the same callbacks and send its own reports.
            /// </summary>
            public MediationIncentivizedBehavior(IAdMediation service)
            {
                info = new Dictionary<string, object>();
                _service = service ?? throw new ArgumentNullException(nameof(service));
                service.ShouldTrackNetworkState(true);
                // Read once, at construction; a later change of the parameter does not reach this
                // instance.
                service.SetManualLoadRewardedVideo(SettingsManager.parameter.manual_load_rewarded_video_enable);
                service.RewardedVideoReady += a =>
                {
                    // Stored before the state change so that the Ready log already shows the
                    // network.
                    info["mediation"] = a.AdNetwork;
                    ChangeState(AdStatus.Ready);
                };
                service.RewardedVideoLoadFailed += _ => ChangeState(AdStatus.LoadFailed);
                service.RewardedVideoOpened += _ => ChangeState(AdStatus.Opened);
                service.RewardedVideoClosed += _ => ChangeState(AdStatus.Closed);
                service.RewardedVideoShowFailed += (_, _) => ChangeState(AdStatus.ShowFailed);
                service.RewardedVideoRewarded += _ => ChangeState(AdStatus.Rewarded);
                service.RewardedVideoClicked += _ => ChangeState(AdStatus.Clicked);
            }

            public AdStatus Status => _status;
            public int RetryAttempt => retryAttempt;
            public int NotReadyInSession => not_ready_in_session;

            /// <summary>
            /// The editor counts as having a video, so there PreShow takes the ready path and Fetch
            /// loads nothing.
            /// </summary>
            public override bool IsAvailable() => EngineInfo.IsEditor || _service.IsRewardedVideoAvailable();

            /// <summary>
            /// In the editor, or with reward ads disabled, the caller gets its success before this
            /// method returns, with no status change and no framework event. Otherwise the answer
            /// comes later, from ShowFailed or Closed.
            /// </summary>
            public override void Show(Action<bool, int>? callback)
            {
                action = callback;
                if (!EngineInfo.IsEditor && !SettingsManager.parameter.DisableRewardAds)
                {
                    _service.ShowRewardedVideo();
                    ChangeState(AdStatus.Show);
                    return;
                }
                Answer(true, (int)Incentivized.Status.Successful);
            }

            public override void Fetch()
            {
                var available = IsAvailable();
                Log.i($"Reward - Fetch {available} {PlatformBackends.Current.Reachability.IsConnected}");
                if (!available) _service.LoadRewardedVideo();
            }

            public override void PreShow(Dictionary<string, object>? callerInfo)
            {
                _isRewarded = false;
                // The attempt is a separate dictionary, so the removals below leave the persistent
                // information alone.
                var attempt = MergeAttempt(info, callerInfo);
                count_in_session++;
                StampAttempt(attempt, count_in_session, ref time_diff_last_fire);
                Send(AdsEvent.videoads_show_called, attempt);
                // The two counters belong to the "called" event and are taken out before the ready
                // or not-ready event goes out.
                attempt.Remove("count_in_session");
                attempt.Remove("time_diff_last_fire");
                if (IsAvailable())
                {
                    Send(AdsEvent.videoads_show_ready, attempt);
                    ChangeState(AdStatus.ShowReady);
                    return;
                }
                // TryAdd keeps a reason that the merged information already holds.
                attempt.TryAdd("reason", AnalyticsManager.GetReason());
                Send(AdsEvent.videoads_show_notready, attempt);
                ChangeState(AdStatus.ShowNotReady);
                ForcedReload();
            }

            /// <summary>A second attempt without a video, more than 5 real seconds after the first, loads again.</summary>
            private void ForcedReload()
            {
                // Example: misses at 10, 12 and 16 seconds. The first opens the window, the second
                // is 2 seconds in and returns, the third is 6 seconds in and reloads. The count is
                // then 0 and the window starts at 16, so the next reload again needs two misses.
                var now = Now();
                if (time_not_ready_in_session == 0f) time_not_ready_in_session = now;
                not_ready_in_session++;
                if (not_ready_in_session < 2) return;
                if (now - time_not_ready_in_session <= ForcedReloadAfter) return;
                not_ready_in_session = 0;
                time_not_ready_in_session = now;
                Fetch();
                if (!Interstitial.IsAvailable()) Interstitial.Fetch();
            }

            /// <summary>The waiting callback, cleared before it runs so that it is called at most once.</summary>
            private void Answer(bool success, int status)
            {
                // The callback may start another Show; clearing the field first keeps that new
                // callback from being wiped.
                var waiting = action;
                action = null;
                waiting?.Invoke(success, status);
            }

            /// <summary>
            /// Every status passes through here, without a check of the order in which they come.
            /// ShowReady and ShowNotReady have no case: they are just logged and stored.
            /// </summary>
            private void ChangeState(AdStatus status)
            {
                Log.i($"Incentivized State - {_status} -> {status}");
                _status = status;
                switch (status)
                {
                    case AdStatus.Ready:
                        Log.i($"Incentivized - onAdReadyEvent {(Describe(info))}");
                        // A loaded video ends the back-off: the next failure starts again at 2
                        // seconds, and a waiting retry is cancelled.
                        retryAttempt = 0;
                        StopRetry(ref _tween);
                        break;
                    case AdStatus.Opened:
                        Log.i("Incentivized - onAdOpenedEvent");
                        Quarn.Events.IncentivizedShowed.Call();
                        // Sent before the removal, so the report can carry the network name;
                        // removing it keeps the name from being reported for a later video.
                        Send(AdsEvent.videoads_show, info);
                        info.Remove("mediation");
                        break;
                    case AdStatus.ShowFailed:
                        Log.i("Incentivized - onAdShowFailedEvent");
                        Quarn.Events.IncentivizedFailed.Call();
                        // Gives input back at once instead of waiting for the timer started by the
                        // Show status.
                        GameEvents.UnlockControlRequest.Call();
                        Answer(false, (int)Incentivized.Status.ShowFailed);
                        Send(AdsEvent.videoads_show_failed, info);
                        info.Remove("mediation");
                        break;
                    case AdStatus.LoadFailed:
                        Log.i("Incentivized - onAdLoadFailedEvent ");
                        // Fetch checks availability again when the delay ends, so a video that has
                        // arrived by then is not requested twice.
                        Retry(ref retryAttempt, ref _tween, Fetch);
                        break;
                    case AdStatus.Rewarded:
                        Quarn.Events.IncentivizedSucceed.Call();
                        // The reward is just noted here; the callback waits for Closed, when the
                        // player is back in the game.
                        _isRewarded = true;
                        break;
                    case AdStatus.Closed:
                    {
                        Log.i($"Incentivized - onAdClosedEvent {(Describe(info))}");
                        Quarn.Events.IncentivizedHidden.Call();
                        GameEvents.UnlockControlRequest.Call();
                        LastTimeShowed = Now();
                        var rewarded = _isRewarded;
                        if (rewarded)
                        {
                            Send(AdsEvent.videoads_finish, info);
                            info.Remove("mediation");
                        }
                        // The status is UseClosed with or without a reward; the first argument
                        // tells the two apart.
                        Answer(rewarded, (int)Incentivized.Status.UseClosed);
                        Fetch();
                        _isRewarded = false;
                        break;
                    }
                    case AdStatus.Clicked:
                        Send(AdsEvent.videoads_click, info);
                        info.Remove("mediation");
                        break;
                    case AdStatus.Show:
                        GameEvents.LockControlRequest.Call();
                        // The timer is not cancelled when the video ends sooner, so listeners must
                        // accept an unlock request while input is already unlocked.
                        Tweens.DelayedCall(UnlockDelay, () => GameEvents.UnlockControlRequest.Call());
                        break;
                }
            }
        }
    }
}
