namespace Tavik.Application.Entities
{
    /// <summary>One of the runner's two guns. The gun's behaviour lives with the gameplay code.</summary>
    public class Gun
    {
    }
}
