/*
 * Pops the foreground up with a sound when the popup starts showing and shrinks it when it starts
 * hiding. A click on the claim button credits the gift, raises the coin-flight event from the
 * icon's place on screen and hides the popup.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quarn.Entities;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Popups
{
    /// <summary>The greeting after the tutorial, with a gift of 100 coins that fly to the counter.</summary>
    public class TutorialCompleted : Popup
    {
        public const int Gift = 100;

        public Node? foreground;
        public Transform? iconCoin;
        public Quarn.Entities.Button? claimButton;

        protected override void Awake()
        {
            base.Awake();
            claimButton?.pointerClick.AddListener(OnClaimButtonClicked);
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            if (foreground is not null)
            {
                foreground.StopTweens(false);
                foreground.Scale(showingAnimationTime, 0f, 1f, Ease.OutQuad);
            }
            SoundManager.OnClaim();
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            if (foreground is null) return;
            foreground.StopTweens(false);
            foreground.Scale(hidingAnimationTime, 1f, 0f, Ease.OutQuad);
        }

        public void OnClaimButtonClicked()
        {
            // The coins are credited before the flight event is raised, so the balance does not
            // wait for the callback. CoinsChanged is raised here only through that callback, which
            // CoinTransfer's handlers receive.
            CounterManager.AddCoins(Gift, false);
            var from = iconCoin?.SceneObject.GetComponent<Engine.UI.RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
            GameEvents.CoinTransfer.Call(from, Gift, () => GameEvents.CoinsChanged.Call(Gift));
            Hide();
        }
    }
}
