using Quarn.Presentations;

namespace Quarn.Popups
{
    /// <summary>
    /// A presentation opened above the screens. The end of its hiding disposes it, raises
    /// <see cref="Events.PopupFinishHidding"/> with it and then runs <see cref="closeAction"/>, once per opening.
    /// </summary>
    public class Popup : Presentation, IPopup
    {
        /// <summary>Set by whoever opens the popup; runs after the popup has finished hiding.</summary>
        [NonSerialized] public Action? closeAction;

        public override void OnFinishHiding()
        {
            Dispose(true);
            Events.PopupFinishHidding.Call(this);
            // Cleared before it runs, so a close action that opens the popup again keeps the new opening's action.
            var close = closeAction;
            closeAction = null;
            close?.Invoke();
        }
    }
}
