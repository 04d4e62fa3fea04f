namespace Engine.Tweening;

/// <summary>
/// The one sequence an object plays at a time, for builders that chain tweens onto it. <see cref="Ensure"/> gives the
/// current sequence while it is alive, otherwise a fresh one (one cycle, restarting, linear, scaled time). The tweens
/// and callbacks appended here are made by the chain itself and never handed out, so they and the dead sequence
/// before the current one are reused: a chain made over and over allocates nothing once warm. Only two sequences
/// take turns, so the new sequence is never the one that ended last.
/// </summary>
public sealed class TweenChain
{
    private TweenSequence? _current;
    private TweenSequence? _spare;

    /// <summary>The current sequence (alive or not); null before the first <see cref="Ensure"/>.</summary>
    public TweenSequence? Sequence => _current;

    /// <summary>True while the current sequence is alive.</summary>
    public bool IsAlive => _current is { IsAlive: true };

    /// <summary>The current sequence if it is alive; otherwise a fresh one bound to <paramref name="target"/>.</summary>
    public TweenSequence Ensure(object? target)
    {
        if (_current is { IsAlive: true }) return _current;
        TweenSequence next;
        if (_spare is { IsAlive: false, IsBusy: false } spare && spare.Manager == TweenManager.Current)
        {
            next = spare;
            next.Reuse();
        }
        else
        {
            next = TweenSequence.Make(pooled: true);
            // The first chain also takes the second sequence, dead, so that a chain made once per run or per
            // screen reuses its own pair from its second time on instead of making one then.
            if (_current is null) _current = Spare();
        }
        _spare = _current;
        _current = next.SetTarget(target);
        return next;
    }

    private static TweenSequence Spare()
    {
        var spare = TweenSequence.Make(pooled: true);
        spare.ForceKill();
        return spare;
    }

    /// <summary>
    /// The owner is gone: the chain lets go of its two sequences. Each goes back to the runtime's pool with the tweens
    /// the chain made in it, at once when it has ended, otherwise when it ends (a destroyed target kills it at the
    /// next tween update), so the next owner's chain reuses them.
    /// </summary>
    public void Release()
    {
        Let(_current);
        Let(_spare);
        _current = _spare = null;

        static void Let(TweenSequence? sequence)
        {
            if (sequence is null || sequence.Manager != TweenManager.Current) return;
            sequence.Recyclable = true;
            if (!sequence.IsAlive && sequence.ListedIndex < 0) sequence.Recycle();
        }
    }

    /// <summary>
    /// Appends to the current sequence, made alive first for <paramref name="sequenceTarget"/> (or with
    /// <paramref name="join"/>, joins) a tween bound to <paramref name="state"/> (destroying it kills the tween) of a value to <paramref name="end"/> (with
    /// <paramref name="relative"/>: by <paramref name="end"/> from the start) over <paramref name="duration"/> seconds:
    /// it reads <paramref name="getter"/>(<paramref name="state"/>) when it starts, unless <paramref name="start"/> is
    /// given (then <paramref name="getter"/> may be null), and writes through <paramref name="setter"/>(<paramref name="state"/>,
    /// <paramref name="state2"/>, value). Pass static lambdas: the point is that nothing is captured.
    /// </summary>
    public TweenSequence AppendValue<T>(object? sequenceTarget, object state, object? state2, Func<object, T>? getter,
        Action<object, object?, T> setter, T end, float duration, Ease ease, Optional<T> start = default, bool relative = false, bool join = false)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(setter);
        if (getter is null && !start.HasValue) throw new ArgumentException("A tween without a getter needs a start value.", nameof(getter));
        var sequence = Ensure(sequenceTarget);
        var tween = ValueTween<T>.Pooled(state, state2, getter, setter, end, duration, relative);
        tween.SetTargetCore(state);
        if (start.HasValue) tween.SetStartValue(start.Value);
        tween.SetEaseCore(ease);
        try
        {
            if (join) sequence.Join(tween);
            else sequence.Append(tween);
        }
        catch
        {
            tween.ForceKill();
            throw;
        }
        return sequence;
    }

    /// <summary>Appends a callback to the current sequence, made alive first for <paramref name="target"/>, handed <paramref name="state"/> and <paramref name="state2"/>.</summary>
    public TweenSequence AppendCallback(object? target, Action<object, object?> callback, object state, object? state2 = null) =>
        Ensure(target).AppendCallback(callback, state, state2);

    /// <summary>Appends an empty stretch to the current sequence, made alive first.</summary>
    public TweenSequence AppendInterval(object? target, float seconds) => Ensure(target).AppendInterval(seconds);
}

/// <summary>A value that may be absent (for an optional start value of any type).</summary>
public readonly struct Optional<T>
{
    public Optional(T value)
    {
        Value = value;
        HasValue = true;
    }

    public T Value { get; }
    public bool HasValue { get; }

    public static implicit operator Optional<T>(T value) => new(value);
}
