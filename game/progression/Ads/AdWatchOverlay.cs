/*
 * Builds the screen shown in front of the game while a local ad plays, and passes a press of its
 * Close button on to a callback. Open creates a fresh object tree and keeps references to the
 * parts that change, Countdown writes the remaining time into them, and Close destroys the tree
 * and drops the references. No time is measured here: the caller has to feed Countdown. Pressing
 * the button only runs the callback given to Open, so the overlay stays up until Close is called.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.UI
{
    /// <summary>
    /// What the local ad service shows while an ad plays: a canvas over everything, in the game's style, with a dimmed
    /// backdrop that takes every tap, the kind of ad, a countdown ring and bar, and a Close button. Closing a rewarded
    /// video before the countdown ends earns nothing.
    /// </summary>
    public sealed class AdWatchOverlay : IAdWatchView
    {
        /// <summary>Above the game's canvas and above the service's modal message.</summary>
        public const int SortingOrder = 31000;

        public const string RootName = "[AdWatch]";

        /// <summary>
        /// Can still refer to an object that was destroyed elsewhere, so reads go through Current,
        /// which treats that case as no overlay.
        /// </summary>
        private SceneObject? _root;
        private UiText? _seconds;
        private UiText? _hint;
        private UiImage? _bar;
        private AdFormat _format;
        /// <summary>
        /// Full length of the ad in seconds, the divisor for the bar in Countdown; Open keeps it at
        /// 0.001 or more.
        /// </summary>
        private float _length = 1f;

        /// <summary>The overlay on screen, or none.</summary>
        public SceneObject? Current => _root is { IsDestroyed: false } ? _root : null;

        /// <summary>The countdown as shown ("5", "4", ... "0").</summary>
        public string? SecondsText => _seconds?.Value;

        public string? HintText => _hint?.Value;

        public void Open(AdFormat format, float seconds, Action close)
        {
            ArgumentNullException.ThrowIfNull(close);
            // Replaces an overlay that is still open. It runs after the null check, so a call
            // without a callback leaves the present overlay untouched.
            Close();
            _format = format;
            // The floor avoids 0 / 0 for an ad of zero seconds: with 0 remaining the bar gets 1 -
            // 0 / 0.001 = 1, not NaN.
            _length = MathF.Max(0.001f, seconds);
            var rewarded = format == AdFormat.RewardedVideo;

            var root = new SceneObject(RootName);
            root.DontDestroyOnLoad();
            root.AddComponent<CanvasScaler>();
            root.AddComponent<Canvas>().SortingOrder = SortingOrder;
            // Stored before the children are built, so Close can still remove a half-built tree if
            // a later step throws.
            _root = root;

            var backdrop = UiKit.Fill(root.Transform, "Backdrop");
            UiKit.Image(backdrop, null, UiStyle.InkSolid, raycast: true);
            var vignette = UiKit.Fill(root.Transform, "Vignette");
            UiKit.Image(vignette, UiStyle.Vignette, UiStyle.Violet.WithAlpha(0.3f));

            var tag = UiKit.Box(root.Transform, "Tag", UiKit.TopLeft, new Vector2(60f, -90f), new Vector2(220f, 72f));
            UiKit.Image(tag, UiStyle.RoundedSmall, UiStyle.Gold);
            UiKit.Label(UiKit.Fill(tag.Transform, "Label"), "AD", UiStyle.FontSmall, UiStyle.InkSolid, outline: 0f);

            var panel = UiKit.Box(root.Transform, "Panel", UiKit.Center, new Vector2(0f, 80f), new Vector2(900f, 980f));
            UiKit.Panel(panel);
            UiKit.Label(UiKit.Box(panel.Transform, "Title", UiKit.Top, new Vector2(0f, -70f), new Vector2(820f, 100f)),
                rewarded ? "Rewarded video" : "Advertisement", UiStyle.FontTitle, UiStyle.White);

            var ring = UiKit.Box(panel.Transform, "Ring", UiKit.Center, new Vector2(0f, 60f), new Vector2(380f, 380f));
            UiKit.Image(ring, UiStyle.Glow, (rewarded ? UiStyle.Cyan : UiStyle.Magenta).WithAlpha(0.35f));
            var ringLine = UiKit.Fill(ring.Transform, "Line");
            ringLine.SizeDelta = new Vector2(-60f, -60f);
            UiKit.Image(ringLine, UiStyle.Ring, rewarded ? UiStyle.Cyan : UiStyle.Magenta);
            _seconds = UiKit.Label(UiKit.Fill(ring.Transform, "Seconds"), Whole(seconds), UiStyle.FontHuge * 1.4f, UiStyle.White);

            var bar = UiKit.Box(panel.Transform, "Progress", UiKit.Bottom, new Vector2(0f, 250f), new Vector2(720f, 44f));
            _bar = UiKit.Bar(bar, rewarded ? UiStyle.Cyan : UiStyle.Magenta, out _);
            _bar.FillAmount = 0f;

            _hint = UiKit.Label(UiKit.Box(panel.Transform, "Hint", UiKit.Bottom, new Vector2(0f, 120f), new Vector2(820f, 80f)),
                rewarded ? "Watch to the end to earn your reward" : "The game goes on when the ad ends",
                UiStyle.FontBody, UiStyle.Muted, bold: false, outline: 0f);

            var button = UiKit.Box(root.Transform, "CloseButton", UiKit.Bottom, new Vector2(0f, 200f), new Vector2(460f, 140f));
            UiKit.Image(button, UiStyle.Rounded, UiStyle.Magenta, raycast: true);
            UiKit.Label(UiKit.Fill(button.Transform, "Label"), "Close", UiStyle.FontLarge, UiStyle.White);
            button.SceneObject.AddComponent<AdWatchCloseButton>().Pressed = close;
        }

        public void Countdown(float remaining)
        {
            // A tick that arrives after Close, or after the root was destroyed, does nothing.
            if (Current is null) return;
            if (_seconds is not null) _seconds.Value = Whole(remaining);
            // With a length of 5 and 2 seconds remaining, the fill is 1 - 2 / 5 = 0.6; the clamp
            // covers a remaining time below zero or above the length.
            if (_bar is not null) _bar.FillAmount = Math.Clamp(1f - remaining / _length, 0f, 1f);
            if (_hint is not null && remaining <= 0f && _format == AdFormat.RewardedVideo) _hint.Value = "Reward earned";
        }

        /// <summary>
        /// Can be called with nothing open. Clearing the label references makes SecondsText and
        /// HintText return null again.
        /// </summary>
        public void Close()
        {
            if (_root is { IsDestroyed: false } root) EngineObject.Destroy(root);
            _root = null;
            _seconds = null;
            _hint = null;
            _bar = null;
        }

        /// <summary>Presses the Close button as a tap would; false without an overlay.</summary>
        public bool PressClose()
        {
            var button = Current?.GetComponentInChildren<AdWatchCloseButton>();
            if (button is null) return false;
            button.Press();
            return true;
        }

        /// <summary>
        /// Rounds up, so 4.2 shows "5" and 0.1 shows "1"; "0" appears only once the time has run
        /// out, and negative values show "0" too.
        /// </summary>
        private static string Whole(float seconds) => ((int)MathF.Ceiling(MathF.Max(0f, seconds))).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The overlay's Close button.</summary>
    public sealed class AdWatchCloseButton : Behaviour, IPointerClickHandler
    {
        internal Action? Pressed { get; set; }

        public void OnPointerClick(PointerEventData eventData) => Press();

        internal void Press()
        {
            // The callback is taken out before it runs, so it fires at most once per Open, even
            // when it presses the button again or closes the overlay itself.
            var pressed = Pressed;
            Pressed = null;
            pressed?.Invoke();
        }
    }
}
