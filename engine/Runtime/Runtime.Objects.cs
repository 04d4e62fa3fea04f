namespace Engine;

public sealed partial class Runtime
{
    // ---- enabled behaviours, in the order they were enabled ----
    private readonly List<Behaviour?> _enabled = new();
    private int _enabledHoles;
    private int _iterating;
    private readonly List<Behaviour> _pendingStarts = new();

    internal void RegisterEnabled(Behaviour b)
    {
        b.UpdateSlot = _enabled.Count;
        _enabled.Add(b);
        if (!b.Started && !b.StartPending)
        {
            b.StartPending = true;
            _pendingStarts.Add(b);
        }
    }

    internal void UnregisterEnabled(Behaviour b)
    {
        if (b.UpdateSlot >= 0 && b.UpdateSlot < _enabled.Count && _enabled[b.UpdateSlot] == b)
        {
            _enabled[b.UpdateSlot] = null;
            _enabledHoles++;
        }
        b.UpdateSlot = -1;
    }

    /// <summary>Calls <paramref name="action"/> for every behaviour enabled when the walk began and still enabled when reached.</summary>
    internal void ForEachEnabled(Action<Behaviour> action)
    {
        var count = _enabled.Count;
        _iterating++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = _enabled[i];
                if (b is null || !b.EnabledState) continue;
                action(b);
            }
        }
        finally
        {
            _iterating--;
        }
        CompactEnabled();
    }

    private void ForEachAwake(Action<Behaviour> action) => ForEachEnabled(action);

    private void CompactEnabled()
    {
        if (_iterating > 0 || _enabledHoles == 0) return;
        var write = 0;
        for (var read = 0; read < _enabled.Count; read++)
        {
            var b = _enabled[read];
            if (b is null) continue;
            b.UpdateSlot = write;
            _enabled[write++] = b;
        }
        _enabled.RemoveRange(write, _enabled.Count - write);
        _enabledHoles = 0;
    }

    /// <summary>How many behaviours are enabled now (for tests and diagnostics).</summary>
    public int EnabledBehaviourCount => _enabled.Count - _enabledHoles;

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        var batch = _pendingStarts.ToArray();
        _pendingStarts.Clear();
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

    // ---- destroys ----
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(double Due, EngineObject Obj)> _timedDestroys = new();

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
        var objects = Hierarchy.PreOrderList(root);
        foreach (var o in objects) o.IsDestroyPending = true;
        foreach (var o in objects)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b) { b.IsDestroyPendingHard = true; b.RefreshState(); }
        foreach (var o in objects)
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour { Awoken: true } b) b.InvokeDestroy();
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
        c.IsDestroyed = true;
        c.OnComponentDestroyed();
    }
}
