namespace Quarn.Packages
{
    /// <summary>
    /// The banner facade: forwards to the installed <see cref="BannerBehaviour"/>. Without one, requests do nothing
    /// beyond the optional hooks.
    /// </summary>
    [StaticState]
    public static class Banner
    {
        /// <summary>The base of a banner implementation.</summary>
        public abstract class BannerBehaviour
        {
            public abstract void Show();

            public abstract void Hide();

            public abstract void Fetch();
        }

        /// <summary>The installed implementation; none until the game installs one.</summary>
        public static BannerBehaviour? Release;

        /// <summary>Run after every <see cref="Show"/>, behaviour or not.</summary>
        public static Action? show;

        /// <summary>Run after every <see cref="Hide"/>, behaviour or not.</summary>
        public static Action? hide;

        static Banner()
        {
        }

        /// <summary>For tests: nothing installed.</summary>
        internal static void ResetForTests()
        {
            Release = null;
            show = null;
            hide = null;
        }

        public static void Show()
        {
            Release?.Show();
            show?.Invoke();
        }

        public static void Hide()
        {
            Release?.Hide();
            hide?.Invoke();
        }

        public static void Fetch() => Release?.Fetch();
    }
}
