using EngineCamera = Engine.Camera;
using EngineVirtualCamera = Engine.VirtualCamera;

namespace Quarn.Entities
{
    /// <summary>
    /// The scene's main camera node: the engine's rendering camera and a set of named virtual cameras.
    /// <see cref="SwitchCamera"/> makes one of them live by priority (the engine's camera brain drives the rendering
    /// camera from the virtual camera of highest priority).
    /// </summary>
    public class Camera : Node
    {
        /// <summary>One named virtual camera as configured in the template.</summary>
        [Serializable]
        public sealed class SerializableDictionary
        {
            public string key = string.Empty;
            public EngineVirtualCamera value = null!;

            public SerializableDictionary()
            {
            }

            public SerializableDictionary(string key, EngineVirtualCamera value)
            {
                this.key = key;
                this.value = value;
            }
        }

        /// <summary>The rendering camera, set in the template.</summary>
        public EngineCamera? _camera;

        /// <summary>The named virtual cameras, set in the template.</summary>
        public List<SerializableDictionary> cameras = new();

        /// <summary>The virtual cameras by name, filled from <see cref="cameras"/> in the instantiation hook.</summary>
        [NonSerialized] protected readonly Dictionary<string, EngineVirtualCamera> cameraList = new();

        /// <summary>The instantiation hook: every entry of <see cref="cameras"/> under its key, in list order; a repeated key fails there.</summary>
        protected override void Awake()
        {
            base.Awake();
            foreach (var entry in cameras) cameraList.Add(entry.key, entry.value);
        }

        public virtual EngineCamera? GetCamera() => _camera;

        /// <summary>Gives every virtual camera priority 0 and the one named <paramref name="_key"/> priority 1.</summary>
        public void SwitchCamera(string _key)
        {
            if (!cameraList.TryGetValue(_key, out var chosen))
            {
                Log.e("Virtual Camera " + _key + " doesn't exist.", sceneObject);
                return;
            }
            foreach (var camera in cameraList.Values) camera.Priority = 0;
            chosen.Priority = 1;
        }
    }
}
