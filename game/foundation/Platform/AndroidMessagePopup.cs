using Engine;
using Quarn;

namespace Tavik.Dialog
{
    /// <summary>
    /// A message popup with one button, shown by the platform's dialog facility. Its object is named
    /// "AndroidMessagePopup"; the facility reports the press on that object, which runs the callback and goes away.
    /// </summary>
    [StaticState]
    public class AndroidMessagePopup : Behaviour
    {
        public const string ObjectName = "AndroidMessagePopup";

        /// <summary>The popup created last.</summary>
        public static AndroidMessagePopup? _popup;

        internal static void ResetForTests() => _popup = null;

        public string title = string.Empty;
        public string message = string.Empty;
        public string yes = string.Empty;
        public Action? callback;

        /// <summary>A new object "AndroidMessagePopup" with the popup on it, holding the texts and the callback.</summary>
        public static AndroidMessagePopup Create(string title, string message, string yes, Action? _callback)
        {
            var popup = new SceneObject(ObjectName).AddComponent<AndroidMessagePopup>();
            _popup = popup;
            popup.title = title;
            popup.message = message;
            popup.yes = yes;
            popup.callback = _callback;
            return popup;
        }

        public void Show() => AndroidNative.ShowMessage(title, message, yes);

        /// <summary>The press of the button: the last popup's callback, then this popup's object is destroyed.</summary>
        public void OnMessagePopUpCallBack(string buttonIndex)
        {
            _popup?.callback?.Invoke();
            EngineObject.Destroy(SceneObject);
        }
    }

    /// <summary>The bridge to the platform's dialogs.</summary>
    public static class AndroidNative
    {
        public const string ShowMessagePopupMethod = "ShowMessagePopup";

        public static void ShowMessage(string title, string message, string ok) =>
            CallStatic(ShowMessagePopupMethod, title, message, ok);

        /// <summary>
        /// Calls the platform's dialog method <paramref name="methodName"/>. The one method there is shows the modal
        /// message (title, message, button) and reports the press to the object named "AndroidMessagePopup".
        /// </summary>
        public static void CallStatic(string methodName, params object[] args)
        {
            if (methodName != ShowMessagePopupMethod || args is not { Length: 3 })
            {
                Log.w($"No platform method {methodName}");
                return;
            }
            PlatformBackends.Current.MessagePopup.ShowMessage(
                args[0]?.ToString() ?? string.Empty, args[1]?.ToString() ?? string.Empty, args[2]?.ToString() ?? string.Empty,
                index => SceneObject.Find(AndroidMessagePopup.ObjectName)?.GetComponent<AndroidMessagePopup>()?.OnMessagePopUpCallBack(index));
        }
    }
}
