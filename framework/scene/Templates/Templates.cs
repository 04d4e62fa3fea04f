using Engine;
using Quarn.Entities;

namespace Quarn
{
    /// <summary>
    /// Static access to the scene-object templates stored under the resource folder "Prefabs/": listing them by
    /// class (the pools use this at start-up), loading one by path, and cloning them outside any pool. Every node
    /// cloned here is kept in one list, so that all of them can be disposed together; nothing removes entries.
    /// A clone is neither created nor activated here; disposing it goes through its pool lookup like any node.
    /// </summary>
    [StaticState]
    public static class Templates
    {
        public const string folder = "Prefabs/";

        private static List<Node> instances = null!;

        static Templates()
        {
            instances = new List<Node>();
            Subscribe();
        }

        /// <summary>For tests: forgets every recorded clone and subscribes to the (possibly re-bound) application events.</summary>
        internal static void ResetForTests()
        {
            Unsubscribe();
            instances = new List<Node>();
            Subscribe();
        }

        /// <summary>Subscribes the handlers of pause (show the clones), resume (hide them) and finish (nothing), in this order.</summary>
        public static void Subscribe()
        {
            // The boot binds the event holder before anything uses the templates; an unbound holder has nothing to subscribe to.
            if (Events.ApplicationPaused is not null) Events.ApplicationPaused += OnApplicationPaused;
            if (Events.ApplicationResumed is not null) Events.ApplicationResumed += OnApplicationResumed;
            if (Events.ApplicationFinished is not null) Events.ApplicationFinished += OnApplicationFinished;
        }

        private static void Unsubscribe()
        {
            if (Events.ApplicationPaused is not null) Events.ApplicationPaused -= OnApplicationPaused;
            if (Events.ApplicationResumed is not null) Events.ApplicationResumed -= OnApplicationResumed;
            if (Events.ApplicationFinished is not null) Events.ApplicationFinished -= OnApplicationFinished;
        }

        private static void OnApplicationPaused(bool paused) => ShowElementsInHierarchy();

        private static void OnApplicationResumed() => HideElementsInHierarchy();

        private static void OnApplicationFinished()
        {
        }

        public static void ShowElementsInHierarchy()
        {
            foreach (var node in instances.ToArray()) node.ShowInHierarchy();
        }

        public static void HideElementsInHierarchy()
        {
            foreach (var node in instances.ToArray()) node.HideInHierarchy();
        }

        // ---- listing ----

        /// <summary>
        /// For each path in order, every <typeparamref name="T"/> template the resource store lists under "Prefabs/" + path
        /// (sub-folders included), in the store's order; each path is listed when the walk reaches it.
        /// </summary>
        public static IEnumerable<T> GetTemplates<T>(string[] pathes) where T : class
        {
            ArgumentNullException.ThrowIfNull(pathes);
            foreach (var path in pathes)
                foreach (var template in Engine.Templates.LoadAll<T>(folder + path))
                    yield return template;
        }

        /// <summary>Every <typeparamref name="T"/> template under "Prefabs/".</summary>
        public static IEnumerable<T> GetTemplates<T>() where T : class => GetTemplates<T>(new[] { "" });

        public static IEnumerable<Node> GetTemplates(string[] pathes) => GetTemplates<Node>(pathes);

        /// <summary>The live list of every node cloned here.</summary>
        public static IEnumerable<Node> GetTemplates() => instances;

        // ---- cloning ----

        /// <summary>Clones <paramref name="reference"/>, names the clone exactly as its template, subscribes and records it.</summary>
        public static T Instantiate<T>(T reference) where T : Node
        {
            ArgumentNullException.ThrowIfNull(reference);
            var clone = EngineObject.Instantiate(reference);
            return Record(clone);
        }

        public static Node Instantiate(Node reference) => Instantiate<Node>(reference);

        /// <summary>Clones the first <typeparamref name="T"/> template under "Prefabs/"; an error when there is none.</summary>
        public static T Instantiate<T>() where T : Node
        {
            var template = GetTemplates<T>().FirstOrDefault()
                ?? throw new InvalidOperationException("No " + typeof(T).Name + " template under " + folder);
            return Instantiate(template);
        }

        /// <summary>Clones the <typeparamref name="T"/> template at "Prefabs/" + <paramref name="path"/>; an error when there is none.</summary>
        public static T Instantiate<T>(string path) where T : Node
        {
            var template = Engine.Templates.Load<T>(folder + path)
                ?? throw new ArgumentException("No " + typeof(T).Name + " template at " + folder + path, nameof(path));
            return Instantiate(template);
        }

        /// <summary>Clones the scene object, adds a plain <see cref="Node"/> to the clone, then names, subscribes and records it.</summary>
        public static Node Instantiate(SceneObject entity)
        {
            ArgumentNullException.ThrowIfNull(entity);
            var clone = EngineObject.Instantiate(entity);
            return Record(clone.AddComponent<Node>());
        }

        private static T Record<T>(T node) where T : Node
        {
            node.SetName(node.GetName().Replace("(Clone)", "", StringComparison.Ordinal));
            node.Subscribe();
            instances.Add(node);
            return node;
        }

        /// <summary>At its first step clones every node template under "Prefabs/" + <paramref name="path"/>; then yields the clones as <typeparamref name="T"/>.</summary>
        public static IEnumerable<T> InstantiateAll<T>(string path) where T : class
        {
            var clones = new List<Node>();
            foreach (var template in GetTemplates<Node>(new[] { path })) clones.Add(Instantiate(template));
            foreach (var clone in clones) yield return (T)(object)clone;
        }

        /// <summary>Disposes (with action) every recorded clone, first to last; the list keeps its entries.</summary>
        public static void ClearTemplates()
        {
            foreach (var node in instances.ToArray()) node.Dispose(true);
        }

        /// <summary><see cref="DestroyElement"/> on every recorded clone that is a <typeparamref name="T"/>.</summary>
        public static void ClearTemplates<T>()
        {
            foreach (var node in instances.ToArray())
                if (node is T) DestroyElement(node);
        }

        /// <summary>Disposes <paramref name="element"/> with action; it is not destroyed.</summary>
        public static void DestroyElement(Node element) => element.Dispose(true);

        /// <summary>The family for templates prepared ahead of time; none exist, so every operation is empty.</summary>
        public static class Baked
        {
            public static T? Instantiate<T>() where T : Node => null;

            public static T? Instantiate<T>(T element) where T : Node => null;

            public static T? Instantiate<T>(string tag) where T : Node => null;

            public static void InstantiateAll<T>()
            {
            }
        }
    }
}
