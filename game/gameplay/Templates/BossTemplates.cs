using Engine;

namespace Tavik.Application.Prefabs
{
    /// <summary>The templates of the bosses.</summary>
    public static class BossTemplates
    {
        public static void Register() { }
    }
}
