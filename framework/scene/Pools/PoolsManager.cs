using System.Globalization;
using Engine;
using Quarn.Entities;
using Quarn.Toolkit.Extension;
using Quarn.Toolkit.Extensions;

namespace Quarn.Packages.Pools.Managers
{
    /// <summary>
    /// The registry of every pool. At its static initialisation it makes one pool per poolable template under
    /// "Prefabs/", keyed by the template's class (the first template of a class wins); later it makes pools keyed by
    /// the template's engine instance id on demand, for templates that arrive by other roads (asset packages). Pools
    /// are never removed. Callers create elements here; an element returns itself when it is disposed.
    /// </summary>
    [StaticState]
    public static class PoolsManager
    {
        private static List<Pool> pools = null!;
        private static Dictionary<Type, Pool> poolsByTypes = null!;
        private static Dictionary<int, Pool> poolsByPoolable = null!;
        private static Dictionary<Type, List<Pool>> poolsCollectionsByTypes = null!;

        static PoolsManager()
        {
            Setup();
        }

        private static void Setup()
        {
            pools = new List<Pool>();
            poolsByTypes = new Dictionary<Type, Pool>();
            poolsByPoolable = new Dictionary<int, Pool>();
            poolsCollectionsByTypes = new Dictionary<Type, List<Pool>>();
            try
            {
                CreatePools();
            }
            catch (System.Exception exception)
            {
                Log.e(exception);
            }
            // The boot binds the event holder before the start-up sequence initialises the managers.
            if (Events.Clear is not null) Events.Clear += OnClear;
        }

        /// <summary>
        /// For tests: forgets every pool, makes the class-keyed pools again from the templates registered now, and
        /// subscribes to the (possibly re-bound) clear event.
        /// </summary>
        internal static void ResetForTests()
        {
            if (Events.Clear is not null) Events.Clear -= OnClear;
            Setup();
        }

        // ---- making pools ----

        /// <summary>One class-keyed pool for every poolable template under "Prefabs/", in listing order.</summary>
        public static void CreatePools()
        {
            foreach (var template in GetPoolable())
                CreatePool(template.GetType(), template);
        }

        /// <summary>Every poolable node template under "Prefabs/", with its reference instance id set to its engine instance id.</summary>
        public static IEnumerable<IPoolable> GetPoolable()
        {
            foreach (var node in Templates.GetTemplates<Node>())
            {
                if (Develop.IsEnable()) FindInGO(node.GetSceneObject());
                if (node is not IPoolable poolable) continue;
                poolable.SetReferenceInstanceId(node.InstanceId);
                yield return poolable;
            }
        }

        /// <summary>The class-keyed pool of <paramref name="type"/>; an existing one is returned and the new template is not used.</summary>
        public static Pool CreatePool(Type type, IPoolable reference)
        {
            ArgumentNullException.ThrowIfNull(type);
            ArgumentNullException.ThrowIfNull(reference);
            reference.SetReferenceInstanceId(0);
            if (poolsByTypes.TryGetValue(type, out var existing)) return existing;
            var pool = new Pool(reference);
            poolsByTypes.Add(type, pool);
            pools.Add(pool);
            return pool;
        }

        /// <summary>The pool keyed by the template's engine instance id, made when missing.</summary>
        public static Pool CreatePool(IPoolable poolable)
        {
            var id = InstanceIdOf(poolable);
            poolable.SetReferenceInstanceId(id);
            if (poolsByPoolable.TryGetValue(id, out var existing)) return existing;
            var pool = new Pool(poolable);
            poolsByPoolable.Add(id, pool);
            pools.Add(pool);
            return pool;
        }

        private static int InstanceIdOf(IPoolable? poolable)
        {
            if (poolable is Behaviour behaviour) return behaviour.InstanceId;
            throw new Quarn.Exceptions.Exception(string.Format(CultureInfo.InvariantCulture, "{0} not has  InstanceID", poolable));
        }

        // ---- looking pools up ----

        public static bool HasPool(Type type) => type is not null && poolsByTypes.ContainsKey(type);

        /// <summary>Whether a template-keyed pool exists for the template's current reference instance id.</summary>
        public static bool HasPool(IPoolable poolable) => poolable is not null && poolsByPoolable.ContainsKey(poolable.GetReferenceInstanceId());

        public static bool HasPool(int referenceInstanceId) => poolsByPoolable.ContainsKey(referenceInstanceId);

        public static bool HasPool<T>() => poolsByTypes.ContainsKey(typeof(T));

        /// <summary>The class-keyed pool; when missing logs " Not found {class} in pools " and gives null.</summary>
        public static Pool? GetPool(Type type)
        {
            if (poolsByTypes.TryGetValue(type, out var pool)) return pool;
            Log.i($" Not found {type} in pools ");
            return null;
        }

        /// <summary>The template-keyed pool of <paramref name="iPoolable"/>, made on demand.</summary>
        public static Pool GetPool(IPoolable iPoolable)
        {
            var id = InstanceIdOf(iPoolable);
            iPoolable.SetReferenceInstanceId(id);
            return poolsByPoolable.TryGetValue(id, out var pool) ? pool : CreatePool(iPoolable);
        }

        /// <summary>The template-keyed pool; when missing logs " Not found {id} in pools " and gives null.</summary>
        public static Pool? GetPool(int referenceInstanceId)
        {
            if (poolsByPoolable.TryGetValue(referenceInstanceId, out var pool)) return pool;
            Log.i($" Not found {referenceInstanceId} in pools ");
            return null;
        }

        public static Pool? GetPool<T>() => GetPool(typeof(T));

        // ---- creating elements ----

        /// <summary>Hands out an element of <paramref name="pool"/>; <paramref name="action"/>, when given, receives it first.</summary>
        public static T CreateElement<T>(Pool pool, Action<T>? action = null) where T : class
        {
            ArgumentNullException.ThrowIfNull(pool);
            var element = (T)pool.Create();
            action?.Invoke(element);
            return element;
        }

        /// <summary>From the class-keyed pool of <typeparamref name="T"/>; null (and no callback) when there is none.</summary>
        public static T? CreateElement<T>(Action<T>? action = null) where T : class
        {
            if (!HasPool<T>()) return null;
            return CreateElement(GetPool(typeof(T))!, action);
        }

        /// <summary>From the pool of the template <paramref name="iPoolable"/>, made on demand.</summary>
        public static T CreateElement<T>(IPoolable iPoolable, Action<T>? action = null) where T : class =>
            CreateElement(GetPool(iPoolable), action);

        /// <summary>From the pool of the poolable component of <paramref name="sceneObject"/>, made on demand.</summary>
        public static T CreateElement<T>(SceneObject sceneObject, Action<T>? action = null) where T : class
        {
            var poolable = sceneObject?.GetComponent<IPoolable>()
                ?? throw new Quarn.Exceptions.Exception(string.Format(CultureInfo.InvariantCulture, "{0} is not IPoolable", sceneObject));
            return CreateElement(poolable, action);
        }

        /// <summary>From the template-keyed pool of that id; null (and no callback) when there is none.</summary>
        public static T? CreateElement<T>(int referenceInstanceId, Action<T>? action = null) where T : class
        {
            if (!poolsByPoolable.TryGetValue(referenceInstanceId, out var pool)) return null;
            return CreateElement(pool, action);
        }

        /// <summary>From the class-keyed pool of <paramref name="type"/>; null (and no callback) when there is none.</summary>
        public static IPoolable? CreateElement(Type type, Action<IPoolable>? action = null)
        {
            if (!poolsByTypes.TryGetValue(type, out var pool)) return null;
            return CreateElement(pool, action);
        }

        /// <summary>An element of the class-keyed pool of <paramref name="type"/> (which must exist); nothing is random.</summary>
        public static IPoolable CreateRandomElement(Type type) => GetPool(type)!.Create();

        public static T CreateRandomElement<T>() where T : class => (T)GetPool(typeof(T))!.Create();

        // ---- collections ----

        /// <summary>The live list of every pool, in order of creation.</summary>
        public static IEnumerable<Pool> GetPools() => pools;

        /// <summary>Every pool whose template is of <paramref name="type"/> or derives from it, cached at the first request.</summary>
        public static IEnumerable<Pool> GetPools(Type type) =>
            poolsCollectionsByTypes.TryGetValue(type, out var cached) ? cached : CachePoolsCollection(type);

        public static IEnumerable<Pool> GetPools<T>() => GetPools(typeof(T));

        public static bool IsPoolsCollectionCached(Type type) => poolsCollectionsByTypes.ContainsKey(type);

        public static bool IsPoolsCollectionCached<T>() => IsPoolsCollectionCached(typeof(T));

        /// <summary>The live clones of the class-keyed pool of <typeparamref name="T"/>; empty when there is none.</summary>
        public static IEnumerable<T> GetPoolElements<T>() where T : class
        {
            var pool = GetPool(typeof(T));
            return pool is null ? Enumerable.Empty<T>() : pool.GetElements().Select(e => (T)e);
        }

        /// <summary>A copy of the handed-out elements of the class-keyed pool of <typeparamref name="T"/>; empty when there is none.</summary>
        public static IEnumerable<T> GetPoolActiveElements<T>() where T : class
        {
            var pool = GetPool(typeof(T));
            return pool is null ? new List<T>() : pool.GetActiveElements().Select(e => (T)e).ToList();
        }

        /// <summary>The live clones of every pool of <see cref="GetPools{T}"/>, pool by pool.</summary>
        public static IEnumerable<T> GetPoolsElements<T>() where T : class
        {
            foreach (var pool in GetPools(typeof(T)))
                foreach (var element in pool.GetElements())
                    yield return (T)element;
        }

        /// <summary>At its first step copies the handed-out elements of every pool of <see cref="GetPools{T}"/>; then yields the copies.</summary>
        public static IEnumerable<T> GetPoolsActiveElements<T>() where T : class
        {
            var copy = new List<IPoolable>();
            foreach (var pool in GetPools(typeof(T))) copy.AddRange(pool.GetActiveElements());
            foreach (var element in copy) yield return (T)element;
        }

        public static Pool GetRandomPool<T>() => GetPools(typeof(T)).Random();

        public static T GetPoolRandomActiveElement<T>() where T : class => GetPoolActiveElements<T>().Random();

        public static T GetPoolsRandomActiveElement<T>() where T : class => GetPoolsActiveElements<T>().Random();

        // ---- clearing ----

        /// <summary>Clears the class-keyed pool of <typeparamref name="T"/> when it exists, then drops the cached collection of <typeparamref name="T"/>.</summary>
        public static void ClearPool<T>()
        {
            if (HasPool<T>()) poolsByTypes[typeof(T)].Clear();
            poolsCollectionsByTypes.Remove(typeof(T));
        }

        /// <summary>Clears every pool of <see cref="GetPools{T}"/>; the cached collection stays.</summary>
        public static void ClearPools<T>()
        {
            foreach (var pool in GetPools(typeof(T)).ToList()) pool.Clear();
        }

        public static void OnClear() => ClearPoolsCollection();

        /// <summary>Clears every pool of every cached collection (once per collection it sits in), then empties the cache.</summary>
        public static void ClearPoolsCollection()
        {
            foreach (var collection in poolsCollectionsByTypes.Values.ToList())
                foreach (var pool in collection.ToList())
                    pool.Clear();
            poolsCollectionsByTypes.Clear();
        }

        /// <summary>Collects and caches every pool whose template's class is <paramref name="collectionType"/> or derives from it.</summary>
        public static List<Pool> CachePoolsCollection(Type collectionType)
        {
            ArgumentNullException.ThrowIfNull(collectionType);
            var found = new List<Pool>();
            foreach (var pool in pools)
            {
                var templateType = pool.GetReference().GetType();
                if (!templateType.InheritsFrom(collectionType)) continue;
                Log.i($"CachePools {collectionType} -> {templateType}");
                found.Add(pool);
            }
            Log.i($"CachePools {collectionType}  {found.Count}");
            poolsCollectionsByTypes[collectionType] = found;
            return found;
        }

        // ---- developer check ----

        /// <summary>Warns about every empty script slot of <paramref name="g"/> and its descendants, depth first.</summary>
        public static void FindInGO(SceneObject g)
        {
            ArgumentNullException.ThrowIfNull(g);
            var components = g.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (!components[i].IsDestroyed) continue;
                Log.w(string.Format(CultureInfo.InvariantCulture, "{0} has an empty script attached in position: {1}", PathOf(g), i), g);
            }
            foreach (var child in g.Transform.GetChildren()) FindInGO(child.SceneObject);
        }

        private static string PathOf(SceneObject g)
        {
            var path = g.Name;
            for (var t = g.Transform.Parent; t is not null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
            return path;
        }
    }
}
