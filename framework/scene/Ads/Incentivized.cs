namespace Quarn.Packages
{
    /// <summary>
    /// The rewarded-video facade: forwards to the installed <see cref="IncentivizedBehaviour"/>. Without one, or while
    /// no video is ready, a request is answered at once through its callback with <see cref="Status.NotAvailable"/>
    /// when the device is online and <see cref="Status.NoInternet"/> when it is not.
    /// </summary>
    [StaticState]
    public static class Incentivized
    {
        /// <summary>The status codes a rewarded-video callback receives as its second argument.</summary>
        public enum Status
        {
            /// <summary>The reward is granted without a video.</summary>
            Successful = 0,

            /// <summary>The player closed the video; the first argument says whether the reward was earned.</summary>
            UseClosed = 1,

            /// <summary>No video was ready although the device is online.</summary>
            NotAvailable = 2,

            /// <summary>No video was ready and the device is offline.</summary>
            NoInternet = 3,

            /// <summary>The video failed to show.</summary>
            ShowFailed = 4,
        }

        /// <summary>The base of a rewarded-video implementation.</summary>
        public abstract class IncentivizedBehaviour
        {
            /// <summary>Real seconds since start-up at which a rewarded video was last shown; kept by the implementation.</summary>
            public float LastTimeShowed;

            /// <summary>Called before every show attempt, also when no video is ready; <paramref name="info"/> describes the placement and may be empty.</summary>
            public abstract void PreShow(Dictionary<string, object>? info);

            /// <summary>Shows the video; the implementation calls <paramref name="callback"/> (rewarded, status) when it has ended, failed or was skipped.</summary>
            public abstract void Show(Action<bool, int>? callback);

            public abstract void Fetch();

            public abstract bool IsAvailable();
        }

        /// <summary>The installed implementation; none until the game installs one.</summary>
        public static IncentivizedBehaviour? Release;

        /// <summary>Run after every <see cref="Fetch"/>, behaviour or not.</summary>
        public static Action? fetch;

        /// <summary>
        /// Whether the internet reachability checker reports a connection. Until the platform's checker is
        /// installed here the device counts as online, so that a missing video reads as "not available".
        /// </summary>
        public static Func<bool> isInternetReachable = DefaultReachability;

        static Incentivized()
        {
        }

        /// <summary>For tests: nothing installed.</summary>
        internal static void ResetForTests()
        {
            Release = null;
            fetch = null;
            isInternetReachable = DefaultReachability;
        }

        private static bool DefaultReachability() => true;

        /// <summary>The behaviour's answer; false when none is installed.</summary>
        public static bool IsAvailable() => Release?.IsAvailable() ?? false;

        public static void Fetch()
        {
            Release?.Fetch();
            fetch?.Invoke();
        }

        /// <summary>
        /// Hands <paramref name="info"/> to the behaviour's <see cref="IncentivizedBehaviour.PreShow"/> (always, when one is
        /// installed), then shows a ready video through it; otherwise calls <paramref name="callback"/> at once with
        /// (false, <see cref="Status.NotAvailable"/>) when online or (false, <see cref="Status.NoInternet"/>) when offline.
        /// </summary>
        public static void Show(Action<bool, int>? callback, Dictionary<string, object>? info)
        {
            Release?.PreShow(info);
            if (IsAvailable())
            {
                Release!.Show(callback);
                return;
            }
            if (callback is null) return;
            var status = isInternetReachable() ? Status.NotAvailable : Status.NoInternet;
            callback(false, (int)status);
        }
    }
}
