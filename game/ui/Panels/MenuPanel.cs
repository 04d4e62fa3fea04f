/*
 * Drives the main menu's buttons: each click becomes a request to the loading panel, a change of
 * the global state or a popup. Awake wires the clicks; OnStartShowing then decides at each showing
 * which buttons are visible, from the current song, stored flags and tuning parameters. The base
 * panel's start of showing and of hiding calls ShowAnimation and HideAnimation, which slide the
 * corner buttons. SettingsButton is a separate small panel that opens the same settings state.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Quarn.Managers;
using Tavik.Application.Analytics;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using Direction = Tavik.Application.UI.Tools.DirectionButton;

namespace Tavik.Application.Panels
{
    /// <summary>The main menu's panel: the big start button for the current song, and the corner settings and rating buttons.</summary>
    public class Menu : Panel
    {
        /// <summary>
        /// Read with a default of true, so an installation with nothing stored shows the rating
        /// button; a stored false hides it.
        /// </summary>
        public const string FirstPopupRatingKey = "isFirstPopupRating";
        public const string ReceivedRateBonusKey = "receivedRateBonus";

        public Quarn.Entities.Button? settingButton;
        public Quarn.Entities.Button? ratingButton;
        public Quarn.Entities.Button? startButton;
        public SceneObject? rateIconBonus;

        protected override void Awake()
        {
            base.Awake();
            startButton?.pointerClick.AddListener(OnStartButtonClicked);
            settingButton?.pointerClick.AddListener(OnSettingButtonClicked);
            ratingButton?.pointerClick.AddListener(OnRatingReviewClicked);
        }

        public override void OnStartShowing()
        {
            // The base call already runs this class's ShowAnimation, so the slides start before
            // the lines below decide which buttons are active.
            base.OnStartShowing();
            var tutorial = SongsManager.currentItem is { IsTutorial: true };
            if (StorageManager.GetBool(FirstPopupRatingKey, true))
            {
                ratingButton?.sceneObject.SetActive(true);
                // The bonus icon needs three things at once: the bonus not yet received, no
                // tutorial song, and coin_promote_enable on.
                rateIconBonus?.SetActive(!StorageManager.GetBool(ReceivedRateBonusKey, false) && !tutorial && SettingsManager.parameter.coin_promote_enable);
            }
            else
            {
                ratingButton?.sceneObject.SetActive(false);
            }
            settingButton?.sceneObject.SetActive(!tutorial);
            var start = startButton?.GetComponent<RectTransform>();
            if (start is not null) start.AnchoredPosition = start.AnchoredPosition with { Y = SettingsManager.parameter.button_start_position_y };
        }

        public override void ShowAnimation()
        {
            // Running slides are stopped first, so a hide that begins during a show doesn't
            // compete with it for the same buttons.
            StopElementTweens();
            Tools.ShowAnimationButton(this, settingButton, Direction.Left, showingAnimationTime);
            Tools.ShowAnimationButton(this, ratingButton, Direction.Left, showingAnimationTime);
        }

        public override void HideAnimation()
        {
            StopElementTweens();
            Tools.HideAnimationButton(this, settingButton, Direction.Left, hidingAnimationTime);
            Tools.HideAnimationButton(this, ratingButton, Direction.Left, hidingAnimationTime);
        }

        public override void StopElementTweens()
        {
            settingButton?.StopTweens(false);
            ratingButton?.StopTweens(false);
        }

        /// <summary>Plays the current song: the loading panel loads it and enters the prepare state.</summary>
        public virtual void OnStartButtonClicked() => GameEvents.LoadingShowRequest.Call(() => { });

        public virtual void OnSettingButtonClicked()
        {
            BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Settings>();
            MenuAnalytics.SendHomeClick("setting");
        }

        public virtual void OnRatingReviewClicked()
        {
            BaseUIStateMachine.GetInstance()?.ShowPopup("Rating", null);
            // Slides out in 0.125 s instead of hidingAnimationTime, even when there is no state
            // machine to show the popup.
            Tools.HideAnimationButton(this, ratingButton, Direction.Left, 0.125f);
        }
    }

    /// <summary>The corner settings button of the menu screens; its content is never locked by showing.</summary>
    public class SettingsButton : Panel
    {
        public ButtonCorner? settingsButton;

        protected override void Awake()
        {
            base.Awake();
            settingsButton?.pointerClick.AddListener(OnSettingsButtonClicked);
        }

        /// <summary>
        /// The base isn't called, so the base panel's canvas group and ShowAnimation play no part
        /// here; the corner button shows itself.
        /// </summary>
        public override void OnStartShowing() => settingsButton?.Show();

        public override void OnStartHiding() => settingsButton?.Hide();

        public virtual void OnSettingsButtonClicked() => BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Settings>();
    }
}
