namespace Engine.Tweening;

/// <summary>
/// The tweens of one runtime (a per-runtime service). It advances every tween that plays by itself once per frame,
/// in the <see cref="FramePhase.PostUpdate"/> phase (after the behaviours' updates and resumed awaits, before late
/// updates), in the order the tweens were made. A tween made during a frame first plays in the next frame, so its
/// time counts from the frame after it was made (as awaited delays do). Before a tween plays, the manager kills it
/// when its target has been destroyed. Scaled tweens use <see cref="Runtime.DeltaTime"/>, unscaled ones
/// <see cref="Runtime.UnscaledDeltaTime"/>; a frame of no time does not move a tween.
/// </summary>
public sealed class TweenManager
{
    /// <summary>The order of the tween update among the <see cref="FramePhase.PostUpdate"/> systems.</summary>
    public const int SystemOrder = 0;

    private readonly Runtime _runtime;
    private readonly List<Tween?> _tweens = new();
    private readonly Dictionary<Type, object> _pools = new();

    private TweenManager(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.PostUpdate, SystemOrder, Tick);
    }

    /// <summary>The manager of <paramref name="runtime"/>, made on first use.</summary>
    public static TweenManager Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static r => new TweenManager(r));
    }

    /// <summary>The manager of <see cref="Engine.Runtime.Current"/>.</summary>
    public static TweenManager Current => Of(Runtime.Current);

    public Runtime Runtime => _runtime;

    /// <summary>Tweens alive that play by themselves (tweens inside sequences are not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t is not null && t.Parent is null && t.IsAlive) n++;
            return n;
        }
    }

    internal void Register(Tween tween)
    {
        tween.CreatedFrame = _runtime.Stage == FrameStage.Idle ? -1 : _runtime.FrameCount;
        tween.ListedIndex = _tweens.Count;
        _tweens.Add(tween);
    }

    /// <summary>Takes a reused tween off the list where it died; it is listed again at the end.</summary>
    internal void Unlist(Tween tween)
    {
        var i = tween.ListedIndex;
        if (i >= 0 && i < _tweens.Count && ReferenceEquals(_tweens[i], tween))
        {
            _tweens[i] = null;
            tween.ListedIndex = -1;
        }
    }

    /// <summary>A dead engine-made tween of type <typeparamref name="T"/> to reuse, or null when the pool is empty.</summary>
    internal T? TakePooled<T>() where T : Tween
    {
        if (!_pools.TryGetValue(typeof(T), out var pool)) return null;
        var stack = (Stack<T>)pool;
        if (stack.Count == 0) return null;
        var tween = stack.Pop();
        tween.InPool = false;
        return tween;
    }

    /// <summary>Keeps a dead engine-made tween for reuse.</summary>
    internal void ReturnPooled<T>(T tween) where T : Tween
    {
        if (tween.InPool) return;
        if (!_pools.TryGetValue(typeof(T), out var pool)) _pools[typeof(T)] = pool = new Stack<T>();
        tween.InPool = true;
        ((Stack<T>)pool).Push(tween);
    }

    /// <summary>
    /// Fills the pools at start-up so the first uses during play find what they need there: at least
    /// <paramref name="sequences"/> sequences (each with room for <paramref name="items"/> items) for chains and
    /// recyclable sequences, and <paramref name="values"/> value tweens of each built-in kind (float, Vector2, Vector3,
    /// Quaternion, Color) and delayed calls for recyclable tweens.
    /// </summary>
    public void Reserve(int sequences, int items, int values)
    {
        while (PooledOf<TweenSequence>() < sequences) ReturnPooled(TweenSequence.Reserved(items));
        Values<float>(values);
        Values<System.Numerics.Vector2>(values);
        Values<System.Numerics.Vector3>(values);
        Values<System.Numerics.Quaternion>(values);
        Values<Color>(values);
        while (PooledOf<Tweens.DelayedCallTween>() < values) ReturnPooled(Tweens.DelayedCallTween.Reserved());

        void Values<T>(int count)
        {
            while (PooledOf<ValueTween<T>>() < count) ReturnPooled(ValueTween<T>.Reserved());
        }
    }

    private int PooledOf<T>() where T : Tween => _pools.TryGetValue(typeof(T), out var pool) ? ((Stack<T>)pool).Count : 0;

    /// <summary>Dead tweens of every kind waiting in the pools (for tests).</summary>
    internal int PooledCount
    {
        get
        {
            var n = 0;
            foreach (var pool in _pools.Values) n += ((System.Collections.ICollection)pool).Count;
            return n;
        }
    }

    /// <summary>
    /// Kills every tween bound to <paramref name="target"/> (see <see cref="Tween.Target"/>) that plays by itself;
    /// <paramref name="complete"/> completes them first. Returns how many there were.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t is null || t.Parent is not null || !t.IsAlive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween that plays by itself; <paramref name="complete"/> completes them first. Returns how many there were.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t is null || t.Parent is not null || !t.IsAlive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    private void Tick()
    {
        var frame = _runtime.FrameCount;
        var scaled = (double)_runtime.DeltaTime;
        var unscaled = (double)_runtime.UnscaledDeltaTime;
        // Tweens made by callbacks during this walk are past the count: they play from the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t is null || t.Parent is not null || !t.IsAlive || t.CreatedFrame == frame) continue;
            if (t.IsTargetDestroyed)
            {
                t.ForceKill();
                continue;
            }
            if (t.IsPaused) continue;
            var dt = t.IsUnscaled ? unscaled : scaled;
            if (dt <= 0) continue;
            try
            {
                t.Advance(dt);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, t.Target);
                t.ForceKill();
            }
        }
        Compact();
    }

    /// <summary>Drops dead tweens and tweens taken by sequences, keeping the order of the others.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (t is null) continue;
            if (t.Parent is not null || !t.IsAlive)
            {
                t.ListedIndex = -1;
                if (t.Parent is null && !t.IsAlive)
                {
                    // An ended sequence lets go of its items: the recyclable ones are free for the next tweens now,
                    // not only when the sequence is reused.
                    if (t is TweenSequence { IsBusy: false } sequence) sequence.ReleaseItems();
                    // A recyclable tween that played by itself and ended: nobody holds it, keep it for the next one.
                    t.Recycle();
                }
                continue;
            }
            t.ListedIndex = write;
            // Tweens before the first one dropped stay where they are.
            if (write != read) _tweens[write] = t;
            write++;
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
