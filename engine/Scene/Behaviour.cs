namespace Engine;

/// <summary>
/// A component with engine hooks. The order, for one behaviour:
/// <list type="bullet">
/// <item><see cref="Awake"/> once: when it is added to (or cloned into) an object that is active in the hierarchy,
/// otherwise at the object's first activation; whether the behaviour is enabled or not;</item>
/// <item><see cref="OnEnable"/> each time the behaviour becomes enabled on an object active in the hierarchy
/// (right after Awake the first time), <see cref="OnDisable"/> each time that ends (disabled, object or a parent
/// deactivated, destroyed);</item>
/// <item><see cref="Start"/> once, in the update step of the first frame that begins with the behaviour enabled,
/// before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/>, <see cref="LateUpdate"/> and <see cref="FixedUpdate"/> while enabled;</item>
/// <item><see cref="OnApplicationFocus"/>, <see cref="OnApplicationPause"/>, <see cref="OnApplicationQuit"/> while enabled;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed, if it was awoken.</item>
/// </list>
/// Over a hierarchy, objects are visited in pre-order (an object, then its children in sibling order) and the
/// behaviours of one object in the order they were added. An exception thrown by a hook is logged; the engine goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledState;
    /// <summary>
    /// The place a render frame's kept list last gave this component before dropping it (switched off), or
    /// <see cref="int.MinValue"/>: a hint where it goes back in, checked against its neighbours when it does.
    /// </summary>
    internal int RenderPlaceHint = int.MinValue;
    internal bool StartPending;
    internal int UpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int UpdateHookSlot = -1;
    internal int LateUpdateSlot = -1;
    private FrameHooks? _frameHooks;

    /// <summary>The frame hooks this behaviour's class overrides (only those get a per-frame call).</summary>
    internal FrameHooks FrameHooks => _frameHooks ??= BehaviourList.HooksOf(GetType());

    /// <summary>Whether the behaviour wants its hooks; it gets them only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) RefreshState();
        }
    }

    public bool IsActiveAndEnabled => EnabledState;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Brings the hooks in line with the object's activity and the enabled flag.</summary>
    internal void RefreshState()
    {
        if (IsDestroyed || !IsAttached) return;
        var obj = SceneObject;
        var objectActive = obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (objectActive && !Awoken)
        {
            Awoken = true;
            Guard(Hook.Awake);
            if (IsDestroyed) return;
        }
        var wanted = objectActive && _enabled && !IsDestroyPendingHard;
        if (wanted && !EnabledState && obj.ActiveInHierarchy && _enabled)
        {
            EnabledState = true;
            Engine.UI.UiSystem.ComponentChanged(this);
            Runtime.Current.RegisterEnabled(this);
            Guard(Hook.OnEnable);
        }
        else if (!wanted && EnabledState)
        {
            EnabledState = false;
            Engine.UI.UiSystem.ComponentChanged(this);
            Runtime.Current.UnregisterEnabled(this);
            Guard(Hook.OnDisable);
        }
    }

    /// <summary>Set while the behaviour is being torn down, so a refresh cannot enable it again.</summary>
    internal bool IsDestroyPendingHard;

    internal void InvokeStart() => Guard(Hook.Start);

    // The per-frame hooks are called directly (no delegate per call), so a frame allocates nothing for them.
    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { EngineConsole.LogException(e, this); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { EngineConsole.LogException(e, this); }
    }

    internal void InvokeFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { EngineConsole.LogException(e, this); }
    }
    internal void InvokeDestroy() => Guard(Hook.OnDestroy);
    internal void InvokeApplicationFocus(bool focus) => Guard(() => OnApplicationFocus(focus));
    internal void InvokeApplicationPause(bool paused) => Guard(() => OnApplicationPause(paused));
    internal void InvokeApplicationQuit() => Guard(Hook.OnApplicationQuit);

    private enum Hook { Awake, OnEnable, OnDisable, Start, OnDestroy, OnApplicationQuit }

    // Dispatches by name rather than through a delegate: switching objects on and off allocates nothing.
    private void Guard(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.Start: Start(); break;
                case Hook.OnDestroy: OnDestroy(); break;
                case Hook.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, this);
        }
    }

    private void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, this);
        }
    }
}
