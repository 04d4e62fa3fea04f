using System.Text;
using Engine;
using Engine.UI;
using Quarn.Entities;

namespace Tavik
{
    /// <summary>Scene and text helpers.</summary>
    public static class Extentions
    {
        /// <summary>Destroys the scene object of every child of <paramref name="self"/> (at the end of the frame).</summary>
        public static void DestroyAllChildren(this Transform self)
        {
            ArgumentNullException.ThrowIfNull(self);
            foreach (var child in self.GetChildren().ToList()) EngineObject.Destroy(child.SceneObject);
        }

        /// <summary>
        /// Each entry as key, <paramref name="keyValueSeparator"/>, value text (empty for no value) and
        /// <paramref name="sequenceSeparator"/>, with the trailing separators removed; "" for no map.
        /// </summary>
        public static string ToStringFlattened(this IDictionary<string, object?>? source, string keyValueSeparator = "=", char sequenceSeparator = ',')
        {
            if (source is null) return "";
            var text = new StringBuilder();
            foreach (var (key, value) in source)
                text.Append(key).Append(keyValueSeparator).Append(value?.ToString() ?? "").Append(sequenceSeparator);
            return text.ToString().TrimEnd(sequenceSeparator);
        }

        /// <summary>Destroys <paramref name="self"/> after <paramref name="delay"/> seconds.</summary>
        public static void DestroySafe(this SceneObject self, float delay = 0f) => EngineObject.Destroy(self, delay);

        /// <summary>Sets the alpha of the UI image on the node's scene object, keeping its colour.</summary>
        public static void SetFade(this Node node, float fade)
        {
            ArgumentNullException.ThrowIfNull(node);
            var image = node.SceneObject.GetComponent<Image>();
            if (image is null) return;
            image.Color = image.Color with { A = fade };
        }

        public static void SetFade(this Node node, double fade) => SetFade(node, (float)fade);
    }
}
