using System.Numerics;
using Engine;
using Engine.UI;

namespace Quarn.Entities
{
    /// <summary>
    /// A button with a scrolling texture: each frame, after the button's own per-frame work, <see cref="image"/> is
    /// turned to <see cref="particleAngle"/> degrees and its texture rectangle scrolls up by <see cref="speed"/> texture
    /// units per second of scaled time. <see cref="image"/> must be set in the template.
    /// </summary>
    public class ParticlesButton : Button
    {
        public RawImage image = null!;

        /// <summary>Texture units per second.</summary>
        public float speed;

        /// <summary>Degrees about z.</summary>
        public float particleAngle;

        /// <summary>The current vertical texture offset.</summary>
        public float yUVCoordinate;

        protected override void Update()
        {
            base.Update();
            image.Transform.LocalEulerAngles = new Vector3(0f, 0f, particleAngle);
            yUVCoordinate += speed * Engine.Time.DeltaTime;
            image.UvRect = new Rect(0f, yUVCoordinate, 1f, 1f);
        }
    }
}
