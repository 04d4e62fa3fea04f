using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The per-frame hooks a behaviour class overrides.</summary>
[Flags]
internal enum FrameHooks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>
/// Behaviours in the order they were enabled, with holes for the ones disabled since (filled in when no walk is
/// running). A walk visits every behaviour listed when it began and still enabled when reached.
/// </summary>
internal sealed class BehaviourList(BehaviourList.Kind kind)
{
    internal enum Kind { All, FixedUpdate, Update, LateUpdate }

    private readonly List<Behaviour?> _items = new();
    private int _holes;
    private int _iterating;

    public int Count => _items.Count - _holes;

    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case Kind.FixedUpdate: return ref b.FixedUpdateSlot;
            case Kind.Update: return ref b.UpdateHookSlot;
            case Kind.LateUpdate: return ref b.LateUpdateSlot;
            default: return ref b.UpdateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        Slot(b) = _items.Count;
        _items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot >= 0 && slot < _items.Count && _items[slot] == b)
        {
            _items[slot] = null;
            _holes++;
        }
        slot = -1;
    }

    public void ForEach(Action<Behaviour> action)
    {
        var count = _items.Count;
        _iterating++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null || !b.EnabledState) continue;
                action(b);
            }
        }
        finally
        {
            _iterating--;
        }
        Compact();
    }

    /// <summary>Runs this list's frame hook (fixed update; update or late update of started behaviours).</summary>
    public void RunFrameHook()
    {
        var count = _items.Count;
        _iterating++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var b = _items[i];
                if (b is null || !b.EnabledState) continue;
                switch (kind)
                {
                    case Kind.FixedUpdate: b.InvokeFixedUpdate(); break;
                    case Kind.Update: if (b.Started) b.InvokeUpdate(); break;
                    case Kind.LateUpdate: if (b.Started) b.InvokeLateUpdate(); break;
                }
            }
        }
        finally
        {
            _iterating--;
        }
        Compact();
    }

    /// <summary>Fills the holes of disabled behaviours once there are enough of them, unless a walk is running.</summary>
    public void Compact()
    {
        if (_iterating > 0 || _holes == 0) return;
        // A few holes cost less to skip than to close up every frame.
        if (_holes < 64 && _holes * 8 < _items.Count) return;
        // The behaviours before the first hole keep their places.
        var write = 0;
        while (write < _items.Count && _items[write] is not null) write++;
        for (var read = write; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            Slot(b) = write;
            _items[write++] = b;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    private static readonly ConcurrentDictionary<Type, FrameHooks> HooksByType = new();

    /// <summary>Which frame hooks <paramref name="type"/> overrides, worked out once per type.</summary>
    public static FrameHooks HooksOf(Type type) => HooksByType.GetOrAdd(type, static t =>
        (Overrides(t, "FixedUpdate") ? FrameHooks.FixedUpdate : 0)
        | (Overrides(t, "Update") ? FrameHooks.Update : 0)
        | (Overrides(t, "LateUpdate") ? FrameHooks.LateUpdate : 0));

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
