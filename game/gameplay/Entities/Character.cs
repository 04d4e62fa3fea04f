namespace Tavik.Application.Entities
{
    /// <summary>The runner that carries the guns up the road.</summary>
    public abstract class Character
    {
        /// <summary>The judgement of a hit.</summary>
        public enum PerfectType
        {
            Missed = 0,
            Good = 1,
            Perfect = 2,
        }
    }
}
