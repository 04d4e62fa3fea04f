namespace Tavik.Application.Data
{
    /// <summary>The member takes part in the remote defaults and is set from remote values by its name.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class RemoteParameterAttribute : Attribute
    {
    }
}
