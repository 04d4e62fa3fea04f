using Quarn.Attributes;
using Quarn.Managers;
using Quarn.Toolkit;
using Panel = Quarn.Panels.Panel;
using Popup = Quarn.Popups.Popup;
using Screen = Quarn.Screens.Screen;

namespace Quarn
{
    /// <summary>
    /// The base of the UI machine. It follows the game-flow machine by name: when the flow state changes it switches to
    /// the UI state of that name and shows the screen whose class has that name, the panels marked for that screen, and
    /// it keeps a stack of the popups it opened. Screens, panels and popups are looked up by class name each within its
    /// own kind, since one simple name ("Finish", "Loading", "Shop" …) may stand for a screen, a panel and a popup.
    /// <para>
    /// Which panels show on which screen is said by marker text resources: a panel shows on a screen when the text
    /// resource "Prefabs/UI/Panels/data/{panel class}-{screen name}-null" exists.
    /// </para>
    /// </summary>
    [StaticState]
    public abstract class BaseUIStateMachine : StateMachine<UIState>
    {
        /// <summary>The single UI machine; empty until <see cref="GetInstance"/> creates it.</summary>
        public static BaseUIStateMachine? instance;

        /// <summary>Class names of the popups opened through the machine; the last entry is the top.</summary>
        public readonly List<string> popupStask = new();

        /// <summary>Raised by <see cref="ChangeScene"/> for every panel that is marked for the screen (screen name, empty).</summary>
        public readonly CallbackList<Action<string, string?>> stateChanging = new();

        /// <summary>Never raised.</summary>
        public readonly CallbackList<Action<string, string?>> stateUpdated = new();

        /// <summary>Every screen under the canvas, inactive ones included, in hierarchy order.</summary>
        protected Screen[] _screens = Array.Empty<Screen>();

        /// <summary>Every popup under the canvas, likewise.</summary>
        protected Popup[] _popups = Array.Empty<Popup>();

        /// <summary>Every panel under the canvas, likewise.</summary>
        protected Panel[] _panels = Array.Empty<Panel>();

        /// <summary>
        /// The machine; on the first call that finds none, creates the game's concrete class, stores it, collects its
        /// states and subscribes it. Without a concrete class it logs and gives empty (a later call tries again).
        /// </summary>
        public static BaseUIStateMachine? GetInstance()
        {
            if (instance is not null) return instance;
            var derived = Reflection.GetFirstDerivedType(typeof(BaseUIStateMachine));
            if (derived is null)
            {
                Log.e("Cant find a Derived of BaseUIStateMachine ");
                return null;
            }
            instance = (BaseUIStateMachine)derived.create();
            instance.CollectStates();
            instance.Subscribe();
            return instance;
        }

        /// <summary>
        /// Binds the UI machine's own methods tagged <see cref="SubscribeToGlobalStateAttribute"/> to the game-flow
        /// machine, then, in declaration order, the static classes of the game's main module with methods tagged
        /// <see cref="SubscribeToUIStateAttribute"/> to the UI machine.
        /// </summary>
        public static void Initialize()
        {
            var machine = GetInstance();
            if (machine is not null) SubscribeToGlobalStateAttribute.Subscribe(machine);
            foreach (var record in BaseGlobalStateMachine.StaticClassesWith<SubscribeToUIStateAttribute>())
                SubscribeToUIStateAttribute.Subscribe(record.type, null);
        }

        // ---- set-up ----

        /// <summary>
        /// The UI states nested in the machine's class, then the presentations under the canvas, then a plain UI state
        /// for every screen whose class name no state has yet.
        /// </summary>
        public override void CollectStates()
        {
            base.CollectStates();
            CollectPresentations();
            foreach (var screen in _screens)
            {
                var name = TypeNames.OfObject(screen);
                if (!states.ContainsKey(name)) RegisterState(name, new UIState());
            }
        }

        /// <summary>
        /// Follows the game-flow machine and takes popups off the stack when they finish hiding. Without a game-flow
        /// machine (its absence is logged) there is nothing to follow; the popups are still kept.
        /// </summary>
        public override void Subscribe()
        {
            BaseGlobalStateMachine.GetInstance()?.stateChanged.Add(OnGlobalStateChanged);
            Events.PopupFinishHidding += OnPopupFinishHidding;
        }

        private void CollectPresentations()
        {
            var canvas = CanvasManager.canvas;
            if (canvas is null)
            {
                _screens = Array.Empty<Screen>();
                _popups = Array.Empty<Popup>();
                _panels = Array.Empty<Panel>();
                return;
            }
            var root = canvas.sceneObject;
            _screens = root.GetComponentsInChildren<Screen>(includeInactive: true).ToArray();
            _popups = CollectPopups();
            _panels = root.GetComponentsInChildren<Panel>(includeInactive: true).ToArray();
        }

        private static Popup[] CollectPopups() =>
            CanvasManager.canvas?.sceneObject.GetComponentsInChildren<Popup>(includeInactive: true).ToArray() ?? Array.Empty<Popup>();

        // ---- following the game-flow machine ----

        /// <summary>Switches to the UI state named like the game-flow machine's current state and shows its scene.</summary>
        public virtual void OnGlobalStateChanged()
        {
            var name = BaseGlobalStateMachine.GetInstance()?.GetCurrentStateName() ?? string.Empty;
            SwitchToState(name);
            ChangeScene(name);
        }

        /// <summary>Switches to the state <paramref name="scene"/> (recording the state left) and shows its scene.</summary>
        public void SwitchToScene(string scene)
        {
            SwitchToState(scene);
            ChangeScene(scene);
        }

        /// <summary>The base switch, then the scene of the class's simple name.</summary>
        public override void ChangeState(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            base.ChangeState(type);
            ChangeScene(TypeNames.Of(type));
        }

        /// <summary>Switches to the scene of the screen class's simple name.</summary>
        public void ChangeScreen(Type screenType)
        {
            ArgumentNullException.ThrowIfNull(screenType);
            SwitchToScene(TypeNames.Of(screenType));
        }

        public void ChangeScreen<T>() where T : Screen => ChangeScreen(typeof(T));

        /// <summary>
        /// Shows the screen of class name <paramref name="screenName"/> and hides every other active screen; shows every
        /// panel marked for that screen (raising <see cref="stateChanging"/> for it) unless it is visible and keeps
        /// itself on show, and hides every other active panel.
        /// </summary>
        public void ChangeScene(string screenName)
        {
            ArgumentNullException.ThrowIfNull(screenName);
            foreach (var screen in _screens)
            {
                if (TypeNames.OfObject(screen) == screenName) screen.Show(null);
                else if (screen.sceneObject.ActiveInHierarchy) screen.Hide(null);
            }
            foreach (var panel in _panels)
            {
                if (Engine.Templates.TextExists(MarkerPath(TypeNames.OfObject(panel), screenName)))
                {
                    foreach (var callback in stateChanging.Entries) callback(screenName, null);
                    if (!(panel.sceneObject.ActiveInHierarchy && panel.IsKeepOnShowNeeded())) panel.Show(null);
                }
                else if (panel.sceneObject.ActiveInHierarchy)
                {
                    panel.Hide(null);
                }
            }
        }

        /// <summary>The marker resource that shows the panel class <paramref name="panelName"/> on the screen <paramref name="screenName"/>.</summary>
        public static string MarkerPath(string panelName, string screenName) =>
            Panel.dataFilesPath + "/" + panelName + "-" + screenName + "-null";

        /// <summary>
        /// Goes back to the previous UI state: closes the current one, switches to the previous one (recording the state
        /// left) and shows its scene. False, and nothing changes, when there is no previous state.
        /// </summary>
        public bool BackToPreviousScreen()
        {
            if (!HasPreviousState()) return false;
            GetCurrentState()?.CloseState();
            var previous = PopState()!;
            var name = previous.GetName();
            SwitchToState(name);
            ChangeScene(name);
            return true;
        }

        // ---- popups ----

        public void ShowPopup(Type popupType, Action? closeAction = null)
        {
            ArgumentNullException.ThrowIfNull(popupType);
            ShowPopup(TypeNames.Of(popupType), closeAction);
        }

        public void ShowPopup<T>(Action? closeAction = null) where T : Popup => ShowPopup(TypeNames.Of(typeof(T)), closeAction);

        /// <summary>
        /// Opens the popups of class name <paramref name="popupName"/>: nothing when one is already open. Opened above
        /// another popup, that one takes its own order as sibling index and the new one the order above it. The name
        /// goes on the stack and <paramref name="closeAction"/> to the popup, which then shows.
        /// </summary>
        public void ShowPopup(string popupName, Action? closeAction)
        {
            ArgumentNullException.ThrowIfNull(popupName);
            if (_popups.Length == 0) _popups = CollectPopups();
            foreach (var popup in _popups)
            {
                if (TypeNames.OfObject(popup) != popupName) continue;
                if (popup.sceneObject.ActiveInHierarchy) return;
                if (popupStask.Count > 0 && popupStask[^1] != popupName)
                {
                    var below = FindPopup(popupStask[^1]);
                    if (below is not null)
                    {
                        below.transform.SetSiblingIndex(below.orderInParent);
                        popup.orderInParent = below.orderInParent + 1;
                    }
                }
                popupStask.Add(popupName);
                popup.closeAction = closeAction;
                popup.Show();
            }
        }

        /// <summary>The first popup of class name <paramref name="popupName"/>, or empty.</summary>
        public Popup? FindPopup(string popupName)
        {
            foreach (var popup in _popups)
                if (TypeNames.OfObject(popup) == popupName) return popup;
            return null;
        }

        /// <summary>Takes the top name off the stack and hides the first popup of that name.</summary>
        public void CloseCurrentPopup()
        {
            if (popupStask.Count == 0) return;
            var name = popupStask[^1];
            popupStask.RemoveAt(popupStask.Count - 1);
            FindPopup(name)?.Hide(null);
        }

        /// <summary>Hides every open popup and empties the stack.</summary>
        public void CloseAllPopups()
        {
            foreach (var popup in _popups)
                if (popup.sceneObject.ActiveInHierarchy) popup.Hide(null);
            popupStask.Clear();
        }

        /// <summary>Removes the first entry of the popup's class name from the stack.</summary>
        public void OnPopupFinishHidding(Quarn.Popups.Popup popup)
        {
            ArgumentNullException.ThrowIfNull(popup);
            popupStask.Remove(TypeNames.OfObject(popup));
        }

        // ---- the machine's operations through the single instance ----

        public static UIState? GetInstanceCurrentState() => GetInstance()?.GetCurrentState();

        public static UIState? GetInstanceState(Type type) => GetInstance()?.GetState(type);

        public static T? GetInstanceState<T>() where T : UIState => GetInstance()?.GetState<T>();

        public static void ChangeInstanceState(UIState state) => GetInstance()?.ChangeState(state);

        public static void ChangeInstanceState(Type type) => GetInstance()?.ChangeState(type);

        public static void ChangeInstanceState<T>() where T : UIState => GetInstance()?.ChangeState(typeof(T));

        /// <summary>The current UI state's class is exactly <paramref name="type"/>.</summary>
        public static bool IsInstanceState(Type type) => GetInstance()?.GetCurrentState()?.GetType() == type;

        public static bool IsInstanceState<T>() where T : UIState => IsInstanceState(typeof(T));

        public static bool HasInstancePreviousState() => GetInstance()?.HasPreviousState() ?? false;

        public static bool HasInstanceState() => GetInstance()?.HasState() ?? false;

        /// <summary>Forgets the machine (for tests); its subscription to the popup event goes with the next binding of the holder.</summary>
        internal static void ResetForTests()
        {
            if (instance is not null && Events.PopupFinishHidding is not null) Events.PopupFinishHidding -= instance.OnPopupFinishHidding;
            instance = null;
        }
    }
}
