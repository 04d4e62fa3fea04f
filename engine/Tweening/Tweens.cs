using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Makes tweens, sequences and delayed calls on the current runtime's <see cref="TweenManager"/>. A new tween plays by
/// itself from the next frame unless it is added to a sequence first. Value tweens default to <see cref="Eases.Default"/>
/// (out-quadratic), one cycle, no delay, scaled time.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens a value from the one <paramref name="getter"/> gives when the tween starts to <paramref name="end"/>.</summary>
    public static ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, TweenMath<T>? math = null) =>
        ValueTween<T>.To(getter, setter, end, duration, math);

    /// <summary>Tweens a value from <paramref name="from"/> to the one <paramref name="getter"/> gives when the tween starts.</summary>
    public static ValueTween<T> From<T>(Func<T> getter, Action<T> setter, T from, float duration, TweenMath<T>? math = null) =>
        ValueTween<T>.From(getter, setter, from, duration, math);

    /// <summary>Tweens a value from <paramref name="from"/> to <paramref name="to"/>; nothing is read.</summary>
    public static ValueTween<T> FromTo<T>(Action<T> setter, T from, T to, float duration, TweenMath<T>? math = null) =>
        ValueTween<T>.FromTo(setter, from, to, duration, math);

    /// <summary>Tweens a value by <paramref name="offset"/>: from the one read when the tween starts to that value plus the offset.</summary>
    public static ValueTween<T> By<T>(Func<T> getter, Action<T> setter, T offset, float duration, TweenMath<T>? math = null) =>
        ValueTween<T>.By(getter, setter, offset, duration, math);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> at every update.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onValue) =>
        ValueTween<float>.FromTo(onValue, from, to, duration, null);

    /// <summary>A colour tween (the four channels, unclamped while an ease overshoots).</summary>
    public static ValueTween<Color> Color(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        ValueTween<Color>.To(getter, setter, end, duration, null);

    /// <summary>A rotation tween: spherical, the shorter way.</summary>
    public static ValueTween<Quaternion> Rotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        ValueTween<Quaternion>.To(getter, setter, end, duration, null);

    /// <summary>
    /// An empty sequence (linear ease, one cycle, scaled time). <paramref name="recyclable"/>: it and the recyclable
    /// tweens in it go back to the runtime's pool once it has ended, and a later recyclable sequence reuses them; keep
    /// such a sequence only through a <see cref="SequenceHandle"/>.
    /// </summary>
    public static TweenSequence Sequence(bool recyclable = false)
    {
        var sequence = TweenSequence.Make(pooled: recyclable);
        sequence.Recyclable = recyclable;
        return sequence;
    }

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> of (scaled) time have passed. With a
    /// <paramref name="target"/>, the call dies unrun when the target is destroyed first, and killing the target's
    /// tweens kills it too. Completing it runs the action at once; killing it does not.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action action, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return DelayedCallTween.Make(seconds, action, null, null, target);
    }

    /// <summary>
    /// As <see cref="DelayedCall(float, Action, object)"/>, handing <paramref name="state"/> to <paramref name="action"/>,
    /// and recyclable: with a static lambda nothing is captured, and the call goes back to the runtime's pool once it
    /// has run or died, so a call made again and again allocates nothing. Keep it only through a <see cref="TweenHandle"/>.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action<object> action, object state, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(state);
        return DelayedCallTween.Make(seconds, null, action, state, target);
    }

    /// <summary>
    /// A recyclable tween of a value of <paramref name="state"/> to <paramref name="end"/>, read with
    /// <paramref name="getter"/>(state) when the tween starts and written with <paramref name="setter"/>(state, null,
    /// value): with static lambdas nothing is captured, and the tween goes back to the runtime's pool once it has
    /// ended, so it allocates nothing once warm. Keep it only through a <see cref="TweenHandle"/> (or hand it to a
    /// sequence). Bound to <paramref name="state"/> (destroying it kills the tween).
    /// </summary>
    public static ValueTween<T> To<T>(object state, Func<object, T> getter, Action<object, object?, T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return ValueTween<T>.Bound(state, getter, setter, end, duration, relative: false, recyclable: true).SetTarget(state);
    }

    /// <summary>Kills the current runtime's tweens bound to <paramref name="target"/>; see <see cref="TweenManager.Kill"/>.</summary>
    public static int Kill(object target, bool complete = false) => TweenManager.Current.Kill(target, complete);

    /// <summary>Kills every tween of the current runtime that plays by itself.</summary>
    public static int KillAll(bool complete = false) => TweenManager.Current.KillAll(complete);

    internal sealed class DelayedCallTween : Tween
    {
        private float _duration;
        private Action? _action;
        private Action<object>? _stateAction;
        private object? _state;

        private DelayedCallTween() : base(Ease.Linear) { }

        /// <summary>A call; one with a state is recyclable and taken from the pool when one has ended there.</summary>
        public static DelayedCallTween Make(float seconds, Action? action, Action<object>? stateAction, object? state, object? target)
        {
            if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
            var recyclable = stateAction is not null;
            var call = recyclable ? TweenManager.Current.TakePooled<DelayedCallTween>() : null;
            if (call is null) call = new DelayedCallTween();
            else call.Revive(Ease.Linear);
            call.Recyclable = recyclable;
            call._duration = Math.Max(0f, seconds);
            call._action = action;
            call._stateAction = stateAction;
            call._state = state;
            call.SetTargetCore(target);
            return call;
        }

        /// <summary>A dead call for the pool.</summary>
        public static DelayedCallTween Reserved()
        {
            var call = new DelayedCallTween();
            call.ForceKill();
            call.Recyclable = true;
            return call;
        }

        public override float Duration => _duration;

        private protected override void Render(double from, double to, bool includeFrom, bool silent)
        {
            if (silent || to < 1 || from >= 1 || IsTargetDestroyed) return;
            if (_stateAction is not null) Fire(static (a, s) => ((Action<object>)a)(s!), _stateAction, _state);
            else Fire(_action);
        }

        private protected override void ReturnToPool()
        {
            _action = null;
            _stateAction = null;
            _state = null;
            Manager.ReturnPooled(this);
        }
    }
}
