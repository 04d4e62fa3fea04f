using Quarn.Attributes;
using Quarn.Packages.Pools.Managers;

namespace Tavik.Application.Managers
{
    /// <summary>Clears the level's pooled objects (notes, effects and every other pooled object) when the level ends.</summary>
    public static partial class ElementsManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static ElementsManager()
        {
        }

        /// <summary>Every pool is cleared, then every element left in a pool is disposed.</summary>
        public static void ClearPools()
        {
            var pools = new List<Quarn.Packages.Pools.Pool>(PoolsManager.GetPools());
            foreach (var pool in pools) pool.Clear();
            foreach (var pool in pools)
                foreach (var element in new List<Quarn.Packages.Pools.IPoolable>(pool.GetElements()))
                    element.Dispose();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter() => ClearPools();
    }
}
