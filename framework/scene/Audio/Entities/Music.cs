using Quarn.Packages.Pools;

namespace Quarn.Audio.Entities
{
    /// <summary>The node the music switch plays on; its pool starts with 5 clones.</summary>
    public class Music : Node, IPoolable
    {
        public override int GetPoolStartElementsCount() => 5;
    }
}
