/*
 * Popups that show a text, wait for a button and hand the answer back through stored callbacks.
 * For most of them a game event reaches a request handler, which fills in the text, keeps the
 * callbacks and calls Show; ActionPopup is asked by a direct call, and About has neither request
 * nor callback. A later request overwrites the stored callbacks, since nothing is queued. The
 * button handlers differ in whether the callback runs before or after Hide, which matters to
 * callbacks that open something else. Notification.PopIn is the shared entrance animation.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Quarn.Entities;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Popups
{
    /// <summary>A message with an OK button; the request's callback runs when OK is pressed, before the popup hides.</summary>
    public class Notification : Quarn.Popups.Popup
    {
        public UiText? title;
        public UiText? text;
        public Node? basePopup;
        public Quarn.Entities.Button? okButton;
        /// <summary>
        /// Callback of the latest request; a new request replaces it without running the old one,
        /// and null means that OK only hides the popup.
        /// </summary>
        [NonSerialized] public Action? action;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            okButton?.pointerClick.AddListener(OkOnClickButton);
        }

        public override void Subscribe()
        {
            // Removing before adding keeps a single subscription when Subscribe runs twice;
            // otherwise one request would be handled two times.
            GameEvents.Notification -= OnNotification;
            GameEvents.Notification += OnNotification;
            GameEvents.NotificationWithTitle -= OnNotificationWithTitle;
            GameEvents.NotificationWithTitle += OnNotificationWithTitle;
        }

        public override void Unsubscribe()
        {
            GameEvents.Notification -= OnNotification;
            GameEvents.NotificationWithTitle -= OnNotificationWithTitle;
        }

        public void OnNotification(string message, Action? callback)
        {
            // The popup is reused, so the caption of an earlier titled request has to be cleared
            // here.
            if (title is not null) title.Value = string.Empty;
            action = callback;
            if (text is not null) text.Value = message ?? string.Empty;
            Show();
        }

        public void OnNotificationWithTitle(string caption, string message, Action callback)
        {
            // This call empties the title, so the caption must be set after it; in the other order
            // each titled message would appear without its title.
            OnNotification(message, callback);
            if (title is not null) title.Value = caption ?? string.Empty;
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            PopIn(basePopup, 0.75f, Ease.OutElastic);
        }

        public void OkOnClickButton()
        {
            action?.Invoke();
            Hide();
        }

        /// <summary>Stops the node's tweens, sets it to scale 0 and chains a scale to 1.</summary>
        internal static void PopIn(Node? node, float time, Ease ease)
        {
            if (node is null) return;
            // A tween still running from an earlier showing would go on writing the scale and
            // compete with the new one.
            node.StopTweens(false);
            node.transform.LocalScale = Vector3.Zero;
            node.Scale(time, 1f, ease);
        }
    }

    /// <summary>A message with a close button; the request's callback runs after the close.</summary>
    public class MessagePopup : Popup, Tavik.Application.UI.IBackPressHandler
    {
        public Node? foreground;
        public UiText? text;
        public Quarn.Entities.Button? closeButton;
        /// <summary>
        /// The new modifier hides an inherited member of the same name: code that holds this popup
        /// as its base type reaches that member and not this field.
        /// </summary>
        [NonSerialized] public new Action? closeAction;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            if (text is not null) text.Value = string.Empty;
            closeButton?.pointerClick.AddListener(OnCloseButtonClicked);
        }

        public override void Subscribe()
        {
            GameEvents.MessagePopupRequest -= OnMessagePopupRequest;
            GameEvents.MessagePopupRequest += OnMessagePopupRequest;
        }

        public override void Unsubscribe() => GameEvents.MessagePopupRequest -= OnMessagePopupRequest;

        public void OnMessagePopupRequest(string message, Action callback)
        {
            closeAction = callback;
            SetText(message);
            Show();
        }

        public void SetText(string message)
        {
            if (text is not null) text.Value = message ?? string.Empty;
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            Notification.PopIn(foreground, 0.1f, Ease.OutQuad);
        }

        protected override void OnApplicationFocus(bool hasFocus)
        {
            // The entrance starts from scale 0, so losing focus partway could leave the message
            // tiny or unseen; this puts it at full size at once.
            if (!hasFocus && foreground is not null) foreground.transform.LocalScale = Vector3.One;
        }

        public override void OnStartHiding()
        {
            base.OnStartHiding();
            // Raised here and not in the button handler, so that each way of hiding the popup
            // sends it, the buttons of ActionPopup included.
            GameEvents.BackgroundCloseRequest?.Call();
        }

        public virtual void OnCloseButtonClicked()
        {
            // Hide comes first, so a callback that requests another message calls Show after this
            // Hide and is not closed by it.
            Hide();
            closeAction?.Invoke();
        }

        public bool OnBackPress()
        {
            // Goes through the virtual close handler, so a back press also runs closeAction and
            // follows an override in a derived popup.
            OnCloseButtonClicked();
            return false;
        }
    }

    /// <summary>A message with confirm and cancel buttons.</summary>
    public class ActionPopup : MessagePopup
    {
        public UiText? btnConfirm;
        public UiText? btnCancel;
        public Quarn.Entities.Button? confirmButton;
        public Quarn.Entities.Button? cancelButton;
        [NonSerialized] public Action? onConfirm;
        [NonSerialized] public Action? onCancel;

        /// <summary>
        /// The base call is needed for more than form: it also wires the inherited close button and
        /// empties the text.
        /// </summary>
        protected override void Awake()
        {
            base.Awake();
            confirmButton?.pointerClick.AddListener(OnConfirmClick);
            cancelButton?.pointerClick.AddListener(OnCancelClick);
        }

        /// <summary>Subscribes to nothing: message requests reach only the plain message popup.</summary>
        public override void Subscribe()
        {
        }

        public override void Unsubscribe()
        {
        }

        /// <summary>
        /// The string parameters confirmButton and cancelButton hide the button fields of the same
        /// names inside this method; they are captions and go to the btnConfirm and btnCancel
        /// labels. The title goes into the inherited message text. A null action leaves its button
        /// only closing the popup.
        /// </summary>
        public void OnActionPopupRequest(string title, string confirmButton, string cancelButton, Action? confirmAction, Action? cancelAction)
        {
            SetText(title);
            if (btnConfirm is not null) btnConfirm.Value = confirmButton ?? string.Empty;
            if (btnCancel is not null) btnCancel.Value = cancelButton ?? string.Empty;
            onConfirm = confirmAction;
            onCancel = cancelAction;
            Show();
        }

        public void OnConfirmClick()
        {
            // Confirm runs its action while the popup is still up, whereas OnCancelClick hides
            // first and then runs its own.
            onConfirm?.Invoke();
            Hide();
        }

        public void OnCancelClick()
        {
            Hide();
            onCancel?.Invoke();
        }
    }

    /// <summary>The quit confirmation.</summary>
    public class QuitGame : Popup
    {
        public Node? basePopup;
        public TextPro? sureText;
        public Quarn.Entities.Button? sureButton;
        public Quarn.Entities.Button? closeButton;
        [NonSerialized] private Action? _sureAction;
        [NonSerialized] private Action? _cancelAction;

        public override bool IsSubscriberOnPreparedNeeded() => true;

        protected override void Awake()
        {
            base.Awake();
            sureButton?.pointerClick.AddListener(OnSureButtonClicked);
            closeButton?.pointerClick.AddListener(OnCloseButtonClicked);
        }

        public override void Subscribe()
        {
            GameEvents.QuitGameRequest -= OnQuitGameRequest;
            GameEvents.QuitGameRequest += OnQuitGameRequest;
        }

        public override void Unsubscribe() => GameEvents.QuitGameRequest -= OnQuitGameRequest;

        /// <summary>
        /// Both callbacks are stored before Show, so they are in place by the time either button
        /// can be pressed.
        /// </summary>
        public void OnQuitGameRequest(string message, Action sure, Action cancel)
        {
            sureText?.SetText(message ?? string.Empty);
            _sureAction = sure;
            _cancelAction = cancel;
            Show();
        }

        public override void OnFinishShowing()
        {
            base.OnFinishShowing();
            // Runs once showing has finished, unlike the other popups, which pop in at its start;
            // the box drops to scale 0 at this point and then grows.
            Notification.PopIn(basePopup, 0.75f, Ease.OutElastic);
        }

        public void OnSureButtonClicked()
        {
            // The popup is told to hide before the sure action runs; the close button does the
            // reverse and runs its action first.
            Hide();
            _sureAction?.Invoke();
        }

        public void OnCloseButtonClicked()
        {
            SoundManager.OnButtonBack();
            _cancelAction?.Invoke();
            Hide();
        }
    }

    /// <summary>The "about" page.</summary>
    public class About : Popup, Tavik.Application.UI.IBackPressHandler
    {
        /// <summary>
        /// Typed as a plain node because it is also moved on showing. Awake casts it to a button,
        /// so a node of another type still slides in but gets no click handler.
        /// </summary>
        public Node? backButton;

        protected override void Awake()
        {
            base.Awake();
            (backButton as Quarn.Entities.Button)?.pointerClick.AddListener(OnBackButtonClicked);
        }

        public override void OnStartShowing()
        {
            base.OnStartShowing();
            if (backButton is null) return;
            // Stops a slide left from an earlier showing before the position is reset, so that two
            // moves do not pull on the same X.
            backButton.StopTweens(false);
            var width = backButton.GetComponent<Engine.UI.RectTransform>()?.Rect.Width ?? 0f;
            var rect = backButton.GetComponent<Engine.UI.RectTransform>();
            // Starts the button one width to the left and lets it slide to 0 while the page shows:
            // a width of 120 gives a move from -120 to 0. Without a RectTransform the width counts
            // as 0 and no start position is set.
            if (rect is not null) rect.AnchoredPosition = rect.AnchoredPosition with { X = -width };
            backButton.UIMoveX(showingAnimationTime, 0f, Ease.Linear);
        }

        public void OnBackButtonClicked()
        {
            SoundManager.OnButtonBack();
            Hide();
        }

        /// <summary>The back press does what the back button does (the settings screen below stays).</summary>
        public bool OnBackPress()
        {
            OnBackButtonClicked();
            return false;
        }
    }
}
