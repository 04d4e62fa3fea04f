using Quarn.Packages.Pools;

namespace Tavik.Audio.Entities
{
    /// <summary>The second kind of sound node, with a pool of its own.</summary>
    public class SoundSpatial : Sound, IPoolable
    {
        public override int GetPoolStartElementsCount() => 5;
    }
}
