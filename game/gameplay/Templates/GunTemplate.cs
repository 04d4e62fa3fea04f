using Engine;

namespace Tavik.Application.Prefabs
{
    /// <summary>The two guns of the runner, built under the player object.</summary>
    public static class GunTemplate
    {
        public static void Build(SceneObject player) { }
    }
}
