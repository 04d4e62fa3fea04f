using Engine;

namespace Quarn.Packages.Pools
{
    /// <summary>
    /// A pooled scene object. <see cref="Quarn.Entities.Node"/> carries every operation; a node class becomes poolable
    /// by declaring this interface and nothing else.
    /// </summary>
    public interface IPoolable : IFoundable, IHierarchable, IReferenceable
    {
        void Create();
        void Create(bool action);
        void Dispose();
        void Dispose(bool action);
        void Pause();
        void Resume();
        void Subscribe();
        void Unsubscribe();
        SceneObject GetSceneObject();
        int GetPoolStartElementsCount();
        bool IsRemovePoolablesNeeded();
        void Destroy(float delay);
    }
}
