using Engine;
using Quarn.Popups;
using Quarn.Presentations;
using Canvas = Quarn.Entities.Canvas;

namespace Quarn.Managers
{
    /// <summary>
    /// Process-wide access to the scene's root canvas node, found on first use (and again after its object was
    /// destroyed). When the scene is prepared it gives every presentation under the canvas its initial state and
    /// puts the screens, panels and popups each into their configured drawing order.
    /// </summary>
    [StaticState]
    public static class CanvasManager
    {
        private static Canvas? _canvas;

        static CanvasManager()
        {
            Subscribe();
        }

        private static void Subscribe()
        {
            // The boot binds the event holder before the start-up sequence initialises the managers.
            if (Events.ScenePrepared is not null) Events.ScenePrepared += OnScenePrepared;
        }

        /// <summary>For tests: forgets the canvas and subscribes to the (possibly re-bound) scene-prepared event.</summary>
        internal static void ResetForTests()
        {
            if (Events.ScenePrepared is not null) Events.ScenePrepared -= OnScenePrepared;
            _canvas = null;
            Subscribe();
        }

        /// <summary>The first <see cref="Canvas"/> of the loaded scenes, inactive objects included; null when there is none.</summary>
        public static Canvas? canvas
        {
            get
            {
                if (_canvas is null || !EngineObject.IsAlive(_canvas) || _canvas.sceneObject.IsDestroyed)
                    _canvas = SceneObject.FindFirstObjectOfType<Canvas>(includeInactive: true);
                return _canvas;
            }
        }

        /// <summary>
        /// For each presentation under the canvas, in hierarchy order: dispose it (without its dispose step) if it asks
        /// for that, subscribe it if it subscribes on preparation, deactivate it if it is a popup, else activate it if it
        /// wants to be active while loading. Then the screens, panels and popups are ordered.
        /// </summary>
        private static void OnScenePrepared()
        {
            var root = canvas ?? throw new InvalidOperationException("There is no canvas node in the scene.");
            foreach (var presentation in root.sceneObject.GetComponentsInChildren<Presentation>(includeInactive: true))
            {
                if (presentation.IsDisposeOnStartNeeded()) presentation.Dispose(false);
                if (presentation.IsSubscriberOnPreparedNeeded()) presentation.Subscribe();
                if (presentation is Popup) presentation.Deactivate();
                else if (EngineObject.IsAlive(presentation.sceneObject) && presentation.IsActiveOnLoadingNeeded()) presentation.Activate();
            }
            SortPresentation("screens");
            SortPresentation("panels");
            SortPresentation("popups");
        }

        /// <summary>
        /// The presentations under the canvas's direct child named <paramref name="find"/> get the orders 0, 1, 2, … in
        /// the order of their <see cref="Presentation.orderInParent"/> (equal orders keep their hierarchy order), and
        /// the same sibling indices in their parents. A missing child is an error on the engine's error log.
        /// </summary>
        public static void SortPresentation(string find)
        {
            var root = canvas ?? throw new InvalidOperationException("There is no canvas node in the scene.");
            Transform? group = null;
            foreach (var child in root.transform.GetChildren())
            {
                if (child.SceneObject.Name != find) continue;
                group = child;
                break;
            }
            if (group is null)
            {
                EngineConsole.LogError("Count find child as name  " + find);
                return;
            }
            var sorted = group.SceneObject.GetComponentsInChildren<Presentation>(includeInactive: true)
                .OrderBy(p => p.orderInParent)
                .ToList();
            for (var i = 0; i < sorted.Count; i++)
            {
                sorted[i].SetOrderInParent(i);
                sorted[i].transform.SetSiblingIndex(i);
            }
        }
    }
}
