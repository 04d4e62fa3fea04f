using Engine;

namespace Tavik.Application.Prefabs
{
    /// <summary>The runner's template: the player object with its guns and effect nodes.</summary>
    public static class PlayerTemplate
    {
        public static void Build(SceneObject root) => GunTemplate.Build(root);
    }
}
