namespace Quarn.Entities
{
    /// <summary>Marks content elements; adds nothing to <see cref="Entity"/>.</summary>
    public class Element : Entity
    {
    }
}
