using Engine;

namespace Tavik
{
    /// <summary>Transparency of the world's flat coloured renderers (kept apart from <see cref="Extentions"/>, which works on nodes).</summary>
    public static class Extensions
    {
        /// <summary>Sets the alpha of the renderer's colour to <paramref name="fade"/>, keeping red, green and blue.</summary>
        public static void SetFade(this MeshShape component, double fade)
        {
            ArgumentNullException.ThrowIfNull(component);
            component.Color = component.Color with { A = (float)fade };
        }
    }
}
