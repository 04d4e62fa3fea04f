using Quarn.Packages.Pools;

namespace Quarn.Audio.Entities
{
    /// <summary>The flat (2D) node the sound switch plays on; its pool starts with 5 clones.</summary>
    public class Sound : Node, IPoolable
    {
        public override int GetPoolStartElementsCount() => 5;
    }
}
