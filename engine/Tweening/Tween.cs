namespace Engine.Tweening;

/// <summary>How a tween or sequence runs its second and later cycles.</summary>
public enum LoopType
{
    /// <summary>Every cycle plays from the start to the end again.</summary>
    Restart,
    /// <summary>Cycles alternate: forward, backward, forward... (back and forth).</summary>
    Yoyo,
}

/// <summary>
/// A timed change: a <see cref="ValueTween{T}"/>, a <see cref="TweenSequence"/> or a delayed call. Made by
/// <see cref="Tweens"/>, it plays by itself from the frame after the one it was made in (its time runs in the
/// tween manager's update, see <see cref="TweenManager"/>), unless it is added to a sequence, which then plays it.
/// <para>
/// Time: a tween first waits its <see cref="Delay"/>, then plays <see cref="Loops"/> cycles of <see cref="Duration"/>
/// seconds. It starts (reads its start values, runs OnStart) at its first update past the delay. Surplus time of a
/// frame carries over: past the end of a cycle into the next cycle, past the end of a child into the next child.
/// </para>
/// <para>
/// Life: alive from creation until it completes (played out or <see cref="Complete"/>) or is killed
/// (<see cref="Kill"/>, its target destroyed). A dead tween never plays again. A tween inside a sequence is
/// controlled through that sequence.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>Times closer than this (in seconds) to the end of a tween or cycle count as that end.</summary>
    internal const double Epsilon = 1e-5;

    private object? _target;
    private float _delay;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private AnimationCurve? _curve;
    private bool _unscaled;
    private bool _paused;

    // ---- play state ----
    private double _elapsed;       // top level: seconds played, delay included (may exceed the span; surplus for a growing sequence)
    private bool _started;         // start values read, OnStart run
    private bool _rendered;        // shown at least once
    private int _loop;             // cycle of the last render
    private double _pos;           // progress in that cycle, 0..1
    private double _posDuration;   // cycle length when _pos was taken (a sequence grows while it plays)
    private bool _completed;       // at its end (for a nested tween: at its end within the parent's timeline)
    private bool _killed;
    private bool _killCallbackRun;
    private bool _inUpdate;        // top level: inside Advance or a completion, callbacks may run
    private bool _completeRequested;

    internal Action? StartCallback, UpdateCallback, StepCompleteCallback, CompleteCallback, KillCallback;

    /// <summary>The sequence that plays this tween, or null when it plays by itself.</summary>
    internal TweenSequence? Parent;

    /// <summary>Frame during which the tween was made (-1: between frames); it first plays the frame after.</summary>
    internal int CreatedFrame;

    internal Tween(Ease ease)
    {
        _ease = ease;
        Manager = TweenManager.Current;
        Manager.Register(this);
    }

    internal TweenManager Manager { get; private set; }

    /// <summary>Where the manager lists the tween (-1: not listed).</summary>
    internal int ListedIndex = -1;

    /// <summary>
    /// No caller holds a reference once the tween has ended: made by the engine for a sequence it owns, or made as a
    /// recyclable tween (kept, if at all, through a <see cref="TweenHandle"/>). It goes back to its manager's pool when
    /// the sequence it is in ends or is reused, or, playing by itself, when the manager drops it dead from its list.
    /// </summary>
    internal bool Recyclable;

    /// <summary>True while the tween waits in its manager's pool.</summary>
    internal bool InPool;

    /// <summary>Which life of this tween object it is in: grows each time the object is made new for another use (see <see cref="TweenHandle"/>).</summary>
    public int Generation { get; private set; }

    private bool _firingKill;

    /// <summary>True while the tween's own update, completion or OnKill is running (it cannot be reused then).</summary>
    internal bool IsBusy => _inUpdate || _firingKill;

    /// <summary>
    /// Makes a dead tween new again, as if just made on the current runtime: default settings, no callbacks, not in
    /// a sequence, playing by itself from the next frame.
    /// </summary>
    private protected void Revive(Ease ease)
    {
        Generation++;
        _target = null;
        _delay = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = ease;
        _curve = null;
        _unscaled = false;
        _paused = false;
        _elapsed = 0;
        _started = false;
        _rendered = false;
        _loop = 0;
        _pos = 0;
        _posDuration = 0;
        _completed = false;
        _killed = false;
        _killCallbackRun = false;
        _inUpdate = false;
        _completeRequested = false;
        _firingKill = false;
        StartCallback = UpdateCallback = StepCompleteCallback = CompleteCallback = KillCallback = null;
        Parent = null;
        Recyclable = false;
        InPool = false;
        Manager.Unlist(this);
        Manager = TweenManager.Current;
        Manager.Register(this);
    }

    /// <summary>Gives a dead <see cref="Recyclable"/> tween back to its manager's pool; a kind without a pool stays as it is.</summary>
    private protected virtual void ReturnToPool() { }

    /// <summary>Gives a dead <see cref="Recyclable"/> tween back to its pool once (not while its own update or OnKill runs).</summary>
    internal void Recycle()
    {
        if (!Recyclable || InPool || IsAlive || IsBusy) return;
        ReturnToPool();
    }

    /// <summary>Leaves a sequence that is being reused; an engine-made tween goes back to its pool.</summary>
    internal void Release()
    {
        Detach();
        Recycle();
    }

    /// <summary>Leaves a sequence that is being reused: the tween counts as dead from now on (killed unless it had completed).</summary>
    internal void Detach()
    {
        Parent = null;
        if (!_completed) _killed = true;
        _killCallbackRun = true;
    }

    /// <summary>The object the tween is bound to: destroying it (an <see cref="EngineObject"/>) kills the tween; <see cref="TweenManager.Kill"/> finds tweens by it.</summary>
    public object? Target => _target;

    /// <summary>Seconds waited before the first cycle.</summary>
    public float Delay => _delay;

    /// <summary>Seconds of one cycle.</summary>
    public abstract float Duration { get; }

    /// <summary>Number of cycles; -1 for endless.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    /// <summary>The ease, unless <see cref="EaseCurve"/> is set.</summary>
    public Ease Ease => _ease;

    /// <summary>A curve used as the ease instead of <see cref="Ease"/>; null when none.</summary>
    public AnimationCurve? EaseCurve => _curve;

    /// <summary>True: the tween runs on unscaled (real) frame time, so a time scale of 0 does not stop it.</summary>
    public bool IsUnscaled => _unscaled;

    /// <summary>True while inside a sequence.</summary>
    public bool IsNested => Parent is not null;

    /// <summary>True until the tween completes or is killed. A nested tween is alive while its outermost sequence is.</summary>
    public bool IsAlive => Parent is null ? !_killed && !_completed : Root.IsAlive;

    /// <summary>True when the tween has reached its end (played out or completed); false when it was killed before.</summary>
    public bool IsComplete => _completed;

    /// <summary>True when paused (a nested tween: when its outermost sequence is).</summary>
    public bool IsPaused => Parent is null ? _paused : Root.IsPaused;

    /// <summary>Alive and not paused.</summary>
    public bool IsPlaying => IsAlive && !IsPaused;

    /// <summary>Cycles played to their end.</summary>
    public int CompletedLoops => !_rendered ? 0 : PreviousPos(Duration) >= 1 ? _loop + 1 : _loop;

    /// <summary>
    /// Cycles still to play, the one in progress included; -1 for endless. Setting it changes <see cref="Loops"/>:
    /// a negative value makes the tween endless, otherwise at least the cycle in progress still plays.
    /// </summary>
    public int RemainingLoops
    {
        get => _loops < 0 ? -1 : Math.Max(0, _loops - CompletedLoops);
        set
        {
            ThrowIfNested();
            if (value < 0) { _loops = -1; return; }
            var done = CompletedLoops;
            var pos = _rendered ? PreviousPos(Duration) : 0;
            var inProgress = pos is > 0 and < 1 ? 1 : 0;
            _loops = Math.Max(1, done + Math.Max(value, inProgress));
        }
    }

    // ---- control ----

    /// <summary>Stops the clock of the tween; it stays alive.</summary>
    public void Pause()
    {
        ThrowIfNested();
        if (IsAlive) _paused = true;
    }

    /// <summary>Lets a paused tween go on.</summary>
    public void Resume()
    {
        ThrowIfNested();
        if (IsAlive) _paused = false;
    }

    /// <summary>
    /// Ends the tween. <paramref name="complete"/> false stops it where it stands; true completes it first
    /// (see <see cref="Complete"/>). OnKill runs either way. Nothing happens to a dead tween.
    /// </summary>
    public void Kill(bool complete = false)
    {
        ThrowIfNested();
        if (!IsAlive) return;
        if (complete)
        {
            Complete();
            return;
        }
        _killed = true;
        RunKillCallback();
    }

    /// <summary>
    /// Jumps to the end: every tween not yet at its end gets its end value, every callback not yet run runs, then
    /// OnComplete and OnKill. With loops it ends at the end of the last cycle (a yoyo with an even count at its
    /// start); an endless tween ends at the end of the cycle in progress. Called from one of the tween's own
    /// callbacks, it happens right after that update.
    /// </summary>
    public void Complete()
    {
        ThrowIfNested();
        if (!IsAlive) return;
        if (_inUpdate)
        {
            _completeRequested = true;
            return;
        }
        CompleteNow();
    }

    // ---- settings (used by the fluent setters) ----

    internal void SetTargetCore(object? target) => _target = target;

    internal void SetDelayCore(float seconds)
    {
        ThrowIfNested();
        _delay = float.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds)) : Math.Max(0f, seconds);
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        ThrowIfNested();
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type;
    }

    internal void SetEaseCore(Ease ease)
    {
        _ease = ease;
        _curve = null;
    }

    internal void SetEaseCore(AnimationCurve curve) => _curve = curve ?? throw new ArgumentNullException(nameof(curve));

    internal void SetUnscaledCore(bool unscaled) => _unscaled = unscaled;

    // ---- timing core ----

    /// <summary>Whether the tween has not begun to play yet (so a sequence can still take it).</summary>
    internal bool IsFresh => !_started && _elapsed == 0 && !_killed && !_completed;

    /// <summary>Cycles counted inside a sequence: an endless tween plays one cycle there.</summary>
    private int EffectiveLoops => _loops < 0 && Parent is not null ? 1 : _loops;

    /// <summary>Seconds from the start of the delay to the end of the last cycle (infinite when endless).</summary>
    internal double Span
    {
        get
        {
            var d = (double)Duration;
            var loops = EffectiveLoops;
            if (d <= 0) return _delay;
            return loops < 0 ? double.PositiveInfinity : _delay + d * loops;
        }
    }

    private Tween Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>True when the outermost tween was killed: the update in progress stops at once.</summary>
    internal bool Aborted => Root._killed;

    internal bool IsTargetDestroyed => _target is EngineObject { IsDestroyed: true };

    /// <summary>Reads start values when the tween starts.</summary>
    private protected virtual void Startup() { }

    /// <summary>
    /// Shows the cycle progress moving from <paramref name="from"/> to <paramref name="to"/> (0..1, yoyo already
    /// applied). <paramref name="includeFrom"/>: a callback exactly at <paramref name="from"/> is due (a fresh
    /// start of a cycle). <paramref name="silent"/>: a rewind, no callbacks.
    /// </summary>
    private protected abstract void Render(double from, double to, bool includeFrom, bool silent);

    /// <summary>The ease applied to a cycle progress; exactly 0 at 0 and 1 at 1 for the standard eases.</summary>
    private protected double EaseValue(double u)
    {
        if (_curve is not null)
        {
            var start = _curve.StartTime;
            return _curve.Evaluate(start + (float)u * (_curve.EndTime - start));
        }
        if (_ease == Ease.Linear) return u <= 0 ? 0 : u >= 1 ? 1 : u;
        return Eases.Evaluate(_ease, (float)u);
    }

    /// <summary>Top level: plays <paramref name="dt"/> more seconds.</summary>
    internal void Advance(double dt)
    {
        _elapsed += dt;
        _inUpdate = true;
        try
        {
            var span = Span;
            GoTo(_elapsed, backward: false, silent: false);
            // A callback chained more onto this sequence: the frame's surplus time goes on into it.
            for (var round = 0; round < 16 && !_killed && !_completed && _elapsed > span && Span > span; round++)
            {
                span = Span;
                GoTo(_elapsed, backward: false, silent: false);
            }
        }
        finally
        {
            _inUpdate = false;
        }
        if (_killed) return;
        if (_completeRequested)
        {
            _completeRequested = false;
            CompleteNow();
        }
        else if (_completed)
        {
            RunKillCallback();
        }
    }

    /// <summary>Kills the tween from outside its own play (its target was destroyed, its update failed).</summary>
    internal void ForceKill()
    {
        if (!IsAlive) return;
        _killed = true;
        RunKillCallback();
    }

    private void CompleteNow()
    {
        _inUpdate = true;
        try
        {
            // A callback may chain more onto a sequence while it completes: complete that too (bounded).
            for (var round = 0; round < 16 && !_killed && !_completed; round++)
            {
                var end = Span;
                if (double.IsPositiveInfinity(end))
                {
                    var cycle = !_rendered ? 0 : _loop;
                    end = _delay + (double)Duration * (cycle + 1);
                }
                if (_elapsed < end) _elapsed = end;
                GoTo(end, backward: false, silent: false);
                if (double.IsPositiveInfinity(Span)) break;
            }
        }
        finally
        {
            _inUpdate = false;
            _completeRequested = false;
        }
        if (_killed) return;
        if (!_completed)
        {
            _completed = true;
            Fire(CompleteCallback);
            if (_killed) return;
        }
        RunKillCallback();
    }

    private void RunKillCallback()
    {
        if (_killCallbackRun) return;
        _killCallbackRun = true;
        if (KillCallback is null) return;
        _firingKill = true;
        try { Fire(KillCallback); }
        finally { _firingKill = false; }
    }

    /// <summary>
    /// Moves the tween to <paramref name="time"/> seconds of its own timeline (delay included, clamped to its span).
    /// <paramref name="backward"/>: time goes back (a parent plays in reverse or rewinds).
    /// </summary>
    internal void GoTo(double time, bool backward, bool silent)
    {
        if (Parent is not null && IsTargetDestroyed) return;
        var span = Span;
        if (double.IsNaN(time) || time < 0) time = 0;
        if (time >= span || span - time < Epsilon) time = span;

        if (!_started)
        {
            if (backward || time < _delay) return;
            _started = true;
            Startup();
            if (!silent)
            {
                Fire(StartCallback);
                if (Aborted) return;
            }
        }

        Locate(time, backward, out var loop, out var pos);
        var first = !_rendered;
        var prevLoop = first ? 0 : _loop;
        var prevPos = first ? 0.0 : PreviousPos(Duration);
        if (!first && loop == prevLoop && pos == prevPos)
        {
            UpdateCompletion(time, backward, silent);
            return;
        }
        _rendered = true;
        _loop = loop;
        _pos = pos;
        _posDuration = Duration;
        var restart = _loopType == LoopType.Restart;

        if (loop == prevLoop)
        {
            Render(Cycle(loop, prevPos), Cycle(loop, pos), first, silent);
            if (Aborted) return;
        }
        else if (loop > prevLoop)
        {
            if (prevPos < 1)
            {
                Render(Cycle(prevLoop, prevPos), Cycle(prevLoop, 1), first, silent);
                if (Aborted) return;
                if (!silent) { Fire(StepCompleteCallback); if (Aborted) return; }
            }
            for (var k = prevLoop + 1; k <= loop; k++)
            {
                if (restart)
                {
                    Render(1, 0, false, true);
                    if (Aborted) return;
                }
                Render(Cycle(k, 0), Cycle(k, k == loop ? pos : 1), restart, silent);
                if (Aborted) return;
                if (k < loop && !silent) { Fire(StepCompleteCallback); if (Aborted) return; }
            }
        }
        else
        {
            if (prevPos > 0)
            {
                Render(Cycle(prevLoop, prevPos), Cycle(prevLoop, 0), false, silent);
                if (Aborted) return;
            }
            for (var k = prevLoop - 1; k >= loop; k--)
            {
                if (restart)
                {
                    Render(0, 1, false, true);
                    if (Aborted) return;
                }
                Render(Cycle(k, 1), Cycle(k, k == loop ? pos : 0), false, silent);
                if (Aborted) return;
            }
        }

        if (!silent)
        {
            Fire(UpdateCallback);
            if (Aborted) return;
            if (!backward && pos >= 1 && (loop != prevLoop || prevPos < 1))
            {
                Fire(StepCompleteCallback);
                if (Aborted) return;
            }
        }
        UpdateCompletion(time, backward, silent);
    }

    private void UpdateCompletion(double time, bool backward, bool silent)
    {
        // Read the span again: a callback may have chained more onto a sequence.
        var span = Span;
        if (!backward && time >= span)
        {
            if (_completed) return;
            _completed = true;
            if (!silent) Fire(CompleteCallback);
        }
        else if (time < span)
        {
            _completed = false;
        }
    }

    /// <summary>The cycle and the progress in it (0..1) at <paramref name="time"/>; the exact end of a cycle belongs to that cycle.</summary>
    private void Locate(double time, bool backward, out int loop, out double pos)
    {
        var d = (double)Duration;
        var p = time - _delay;
        if (d <= 0)
        {
            loop = 0;
            pos = backward && p <= 0 ? 0 : 1;
            return;
        }
        if (p <= 0)
        {
            loop = 0;
            pos = 0;
            return;
        }
        var loops = EffectiveLoops;
        var k = Math.Floor(p / d);
        var rem = p - k * d;
        if (rem <= Epsilon && k > 0) { k -= 1; rem = d; }
        else if (d - rem < Epsilon) rem = d;
        if (loops > 0 && k >= loops)
        {
            k = loops - 1;
            rem = d;
        }
        loop = k >= int.MaxValue ? int.MaxValue - 1 : (int)k;
        pos = Math.Clamp(rem / d, 0, 1);
    }

    /// <summary>The progress of the last render measured against a cycle of <paramref name="duration"/> seconds.</summary>
    private double PreviousPos(double duration)
    {
        if (duration == _posDuration || duration <= 0) return _pos;
        if (_posDuration <= 0) return 0;
        return Math.Min(1, _pos * _posDuration / duration);
    }

    /// <summary>Progress shown for a cycle: yoyo cycles with an odd index run backward.</summary>
    private double Cycle(int loop, double pos) => _loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1 - pos : pos;

    /// <summary>Runs a callback of the tween; a throwing callback is logged and play goes on.</summary>
    internal void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineConsole.LogException(e, _target); }
    }

    /// <summary>Runs a callback with its state; a throwing callback is logged and play goes on.</summary>
    internal void Fire(Action<object, object?> callback, object state, object? state2)
    {
        try { callback(state, state2); }
        catch (Exception e) { EngineConsole.LogException(e, _target); }
    }

    private void ThrowIfNested()
    {
        if (Parent is not null)
            throw new InvalidOperationException("This tween is part of a sequence; control or change the sequence instead.");
    }
}
