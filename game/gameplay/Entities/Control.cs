using System.Numerics;
using Engine;
using Engine.UI;

namespace Tavik.Application.Entities
{
    /// <summary>The two touch pads, left and right; they lie under every other piece of the interface.</summary>
    public class Control : Quarn.Entities.Entity
    {
        public SwipeControl? left;
        public SwipeControl? right;

        /// <summary>
        /// A control with two invisible pads that split the screen into a left and a right half, under
        /// <paramref name="parent"/> (a canvas), inactive.
        /// </summary>
        public static Control Build(Transform? parent)
        {
            var root = new SceneObject("Control");
            root.SetActive(false);
            if (parent is not null) root.Transform.SetParent(parent, false);
            Stretch(RectTransform.Of(root), Vector2.Zero, Vector2.One);
            var control = root.AddComponent<Control>();
            control.left = Pad(root.Transform, "Left", SwipeControl.SwipeType.LEFT, new Vector2(0f, 0f), new Vector2(0.5f, 1f));
            control.right = Pad(root.Transform, "Right", SwipeControl.SwipeType.RIGHT, new Vector2(0.5f, 0f), new Vector2(1f, 1f));
            return control;
        }

        private static SwipeControl Pad(Transform parent, string name, SwipeControl.SwipeType side, Vector2 min, Vector2 max)
        {
            var pad = new SceneObject(name);
            pad.Transform.SetParent(parent, false);
            Stretch(RectTransform.Of(pad), min, max);
            var image = pad.AddComponent<Image>();
            image.Color = new Color(1f, 1f, 1f, 0f);
            image.RaycastTarget = true;
            var swipe = pad.AddComponent<SwipeControl>();
            swipe.swipeType = side;
            return swipe;
        }

        private static void Stretch(RectTransform box, Vector2 min, Vector2 max)
        {
            box.AnchorMin = min;
            box.AnchorMax = max;
            box.SizeDelta = Vector2.Zero;
            box.AnchoredPosition = Vector2.Zero;
        }
    }
}
