/*
 * Shows interstitials and holds the helpers that both ad behaviours share. PreShow reports an
 * attempt, Show hands over to the ad service, and the service's callbacks come back through
 * ChangeState, which reports them, answers the caller and loads the next ad. The info dictionary
 * lives as long as the behaviour and feeds the reports, so a value put there stays until it is
 * replaced or removed. The helpers keep no state of their own: they change the counter, time stamp
 * and pending retry of the calling behaviour by reference.
 */
using System.Globalization;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Packages;
using AdsEvent = Tavik.Application.Managers.AnalyticsManager.AdsEvent;
using AdsLocation = Tavik.Application.Managers.AnalyticsManager.AdsLocation;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Tavik.Application.Managers
{
    public static partial class AdManager
    {
        /// <summary>
        /// Interstitials over the ad service: the service's callbacks become statuses, each status raises the framework's
        /// ad events, answers the waiting caller, reloads or retries, and is reported as an ad event with the
        /// behaviour's information.
        /// </summary>
        public sealed class MediationInterstitialBehavior : Interstitial.InterstitialBehaviour
        {
            /// <summary>The waiting caller's callback.</summary>
            private Action<bool>? action;

            /// <summary>Real time of the previous show attempt.</summary>
            private float time_diff_last_fire;

            /// <summary>Show attempts in this run.</summary>
            private int count_in_session;

            /// <summary>Consecutive failed loads.</summary>
            private int retryAttempt;

            /// <summary>
            /// The last scheduled reload; Ready kills it, and a new failure replaces it.
            /// </summary>
            private Tween? _tween;
            /// <summary>
            /// Written by ChangeState and read for the log and the Status property; no decision in
            /// this class depends on it.
            /// </summary>
            private AdStatus _status;

            /// <summary>The persistent ad information of this behaviour.</summary>
            public readonly Dictionary<string, object> info;

            private readonly IAdMediation _service;

            public MediationInterstitialBehavior() : this(PlatformBackends.Current.Ads)
            {
            }

            /// <summary>
            /// The subscriptions are not removed in this class, so a second instance on the same
            /// service would report and reload for the same callbacks too.
            /// </summary>
            public MediationInterstitialBehavior(IAdMediation service)
            {
                info = new Dictionary<string, object>();
                _service = service ?? throw new ArgumentNullException(nameof(service));
                service.InterstitialReady += a =>
                {
                    info["mediation"] = a.AdNetwork;
                    ChangeState(AdStatus.Ready);
                };
                service.InterstitialLoadFailed += _ => ChangeState(AdStatus.LoadFailed);
                // The first argument, the failure's details, is dropped; the second names the ad
                // and gives the network to report.
                service.InterstitialShowFailed += (_, a) => Mediated(a, AdStatus.ShowFailed);
                service.InterstitialClicked += a => Mediated(a, AdStatus.Clicked);
                service.InterstitialOpened += a => Mediated(a, AdStatus.Opened);
                service.InterstitialClosed += a => Mediated(a, AdStatus.Closed);
            }

            public AdStatus Status => _status;
            public int RetryAttempt => retryAttempt;

            /// <summary>
            /// Opened, ShowFailed and Closed each remove the network name after reporting, so it is
            /// put back from the callback's own ad before the status is handled. That is how the
            /// finish event still has it after Opened has removed it.
            /// </summary>
            private void Mediated(AdInfo ad, AdStatus status)
            {
                info["mediation"] = ad.AdNetwork;
                ChangeState(status);
            }

            /// <summary>
            /// Reports the attempt without showing anything. The caller's entries also go into the
            /// persistent information, so the later show, failure and finish events carry them as
            /// well.
            /// </summary>
            public override void PreShow(Dictionary<string, object>? callerInfo)
            {
                var attempt = MergeAttempt(info, callerInfo);
                count_in_session++;
                StampAttempt(attempt, count_in_session, ref time_diff_last_fire);
                Send(AdsEvent.fullads_show_called, attempt);
                // The counters go out with the "called" event alone; the ready and not-ready
                // events share the same dictionary without them.
                attempt.Remove("count_in_session");
                attempt.Remove("time_diff_last_fire");
                if (IsAvailable())
                {
                    ChangeState(AdStatus.ShowReady);
                    Send(AdsEvent.fullads_show_ready, attempt);
                }
                else
                {
                    ChangeState(AdStatus.ShowNotReady);
                    attempt.TryAdd("reason", AnalyticsManager.GetReason());
                    Send(AdsEvent.fullads_show_notready, attempt);
                }
            }

            public override void Show() => _service.ShowInterstitial();

            public override void Show(Action<bool>? callback)
            {
                // Stored before the service is called, so that a callback raised during the call
                // finds it.
                action = callback;
                Show();
            }

            /// <summary>
            /// Unlike the rewarded version this loads whatever the availability, which is just
            /// logged. Each call, a retry included, also sends a request event.
            /// </summary>
            public override void Fetch()
            {
                Log.i($"FullAds - Fetch  {IsAvailable()} {PlatformBackends.Current.Reachability.IsConnected}");
                _service.LoadInterstitial();
                // The location stays in the persistent information, so later events report where
                // the ad was requested unless the caller's entries replace it.
                info["location"] = FindLocation();
                Send(AdsEvent.fullads_request, info);
            }

            public override bool IsAvailable() => _service.IsInterstitialReady();

            /// <summary>The ad location of the current global state.</summary>
            public static AdsLocation FindLocation() => BaseGlobalStateMachine.GetInstanceCurrentState() switch
            {
                M.Menu => AdsLocation.home,
                M.Settings => AdsLocation.setting,
                M.Finish => AdsLocation.result,
                M.Shop => AdsLocation.shop,
                M.Revive => AdsLocation.revive_gameplay,
                M.Song => AdsLocation.chapter,
                _ => AdsLocation.loading,
            };

            /// <summary>
            /// Reports are sent before the network name is removed, and the waiting callback is
            /// cleared before it runs, so that it is answered once and may itself start another
            /// show. ShowReady, ShowNotReady and Show have no case here.
            /// </summary>
            private void ChangeState(AdStatus status)
            {
                Log.i($"Interstitial State - {_status} -> {status}");
                _status = status;
                switch (status)
                {
                    case AdStatus.Ready:
                        Send(AdsEvent.fullads_request_success, info);
                        // The next failed load counts as the first again and waits 2 seconds.
                        retryAttempt = 0;
                        StopRetry(ref _tween);
                        break;
                    case AdStatus.Opened:
                        Send(AdsEvent.fullads_show, info);
                        info.Remove("mediation");
                        Log.i("Interstitial - onAdOpenedEvent");
                        Quarn.Events.InterstitialShowed.Call();
                        // Stamped here and again at Closed, so once the ad is closed the time
                        // counts from its end, not its start.
                        LastTimeShowed = Now();
                        break;
                    case AdStatus.ShowFailed:
                    {
                        Log.i("Interstitial - onAdShowFailedEvent");
                        Send(AdsEvent.fullads_show_failed, info);
                        info.Remove("mediation");
                        // The next load is requested before the caller hears of the failure.
                        Interstitial.Fetch();
                        var waiting = action;
                        action = null;
                        waiting?.Invoke(false);
                        break;
                    }
                    case AdStatus.LoadFailed:
                        Log.i("Interstitial - onAdLoadFailedEvent");
                        Send(AdsEvent.fullads_request_failed, info);
                        // In the tutorial the failure is reported, but no retry is scheduled and
                        // the count stays as it was.
                        if (LevelsManager.isTutorial) break;
                        Retry(ref retryAttempt, ref _tween, Fetch);
                        break;
                    case AdStatus.Closed:
                    {
                        Log.i("Interstitial - onAdClosedEvent");
                        LastTimeShowed = Now();
                        var waiting = action;
                        action = null;
                        // True means that the ad was shown and closed. The caller is answered
                        // before the hidden event is raised and before the next load.
                        waiting?.Invoke(true);
                        Quarn.Events.InterstitialHidden.Call();
                        Send(AdsEvent.fullads_finish, info);
                        info.Remove("mediation");
                        Interstitial.Fetch();
                        break;
                    }
                    case AdStatus.Clicked:
                        Log.i($"Interstitial - onAdClickedEvent {(Describe(info))}");
                        break;
                }
            }
        }

        // ---- shared by both behaviours ----

        /// <summary>
        /// The attempt information: the caller's entries (also merged into the persistent information, replacing old
        /// values), then the persistent entries the caller did not give. A null caller information merges nothing.
        /// </summary>
        internal static Dictionary<string, object> MergeAttempt(Dictionary<string, object> persistent, Dictionary<string, object>? callerInfo)
        {
            // Example: persistent {mediation=A, location=home} with caller {location=shop} gives
            // an attempt of {location=shop, mediation=A}, and the persistent location becomes
            // shop. The result is a new dictionary, so callers may remove entries from it freely.
            var attempt = new Dictionary<string, object>();
            if (callerInfo is not null)
            {
                foreach (var (key, value) in callerInfo)
                {
                    attempt[key] = value;
                    persistent[key] = value;
                }
            }
            // TryAdd skips keys that are already present, so the caller's values win.
            foreach (var (key, value) in persistent) attempt.TryAdd(key, value);
            return attempt;
        }

        /// <summary>Adds the attempt's number and the whole seconds (rounded up) since the previous attempt (0 at the first); stamps now.</summary>
        internal static void StampAttempt(Dictionary<string, object> attempt, int count, ref float lastFire)
        {
            var now = Now();
            attempt["count_in_session"] = count;
            // Example: attempts at 10.0 and 12.3 seconds give 2.3, reported as 3. The first
            // attempt has no predecessor and reports 0.
            attempt["time_diff_last_fire"] = count == 1 ? 0 : (int)MathF.Ceiling(now - lastFire);
            lastFire = now;
        }

        /// <summary>A failed load waits 2^min(6, n) seconds (game time) before the behaviour loads again; errors are logged.</summary>
        internal static void Retry(ref int attempt, ref Tween? pending, Action fetch)
        {
            try
            {
                // Raised before the delay is computed, so the first failure waits 2 seconds and
                // not 1.
                attempt += 1;
                Log.i($"retryAttempt  -  {attempt}");
                var delay = RetryDelay(attempt);
                // Kills the older retry first, so that one behaviour has at most one load waiting.
                StopRetry(ref pending);
                pending = Tweens.DelayedCall(delay, fetch);
            }
            catch (Exception failure)
            {
                // The raised count is kept, so the next failure still waits longer, up to the
                // limit of 64 seconds.
                pending = null;
                Log.e(failure);
            }
        }

        /// <summary>2, 4, 8, 16, 32, 64, then 64 seconds.</summary>
        public static float RetryDelay(int attempt) => MathF.Pow(2f, System.Math.Min(6, attempt));

        /// <summary>
        /// Accepts null, so it can be called with no retry waiting. It leaves the attempt count
        /// alone; Ready resets that itself.
        /// </summary>
        internal static void StopRetry(ref Tween? pending)
        {
            pending?.Kill();
            pending = null;
        }

        internal static void Send(AdsEvent adsEvent, Dictionary<string, object> information) =>
            AnalyticsManager.Events.AdsEvents.Send(adsEvent, information);

        /// <summary>
        /// Log text such as {mediation=A,location=home}; an empty dictionary gives {}.
        /// </summary>
        internal static string Describe(Dictionary<string, object> information) =>
            "{" + string.Join(",", information.Select(p => p.Key + "=" + AnalyticsManager.TextOf(p.Value))) + "}";
    }
}
