using Engine;
using Quarn;

namespace Tavik.Application.UI
{
    /// <summary>A presentation that answers the device's back press (Esc in the window).</summary>
    public interface IBackPressHandler
    {
        /// <summary>Handles the back press; true lets it go on to what lies below.</summary>
        bool OnBackPress();
    }

    /// <summary>
    /// Turns Esc into the device's back press: the top open popup of the UI machine answers it first, then every
    /// shown screen, as long as each answers true. It lives on the canvas.
    /// </summary>
    public sealed class BackPressInput : Behaviour
    {
        protected override void Update()
        {
            if (!Engine.Input.GetKeyDown(Key.Escape)) return;
            Dispatch();
        }

        /// <summary>Hands one back press to the presentations; false when one of them took it.</summary>
        public static bool Dispatch()
        {
            var machine = BaseUIStateMachine.instance;
            if (machine is null) return true;
            var stack = machine.popupStask;
            var top = stack.Count > 0 ? machine.FindPopup(stack[^1]) : null;
            if (top is IBackPressHandler popup && top.sceneObject.ActiveInHierarchy && !popup.OnBackPress()) return false;
            var canvas = Quarn.Managers.CanvasManager.canvas;
            if (canvas is null) return true;
            foreach (var screen in canvas.sceneObject.GetComponentsInChildren<Quarn.Screens.Screen>(includeInactive: false))
            {
                if (screen is IBackPressHandler handler && !handler.OnBackPress()) return false;
            }
            return true;
        }
    }
}
