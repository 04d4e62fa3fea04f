using Engine;
using Quarn;
using Quarn.Attributes;
using Quarn.Packages;
using Tavik.Application.Settings;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Advertisements: puts the ad mediation service behind the framework's interstitial and rewarded-video facades
    /// (through the behaviours nested here), caps interstitials by levels started, decides when ads are loaded again
    /// and reports every impression with its revenue.
    /// </summary>
    [Quarn.StaticState]
    public static partial class AdManager
    {
        /// <summary>Storage key of the player's user id.</summary>
        public const string USER_ID_KEY = "UserId";

        /// <summary>Set by the first fetch on entering the Finish state.</summary>
        public static bool IsFirstFetched;

        /// <summary>Levels started since the last interstitial was shown (in memory only).</summary>
        public static int fsConditionCounter;

        /// <summary>The statuses the behaviours move through.</summary>
        public enum AdStatus
        {
            None = 0,
            Ready = 1,
            Opened = 2,
            ShowFailed = 3,
            LoadFailed = 4,
            Rewarded = 5,
            Closed = 6,
            Clicked = 7,
            Show = 8,
            ShowReady = 9,
            ShowNotReady = 10,
        }

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static AdManager()
        {
            Subscribe();
        }

        /// <summary>The level and interstitial counters' handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                GameEvents.LevelStarted -= OnLevelStarted;
                GameEvents.LevelStarted += OnLevelStarted;
                Quarn.Events.InterstitialShowed -= OnInterstitialShowed;
                Quarn.Events.InterstitialShowed += OnInterstitialShowed;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static IAdMediation Service => PlatformBackends.Current.Ads;

        private static void OnLevelStarted() => fsConditionCounter++;

        private static void OnInterstitialShowed() => fsConditionCounter = 0;

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter() => FirstFetch();

        /// <summary>Once per run: a rewarded video, then an interstitial, each only when none is available.</summary>
        public static void FirstFetch()
        {
            if (IsFirstFetched) return;
            FetchMissing();
            IsFirstFetched = true;
        }

        /// <summary>Rewarded video first, then interstitial: each loaded only when none is available.</summary>
        private static void FetchMissing()
        {
            if (!Incentivized.IsAvailable()) Incentivized.Fetch();
            if (!Interstitial.IsAvailable()) Interstitial.Fetch();
        }

        // ---- interstitial capping ----

        /// <summary>The installed interstitial condition.</summary>
        public static bool IsConditionMet() => ConditionC();

        /// <summary>At least <c>fs_frequency_capping</c> levels started since the last interstitial.</summary>
        public static bool ConditionC() => fsConditionCounter >= SettingsManager.parameter.fs_frequency_capping;

        /// <summary>Time-based alternative (not installed): long enough since the last interstitial and the last rewarded video.</summary>
        public static bool ConditionA()
        {
            var now = Now();
            var sinceInterstitial = now - (Interstitial.Release?.LastTimeShowed ?? 0f);
            var sinceRewarded = now - (Incentivized.Release?.LastTimeShowed ?? 0f);
            var interval = GetInterstitialInterval();
            var lastRewarded = GetInterstitialLastRewardedVideo();
            Log.i($"Time since last interstitial ad : {sinceInterstitial}s / {interval}s");
            Log.i($"Time since last rewarded video ad : {sinceRewarded}s / {lastRewarded}s");
            return sinceInterstitial > interval && sinceRewarded > lastRewarded;
        }

        /// <summary>Play-time alternative (not installed): enough of the song played, or the level completed; never for the tutorial song.</summary>
        public static bool ConditionB()
        {
            var player = MusicManager.music;
            if (player is null) return false;
            var timePlay = (int)player.GetPlaybackTime();
            Log.i($"timePlay=>>{timePlay} LevelsManager.currentLevelSucceed {LevelsManager.currentLevelCompleted}");
            if (SongsManager.currentItem is { id: 1 }) return false;
            return GetInterstitialBeforeFirst() < timePlay || LevelsManager.currentLevelCompleted;
        }

        public static int GetInterstitialInterval() => SettingsManager.parameter.ad_interstitial_interval;

        public static int GetInterstitialLastRewardedVideo() => SettingsManager.parameter.ad_interstitial_last_rv;

        public static int GetInterstitialBeforeFirst() => SettingsManager.parameter.ad_interstitial_before_first;

        /// <summary>The height of the area kept for a banner: none (banners are not shown).</summary>
        public static float GetBannerHeight() => 0f;

        /// <summary>Real seconds since start-up.</summary>
        internal static float Now() => (float)Time.RealtimeSinceStartup;

        /// <summary>The build's ad set-up; empty values when the package holds none.</summary>
        internal static AdsSettings Settings()
        {
            try
            {
                return SettingsManager.GetSettings<AdsSettings>();
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return new AdsSettings();
            }
        }

        /// <summary>Back to a new run's state (for tests).</summary>
        internal static void ResetForTests()
        {
            IsFirstFetched = false;
            fsConditionCounter = 0;
            _subscribedService = null;
            _subscribedReachability = null;
            Incentivized.Release = null;
            Interstitial.Release = null;
            Interstitial.isConditionMet = null;
        }
    }
}
