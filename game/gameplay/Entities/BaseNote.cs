namespace Tavik.Application.Entities
{
    /// <summary>A note on the road: a tap note, strong note, bullet, attack target or bomb.</summary>
    public class BaseNote
    {
    }
}
