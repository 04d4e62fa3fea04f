using Engine.Tweening;
using Quarn.Entities;

namespace Quarn.Presentations
{
    /// <summary>
    /// A piece of UI shown and hidden as a whole (a screen, a panel or a popup). <see cref="Show(Action)"/> runs the
    /// start step <see cref="OnStartShowing"/>, waits <see cref="showingAnimationTime"/> seconds and runs the finish
    /// step <see cref="OnFinishShowing"/>; <see cref="Hide(Action)"/> does the same with <see cref="hidingAnimationTime"/>,
    /// and its finish step disposes the presentation. A time of 0 or less runs the finish step at once. The two waits
    /// are tweens of their own on scaled time, apart from the object's tween sequence: pausing the node or stopping its
    /// sequence does not touch them. Showing stops a pending hiding wait and hiding a pending showing wait, so the
    /// finish that runs is always the one of the last request; a stopped wait skips its finish step but still runs its
    /// action, once, at the stop, so whoever waits on it goes on.
    /// <para>
    /// While it changes, a presentation can lock its buttons (<see cref="LockContent"/>); showing collects them afresh.
    /// An ordinary presentation is subscribed to its events exactly while its object is active; with
    /// <see cref="IsSubscriberOnPreparedNeeded"/> the canvas manager subscribes it once, when the scene is prepared.
    /// </para>
    /// </summary>
    public abstract class Presentation : Node, IPresentation
    {
        /// <summary>Lock the buttons while showing.</summary>
        public bool shouldLockContentOnStartShowing;

        /// <summary>The place among the siblings, applied as the sibling index when showing starts.</summary>
        public int orderInParent;

        /// <summary>Seconds between the start and the finish of showing; 0 or less: no wait.</summary>
        public float showingAnimationTime;

        /// <summary>Seconds between the start and the finish of hiding; 0 or less: no wait.</summary>
        public float hidingAnimationTime;

        /// <summary>Runs after the finish step of the current showing.</summary>
        [NonSerialized] protected Action? showAction;

        /// <summary>Runs after the finish step of the current hiding.</summary>
        [NonSerialized] protected Action? hideAction;

        [NonSerialized] protected bool contentLocked;

        /// <summary>The buttons that locking and unlocking act on.</summary>
        [NonSerialized] protected readonly List<Button> _interactableButtons = new();

        /// <summary>The pending showing wait.</summary>
        [NonSerialized] protected Tween? showinsTween;

        /// <summary>The pending hiding wait.</summary>
        [NonSerialized] protected Tween? hidingTweener;

        // ---- the contract ----

        public void Show() => Show(null);

        public void Hide() => Hide(null);

        public int SetOrderInParent(int order) => orderInParent = order;

        public int GetOrderInParent() => orderInParent;

        // ---- subscription follows activity ----

        public override void Subscribe()
        {
        }

        public override void Unsubscribe()
        {
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            if (!IsSubscriberOnPreparedNeeded()) Subscribe();
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (!IsSubscriberOnPreparedNeeded()) Unsubscribe();
        }

        // ---- show and hide ----

        /// <summary>
        /// Shows the presentation and runs <paramref name="action"/> after its finish step. When
        /// <see cref="IsShowAvailable"/> is false the object is deactivated and <paramref name="action"/> runs at once.
        /// </summary>
        public virtual void Show(Action? action)
        {
            if (!IsShowAvailable())
            {
                Deactivate();
                action?.Invoke();
                return;
            }
            StopWait(ref hidingTweener, ref hideAction);
            StopWait(ref showinsTween, ref showAction);
            showAction = action;
            Create();
            OnStartShowing();
            if (!(showingAnimationTime > 0f))
            {
                OnFinishShowing();
                showAction?.Invoke();
                return;
            }
            showinsTween = Tweens.DelayedCall(showingAnimationTime, () =>
            {
                showinsTween = null;
                OnFinishShowing();
                showAction?.Invoke();
            }, this);
        }

        /// <summary>Hides the presentation (whatever its state) and runs <paramref name="action"/> after its finish step.</summary>
        public void Hide(Action? action)
        {
            StopWait(ref showinsTween, ref showAction);
            StopWait(ref hidingTweener, ref hideAction);
            hideAction = action;
            OnStartHiding();
            if (!(hidingAnimationTime > 0f))
            {
                OnFinishHiding();
                hideAction?.Invoke();
                return;
            }
            hidingTweener = Tweens.DelayedCall(hidingAnimationTime, () =>
            {
                hidingTweener = null;
                OnFinishHiding();
                hideAction?.Invoke();
            }, this);
        }

        /// <summary>The start and finish of showing at once, if showing is available: no creation, activation, wait or action.</summary>
        public void InstantShow()
        {
            if (!IsShowAvailable()) return;
            StopWait(ref hidingTweener, ref hideAction);
            OnStartShowing();
            OnFinishShowing();
        }

        /// <summary>The start and finish of hiding at once: no wait, no action.</summary>
        public void InstantHide()
        {
            StopWait(ref showinsTween, ref showAction);
            OnStartHiding();
            OnFinishHiding();
        }

        /// <summary>A stopped wait never runs its finish step; its action runs once, now.</summary>
        private static void StopWait(ref Tween? wait, ref Action? action)
        {
            var pending = wait is { IsAlive: true };
            if (pending) wait!.Kill();
            wait = null;
            if (!pending) return;
            var stopped = action;
            action = null;
            stopped?.Invoke();
        }

        // ---- steps ----

        /// <summary>Collects the buttons, applies <see cref="orderInParent"/> as the sibling index, then locks or unlocks.</summary>
        public virtual void OnStartShowing()
        {
            СollectInteractableButtons();
            transform.SetSiblingIndex(orderInParent);
            // Content still locked (for example by an interrupted hiding) is unlocked.
            if (shouldLockContentOnStartShowing && !contentLocked) LockContent();
            else UnlockContent();
        }

        public virtual void OnStartHiding()
        {
            if (!contentLocked) LockContent();
        }

        public virtual void OnFinishShowing()
        {
            if (contentLocked) UnlockContent();
        }

        public virtual void OnFinishHiding() => Dispose(true);

        // ---- content ----

        public virtual void LockContent()
        {
            contentLocked = true;
            foreach (var button in _interactableButtons.ToArray()) button.DisableInteractions();
        }

        /// <summary>Enables every collected button, also those game code had disabled.</summary>
        public virtual void UnlockContent()
        {
            contentLocked = false;
            foreach (var button in _interactableButtons.ToArray()) button.EnableInteractions();
        }

        public virtual bool IsContentLocked() => contentLocked;

        /// <summary>Every button of this object and its descendants, inactive ones included, in hierarchy order.</summary>
        public virtual void СollectInteractableButtons()
        {
            ClearInteractableButtons();
            _interactableButtons.AddRange(sceneObject.GetComponentsInChildren<Button>(includeInactive: true));
        }

        public virtual void ClearInteractableButtons() => _interactableButtons.Clear();

        // ---- policies ----

        /// <summary>True; false makes <see cref="Show(Action)"/> deactivate the object instead.</summary>
        public virtual bool IsShowAvailable() => true;

        /// <summary>False; true: the canvas manager activates the presentation when the scene is prepared.</summary>
        public virtual bool IsActiveOnLoadingNeeded() => false;

        /// <summary>The answer of <see cref="IsShowAvailable"/>.</summary>
        public virtual bool IsAllowShow() => IsShowAvailable();

        /// <summary>True: the canvas manager disposes the presentation (without <see cref="Node.OnDispose"/>) when the scene is prepared.</summary>
        public virtual bool IsDisposeOnStartNeeded() => true;

        /// <summary>
        /// False; true: <see cref="Subscribe"/> runs once, when the scene is prepared, instead of at every enable, and the
        /// disable hook no longer unsubscribes.
        /// </summary>
        public virtual bool IsSubscriberOnPreparedNeeded() => false;
    }
}
