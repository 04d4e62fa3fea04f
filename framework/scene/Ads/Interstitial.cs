namespace Quarn.Packages
{
    /// <summary>
    /// The interstitial facade: forwards to the installed <see cref="InterstitialBehaviour"/> when the game's rule
    /// <see cref="isConditionMet"/> allows an interstitial now. Without a behaviour, without a rule, or while none is
    /// ready, nothing is shown and a result callback gets false at once.
    /// </summary>
    [StaticState]
    public static class Interstitial
    {
        /// <summary>The base of an interstitial implementation.</summary>
        public abstract class InterstitialBehaviour
        {
            /// <summary>Real seconds since start-up at which an interstitial was last shown; kept by the implementation.</summary>
            public float LastTimeShowed;

            /// <summary>Called before a show attempt that the condition allows; <paramref name="info"/> describes the placement and may be empty.</summary>
            public abstract void PreShow(Dictionary<string, object>? info);

            public abstract void Show();

            /// <summary>Shows the interstitial; the implementation calls <paramref name="action"/> (shown) when it closes.</summary>
            public abstract void Show(Action<bool>? action);

            public abstract void Fetch();

            public abstract bool IsAvailable();
        }

        /// <summary>The installed implementation; none until the game installs one.</summary>
        public static InterstitialBehaviour? Release;

        /// <summary>The game's rule whether an interstitial may be shown now; none installed counts as "not now".</summary>
        public static Func<bool>? isConditionMet;

        /// <summary>Run after every <see cref="Fetch"/>, behaviour or not.</summary>
        public static Action? fetch;

        static Interstitial()
        {
        }

        /// <summary>For tests: nothing installed.</summary>
        internal static void ResetForTests()
        {
            Release = null;
            isConditionMet = null;
            fetch = null;
        }

        /// <summary>The behaviour's answer; false when none is installed.</summary>
        public static bool IsAvailable() => Release?.IsAvailable() ?? false;

        public static void Fetch()
        {
            Release?.Fetch();
            fetch?.Invoke();
        }

        /// <summary>When the condition holds: <see cref="InterstitialBehaviour.PreShow"/>, then the behaviour's show when an interstitial is ready.</summary>
        public static void Show(Dictionary<string, object>? info)
        {
            if (!ConditionHolds()) return;
            Release?.PreShow(info);
            if (IsAvailable()) Release!.Show();
        }

        /// <summary>
        /// When the condition holds: <see cref="InterstitialBehaviour.PreShow"/>, then, when an interstitial is ready, the
        /// behaviour's show with <paramref name="action"/>. In every other case <paramref name="action"/> gets false at once.
        /// </summary>
        public static void Show(Action<bool>? action, Dictionary<string, object>? info)
        {
            if (ConditionHolds())
            {
                Release?.PreShow(info);
                if (IsAvailable())
                {
                    Release!.Show(action);
                    return;
                }
            }
            action?.Invoke(false);
        }

        private static bool ConditionHolds() => isConditionMet?.Invoke() ?? false;
    }
}
