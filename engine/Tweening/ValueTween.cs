namespace Engine.Tweening;

/// <summary>
/// A tween of one value reached through a getter and a setter (a position, a colour, an anchored x, a fill amount,
/// a plain number fed to a callback). Start values are read when the tween starts, not when it is made: a tween
/// chained after another one starts from where that one ended. A getter or setter that throws is logged once and
/// the tween stops touching its value (a sequence around it goes on).
/// </summary>
public sealed class ValueTween<T> : Tween
{
    private enum EndKind
    {
        /// <summary>The end value was given.</summary>
        Given,
        /// <summary>The end value is the value read at the start ("from" tweens).</summary>
        Current,
        /// <summary>The end value is the start value plus a given offset.</summary>
        Relative,
    }

    private Func<T>? _getter;
    private Action<T>? _setter;
    // Engine-made tweens reach their value through static accessors and a state object (no closure per tween).
    private object? _state, _state2;
    private Func<object, T>? _stateGetter;
    private Action<object, object?, T>? _stateSetter;
    private TweenMath<T> _math;
    private float _duration;
    private EndKind _endKind;
    private T _offset;
    private bool _startGiven;
    private T _start;
    private T _end;
    private bool _failed;

    private ValueTween(Func<T>? getter, Action<T> setter, float duration, TweenMath<T>? math, EndKind endKind, T end, T offset)
        : base(Eases.Default)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        _math = math ?? TweenMath<T>.Default
            ?? throw new NotSupportedException($"No tween math for {typeof(T).Name}; pass a TweenMath<{typeof(T).Name}>.");
        _getter = getter;
        _setter = setter;
        _duration = Math.Max(0f, duration);
        _endKind = endKind;
        _end = end;
        _offset = offset;
        _start = end;
    }

    internal static ValueTween<T> To(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T>? math)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return new ValueTween<T>(getter, setter, duration, math, EndKind.Given, end, default!);
    }

    internal static ValueTween<T> From(Func<T> getter, Action<T> setter, T from, float duration, TweenMath<T>? math)
    {
        ArgumentNullException.ThrowIfNull(getter);
        var t = new ValueTween<T>(getter, setter, duration, math, EndKind.Current, from, default!);
        t.SetStartValue(from);
        return t;
    }

    internal static ValueTween<T> FromTo(Action<T> setter, T from, T to, float duration, TweenMath<T>? math)
    {
        var t = new ValueTween<T>(null, setter, duration, math, EndKind.Given, to, default!);
        t.SetStartValue(from);
        return t;
    }

    internal static ValueTween<T> By(Func<T> getter, Action<T> setter, T offset, float duration, TweenMath<T>? math)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return new ValueTween<T>(getter, setter, duration, math, EndKind.Relative, default!, offset);
    }

    /// <summary>
    /// An engine-made tween (for a sequence the engine owns), taken from the manager's pool when one is there: the
    /// value is read with <paramref name="getter"/>(<paramref name="state"/>) and written with
    /// <paramref name="setter"/>(<paramref name="state"/>, <paramref name="state2"/>, value). A null
    /// <paramref name="getter"/> needs a start value set before the tween starts.
    /// </summary>
    internal static ValueTween<T> Pooled(object state, object? state2, Func<object, T>? getter, Action<object, object?, T> setter,
        T end, float duration, bool relative)
    {
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        var math = TweenMath<T>.Default ?? throw new NotSupportedException($"No tween math for {typeof(T).Name}.");
        var t = TweenManager.Current.TakePooled<ValueTween<T>>();
        if (t is null) t = new ValueTween<T>(null, static _ => { }, duration, math, EndKind.Given, end, default!);
        else t.Revive(Eases.Default);
        t.Recyclable = true;
        return t.Bind(state, state2, getter, setter, end, duration, relative, math);
    }

    /// <summary>
    /// A tween reaching its value through static accessors and <paramref name="state"/> (no closure), handed out to
    /// the caller. <paramref name="recyclable"/>: taken from the pool when one has ended there, and given back once it
    /// ends (the caller keeps no reference past its end).
    /// </summary>
    internal static ValueTween<T> Bound(object state, Func<object, T> getter, Action<object, object?, T> setter, T end, float duration, bool relative,
        bool recyclable = false)
    {
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        var math = TweenMath<T>.Default ?? throw new NotSupportedException($"No tween math for {typeof(T).Name}.");
        var t = recyclable ? TweenManager.Current.TakePooled<ValueTween<T>>() : null;
        if (t is null) t = new ValueTween<T>(null, static _ => { }, duration, math, EndKind.Given, end, default!);
        else t.Revive(Eases.Default);
        t.Recyclable = recyclable;
        return t.Bind(state, null, getter, setter, end, duration, relative, math);
    }

    private ValueTween<T> Bind(object state, object? state2, Func<object, T>? getter, Action<object, object?, T> setter,
        T end, float duration, bool relative, TweenMath<T> math)
    {
        var t = this;
        t._getter = null;
        t._setter = null;
        t._state = state;
        t._state2 = state2;
        t._stateGetter = getter;
        t._stateSetter = setter;
        t._math = math;
        t._duration = Math.Max(0f, duration);
        t._endKind = relative ? EndKind.Relative : EndKind.Given;
        t._end = relative ? default! : end;
        t._offset = relative ? end : default!;
        t._start = t._end;
        t._startGiven = false;
        t._failed = false;
        return t;
    }

    /// <summary>A dead tween for the pool.</summary>
    internal static ValueTween<T> Reserved()
    {
        var math = TweenMath<T>.Default ?? throw new NotSupportedException($"No tween math for {typeof(T).Name}.");
        var t = new ValueTween<T>(null, static _ => { }, 0f, math, EndKind.Given, default!, default!);
        t.ForceKill();
        t.Recyclable = true;
        return t;
    }

    private protected override void ReturnToPool()
    {
        _state = _state2 = null;
        _stateGetter = null;
        _stateSetter = null;
        _getter = null;
        _setter = null;
        Manager.ReturnPooled(this);
    }

    public override float Duration => _duration;

    /// <summary>The start value: the given one, or the one read when the tween started.</summary>
    public T StartValue => _start;

    /// <summary>The end value; for "from" and relative tweens known once the tween has started.</summary>
    public T EndValue => _end;

    /// <summary>Starts from <paramref name="value"/> instead of the value read at the start. Only before the tween starts.</summary>
    public ValueTween<T> SetStartValue(T value)
    {
        if (!IsFresh) throw new InvalidOperationException("The start value can only be set before the tween starts.");
        _start = value;
        _startGiven = true;
        return this;
    }

    private protected override void Startup()
    {
        if (IsTargetDestroyed)
        {
            _failed = true;
            return;
        }
        try
        {
            if (!_startGiven) _start = Read();
            switch (_endKind)
            {
                case EndKind.Current:
                    _end = Read();
                    break;
                case EndKind.Relative:
                    _end = _math.Add(_start, _offset);
                    break;
            }
        }
        catch (Exception e)
        {
            _failed = true;
            EngineConsole.LogException(e, Target);
        }
    }

    private T Read() => _stateGetter is not null ? _stateGetter(_state!) : _getter!();

    private protected override void Render(double from, double to, bool includeFrom, bool silent)
    {
        if (_failed || IsTargetDestroyed) return;
        var eased = EaseValue(to);
        var value = eased == 1 ? _end : eased == 0 ? _start : _math.Lerp(_start, _end, (float)eased);
        try
        {
            if (_stateSetter is not null) _stateSetter(_state!, _state2, value);
            else _setter!(value);
        }
        catch (Exception e)
        {
            _failed = true;
            EngineConsole.LogException(e, Target);
        }
    }
}
