using Engine;

namespace Tavik.Application.Prefabs
{
    /// <summary>The templates of the notes on the road, their explosion effects and the bomb.</summary>
    public static class NoteTemplates
    {
        public static void Register() { }
    }
}
