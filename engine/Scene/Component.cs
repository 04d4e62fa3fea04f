namespace Engine;

/// <summary>A part of a scene object. Create components with <see cref="SceneObject.AddComponent{T}()"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The scene object that carries this component.</summary>
    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        internal set => _sceneObject = value;
    }

    internal bool IsAttached => _sceneObject is not null;

    /// <summary>The scene object, or null when not attached (no check: for the hot loops).</summary>
    internal SceneObject? AttachedObject => _sceneObject;

    /// <summary>Whether this component is a <see cref="Behaviour"/>: read where every component of an object is walked, without a class test each time.</summary>
    internal readonly bool IsBehaviour;

    protected Component() => IsBehaviour = this is Behaviour;

    /// <summary>What the UI pass makes of this component, worked out once from its class (0: not yet known).</summary>
    internal byte UiKind;

    /// <summary>Which trigger reports the component's class handles, worked out at its first report (0: not yet known).</summary>
    internal byte TriggerKinds;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component => SceneObject.AddComponent<T>();

    /// <summary>Called when the component is actually destroyed; engine components release what they hold here.</summary>
    internal virtual void OnComponentDestroyed() { }
}
