using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Attributes;
using Quarn.Managers;
using Tavik.Application.Entities;
using GameState = Quarn.Application.Controllers.GlobalStateMachine.Game;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The two thumbs: starts the level when both pads have been pressed in the prepare state (or in the tutorial),
    /// with the one-thumb and both-thumbs sounds. A pad's flag stays set when its finger goes up, so both thumbs
    /// down means both pads were pressed since the prepare (or revive) state began.
    /// </summary>
    [StaticState]
    public static partial class ControlManager
    {
        /// <summary>A pad was pressed.</summary>
        public static bool action;

        public static bool isPointLeftDown;
        public static bool isPointRightDown;

        /// <summary>The scene's two pads.</summary>
        public static Control? _control;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static ControlManager()
        {
            try
            {
                _control = SceneObject.FindFirstObjectOfType<Control>(includeInactive: true);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Events.PointerLeftDown -= OnPointerLeftDown;
                Events.PointerLeftDown += OnPointerLeftDown;
                Events.PointerRightDown -= OnPointerRightDown;
                Events.PointerRightDown += OnPointerRightDown;
                Events.PointerLeftUp -= OnPointerLeftUp;
                Events.PointerLeftUp += OnPointerLeftUp;
                Events.PointerRightUp -= OnPointerRightUp;
                Events.PointerRightUp += OnPointerRightUp;
                Events.PointerUp -= OnPointerUp;
                Events.PointerUp += OnPointerUp;
                Quarn.Events.ApplicationFinished -= OnApplicationFinished;
                Quarn.Events.ApplicationFinished += OnApplicationFinished;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        internal static void ResetForTests()
        {
            action = false;
            isPointLeftDown = false;
            isPointRightDown = false;
            _control = null;
        }

        private static void OnPointerLeftDown()
        {
            isPointLeftDown = true;
            OnThumbDown();
        }

        private static void OnPointerRightDown()
        {
            isPointRightDown = true;
            OnThumbDown();
        }

        private static void OnPointerLeftUp()
        {
        }

        private static void OnPointerRightUp()
        {
        }

        private static void OnPointerUp() => action = false;

        private static void OnThumbDown()
        {
            action = true;
            var both = isPointLeftDown && isPointRightDown;
            var tutorial = GlobalStateMachine.IsTutorialState();
            var prepare = GlobalStateMachine.IsPrepareState();
            var ok = both;
            if (tutorial) ok = both || SettingsManager.parameter.show_how_to_play_enable;
            if (prepare)
            {
                if (!ok)
                {
                    SoundManager.On1Thumb();
                    return;
                }
                SoundManager.OnBothThumb();
            }
            if (GlobalStateMachine.IsGameState() || !ok) return;
            if (tutorial) AnalyticsManager.Events.FnEvents.Send(AnalyticsManager.FnFireEvent.fn_song_start_tutorial);
            if (!prepare && !tutorial) return;
            AnalyticsManager.Events.FnEvents.Send(AnalyticsManager.FnFireEvent.fn_game_start);
            BaseGlobalStateMachine.ChangeInstanceState<GameState>();
        }

        /// <summary>The pads go under every other piece of the interface and are switched on; without pads in the scene they are made on the canvas.</summary>
        private static void OnApplicationFinished()
        {
            if (_control is null || _control.IsDestroyed)
                _control = SceneObject.FindFirstObjectOfType<Control>(includeInactive: true);
            if (_control is null)
            {
                var canvas = CanvasManager.canvas;
                if (canvas is null) return;
                _control = Control.Build(canvas.transform);
            }
            _control.transform.SetAsFirstSibling();
            _control.sceneObject.SetActive(true);
            Log.i("Control set active ...");
        }

        private static void ClearThumbs()
        {
            isPointLeftDown = false;
            isPointRightDown = false;
        }

        [SubscribeToGlobalState]
        private static void GlobalStatePrepareEnter() => ClearThumbs();

        [SubscribeToGlobalState]
        private static void GlobalStatePrepareExit() => ClearThumbs();

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter() => ClearThumbs();

        [SubscribeToGlobalState]
        private static void GlobalStateReviveExit() => ClearThumbs();
    }
}
