/*
 * Offers a revive against a running countdown and settles how it is paid. Each showing resets the
 * nodes and starts the timer, the sound and the skip delay together; both pay buttons lead to
 * OnRevive, which freezes the countdown and tries the payments in a fixed order. A paid attempt
 * ends in PerformRevive, which raises PlayerRevived; an unpaid one goes through Failed and
 * ResumeCountDown back to waiting. Giving up, or a timeout when the settings allow it, changes the
 * global state to FinishState. The timer and countDownSfx are shared by these paths, so a new path
 * has to handle both.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quarn;
using Quarn.Entities;
using Quarn.Packages;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using FinishState = Quarn.Application.Controllers.GlobalStateMachine.Finish;
using ReviveBy = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents.ReviveBy;
using SoundNode = Tavik.Audio.Entities.Sound;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// The second chance after the last life: a countdown, a revive paid with coins (when enabled and affordable) or
    /// else with a skip-it, a rewarded video or, without a video, an interstitial; taps on the background hurry the
    /// countdown and, after 1.75 s, a skip button gives up and goes to the result. Never in the tutorial.
    /// </summary>
    public class Revive : Panel
    {
        /// <summary>Seconds before the give-up button shows.</summary>
        public const float SkipButtonDelay = 1.75f;

        public Node? buttonAds;
        public Node? buttonCoin;
        public IconAds? iconAds;
        public UiText? coinValue;
        public Node? parent;
        public Node? skipButton;
        public Node? background;
        public RadialTimer? timer;
        /// <summary>
        /// Handle of the current countdown sound, kept so that OnRevive can pause it and
        /// ResumeCountDown can take it up again; null when none is held.
        /// </summary>
        [NonSerialized] public SoundNode? countDownSfx;

        protected override void Awake()
        {
            base.Awake();
            timer?.finished.AddListener(OnDidFinishedTimerTime);
            buttonCoin?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(OnCoinButtonClicked);
            buttonAds?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(OnAdsButtonClicked);
            skipButton?.GetComponentInChildren<Quarn.Entities.Button>(true)?.pointerClick.AddListener(OnSkipButtonClick);
            background?.GetComponent<Quarn.Entities.Button>()?.pointerClick.AddListener(OnBackgroundClicked);
        }

        /// <summary>
        /// A null current item does not match the pattern, so the panel may show without a song;
        /// only an item with IsTutorial true blocks it.
        /// </summary>
        public override bool IsShowAvailable() => SongsManager.currentItem is not { IsTutorial: true };

        public override bool IsSubscriberOnPreparedNeeded() => true;

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            // PerformRevive leaves this node inactive, so without the activation here the next
            // offer would keep it hidden.
            parent?.Deactivate();
            parent?.Activate();
            background?.Deactivate();
            background?.Activate();
            skipButton?.Deactivate();
            StartCountDown();
            if (coinValue is not null) coinValue.Value = SettingsManager.GetReviveCoin().ToString(CultureInfo.InvariantCulture);
            buttonAds?.Deactivate();
            buttonCoin?.Deactivate();
            // The same setting is read again in OnRevive, so the button shown here and the payment
            // taken there follow one rule.
            if (SettingsManager.IsReviveCoin()) buttonCoin?.Activate();
            else buttonAds?.Activate();
        }

        private void StartCountDown()
        {
            skipButton?.Deactivate();
            // Old tweens are stopped before the new delay is queued; the other way round, the stop
            // could hit the delay just made. The delay belongs to the panel and not to the timer,
            // so boosting the countdown does not bring the skip button sooner.
            StopTweens(false);
            Delay(SkipButtonDelay).Callback(() =>
            {
                skipButton?.Activate();
                Tools.ShowAnimationButton(this, skipButton, Tools.DirectionButton.Left, 0.25f);
            });
            timer?.StopTimer();
            timer?.StartTimer();
            StopCountDownSound();
            countDownSfx = Tavik.Sound.Play(SettingsManager.sound.reviveCountdown, false);
        }

        private void StopCountDownSound()
        {
            // The handle is dropped even if the sound has already ended, so later pause and resume
            // calls find null and do nothing.
            if (countDownSfx is not null && countDownSfx.IsPlaying()) countDownSfx.Stop();
            countDownSfx = null;
        }

        /// <summary>A tap on the background: the frame's duration more boost, for the rest of the countdown.</summary>
        public void OnBackgroundClicked()
        {
            if (timer is not null) timer.BoostTime += Time.DeltaTime;
        }

        /// <summary>
        /// Both pay buttons do the same; the settings, not the button pressed, decide between coins
        /// and the other payments.
        /// </summary>
        public void OnCoinButtonClicked() => OnRevive();

        public void OnAdsButtonClicked() => OnRevive();

        /// <summary>Not called by the game: hides the give-up button.</summary>
        public void AnimateShow() => skipButton?.Deactivate();

        /// <summary>Not called by the game: starts the revive like the buttons.</summary>
        public void OnStartRevive() => OnRevive();

        /// <summary>Give up: to the result.</summary>
        public void OnSkipButtonClick()
        {
            StopCountDownSound();
            timer?.StopTimer();
            BaseGlobalStateMachine.ChangeInstanceState<FinishState>();
            SoundManager.OnButtonBack();
        }

        /// <summary>
        /// With the parameter on, running out of time counts as pressing the skip button, its back
        /// sound included. With it off nothing happens here, and the panel waits for a button.
        /// </summary>
        public void OnDidFinishedTimerTime()
        {
            if (SettingsManager.parameter.revive_timeout_result_enable) OnSkipButtonClick();
        }

        /// <summary>The revive's payment: coins, else a skip-it, else a video, else an interstitial.</summary>
        private void OnRevive()
        {
            // The countdown must stand still while a payment is under way, or it could run out
            // during a video and end the run. Hiding both buttons keeps a second tap from starting
            // another payment.
            countDownSfx?.Pause();
            timer?.PauseTimer();
            buttonAds?.Deactivate();
            buttonCoin?.Deactivate();
            if (SettingsManager.IsReviveCoin())
            {
                var price = SettingsManager.GetReviveCoin();
                CounterManager.ConsumeCurrency(price);
                PerformRevive();
                GameEvents.LevelRevive.Call(ReviveBy.coin);
                GameEvents.UnlockControlRequest.Call();
                // The balance is read after the charge, so the event reports what is left and not
                // what the player had before.
                UiAnalytics.Send("coin_spent", ("location", "revive"), ("purpose", "revive"), ("amount_spent", UiAnalytics.Text(price)),
                    ("total_current_coin", UiAnalytics.Text(CounterManager.coins)));
                return;
            }
            var info = new Dictionary<string, object>
            {
                ["reward"] = "revive",
                ["song_name"] = SongsManager.currentItem?.name ?? string.Empty,
                ["location"] = PlayerManager.lastCrossNote is { IsEnding: true } ? "revive_ending" : "revive_gameplay",
            };
            if (CounterManager.TryConsumeSkipIt("revive_screen"))
            {
                iconAds?.ConsumeEffect(1);
                PerformRevive();
                GameEvents.LevelRevive.Call(ReviveBy.skipits);
                return;
            }
            if (Incentivized.IsAvailable())
            {
                // The outcome arrives in the callback, and the return after this call keeps a
                // failed video from falling through to the interstitial. That one is tried only
                // when no video is available at the moment of the tap.
                Incentivized.Show((ok, status) =>
                {
                    GameEvents.UnlockControlRequest.Call();
                    if (ok)
                    {
                        PerformRevive();
                        GameEvents.LevelRevive.Call(ReviveBy.ads);
                    }
                    else
                    {
                        Failed(status);
                    }
                }, info);
                return;
            }
            var interstitial = Interstitial.Release;
            if (interstitial is not null && interstitial.IsAvailable())
            {
                info["reviveby"] = "fullads";
                interstitial.PreShow(info);
                interstitial.Show(ok =>
                {
                    GameEvents.UnlockControlRequest.Call();
                    if (ok)
                    {
                        PerformRevive();
                        GameEvents.LevelRevive.Call(ReviveBy.fullads);
                    }
                    else
                    {
                        // The interstitial gives only a yes or no, so a no is passed on as
                        // UseClosed, which Failed answers by resuming at once without a message.
                        Failed((int)Incentivized.Status.UseClosed);
                    }
                });
                return;
            }
            Failed(Incentivized.isInternetReachable() ? (int)Incentivized.Status.NotAvailable : (int)Incentivized.Status.NoInternet);
        }

        /// <summary>
        /// Shared end of each paid path. The callers raise LevelRevive with the kind of payment
        /// only after this has raised PlayerRevived.
        /// </summary>
        private void PerformRevive()
        {
            parent?.Deactivate();
            timer?.StopTimer();
            GameEvents.PlayerRevived.Call();
        }

        /// <summary>An unpaid revive: the countdown goes on (after the notification, for 2 and 3) with only the other button.</summary>
        private void Failed(int status)
        {
            timer?.PauseTimer();
            if (status is (int)Incentivized.Status.NotAvailable or (int)Incentivized.Status.NoInternet)
            {
                var key = status == (int)Incentivized.Status.NotAvailable ? l2.K.content_no_video_ads : l2.K.content_no_internet;
                // The resume is handed over as the notification's callback, so the timer stays
                // paused until the player presses OK. Calling it directly here would let time run
                // behind the message.
                GameEvents.Notification.Call(l2.L2.Text(key), ResumeCountDown);
                return;
            }
            ResumeCountDown();
        }

        private void ResumeCountDown()
        {
            // Undoes the pauses and the hidden ads button of OnRevive. The coin branch has no
            // failure path, so buttonCoin needs no return here.
            countDownSfx?.Resume();
            timer?.StartTimer();
            buttonAds?.Activate();
        }

        public override void OnStartHiding()
        {
            // Covers hiding by whatever route, so neither the sound handle nor a running timer is
            // carried past the panel's showing.
            base.OnStartHiding();
            StopCountDownSound();
            timer?.StopTimer();
        }
    }
}
