/*
 * Drives two overlays purely by events, so other code raises a request instead of calling them.
 * While subscribed, LockControl turns a lock or unlock request straight into Show or Hide. Loading
 * passes the event's callback on to Show or Hide, and its start overrides add a fade of the
 * background's canvas group, which is looked up once in Awake. The two classes share no state.
 */
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Popups
{
    /// <summary>The full-screen overlay that blocks input. Requests are not counted: one unlock hides it.</summary>
    public class LockControl : Popup
    {
        public override bool IsSubscriberOnPreparedNeeded() => true;

        public override void Subscribe()
        {
            // Removing a handler that is not attached does nothing, so removing before adding
            // keeps each handler attached once even when Subscribe runs again; a doubled handler
            // would call Show twice for one request.
            GameEvents.LockControlRequest -= OnLockControl;
            GameEvents.LockControlRequest += OnLockControl;
            GameEvents.UnlockControlRequest -= OnUnlockControl;
            GameEvents.UnlockControlRequest += OnUnlockControl;
        }

        public override void Unsubscribe()
        {
            GameEvents.LockControlRequest -= OnLockControl;
            GameEvents.UnlockControlRequest -= OnUnlockControl;
        }

        public void OnLockControl() => Show();

        public void OnUnlockControl() => Hide();
    }

    /// <summary>A fading overlay that answers the framework's loading-shown and loading-hidden events.</summary>
    public class Loading : Popup
    {
        public Node? background;
        /// <summary>
        /// Stays null when there is no background or it carries no CanvasGroup; both fades are then
        /// skipped, while the base popup's showing and hiding still run.
        /// </summary>
        [NonSerialized] public CanvasGroup? canvasGroup;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            Create();
            canvasGroup = background?.GetComponent<CanvasGroup>();
        }

        public override void Subscribe()
        {
            Quarn.Events.LoadingShowed -= OnLoadingShowed;
            Quarn.Events.LoadingShowed += OnLoadingShowed;
            Quarn.Events.LoadingHidden -= OnLoadingHidden;
            Quarn.Events.LoadingHidden += OnLoadingHidden;
        }

        public override void Unsubscribe()
        {
            Quarn.Events.LoadingShowed -= OnLoadingShowed;
            Quarn.Events.LoadingHidden -= OnLoadingHidden;
        }

        public void OnLoadingShowed(Action action) => Show(action);

        public void OnLoadingHidden(Action action) => Hide(action);

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            var image = background?.GetComponent<Image>();
            // Runs ahead of the canvas group check, so the image's own alpha is cleared even when
            // no fade can follow.
            if (image is not null) image.Color = image.Color.WithAlpha(0f);
            var group = canvasGroup;
            if (background is null || group is null) return;
            background.Delay(0.2f);
            background.Sequence(new[] { Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.2f).SetTarget(group).SetEase(Ease.OutSine) });
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            var group = canvasGroup;
            if (background is null || group is null) return;
            background.Delay(0.2f);
            background.Sequence(new[] { Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, 0.2f).SetTarget(group).SetEase(Ease.InSine) });
        }
    }
}
