/*
 * Runs the rating prompt from showing to closing. Showing clears a stored first-time flag and
 * decides whether the bonus icon is visible. The rate button opens the store page, pays the bonus
 * if it is still due and closes the popup, while the close button and the back press only close
 * it. The stored received flag ties these together: it hides the icon on later showings and stops
 * a second payment.
 */
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Entities;
using Quarn.Managers;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Popups
{
    /// <summary>The rating popup: sends the player to the store page and, when the promotion is on, pays 100 coins once.</summary>
    public class Rating : Popup, Tavik.Application.UI.IBackPressHandler
    {
        public const string ReceivedRateBonusKey = "receivedRateBonus";
        public const string IsFirstPopupRatingKey = "isFirstPopupRating";
        public const string StorePrefix = "market://details?id=";
        public const int Bonus = 100;

        public Node? basePopup;
        public SceneObject? rateIconBonus;
        public Quarn.Entities.Button? rateNowButton;
        public Quarn.Entities.Button? closeButton;

        protected override void Awake()
        {
            base.Awake();
            rateNowButton?.pointerClick.AddListener(OnRateNowButtonClicked);
            closeButton?.pointerClick.AddListener(() => OnCloseButtonClicked());
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            StorageManager.SetBool(IsFirstPopupRatingKey, false);
            rateIconBonus?.SetActive(SettingsManager.parameter.coin_promote_enable && !StorageManager.GetBool(ReceivedRateBonusKey));
        }

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            if (basePopup is null) return;
            // An earlier scale tween is stopped first, since it would go on writing the same scale
            // as the new one, which grows the panel from 0 to 1 in 0.75 seconds.
            basePopup.StopTweens(false);
            basePopup.transform.LocalScale = System.Numerics.Vector3.Zero;
            basePopup.Scale(0.75f, 0f, 1f, Ease.OutElastic);
        }

        /// <summary>The store address of this application.</summary>
        public static string StoreAddress()
        {
            var id = Quarn.Platform.SettingsManager.GetSettings<Quarn.Settings.Application.Application>().packageIdentifier;
            return StorePrefix + id;
        }

        public void OnRateNowButtonClicked()
        {
            // A failure to open the store is logged and goes no further, so the bonus and the
            // closing below still run.
            try
            {
                PlatformBackends.Current.UrlOpener.Open(StoreAddress());
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            if (!SettingsManager.parameter.coin_promote_enable)
            {
                rateIconBonus?.SetActive(false);
            }
            else if (!StorageManager.GetBool(ReceivedRateBonusKey))
            {
                // The flag is set and saved before the coins are added, so a repeated tap finds it
                // set and skips the payment. With the promotion on and the flag already set,
                // neither branch runs and the popup just closes.
                StorageManager.SetBool(ReceivedRateBonusKey, true);
                StorageManager.Save();
                CounterManager.AddCoins(Bonus, false);
                // The transfer starts from the icon's screen centre, or from (0, 0) when there is
                // no icon. CoinsChanged is handed over as a callback, so it is raised when the
                // transfer's handler invokes it, not here.
                var from = rateIconBonus?.GetComponent<Engine.UI.RectTransform>()?.ScreenRect.Center ?? System.Numerics.Vector2.Zero;
                GameEvents.CoinTransfer.Call(from, Bonus, () => GameEvents.CoinsChanged.Call(Bonus));
                rateIconBonus?.SetActive(false);
                GameEvents.ClaimBonusRateNow.Call();
            }
            SoundManager.OnButtonBack();
            BaseUIStateMachine.GetInstance()?.CloseCurrentPopup();
        }

        public virtual void OnCloseButtonClicked()
        {
            SoundManager.OnButtonBack();
            BaseUIStateMachine.GetInstance()?.CloseCurrentPopup();
        }

        /// <summary>The back press does what the close button does.</summary>
        public bool OnBackPress()
        {
            OnCloseButtonClicked();
            return false;
        }
    }
}
