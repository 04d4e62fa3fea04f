using Engine;

namespace Tavik.Application.Prefabs
{
    /// <summary>The templates of the road, the background and the cameras.</summary>
    public static class SceneTemplates
    {
        public static void Register() { }
    }
}
