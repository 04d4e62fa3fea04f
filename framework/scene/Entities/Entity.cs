namespace Quarn.Entities
{
    /// <summary>Marks gameplay objects; adds nothing to <see cref="Node"/>.</summary>
    public class Entity : Node
    {
    }
}
