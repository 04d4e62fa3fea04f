namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens, nested sequences, intervals and callbacks, played as one tween (its own delay, loops,
/// ease and time). Every item has a start time on the timeline:
/// <list type="bullet">
/// <item><see cref="Append(Tween)"/> puts an item at the current end (after everything added so far);</item>
/// <item><see cref="Join(Tween)"/> puts it at the start of the item appended or inserted last, so both run together
/// (at 0 in an empty sequence);</item>
/// <item><see cref="Insert"/> puts it at a given time; <see cref="AppendInterval"/> adds an empty stretch.</item>
/// </list>
/// A nested tween's length on the timeline is its delay plus its cycles (an endless one counts one cycle). Items may
/// be added while the sequence plays: they play after what is already there. A tween is taken as it stands when it is
/// added: change its delay, loops or duration before. When the sequence restarts a cycle, its tweens go back to their
/// start values; in a backward (yoyo) cycle they play in reverse and its callbacks run again as they are passed.
/// </summary>
public sealed class TweenSequence : Tween
{
    // A value (no allocation per item); Id tells apart items that are otherwise alike.
    private readonly record struct Item(int Id, double Start, double End, Tween? Tween, Action? Callback, Action<object, object?>? StateCallback, object? State, object? State2);

    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastInsertTime;
    private int _version;
    private int _nextId;

    internal TweenSequence() : base(Ease.Linear) { }

    /// <summary>
    /// Makes this dead sequence new again (empty, default settings, playing by itself from the next frame). Its items
    /// leave it: engine-made tweens go back to their pool, others stay dead.
    /// </summary>
    internal void Reuse()
    {
        if (IsAlive || IsBusy) throw new InvalidOperationException("Only a dead sequence that is not playing can be reused.");
        foreach (var item in _items) item.Tween?.Release();
        _items.Clear();
        _duration = 0;
        _lastInsertTime = 0;
        _version++;
        Revive(Ease.Linear);
    }

    /// <summary>
    /// A new sequence; <paramref name="pooled"/>: one that ended in the pool when there is one (its item list keeps its
    /// room), for an owner that gives it back (a chain, or a caller that keeps no reference past its end).
    /// </summary>
    internal static TweenSequence Make(bool pooled)
    {
        var sequence = pooled ? TweenManager.Current.TakePooled<TweenSequence>() : null;
        if (sequence is null)
        {
            sequence = new TweenSequence();
            // A sequence that goes back to the pool has room for the items of any chain from the start, so whichever
            // chain takes it later does not grow it.
            if (pooled) sequence._items.EnsureCapacity(PooledItems);
            return sequence;
        }
        sequence.Reuse();
        return sequence;
    }

    /// <summary>The item room of a sequence that goes through the pool.</summary>
    internal const int PooledItems = 16;

    /// <summary>A dead sequence with room for <paramref name="items"/> items, for the pool.</summary>
    internal static TweenSequence Reserved(int items)
    {
        var sequence = new TweenSequence();
        sequence._items.EnsureCapacity(Math.Max(items, PooledItems));
        sequence.ForceKill();
        sequence.Recyclable = true;
        return sequence;
    }

    private protected override void ReturnToPool()
    {
        ReleaseItems();
        Manager.ReturnPooled(this);
    }

    /// <summary>A dead sequence empties itself: its tweens leave it, engine-made and recyclable ones back to their pool.</summary>
    internal void ReleaseItems()
    {
        if (_items.Count == 0) return;
        foreach (var item in _items) item.Tween?.Release();
        _items.Clear();
        _version++;
    }

    /// <summary>Adds a callback at the end that is handed <paramref name="state"/> and <paramref name="state2"/> (a static lambda: no closure).</summary>
    public TweenSequence AppendCallback(Action<object, object?> callback, object state, object? state2 = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckChangeable();
        Insert(new Item(_nextId++, _duration, _duration, null, null, callback, state, state2));
        return this;
    }

    /// <summary>Seconds of one cycle: the end of the last item or interval.</summary>
    public override float Duration => (float)_duration;

    /// <summary>Number of items (tweens and callbacks; intervals are not items).</summary>
    public int Count => _items.Count;

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public TweenSequence Append(Tween tween)
    {
        var at = _duration;
        Add(at, tween);
        _lastInsertTime = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the item appended or inserted last (at 0 when there is none).</summary>
    public TweenSequence Join(Tween tween)
    {
        Add(_lastInsertTime, tween);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start at <paramref name="atSeconds"/> on the timeline.</summary>
    public TweenSequence Insert(float atSeconds, Tween tween)
    {
        var at = CheckTime(atSeconds);
        Add(at, tween);
        _lastInsertTime = at;
        return this;
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end. A later <see cref="Join(Tween)"/> starts with it.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckChangeable();
        var length = CheckTime(seconds);
        _lastInsertTime = _duration;
        _duration += length;
        _version++;
        return this;
    }

    /// <summary>Adds a callback at the end.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        AddCallback(_duration, callback);
        return this;
    }

    /// <summary>Adds a callback at the start of the item appended or inserted last.</summary>
    public TweenSequence JoinCallback(Action callback)
    {
        AddCallback(_lastInsertTime, callback);
        return this;
    }

    /// <summary>Adds a callback at <paramref name="atSeconds"/> on the timeline.</summary>
    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        AddCallback(CheckTime(atSeconds), callback);
        return this;
    }

    private void Add(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckChangeable();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Parent is not null) throw new InvalidOperationException("The tween is already part of a sequence.");
        if (!tween.IsFresh) throw new InvalidOperationException("A tween that has begun to play or has ended cannot be added to a sequence.");
        if (tween.Manager != Manager) throw new InvalidOperationException("The tween belongs to another runtime.");
        tween.Parent = this;
        var end = at + tween.Span;
        Insert(new Item(_nextId++, at, end, tween, null, null, null, null));
        if (end > _duration) _duration = end;
    }

    private void AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckChangeable();
        Insert(new Item(_nextId++, at, at, null, callback, null, null, null));
        if (at > _duration) _duration = at;
    }

    /// <summary>Keeps the items ordered by start time; items at the same time keep the order they were added in.</summary>
    private void Insert(Item item)
    {
        var index = _items.Count;
        while (index > 0 && _items[index - 1].Start > item.Start) index--;
        _items.Insert(index, item);
        _version++;
    }

    private void CheckChangeable()
    {
        if (Parent is not null) throw new InvalidOperationException("A sequence inside another sequence cannot be changed.");
        if (!IsAlive) throw new InvalidOperationException("The sequence has ended; make a new one.");
    }

    private static double CheckTime(float seconds) =>
        float.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds)) : Math.Max(0f, seconds);

    private protected override void Render(double from, double to, bool includeFrom, bool silent)
    {
        var d = _duration;
        var a = d * EaseValue(from);
        var b = d * EaseValue(to);
        if (b >= a) RenderForward(a, b, includeFrom, silent);
        else RenderBackward(a, b, silent);
    }

    private void FireItem(in Item item)
    {
        if (item.StateCallback is null)
        {
            Fire(item.Callback);
            return;
        }
        Fire(item.StateCallback, item.State!, item.State2);
    }

    private void RenderForward(double from, double to, bool includeFrom, bool silent)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Start > to) break;
            var version = _version;
            if (item.Tween is null)
            {
                if (silent) continue;
                if (item.Start > from || (includeFrom && item.Start == from))
                    FireItem(item);
            }
            else
            {
                // Items wholly behind were brought to their end when they were passed.
                if (item.End < from && item.Tween.IsComplete) continue;
                item.Tween.GoTo(to - item.Start, backward: false, silent);
            }
            if (Aborted) return;
            if (version != _version) i = _items.IndexOf(item);
        }
    }

    private void RenderBackward(double from, double to, bool silent)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Start > from) continue;
            var version = _version;
            if (item.Tween is null)
            {
                if (silent) continue;
                if (item.Start >= to && item.Start < from) FireItem(item);
            }
            else
            {
                if (item.End < to) continue;
                item.Tween.GoTo(to - item.Start, backward: true, silent);
            }
            if (Aborted) return;
            if (version != _version) i = _items.IndexOf(item);
        }
    }
}
