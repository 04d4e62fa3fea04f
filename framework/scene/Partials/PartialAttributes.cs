namespace Quarn.Entities
{
    /// <summary>
    /// Marks a method of an <see cref="ElementPartial"/> that takes part in a life-cycle step or a group: it runs at the
    /// step whose name its own name begins with, and in every group whose name its name begins with. It takes no
    /// arguments, returns nothing and is called on the element.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class PartialAttribute : Attribute
    {
    }

    /// <summary>Marks a method whose name names a group of partial methods; the marked method itself is not called by the group.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class DelegateAttribute : Attribute
    {
    }
}
