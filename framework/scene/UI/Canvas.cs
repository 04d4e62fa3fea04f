using System.Numerics;
using Engine.UI;

namespace Quarn.Entities
{
    /// <summary>
    /// The root UI canvas's framework side: it chooses how the canvas scaler on its object matches the reference
    /// resolution to the screen's aspect ratio (narrow screens keep the reference width, wide ones the height), and
    /// gives the ratio of reference resolution to screen size.
    /// </summary>
    public class Canvas : Base
    {
        /// <summary>Reference resolution divided by screen size; (0, 0) until first asked for.</summary>
        [NonSerialized] public Vector2 scaleFactor;

        /// <summary>Adjust the scaler to the aspect ratio in the instantiation hook and again in the start hook.</summary>
        public bool autoAdjustRatio = true;

        protected override void Awake()
        {
            base.Awake();
            if (autoAdjustRatio) AdjustCanvasRatio();
        }

        protected override void Start()
        {
            base.Start();
            if (autoAdjustRatio) AdjustCanvasRatio();
        }

        /// <summary>
        /// With r = screen width / screen height: match weight 0 (width) below 0.56, 0.5 up to 0.624, 1 (height) from
        /// 0.624 on. Without a canvas scaler nothing happens.
        /// </summary>
        public void AdjustCanvasRatio()
        {
            var scaler = sceneObject.GetComponent<CanvasScaler>();
            if (scaler is null) return;
            var screen = Engine.Runtime.Current.Screen;
            var r = screen.Width / (float)screen.Height;
            scaler.MatchWidthOrHeight = r < 0.56f ? 0f : r < 0.624f ? 0.5f : 1f;
        }

        /// <summary>
        /// (reference width / screen width, reference height / screen height), computed at the first call that finds a
        /// canvas scaler and kept from then on, also when the screen changes.
        /// </summary>
        public Vector2 GetCanvasScaleFactor()
        {
            var scaler = sceneObject.GetComponent<CanvasScaler>();
            if (scaler is not null && scaleFactor.LengthSquared() < 1e-10f)
            {
                var screen = Engine.Runtime.Current.Screen;
                var reference = scaler.ReferenceResolution;
                scaleFactor = new Vector2(reference.X / screen.Width, reference.Y / screen.Height);
            }
            return scaleFactor;
        }
    }
}
