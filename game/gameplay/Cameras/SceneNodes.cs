using Engine;
using Quarn.Entities;

namespace Tavik.Application.Entities
{
    /// <summary>The node of the camera that draws the guns; it has no behaviour of its own.</summary>
    public class GunCamera : Node
    {
    }

    /// <summary>The scene's sun: it takes its light component at creation and does nothing else.</summary>
    public class Light : Node
    {
        /// <summary>The light component on the same object, taken at creation.</summary>
        [NonSerialized] public DirectionalLight? dirLight;

        protected override void Awake()
        {
            base.Awake();
            dirLight = GetComponent<DirectionalLight>();
        }
    }
}
