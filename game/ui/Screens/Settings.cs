/*
 * Runs the settings screen and the tap gesture that unlocks developer mode. Awake binds the button
 * clicks once, Subscribe and Unsubscribe attach the game-wide events, and every start of showing
 * rebuilds what can have changed meanwhile: the version label, the bonus badges and the gesture's
 * progress. The community buttons share one path that reports the click, opens the page and pays
 * at most one bonus per stored key. The gesture object knows nothing of the screen: it is given
 * tap times and answers whether the sequence is complete.
 */
using Engine;
using Quarn;
using Quarn.Entities;
using Quarn.Managers;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using Direction = Tavik.Application.UI.Tools.DirectionButton;
using SocialEvent = Tavik.Application.Managers.AnalyticsManager.Events.SocialEvents.Event;

namespace Tavik.Application.Screens
{
    /// <summary>
    /// The settings screen: music, sound and vibration switches, the aiming sensitivity, About and Rating, the privacy
    /// policy and three community pages (each pays <see cref="communityBonus"/> coins once while the coin promotion is
    /// on), and the version label, whose hidden tap gesture unlocks developer mode.
    /// </summary>
    public class Settings : Screen, IBackPressHandler
    {
        /// <summary>
        /// These strings are the storage keys of the paid bonuses, so their spelling must stay:
        /// under a changed key the flag reads false again and the bonus could be claimed a second
        /// time.
        /// </summary>
        public const string ReceivedFaceBookBonusKey = "receivedFaceBookBonus";
        public const string ReceivedInstagramBonusKey = "receivedInstagramBonus";
        public const string ReceivedYoutubeBonusKey = "receivedYoutubeBonus";

        public Node? foreground;
        public Node? vibrationToggle;
        public Text? version;
        public Node? backButton;
        public SceneObject? rateIconBonus, facebookIconBonus, instagramIconBonus, youtubeIconBonus;
        public SensitivityScrollbar? bar;
        /// <summary>
        /// Coins paid by each community page separately, so with 50 the three pages give 150 in
        /// all. The rating bonus does not use this amount.
        /// </summary>
        public int communityBonus = 50;

        /// <summary>The buttons whose clicks the screen binds when it wakes.</summary>
        public Quarn.Entities.Button? versionButton, aboutButton, privacyPolicyButton, facebookButton, instagramButton, youTubeButton, rateButton;

        /// <summary>The hidden gesture on the version label.</summary>
        public VersionTapGesture gesture = new();

        /// <summary>
        /// Set after the first showing that finds a toggle, so the toggle is activated only once
        /// per screen instance.
        /// </summary>
        [NonSerialized] private bool _vibrationCreated;
        /// <summary>
        /// The delegates are kept so that Unsubscribe removes the very instances Subscribe added;
        /// while they are null nothing was ever subscribed.
        /// </summary>
        [NonSerialized] private Quarn.Event.Subscriber? _onBackPress, _onClaimBonusRateNow;

        protected override void Awake()
        {
            base.Awake();
            versionButton?.pointerClick.AddListener(OnVersionButtonClicked);
            aboutButton?.pointerClick.AddListener(OnAboutUsButtonClicked);
            privacyPolicyButton?.pointerClick.AddListener(OnPrivacyPolicyButtonClicked);
            facebookButton?.pointerClick.AddListener(OnFacebookButtonClicked);
            instagramButton?.pointerClick.AddListener(OnInstagramButtonClicked);
            youTubeButton?.pointerClick.AddListener(OnYouTubeButtonClicked);
            rateButton?.pointerClick.AddListener(OnRateReviewClicked);
            (backButton as Quarn.Entities.Button)?.pointerClick.AddListener(OnCloseButtonClicked);
            // Binds only when both the bar and its inner scrollbar are present.
            if (bar?.scrollbar is { } slider) slider.OnValueChanged.AddListener(bar.OnScrollbarValueChanged);
        }

        public override void Subscribe()
        {
            SubscribeChildren();
            _onBackPress ??= OnBackButtonClicked;
            _onClaimBonusRateNow ??= OnClaimBonusRateNow;
            GameEvents.BackPress += _onBackPress;
            GameEvents.ClaimBonusRateNow += _onClaimBonusRateNow;
        }

        public override void Unsubscribe()
        {
            UnsubscribeChildren();
            if (_onBackPress is not null) GameEvents.BackPress -= _onBackPress;
            if (_onClaimBonusRateNow is not null) GameEvents.ClaimBonusRateNow -= _onClaimBonusRateNow;
        }

        public override void OnStartShowing()
        {
            // The base call also resets the canvas group and runs ShowAnimation, so the back
            // button's entrance has already begun when the lines below fill in the content.
            base.OnStartShowing();
            if (!_vibrationCreated && vibrationToggle is not null)
            {
                vibrationToggle.Activate();
                _vibrationCreated = true;
            }
            // Drops a half-finished sequence, so taps from an earlier showing cannot count towards
            // this one.
            gesture.Reset();
            version?.SetText(CurrentVersionText());
            // Read at every showing. A badge shows only while the promotion is on and its own
            // bonus has not been recorded as received.
            var promote = SettingsManager.parameter.coin_promote_enable;
            rateIconBonus?.SetActive(promote && !StorageManager.GetBool(Tavik.Application.Panels.Menu.ReceivedRateBonusKey, false));
            facebookIconBonus?.SetActive(promote && !StorageManager.GetBool(ReceivedFaceBookBonusKey, false));
            instagramIconBonus?.SetActive(promote && !StorageManager.GetBool(ReceivedInstagramBonusKey, false));
            youtubeIconBonus?.SetActive(promote && !StorageManager.GetBool(ReceivedYoutubeBonusKey, false));
            bar?.UpdateUI();
        }

        /// <summary>The newest version of the build-information record, or nothing when none is loaded.</summary>
        public static string CurrentVersionText()
        {
            // A missing record surfaces as KeyNotFoundException and gives an empty label; a record
            // without a current version gives the same. Other exceptions pass through to the
            // caller.
            try
            {
                return Quarn.Platform.SettingsManager.GetSettings<BuildPlus.BuildInfo>().build.CurrentVersion?.ToString() ?? string.Empty;
            }
            catch (KeyNotFoundException)
            {
                return string.Empty;
            }
        }

        public override void ShowAnimation()
        {
            // Stops the button's running tweens first, so that a show interrupting a hide, or the
            // reverse, does not leave two animations moving the same button.
            StopElementTweens();
            Tools.ShowAnimationButton(this, backButton, Direction.Left, showingAnimationTime);
        }

        public override void HideAnimation()
        {
            StopElementTweens();
            Tools.HideAnimationButton(this, backButton, Direction.Left, hidingAnimationTime);
        }

        public override void StopElementTweens() => backButton?.StopTweens(false);

        /// <summary>One tap of the hidden gesture; the last tap of its sequence unlocks developer mode for the next start.</summary>
        public virtual void OnVersionButtonClicked()
        {
            // Measured in unscaled time, so a changed time scale does not stretch or shrink the
            // gaps the gesture checks.
            if (!gesture.Tap(Time.UnscaledTime)) return;
            SettingsManager.parameter.DevelopMode = true;
            SettingsManager.parameter.Save();
        }

        public virtual void OnAboutUsButtonClicked() => BaseUIStateMachine.GetInstance()?.ShowPopup("About", null);

        public virtual void OnPrivacyPolicyButtonClicked() => OpenAddress(Links.privacyPolicyAddress);

        public virtual void OnFacebookButtonClicked() =>
            OpenCommunityPage(SocialEvent.social_facebook_click, Links.facebookAddress, ReceivedFaceBookBonusKey, facebookIconBonus);

        public virtual void OnInstagramButtonClicked() =>
            OpenCommunityPage(SocialEvent.social_instagram_click, Links.instagramAddress, ReceivedInstagramBonusKey, instagramIconBonus);

        public virtual void OnYouTubeButtonClicked() =>
            OpenCommunityPage(SocialEvent.social_youtube_click, Links.youtubeAddress, ReceivedYoutubeBonusKey, youtubeIconBonus);

        public virtual void OnRateReviewClicked() => BaseUIStateMachine.GetInstance()?.ShowPopup("Rating", null);

        public virtual void OnCloseButtonClicked()
        {
            SoundManager.OnButtonBack();
            BaseGlobalStateMachine.GetInstance()?.BackToPreviousState();
        }

        /// <summary>Runs <see cref="OnCloseButtonClicked"/>; the press goes no further.</summary>
        public bool OnBackPress()
        {
            OnCloseButtonClicked();
            return false;
        }

        private void OnBackButtonClicked() => BaseGlobalStateMachine.GetInstance()?.BackToPreviousState();

        private void OnClaimBonusRateNow() =>
            rateIconBonus?.SetActive(!StorageManager.GetBool(Tavik.Application.Panels.Menu.ReceivedRateBonusKey, false));

        /// <summary>
        /// The click is reported and the page opened every time; only the bonus depends on the
        /// stored flag and the promotion. The flag is stored before the coins are paid, so a
        /// failure while paying cannot lead to a second payment on a later click.
        /// </summary>
        private void OpenCommunityPage(SocialEvent click, string address, string receivedKey, SceneObject? badge)
        {
            AnalyticsManager.Events.SocialEvents.Send(click);
            OpenAddress(address);
            if (StorageManager.GetBool(receivedKey, false) || !SettingsManager.parameter.coin_promote_enable) return;
            StorageManager.SetBool(receivedKey, true);
            PayCommunityBonus(badge);
            badge?.SetActive(false);
        }

        /// <summary>
        /// The coins are added at once; the transfer event gets the amount, a start point and a
        /// callback that raises CoinsChanged with the same amount. The start point is the badge's
        /// position, or the screen's own when there is no badge.
        /// </summary>
        private void PayCommunityBonus(SceneObject? badge)
        {
            var amount = communityBonus;
            CounterManager.AddCoins(amount, false);
            var at = badge?.Transform.Position ?? Transform.Position;
            GameEvents.CoinTransfer.Call(new System.Numerics.Vector2(at.X, at.Y), amount, () => GameEvents.CoinsChanged.Call(amount));
        }

        /// <summary>The application settings asset, which holds the addresses; its defaults when none is loaded.</summary>
        private static Quarn.Settings.Application.Application Links
        {
            get
            {
                try
                {
                    return Quarn.Platform.SettingsManager.GetSettings<Quarn.Settings.Application.Application>();
                }
                catch (KeyNotFoundException)
                {
                    return new Quarn.Settings.Application.Application();
                }
            }
        }

        private static void OpenAddress(string address)
        {
            if (string.IsNullOrEmpty(address)) return;
            PlatformBackends.Current.UrlOpener.Open(address);
        }
    }

    /// <summary>
    /// The hidden gesture: taps in rounds of <see cref="rounds"/> taps each, the taps of a round at most
    /// <see cref="tapGap"/> seconds apart, the rounds separated by a pause of <see cref="pauseMin"/> to
    /// <see cref="pauseMax"/> seconds. A tap that does not fit starts the sequence again (as its first tap).
    /// </summary>
    [Serializable]
    public sealed class VersionTapGesture
    {
        /// <summary>
        /// Needs at least one entry, because Tap indexes it by the current round. With these
        /// defaults, taps at 0, 0.3, 0.6, 1.6, 2.6, 2.9 and 3.2 seconds complete the gesture on the
        /// seventh tap.
        /// </summary>
        public int[] rounds = { 3, 1, 3 };
        public float tapGap = 0.5f;
        /// <summary>
        /// Gaps between tapGap and this value fit neither rule: with the defaults, a tap 0.6
        /// seconds after the last one starts the sequence again.
        /// </summary>
        public float pauseMin = 0.8f;
        public float pauseMax = 3f;

        /// <summary>
        /// The index of the current round and the taps already counted in it. Zero taps means that
        /// the next tap is accepted whatever its gap.
        /// </summary>
        [NonSerialized] private int _round, _taps;
        [NonSerialized] private double _last = double.NegativeInfinity;

        public void Reset()
        {
            _round = 0;
            _taps = 0;
            _last = double.NegativeInfinity;
        }

        /// <summary>A tap at <paramref name="time"/> seconds; true when it completes the sequence (which then starts over).</summary>
        public bool Tap(double time)
        {
            var gap = time - _last;
            _last = time;
            if (_taps > 0)
            {
                if (gap <= tapGap)
                {
                    // One quick tap too many breaks the round: a fourth tap within 0.5 seconds in
                    // the first round becomes tap one of a new sequence.
                    if (_taps >= rounds[_round]) Restart();
                }
                else if (gap >= pauseMin && gap <= pauseMax && _taps == rounds[_round] && _round + 1 < rounds.Length)
                {
                    // Reached only when the round is exactly full and another follows; the tap
                    // that ends the pause is then counted below as the new round's first.
                    _round++;
                    _taps = 0;
                }
                else
                {
                    Restart();
                }
            }
            // Every tap counts, including one that has just caused a restart, so a misfit leaves
            // the count at one and not at zero.
            _taps++;
            if (_round != rounds.Length - 1 || _taps != rounds[_round]) return false;
            Reset();
            return true;
        }

        /// <summary>
        /// Leaves the last tap time alone, since Tap has already set it to the current tap, from
        /// which the next gap must be measured.
        /// </summary>
        private void Restart()
        {
            _round = 0;
            _taps = 0;
        }
    }
}
