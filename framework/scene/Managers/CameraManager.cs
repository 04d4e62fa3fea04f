using Engine;
using Camera = Quarn.Entities.Camera;

namespace Quarn.Managers
{
    /// <summary>
    /// Process-wide access to the scene's main camera node, found on first use (and again after its object was
    /// destroyed). When the scene is prepared it activates the camera.
    /// </summary>
    [StaticState]
    public static class CameraManager
    {
        private static Camera? _camera;

        static CameraManager()
        {
            Log.i("Static constructor of CameraManager is called");
            Subscribe();
        }

        private static void Subscribe()
        {
            // The boot binds the event holder before the start-up sequence initialises the managers.
            if (Events.ScenePrepared is not null) Events.ScenePrepared += OnScenePrepared;
        }

        /// <summary>For tests: forgets the camera and subscribes to the (possibly re-bound) scene-prepared event.</summary>
        internal static void ResetForTests()
        {
            if (Events.ScenePrepared is not null) Events.ScenePrepared -= OnScenePrepared;
            _camera = null;
            Subscribe();
        }

        /// <summary>The first <see cref="Camera"/> of the loaded scenes, inactive objects included; null when there is none.</summary>
        public static Camera? camera
        {
            get
            {
                if (_camera is null || !EngineObject.IsAlive(_camera) || _camera.sceneObject.IsDestroyed)
                    _camera = SceneObject.FindFirstObjectOfType<Camera>(includeInactive: true);
                return _camera;
            }
        }

        private static void OnScenePrepared()
        {
            var found = camera ?? throw new InvalidOperationException("There is no camera node in the scene.");
            found.Activate();
        }
    }
}
