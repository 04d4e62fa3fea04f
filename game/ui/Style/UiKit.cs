using System.Numerics;
using Engine;
using Engine.UI;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Tavik.Application.UI
{
    /// <summary>Small builders for the interface's templates: boxes, images and labels in the shared style.</summary>
    public static class UiKit
    {
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Top = new(0.5f, 1f);
        public static readonly Vector2 Bottom = new(0.5f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 TopLeft = new(0f, 1f);
        public static readonly Vector2 TopRight = new(1f, 1f);

        /// <summary>A box of <paramref name="size"/> anchored and pivoted at <paramref name="anchor"/> of its parent.</summary>
        public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
            RectTransform.CreateAnchored(name, parent, anchor, position, size);

        /// <summary>A box that covers its parent.</summary>
        public static RectTransform Fill(Transform parent, string name)
        {
            var rt = RectTransform.CreateChild(name, parent);
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.Pivot = Center;
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            return rt;
        }

        /// <summary>An image on <paramref name="rt"/>'s object; sliced when the sprite has borders.</summary>
        public static UiImage Image(RectTransform rt, Sprite? sprite, Color color, bool raycast = false)
        {
            var image = rt.SceneObject.AddComponent<UiImage>();
            image.Sprite = sprite;
            image.Color = color;
            image.RaycastTarget = raycast;
            if (sprite is not null && sprite.Border != Vector4.Zero) image.Type = ImageType.Sliced;
            return image;
        }

        /// <summary>A rounded panel: a soft shadow, the ink body and a thin light rim.</summary>
        public static UiImage Panel(RectTransform rt, Color? body = null, bool raycast = false)
        {
            var shadow = Fill(rt.Transform, "Shadow");
            shadow.AnchoredPosition = new Vector2(0f, -8f);
            Image(shadow, UiStyle.Rounded, new Color(0f, 0f, 0f, 0.35f));
            var rim = Fill(rt.Transform, "Rim");
            rim.SizeDelta = new Vector2(6f, 6f);
            Image(rim, UiStyle.Rounded, UiStyle.Line.WithAlpha(0.55f));
            var image = Image(rt, null, Color.Clear, raycast);
            var inner = Fill(rt.Transform, "Body");
            Image(inner, UiStyle.Rounded, body ?? UiStyle.Ink);
            return image;
        }

        /// <summary>A label in the bundled font with a dark outline.</summary>
        public static UiText Label(RectTransform rt, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, float outline = 0.12f)
        {
            var label = rt.SceneObject.AddComponent<UiText>();
            label.Value = text;
            label.FontSize = size;
            label.Color = color;
            label.Alignment = alignment;
            label.Bold = bold;
            label.Wrap = false;
            label.RaycastTarget = false;
            label.OutlineColor = UiStyle.Outline;
            label.OutlineWidth = outline;
            return label;
        }

        /// <summary>A gold coin on a dark disc, so it reads on a gold or green face; the disc is the box of <paramref name="size"/>.</summary>
        public static RectTransform CoinOnFace(Transform parent, string name, Vector2 anchor, Vector2 position, float size)
        {
            var rt = Box(parent, name, anchor, position, new Vector2(size, size));
            Image(rt, UiStyle.Circle, UiStyle.Outline);
            var coin = Fill(rt.Transform, "Face");
            coin.SizeDelta = new Vector2(-8f, -8f);
            Image(coin, UiStyle.Coin, UiStyle.Gold);
            return rt;
        }

        /// <summary>A canvas group on the object.</summary>
        public static CanvasGroup Group(RectTransform rt) => rt.SceneObject.AddComponent<CanvasGroup>();

        /// <summary>A horizontal bar: the dark track, the fill (filled from the left) on top.</summary>
        public static UiImage Bar(RectTransform rt, Color fill, out RectTransform fillRect)
        {
            var rim = Fill(rt.Transform, "Rim");
            rim.SizeDelta = new Vector2(6f, 6f);
            Image(rim, UiStyle.Pill, UiStyle.Line.WithAlpha(0.8f));
            var track = Fill(rt.Transform, "Track");
            Image(track, UiStyle.Pill, UiStyle.InkSolid);
            fillRect = Fill(rt.Transform, "Fill");
            fillRect.SizeDelta = new Vector2(-8f, -8f);
            var image = Image(fillRect, UiStyle.Pill, fill);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            image.FillOrigin = Engine.UI.FillOrigin.Left;
            image.FillAmount = 1f;
            return image;
        }
    }
}
