namespace Engine;

public sealed partial class Runtime
{
    // ---- enabled behaviours, in the order they were enabled ----
    // Every enabled behaviour is in _enabled (starts, focus, pause, quit); the per-frame passes walk lists of only
    // the behaviours whose class overrides that hook, so shapes, lights and plain nodes cost nothing per frame.
    private readonly BehaviourList _enabled = new(BehaviourList.Kind.All);
    private readonly BehaviourList _fixedUpdaters = new(BehaviourList.Kind.FixedUpdate);
    private readonly BehaviourList _updaters = new(BehaviourList.Kind.Update);
    private readonly BehaviourList _lateUpdaters = new(BehaviourList.Kind.LateUpdate);
    private List<Behaviour> _pendingStarts = new();
    private List<Behaviour> _startBatch = new();

    internal void RegisterEnabled(Behaviour b)
    {
        _enabled.Add(b);
        if (RenderOrder.Gathers(b)) RenderOrder.Enabled(b);
        var hooks = b.FrameHooks;
        if ((hooks & FrameHooks.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        if ((hooks & FrameHooks.Update) != 0) _updaters.Add(b);
        if ((hooks & FrameHooks.LateUpdate) != 0) _lateUpdaters.Add(b);
        if (!b.Started && !b.StartPending)
        {
            b.StartPending = true;
            _pendingStarts.Add(b);
        }
    }

    internal void UnregisterEnabled(Behaviour b)
    {
        _enabled.Remove(b);
        _fixedUpdaters.Remove(b);
        _updaters.Remove(b);
        _lateUpdaters.Remove(b);
    }

    /// <summary>Calls <paramref name="action"/> for every behaviour enabled when the walk began and still enabled when reached.</summary>
    internal void ForEachEnabled(Action<Behaviour> action) => _enabled.ForEach(action);

    private void ForEachAwake(Action<Behaviour> action) => ForEachEnabled(action);

    /// <summary>How many behaviours are enabled now (for tests and diagnostics).</summary>
    public int EnabledBehaviourCount => _enabled.Count;

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        // The batch is the list as it stands; starts asked for by these Start calls wait for the next frame.
        var batch = _pendingStarts;
        _pendingStarts = _startBatch;
        _startBatch = batch;
        try
        {
            foreach (var b in batch)
            {
                b.StartPending = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.EnabledState)
                {
                    continue; // it gets its Start when it is enabled again
                }
                b.Started = true;
                b.InvokeStart();
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    // ---- destroys ----
    private readonly List<EngineObject> _destroyQueue = new(16);
    private readonly List<(double Due, EngineObject Obj)> _timedDestroys = new(16);

    internal void ScheduleDestroy(EngineObject obj, float delaySeconds)
    {
        if (delaySeconds > 0)
        {
            _timedDestroys.Add((ScaledTime + delaySeconds, obj));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    private void RunDestroys()
    {
        for (var i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].Due <= ScaledTime + 1e-9)
            {
                var obj = _timedDestroys[i].Obj;
                _timedDestroys.RemoveAt(i);
                if (!obj.IsDestroyPending && !obj.IsDestroyed)
                {
                    obj.IsDestroyPending = true;
                    _destroyQueue.Add(obj);
                }
            }
        }
        // Destroy hooks may ask for more destroys; they are done in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>Destroys at once: disable hooks over the tree, then destroy hooks, then the objects are marked destroyed.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                DestroyTree(so);
                break;
            case Transform t:
                DestroyTree(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private static void DestroyTree(SceneObject root)
    {
        if (root.IsDestroyed) return;
        // Borrowed buffers (a destroy hook that destroys at once re-enters with buffers of its own).
        var objects = Hierarchy.RentObjects();
        var components = Hierarchy.RentComponents();
        try
        {
            Hierarchy.PreOrderInto(root, objects);
            foreach (var o in objects) o.IsDestroyPending = true;
            foreach (var o in objects)
            {
                Snapshot(o, components);
                foreach (var c in components)
                    if (c is Behaviour b) { b.IsDestroyPendingHard = true; b.RefreshState(); }
            }
            foreach (var o in objects)
            {
                Snapshot(o, components);
                foreach (var c in components)
                    if (c is Behaviour { Awoken: true } b) b.InvokeDestroy();
            }
            root.Transform.ClearParentForDestroy();
            foreach (var o in objects)
            {
                o.ActiveInHierarchy = false;
                foreach (var c in o.ComponentList)
                {
                    c.IsDestroyed = true;
                    c.OnComponentDestroyed();
                }
                o.IsDestroyed = true;
            }
        }
        finally
        {
            Hierarchy.ReturnComponents(components);
            Hierarchy.ReturnObjects(objects);
        }

        // A copy of the object's components as they are now: a hook may add or remove components.
        static void Snapshot(SceneObject o, List<Component> into)
        {
            into.Clear();
            into.AddRange(o.ComponentList);
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Transform) return;
        if (c is Behaviour b)
        {
            b.IsDestroyPendingHard = true;
            b.RefreshState();
            if (b.Awoken) b.InvokeDestroy();
        }
        if (c.IsAttached) c.SceneObject.ComponentList.Remove(c);
        // The render frames' kept lists place components by their order on the object.
        if (c is Behaviour r && RenderOrder.Gathers(r)) RenderOrder.Touch();
        c.IsDestroyed = true;
        Engine.UI.UiSystem.ComponentChanged(c);
        c.OnComponentDestroyed();
    }
}
