using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Managers;
using Quarn.Packages;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Managers
{
    // The start-up calls of the manager, the fetches it decides on, and the impression reports.
    public static partial class AdManager
    {
        /// <summary>The service whose notices the manager listens to (one set of handlers per service).</summary>
        private static IAdMediation? _subscribedService;
        private static IReachabilityService? _subscribedReachability;

        /// <summary>
        /// Start-up task: adapter debugging as the developer switch, the stored user id, the application-state handler,
        /// both behaviours installed with the interstitial condition, the service started for both ad units, and the
        /// manager's handlers.
        /// </summary>
        public static void Init()
        {
            var service = Service;
            service.SetAdaptersDebug(Develop.IsEnable());

            var userId = StorageManager.GetString(USER_ID_KEY, "");
            if (!string.IsNullOrWhiteSpace(userId))
            {
                Log.i($"UserId {userId}");
                service.SetUserId(userId);
            }

            var handler = new SceneObject(nameof(MediationAppStateHandler));
            handler.AddComponent<MediationAppStateHandler>();

            var rewarded = new MediationIncentivizedBehavior();
            Incentivized.Release = rewarded;
            var interstitial = new MediationInterstitialBehavior();
            Interstitial.Release = interstitial;
            Interstitial.isConditionMet = IsConditionMet;

            var now = Now();
            rewarded.LastTimeShowed = now;
            interstitial.LastTimeShowed = now;

            var appKey = Settings().appKey;
            service.Init(appKey, AdFormat.RewardedVideo);
            service.Init(appKey, AdFormat.Interstitial);

            SubscribeServices(service);
        }

        private static void SubscribeServices(IAdMediation service)
        {
            if (!ReferenceEquals(_subscribedService, service))
            {
                if (_subscribedService is { } old)
                {
                    old.InitializationCompleted -= OnInitializationCompleted;
                    old.ImpressionDataReady -= OnImpressionDataReady;
                }
                service.InitializationCompleted += OnInitializationCompleted;
                service.ImpressionDataReady += OnImpressionDataReady;
                _subscribedService = service;
            }
            var reachability = PlatformBackends.Current.Reachability;
            if (!ReferenceEquals(_subscribedReachability, reachability))
            {
                if (_subscribedReachability is { } old) old.StatusChanged -= OnConnectionStatusChanged;
                reachability.StatusChanged += OnConnectionStatusChanged;
                _subscribedReachability = reachability;
            }
            try
            {
                Quarn.Events.ApplicationResumed -= OnApplicationResumed;
                Quarn.Events.ApplicationResumed += OnApplicationResumed;
                GameEvents.EnterEnding -= OnEnterEnding;
                GameEvents.EnterEnding += OnEnterEnding;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>Start-up task: outside the tutorial an interstitial at once and a rewarded video a second later.</summary>
        public static void Fetch()
        {
            if (LevelsManager.isTutorial) return;
            Interstitial.Fetch();
            Tweens.DelayedCall(1f, Incentivized.Fetch);
        }

        private static void OnInitializationCompleted()
        {
        }

        private static void OnApplicationResumed()
        {
            if (LevelsManager.isTutorial) return;
            FetchMissing();
        }

        private static void OnConnectionStatusChanged(bool connected)
        {
            if (!connected || LevelsManager.isTutorial) return;
            FetchMissing();
        }

        /// <summary>The ending section starts: an interstitial is loaded when the tutorial may show them.</summary>
        private static void OnEnterEnding()
        {
            if (SettingsManager.parameter.fullads_tutorial_enable) Interstitial.Fetch();
        }

        /// <summary>
        /// An impression: "ad_impression" through the common send path (revenue 0 when absent), and, with a revenue,
        /// an ad revenue report to the attribution service. Never throws into the service.
        /// </summary>
        private static void OnImpressionDataReady(AdImpression? impression)
        {
            try
            {
                Log.i($"ImpressionData {((impression?.ToString() ?? "none"))}");
                if (impression is null) return;
                var value = impression.Revenue ?? 0d;
                var settings = Settings();
                AnalyticsManager.Events.Send(AnalyticsManager.AdsEvent.ad_impression.ToString(), new Dictionary<string, object>
                {
                    ["ad_platform"] = settings.adPlatform,
                    ["ad_source "] = impression.AdNetwork,
                    ["ad_unit_name"] = impression.InstanceName,
                    ["ad_format"] = impression.AdUnit,
                    ["currency"] = "USD",
                    ["value"] = value,
                });
                if (impression.Revenue is not { } revenue) return;
                PlatformBackends.Current.Attribution.LogAdRevenue(new AdRevenueReport(impression.AdNetwork, settings.attributionMediationId, revenue, "USD",
                    new[]
                    {
                        Pair("auction_id", impression.AuctionId),
                        Pair("ad_unit ", impression.AdUnit),
                        Pair("instance_name", impression.InstanceName),
                        Pair("country", impression.Country),
                        Pair("placement", impression.Placement),
                        Pair("precision", impression.Precision),
                        Pair("encryptedCPM", impression.EncryptedCPM),
                    }));
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static KeyValuePair<string, string> Pair(string key, string? value) => new(key, value ?? string.Empty);
    }
}
