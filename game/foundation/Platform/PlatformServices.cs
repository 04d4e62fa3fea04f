using System.Globalization;
using System.Text.Json;
using Engine;
using Quarn;
using Quarn.Managers;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Screens;
using Tavik.Dialog;
using GameSettingsManager = Tavik.Application.Managers.SettingsManager;

namespace Tavik.Platform
{
    /// <summary>
    /// The boot's service work: the analytics and remote-configuration start-up, the event set-up, the start-up task
    /// lists and their small wrappers, the reader of remote values, and the internet and region checks.
    /// </summary>
    [StaticState]
    public static class PlatformServices
    {
        /// <summary>The stored user id: the service prefix, "-" and the analytics instance id.</summary>
        public const string UserIdKey = "UserId";

        /// <summary>The short name of the analytics service in front of the stored user id.</summary>
        public const string UserIdPrefix = "LAS";

        /// <summary>The one-time funnel event sent when the services are available.</summary>
        public const string LoadingStartFunnel = "fn_loading_start";

        public const string RestrictTitle = "Sorry!";
        public const string RestrictMessage = "Brazenloop is currently not supported in your region. Please wait for future updates.";
        public const string RestrictButton = "Quit";

        /// <summary>Set when the player presses the region popup's button.</summary>
        public static bool quitOK;

        private static PlatformBackends Backends => PlatformBackends.Current;

        // ---- boot ----

        /// <summary>Service start-up, task lists, both event holders, the loading screen and the subscriptions, then one frame.</summary>
        public static async Task InitializeEvents()
        {
            Backends.Analytics.LogLevel = ServiceLogLevel.Error;
            await RemoteServicesInitialize();
            Initialize();
            Quarn.Events.Initialize();
            Tavik.Application.Events.Initialize();
            SceneObject.FindFirstObjectOfType<Preloader>(includeInactive: true)?.Subscriber();
            Subscribe();
            GameSettingsManager.Subscribe();
            await Frames.NextFrame();
        }

        /// <summary>Registers for ad-network attribution, then fills the Director's two task lists.</summary>
        public static void Initialize()
        {
            var consent = Backends.TrackingConsent;
            consent.RegisterAppForAdNetworkAttribution();
            consent.UpdateConversionValue(3);

            Director.PreInitialize.AddRange(PreInitializationTasks());
            Director.PostInitialize.Add(Restrict);
        }

        /// <summary>The sixteen pre-initialisation tasks, in their order.</summary>
        public static IEnumerable<Director.TaskInit> PreInitializationTasks()
        {
            yield return AnalyticsManager.Initialize;
            yield return AssetsManager.InitializeAsset;
            yield return InternetChecking;
            yield return AdsInitialize;
            yield return AdsFetch;
            yield return AttributionAdRevenueInitialize;
            yield return TrackingConsentInitialize;
            yield return AssetsManager.InitializePlayer;
            yield return AssetsManager.InitializeGunPreview;
            yield return AssetsManager.InitializeCanvas;
            yield return AssetsManager.InitializeScreenUI;
            yield return AssetsManager.InitializePanelUI;
            yield return AssetsManager.InitializePopupUI;
            yield return AssetsManager.InitializeDebugUI;
            yield return BossManager.InitPools;
            yield return AssetsManager.CanvasActive;
        }

        /// <summary>The privacy answers switch the analytics data collection on and off.</summary>
        public static void Subscribe()
        {
            Quarn.Events.PrivacyAccepted += OnPrivacyAccepted;
            Quarn.Events.PrivacyRejected += OnPrivacyRejected;
            SaveFailureNotice.Subscribe();
        }

        private static void OnPrivacyAccepted() => Backends.Analytics.CollectionEnabled = true;

        private static void OnPrivacyRejected() => Backends.Analytics.CollectionEnabled = false;

        // ---- remote services ----

        /// <summary>
        /// The analytics, crash-report and remote-configuration start-up: dependency check, crash reporting, the
        /// loading funnel event, the user id, the remote defaults; then a fetch that is not awaited, whose end
        /// announces every remote key.
        /// </summary>
        public static async Task RemoteServicesInitialize()
        {
            Log.i("RemoteServicesInitialize ...");
            var analytics = Backends.Analytics;
            var status = await analytics.CheckAndFixDependenciesAsync();
            if (status != DependencyStatus.Available)
            {
                Log.e("Could not resolve all service dependencies: " + status);
                return;
            }

            analytics.ReportUncaughtExceptionsAsFatal = true;
            AnalyticsManager.Events.FnEvents.Send(AnalyticsManager.FnFireEvent.fn_loading_start);
            await EnsureUserId();

            try
            {
                var remote = Backends.RemoteConfig;
                RemoteConfigReader.service = remote;
                await remote.SetDefaultsAsync(GameSettingsManager.parameter.DefaultValues);
                AnnounceWhenFetched(remote, remote.FetchAsync(TimeSpan.Zero)).Forget();
            }
            catch (Exception failure)
            {
                Log.i(failure.Message);
            }
        }

        /// <summary>
        /// Stores "UserId" once, from the analytics instance id, and hands it to the ad mediation service. An empty id
        /// is not stored (it would stay for good as a bare prefix); the next start asks again.
        /// </summary>
        private static async Task EnsureUserId()
        {
            if (!string.IsNullOrWhiteSpace(StorageManager.GetString(UserIdKey, ""))) return;
            var instanceId = await Backends.Analytics.GetAnalyticsInstanceIdAsync();
            if (string.IsNullOrWhiteSpace(instanceId))
            {
                Log.w("The analytics instance id is empty; no UserId is stored this time.");
                return;
            }
            StorageManager.SetString(UserIdKey, UserIdPrefix + "-" + instanceId);
            StorageManager.Save();
            var stored = StorageManager.GetString(UserIdKey, "");
            if (!string.IsNullOrWhiteSpace(stored)) Backends.AdMediation.SetUserId(stored);
        }

        private static async Task AnnounceWhenFetched(IRemoteConfig remote, Task<bool> fetch)
        {
            try
            {
                await fetch;
            }
            catch (Exception failure)
            {
                Log.i(failure.Message);
            }
            try
            {
                IgnoreOutcome(remote.FetchAndActivateAsync()).Forget();
                var keys = remote.Keys;
                Log.i($"Remote config keys: {keys.Count}");
                foreach (var key in keys) Quarn.Events.RemoteParametersReceived.Call(key);
                Tavik.Application.Events.RemoteParameterFinished.Call();
            }
            catch (Exception failure)
            {
                Log.i(failure.Message);
            }
        }

        private static async Task IgnoreOutcome(Task task)
        {
            try
            {
                await task;
            }
            catch (Exception failure)
            {
                Log.i(failure.Message);
            }
        }

        // ---- start-up task wrappers ----

        public static async Task AdsInitialize()
        {
            AdManager.Init();
            await Frames.NextFrame();
        }

        public static async Task AdsFetch()
        {
            AdManager.Fetch();
            await Frames.NextFrame();
        }

        public static async Task AttributionAdRevenueInitialize()
        {
            Backends.Attribution.StartAdRevenueReporting();
            await Frames.NextFrame();
        }

        public static Task TrackingConsentInitialize() => Frames.NextFrame();

        // ---- internet and region ----

        /// <summary>Starts the reachability checks and, with the region restriction on, the country lookup; one frame.</summary>
        public static async Task InternetChecking()
        {
            var reachability = Backends.Reachability;
            reachability.RequestTimeout = 2.5f;
            reachability.ConnectedInterval = 5f;
            reachability.DisconnectedInterval = 3f;
            reachability.Start();
            // Other parts read the connection state through the checker of the running game.
            Quarn.Packages.Incentivized.isInternetReachable = () => PlatformBackends.Current.Reachability.IsConnected;
            if (GameSettingsManager.parameter.china_restriction) IpCheck.Instance.SendRequest();
            await Frames.NextFrame();
        }

        /// <summary>In the blocked region: the one-button popup, and start-up waits until the player quits.</summary>
        public static async Task Restrict()
        {
            if (!GameSettingsManager.parameter.china_restriction) return;
            Log.i("China Checking...");
            if (!IpCheck.Instance.IsChina) return;
            quitOK = false;
            AndroidMessagePopup.Create(RestrictTitle, RestrictMessage, RestrictButton, () =>
            {
                quitOK = true;
                Runtime.Current.RequestQuit();
            }).Show();
            await Frames.WaitUntil(() => quitOK);
        }

        /// <summary>Back to a new run's state (for tests).</summary>
        internal static void ResetForTests() => quitOK = false;

        /// <summary>
        /// Reads the remote configuration's active values with the rules of <see cref="RemoteConfigReader"/> (the one
        /// reader); a read that fails gives the default.
        /// </summary>
        public static class Parameters
        {
            private static readonly RemoteConfigReader Reader = new(() => Backends.RemoteConfig);

            public static string GetString(string key, string defaultValue) => Reader.GetString(key, defaultValue);

            public static int GetInt(string key, int defaultValue) => Reader.GetInt(key, defaultValue);

            public static bool GetBool(string key, bool defaultValue) => Reader.GetBool(key, defaultValue);

            public static double GetDouble(string key, double defaultValue) => Reader.GetDouble(key, defaultValue);

            public static float GetFloat(string key, float defaultValue) => Reader.GetFloat(key, defaultValue);

            /// <summary>The text of <paramref name="key"/> (or <paramref name="defaultValue"/>) read as a JSON object; the default's object when that fails.</summary>
            public static T? GetJsonObject<T>(string key, string defaultValue)
            {
                var parsed = Parse<T>(GetString(key, defaultValue));
                return parsed is not null ? parsed : Parse<T>(defaultValue);
            }

            private static T? Parse<T>(string text)
            {
                try
                {
                    return string.IsNullOrEmpty(text) ? default : JsonSerializer.Deserialize<T>(text);
                }
                catch (Exception failure) when (failure is JsonException or NotSupportedException or ArgumentException)
                {
                    return default;
                }
            }
        }
    }
}
