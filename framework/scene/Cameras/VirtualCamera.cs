using EngineVirtualCamera = Engine.VirtualCamera;

namespace Quarn.Entities
{
    /// <summary>A node that carries one of the engine's virtual cameras.</summary>
    public class VirtualCamera : Node
    {
        /// <summary>The virtual-camera component on the same object.</summary>
        public virtual EngineVirtualCamera? GetVirtualCamera() => GetComponent<EngineVirtualCamera>();
    }
}
