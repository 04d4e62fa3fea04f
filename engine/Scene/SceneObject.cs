using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An object of the scene graph: a name, a layer, an activity flag, a <see cref="Engine.Transform"/> and components.
/// A new object is created active, as the last root of the active scene. Templates (see <see cref="Templates"/>)
/// are objects outside every scene: never active in the hierarchy, never updated, never found by scene searches.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    private int _layer;
    internal readonly List<Component> ComponentList = new();

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, Runtime.Current.ActiveScene) { }

    internal SceneObject(string name, Scene? scene)
    {
        _name = name ?? string.Empty;
        Scene = scene;
        Transform = new Transform();
        Transform.SceneObject = this;
        ComponentList.Add(Transform);
        if (scene is not null)
        {
            scene.Roots.Add(Transform);
            RenderOrder.Touch();
            ActiveInHierarchy = true;
        }
    }

    /// <summary>Creates a template object: outside every scene, addressed through <see cref="Templates"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    /// <summary>The scene this object lies in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate => Scene is null;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active, inside a loaded scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is a number from 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>A free-form tag (for example "MainCamera").</summary>
    public string Tag { get; set; } = "Untagged";

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Hierarchy.RefreshActivation(this);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Active by its own flag and its parents' flags, whether in a scene or a template.</summary>
    internal bool ActiveSelfChain
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    internal bool ActiveForSearch => Scene is null ? ActiveSelfChain : ActiveInHierarchy;

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("An object has exactly one transform.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(component);
        if (component is Behaviour b) b.RefreshState();
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.SceneObject = this;
        ComponentList.Add(component);
        Engine.UI.UiSystem.ComponentChanged(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first match on this object or a descendant, in pre-order; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A walk with a borrowed stack instead of an iterator: nothing allocated once warm.
        var stack = Hierarchy.RentTransforms();
        try
        {
            stack.Push(Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var obj = t.SceneObject;
                if (includeInactive || obj.ActiveForSearch)
                {
                    var c = obj.GetComponent<T>();
                    if (c is not null) return c;
                }
                for (var i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
            }
            return null;
        }
        finally
        {
            Hierarchy.ReturnTransforms(stack);
        }
    }

    /// <summary>Every match on this object and its descendants, in pre-order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in Hierarchy.PreOrder(this))
        {
            if (!includeInactive && !obj.ActiveForSearch) continue;
            foreach (var c in obj.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="into"/> (emptied first): nothing allocated once the list has room.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var objects = Hierarchy.RentObjects();
        try
        {
            Hierarchy.PreOrderInto(this, objects);
            foreach (var obj in objects)
            {
                if (!includeInactive && !obj.ActiveForSearch) continue;
                foreach (var c in obj.ComponentList)
                    if (c is T t && !c.IsDestroyed) into.Add(t);
            }
        }
        finally
        {
            Hierarchy.ReturnObjects(objects);
        }
    }

    /// <summary>The first match on this object or its nearest parent.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!includeInactive && !obj.ActiveForSearch) continue;
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its children) across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (IsTemplate) throw new InvalidOperationException("A template cannot be kept across scene loads.");
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        var rt = Runtime.Current;
        if (Scene == rt.PersistentScene) return;
        Scene!.Roots.Remove(Transform);
        rt.PersistentScene.Roots.Add(Transform);
        RenderOrder.Touch();
        foreach (var o in Hierarchy.PreOrder(this)) o.Scene = rt.PersistentScene;
    }

    // ---- scene searches (templates never match) ----

    /// <summary>The first active object of that name in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var obj in Runtime.Current.AllSceneObjects())
            if (obj.ActiveInHierarchy && obj.Name == name) return obj;
        return null;
    }

    public static T? FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in Runtime.Current.AllSceneObjects())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            var c = obj.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var obj in Runtime.Current.AllSceneObjects())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.ComponentList)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }
}

/// <summary>Walks and refreshes object trees.</summary>
internal static class Hierarchy
{
    public static IEnumerable<SceneObject> PreOrder(SceneObject root)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
        }
    }

    public static List<SceneObject> PreOrderList(SceneObject root)
    {
        var list = new List<SceneObject>();
        PreOrderInto(root, list);
        return list;
    }

    /// <summary>Adds the tree under <paramref name="root"/> to <paramref name="into"/> in pre-order, with a borrowed stack.</summary>
    public static void PreOrderInto(SceneObject root, List<SceneObject> into)
    {
        var stack = RentTransforms();
        try
        {
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                into.Add(t.SceneObject);
                for (var i = t.Children.Count - 1; i >= 0; i--) stack.Push(t.Children[i]);
            }
        }
        finally
        {
            stack.Clear();
            Return(s_transformStacks!, stack);
        }
    }

    /// <summary>A borrowed empty transform stack; give it back with <see cref="ReturnTransforms"/>.</summary>
    public static Stack<Transform> RentTransforms() => Rent(ref s_transformStacks, NewTransformStack);

    public static void ReturnTransforms(Stack<Transform> stack)
    {
        stack.Clear();
        Return(s_transformStacks!, stack);
    }

    /// <summary>A borrowed empty object list; give it back with <see cref="ReturnObjects"/>.</summary>
    public static List<SceneObject> RentObjects() => Rent(ref s_objectLists, NewObjectList);

    public static void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        Return(s_objectLists ??= new Stack<List<SceneObject>>(), list);
    }

    /// <summary>A borrowed empty component list; give it back with <see cref="ReturnComponents"/>.</summary>
    public static List<Component> RentComponents() => Rent(ref s_componentLists, NewComponentList);

    public static void ReturnComponents(List<Component> list)
    {
        list.Clear();
        Return(s_componentLists ??= new Stack<List<Component>>(), list);
    }

    /// <summary>
    /// Recomputes "active in hierarchy" under <paramref name="root"/>, then runs the hooks of every behaviour whose
    /// object changed, in pre-order. Flags are all set before any hook runs.
    /// </summary>
    public static void RefreshActivation(SceneObject root)
    {
        // Runs on every SetActive and re-parent, so it borrows its buffers instead of allocating; hooks that change
        // activation again re-enter with buffers of their own.
        var changed = Rent(ref s_changedBuffers, NewTransformBuffer);
        var stack = Rent(ref s_walkBuffers, NewTransformBuffer);
        try
        {
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var obj = t.SceneObject;
                var parent = t.Parent;
                var active = obj.Scene is not null && obj.ActiveSelf && !obj.IsDestroyed &&
                             (parent is null || parent.SceneObject.ActiveInHierarchy);
                if (active != obj.ActiveInHierarchy)
                {
                    obj.ActiveInHierarchy = active;
                    changed.Push(t);
                }
                var children = t.Children;
                for (var i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
            }
        }
        finally
        {
            stack.Clear();
            Return(s_walkBuffers!, stack);
        }
        if (changed.Count > 0) Engine.UI.UiSystem.ObjectChanged(root);
        var components = Rent(ref s_componentLists, NewComponentList);
        try
        {
            for (var i = 0; i < changed.Count; i++)
            {
                var obj = changed[i].SceneObject;
                if (obj.IsDestroyed) continue;
                // A snapshot: a hook may add or remove components.
                components.Clear();
                components.AddRange(obj.ComponentList);
                for (var j = 0; j < components.Count; j++)
                {
                    var c = components[j];
                    if (c.IsBehaviour) Unsafe.As<Behaviour>(c).RefreshState();
                }
            }
        }
        finally
        {
            components.Clear();
            changed.Clear();
            Return(s_componentLists!, components);
            Return(s_changedBuffers!, changed);
        }
    }

    [ThreadStatic] private static Stack<List<SceneObject>>? s_objectLists;
    [ThreadStatic] private static Stack<List<Component>>? s_componentLists;
    [ThreadStatic] private static Stack<Stack<Transform>>? s_transformStacks;
    [ThreadStatic] private static Stack<TransformBuffer>? s_changedBuffers;
    [ThreadStatic] private static Stack<TransformBuffer>? s_walkBuffers;

    /// <summary>
    /// Transforms in an array of their own class: a store needs no check of the element's class, as it does in the
    /// lists and stacks of any class.
    /// </summary>
    private sealed class TransformBuffer
    {
        private Transform?[] _items = new Transform?[BufferCapacity];

        public int Count { get; private set; }

        public Transform this[int index] => _items[index]!;

        public void Push(Transform t)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Count++] = t;
        }

        public Transform Pop()
        {
            var t = _items[--Count]!;
            _items[Count] = null;
            return t;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, Count);
            Count = 0;
        }
    }

    /// <summary>
    /// The room a borrowed buffer starts with: enough for the trees a frame walks or destroys (a loading screen, a
    /// popup, a note with its parts), so that a buffer seldom grows after it was first made.
    /// </summary>
    private const int BufferCapacity = 64;

    private static readonly Func<Stack<Transform>> NewTransformStack = static () => new Stack<Transform>(BufferCapacity);
    private static readonly Func<List<SceneObject>> NewObjectList = static () => new List<SceneObject>(BufferCapacity);
    private static readonly Func<List<Component>> NewComponentList = static () => new List<Component>(BufferCapacity);
    private static readonly Func<TransformBuffer> NewTransformBuffer = static () => new TransformBuffer();

    private static T Rent<T>(ref Stack<T>? free, Func<T> make)
    {
        free ??= new Stack<T>();
        return free.Count > 0 ? free.Pop() : make();
    }

    private static void Return<T>(Stack<T> free, T item) => free.Push(item);
}
