using Engine;
using Quarn.Packages.Pools;
using Quarn.Packages.Pools.Managers;

namespace Quarn.Entities
{
    /// <summary>
    /// The base of every scene object the framework creates, disposes, pauses and resumes. A node is created or not
    /// and paused or not, the same whether it comes from a pool, from template instantiation or was placed in the
    /// scene. Disposing it deactivates it and returns it to its pool: the pool of its template when its reference
    /// instance id is not 0, otherwise the pool of its exact class; a node no pool knows is only deactivated.
    /// <para>
    /// A node supplies every operation of <see cref="IPoolable"/>; a subclass becomes poolable by declaring that
    /// interface. Subclasses that override <c>OnEnable</c> or <c>OnDisable</c> call the base: enabling clears the
    /// paused flag, disabling stops the tween sequence where it stands.
    /// </para>
    /// </summary>
    public class Node : Tweener, INode
    {
        /// <summary>The template this node was cloned from, for pools keyed by template; 0: pooled by class. Clones copy it.</summary>
        private int referenceInstanceId;

        [NonSerialized] private bool isCreated;
        [NonSerialized] private bool isPaused;

        [NonSerialized] private Action? _onCreate;
        [NonSerialized] private Action? _onDispose;

        /// <summary>Listeners kept for subclasses; nothing in the framework raises it.</summary>
        public event Action onCreate
        {
            add => _onCreate += value;
            remove => _onCreate -= value;
        }

        /// <summary>Listeners kept for subclasses; nothing in the framework raises it.</summary>
        public event Action onDispose
        {
            add => _onDispose += value;
            remove => _onDispose -= value;
        }

        public bool IsCreated => isCreated;
        public bool IsPaused => isPaused;

        // ---- life cycle (not overridable) ----

        /// <summary>Creates the node once: marks it created, activates it, runs <see cref="OnCreate"/>.</summary>
        public void Create() => Create(true);

        /// <summary>As <see cref="Create()"/>; <see cref="OnCreate"/> runs only when <paramref name="action"/> is true.</summary>
        public void Create(bool action)
        {
            if (isCreated) return;
            isCreated = true;
            Activate();
            if (action) OnCreate();
        }

        /// <summary><see cref="Dispose(bool)"/> with true.</summary>
        public void Dispose() => Dispose(true);

        /// <summary>
        /// Deactivates the node (always). With <paramref name="action"/> true a node that is not created stops there;
        /// otherwise the node is marked not created and offered to its pool, and with <paramref name="action"/> true
        /// <see cref="OnDispose"/> runs.
        /// </summary>
        public void Dispose(bool action)
        {
            Deactivate();
            if (!isCreated && action) return;
            isCreated = false;
            ReturnToPool();
            if (action) OnDispose();
        }

        private void ReturnToPool()
        {
            Pool? pool;
            if (referenceInstanceId != 0)
            {
                if (!PoolsManager.HasPool(referenceInstanceId)) return;
                pool = PoolsManager.GetPool(referenceInstanceId);
            }
            else
            {
                var type = GetType();
                if (!PoolsManager.HasPool(type)) return;
                pool = PoolsManager.GetPool(type);
            }
            pool?.Dispose((IPoolable)(object)this);
        }

        public int GetTargetReferenceInstanceId() => referenceInstanceId;

        public int GetReferenceInstanceId() => referenceInstanceId;

        public int SetReferenceInstanceId(int id) => referenceInstanceId = id;

        // ---- overridable operations ----

        public virtual void Activate() => sceneObject.SetActive(true);

        /// <summary>False; true lets a pool's clear destroy surplus clones and a lazy reference release the pool of this template.</summary>
        public virtual bool IsRemovePoolablesNeeded() => false;

        /// <summary>Sets the scene object inactive, if it still exists.</summary>
        public virtual void Deactivate()
        {
            if (!EngineObject.IsAlive(sceneObject)) return;
            sceneObject.SetActive(false);
        }

        /// <summary>The hook in which subclasses add their event subscribers.</summary>
        public virtual void Subscribe()
        {
        }

        /// <summary>The hook in which subclasses remove their event subscribers.</summary>
        public virtual void Unsubscribe()
        {
        }

        /// <summary>Runs at creation.</summary>
        public virtual void OnCreate()
        {
        }

        /// <summary>Runs at disposal.</summary>
        public virtual void OnDispose()
        {
        }

        /// <summary>The enable hook: the node is no longer paused.</summary>
        protected override void OnEnable()
        {
            base.OnEnable();
            isPaused = false;
        }

        /// <summary>The disable hook: the sequence stops where it stands.</summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            StopTweens(false);
        }

        /// <summary>How many clones a pool made for this template creates in advance.</summary>
        public virtual int GetPoolStartElementsCount() => 0;

        /// <summary>The node of the parent object; null when there is no parent or it has no node.</summary>
        public virtual Node? GetParent() => transform.Parent?.SceneObject.GetComponent<Node>();

        /// <summary>Moves under <paramref name="parent"/> (null: to the scene root); <paramref name="position"/> true keeps the world position, false the local values.</summary>
        public virtual void SetParent(Node? parent, bool position) => transform.SetParent(parent?.transform, position);

        /// <summary>The layer of this object only, not of its children.</summary>
        public virtual void SetLayer(int layer) => sceneObject.Layer = layer;

        public virtual string GetName() => sceneObject.Name;

        public virtual string SetName(string name)
        {
            sceneObject.Name = name;
            return name;
        }

        /// <summary>Pauses this node's sequence and every node of this object and its active descendants, once.</summary>
        public virtual void Pause()
        {
            if (isPaused) return;
            isPaused = true;
            PauseTweens();
            foreach (var node in sceneObject.GetComponentsInChildren<Node>(includeInactive: false))
                node.Pause();
        }

        /// <summary>The mirror image of <see cref="Pause"/>.</summary>
        public virtual void Resume()
        {
            if (!isPaused) return;
            isPaused = false;
            ResumeTweens();
            foreach (var node in sceneObject.GetComponentsInChildren<Node>(includeInactive: false))
                node.Resume();
        }

        /// <summary>Destroys the scene object after <paramref name="delay"/> seconds of scaled time (0: at the end of the frame).</summary>
        public virtual void Destroy(float delay) => EngineObject.Destroy(sceneObject, delay);

        // ---- children ----

        /// <summary><see cref="Subscribe"/> on every node of the descendants, inactive ones included, this node skipped, in hierarchy order.</summary>
        public void SubscribeChildren()
        {
            foreach (var node in sceneObject.GetComponentsInChildren<Node>(includeInactive: true))
                if (!ReferenceEquals(node, this)) node.Subscribe();
        }

        public void UnsubscribeChildren()
        {
            foreach (var node in sceneObject.GetComponentsInChildren<Node>(includeInactive: true))
                if (!ReferenceEquals(node, this)) node.Unsubscribe();
        }

        public void SubscribeChildrenOfType<T>() where T : Node
        {
            foreach (var node in sceneObject.GetComponentsInChildren<T>(includeInactive: true))
                if (!ReferenceEquals(node, this)) node.Subscribe();
        }

        public void UnsubscribeChildrenOfType<T>() where T : Node
        {
            foreach (var node in sceneObject.GetComponentsInChildren<T>(includeInactive: true))
                if (!ReferenceEquals(node, this)) node.Unsubscribe();
        }
    }
}
