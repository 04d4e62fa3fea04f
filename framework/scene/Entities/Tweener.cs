using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quarn.Entities
{
    /// <summary>
    /// A <see cref="Base"/> with exactly one tween sequence. Every builder except <see cref="Callback(Action)"/> and
    /// <see cref="Loops"/> first makes a new sequence when the current one is not alive (one cycle, restarting,
    /// linear, scaled time), then appends its item: a chain made while a sequence plays extends it, a chain made after
    /// it ended starts a fresh one. Every tween a builder makes plays once, without delay, on scaled time, with the
    /// framework's default ease (out-quadratic) unless another is given.
    /// </summary>
    public class Tweener : Base
    {
        /// <summary>The object's only sequence; null until the first builder call. A clone gets its own.</summary>
        [NonSerialized] protected TweenSequence? sequence;

        // Makes and reuses the sequences and the tweens the builders chain (nothing allocated per chain once warm).
        // Made with the object (a clone gets its own), not at its first tween in the middle of a run.
        [NonSerialized] private readonly TweenChain _chain = new();

        private bool IsSequenceAlive => sequence is { IsAlive: true };

        /// <summary>
        /// A handle of the current sequence (alive or not); empty before the first builder call. The sequence object is
        /// reused by a later chain once it has ended: a handle kept from before then is stale and does nothing.
        /// </summary>
        public SequenceHandle GetSequence() => new(sequence);

        private TweenChain ChainOf => _chain;

        private TweenSequence CheckSequence()
        {
            if (!IsSequenceAlive) sequence = ChainOf.Ensure(this);
            return sequence!;
        }

        private Tweener Chain(Tween tween)
        {
            CheckSequence().Append(tween);
            return this;
        }

        /// <summary>Chains an engine-made tween of a value of <paramref name="state"/> (no closure, reused once it ends).</summary>
        private Tweener ChainValue<T>(object state, object? state2, Func<object, T>? getter, Action<object, object?, T> setter,
            T end, float time, Ease ease, Optional<T> start = default)
        {
            CheckSequence();
            ChainOf.AppendValue(this, state, state2, getter, setter, end, time, ease, start);
            return this;
        }

        /// <summary>The object is gone: its chain's sequences and tweens go back to the pool for the next object's chains.</summary>
        protected override void OnDestroy()
        {
            _chain.Release();
            sequence = null;
            base.OnDestroy();
        }

        // ---- control ----

        /// <summary>True: every remaining tween jumps to its end and its callbacks run; false: stops where it stands.</summary>
        public virtual void StopTweens(bool complete)
        {
            if (!IsSequenceAlive) return;
            if (complete) sequence!.Complete();
            else sequence!.Kill();
        }

        public virtual void PauseTweens()
        {
            if (IsSequenceAlive) sequence!.Pause();
        }

        public virtual void ResumeTweens()
        {
            if (IsSequenceAlive) sequence!.Resume();
        }

        // ---- builders ----

        /// <summary>The local position to (x, y, z).</summary>
        public virtual Tweener Move(float time, float x, float y, float z, Ease ease = Eases.Default) =>
            Move(time, new Vector3(x, y, z), ease);

        /// <summary>The local position to <paramref name="endValue"/>, from where it is when the tween starts.</summary>
        public virtual Tweener Move(float time, Vector3 endValue, Ease ease = Eases.Default) =>
            ChainValue(transform, null, static o => ((Transform)o).LocalPosition,
                static (o, _, v) => ((Transform)o).LocalPosition = v, endValue, time, ease);

        /// <summary>The local position from its value at this call to that value plus (x, y, z).</summary>
        public virtual Tweener MoveBy(float time, float x, float y, float z, Ease ease = Eases.Default)
        {
            var t = transform;
            var from = t.LocalPosition;
            return ChainValue(t, null, null, static (o, _, v) => ((Transform)o).LocalPosition = v,
                from + new Vector3(x, y, z), time, ease, from);
        }

        /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; each update hands this object and the value to <paramref name="onValueChange"/>.</summary>
        public virtual Tweener Value(float time, float from, float to, Action<object, float> onValueChange, Ease ease = Eases.Default)
        {
            ArgumentNullException.ThrowIfNull(onValueChange);
            return ChainValue(this, onValueChange, null,
                static (o, change, v) => ((Action<object, float>)change!)(o, v), to, time, ease, from);
        }

        /// <summary>The anchored position of the UI rectangle to (x, y).</summary>
        public virtual Tweener UIMove(float time, float x, float y, Ease ease = Eases.Default)
        {
            var rect = GetComponent<RectTransform>();
            if (rect is null)
                return Chain(Tweens.To(() => rect!.AnchoredPosition, v => rect!.AnchoredPosition = v, new Vector2(x, y), time).SetEase(ease));
            return ChainValue(rect, null, static o => ((RectTransform)o).AnchoredPosition,
                static (o, _, v) => ((RectTransform)o).AnchoredPosition = v, new Vector2(x, y), time, ease);
        }

        /// <summary>The anchored x only.</summary>
        public virtual Tweener UIMoveX(float time, float x, Ease ease = Eases.Default)
        {
            var rect = GetComponent<RectTransform>();
            if (rect is null) return Chain(Tweens.To(() => rect!.AnchoredPosition.X, _ => { }, x, time).SetEase(ease));
            return UIMoveX(rect, time, x, ease);
        }

        /// <summary>The anchored x of <paramref name="rect"/> (another object's box, such as a child label's), bound to it.</summary>
        public Tweener UIMoveX(RectTransform rect, float time, float x, Ease ease = Eases.Default)
        {
            ArgumentNullException.ThrowIfNull(rect);
            return ChainValue(rect, null, static o => ((RectTransform)o).AnchoredPosition.X,
                static (o, _, v) => { var r = (RectTransform)o; r.AnchoredPosition = r.AnchoredPosition with { X = v }; }, x, time, ease);
        }

        /// <summary>The anchored y only.</summary>
        public virtual Tweener UIMoveY(float time, float y, Ease ease = Eases.Default)
        {
            var rect = GetComponent<RectTransform>();
            if (rect is null) return Chain(Tweens.To(() => rect!.AnchoredPosition.Y, _ => { }, y, time).SetEase(ease));
            return ChainValue(rect, null, static o => ((RectTransform)o).AnchoredPosition.Y,
                static (o, _, v) => { var r = (RectTransform)o; r.AnchoredPosition = r.AnchoredPosition with { Y = v }; }, y, time, ease);
        }

        /// <summary>The fill amount (0 to 1) of the object's UI image to <paramref name="to"/>.</summary>
        public virtual Tweener UIFillAmount(float time, float to, Ease ease = Eases.Default)
        {
            var image = GetComponent<Image>();
            if (image is null) return Chain(Tweens.To(() => image!.FillAmount, _ => { }, to, time).SetEase(ease));
            return ChainValue(image, null, static o => ((Image)o).FillAmount,
                static (o, _, v) => ((Image)o).FillAmount = v, to, time, ease);
        }

        /// <summary>Chains each tween, in list order.</summary>
        public Tweener Sequence(IEnumerable<Tween> tweens)
        {
            ArgumentNullException.ThrowIfNull(tweens);
            var s = CheckSequence();
            foreach (var tween in tweens) s.Append(tween);
            return this;
        }

        /// <summary>Chains each tween, in order (no list to allocate).</summary>
        public Tweener Sequence(params ReadOnlySpan<Tween> tweens)
        {
            var s = CheckSequence();
            foreach (var tween in tweens) s.Append(tween);
            return this;
        }

        /// <summary>Chains each sequence, in list order.</summary>
        public Tweener Sequence(IEnumerable<TweenSequence> sequences)
        {
            ArgumentNullException.ThrowIfNull(sequences);
            var s = CheckSequence();
            foreach (var item in sequences) s.Append(item);
            return this;
        }

        /// <summary>Groups each sequence, in list order: each runs alongside the item chained before it.</summary>
        public Tweener Spawn(IEnumerable<TweenSequence> sequences)
        {
            ArgumentNullException.ThrowIfNull(sequences);
            var s = CheckSequence();
            foreach (var item in sequences) s.Join(item);
            return this;
        }

        /// <summary>Groups each tween, in list order.</summary>
        public Tweener Spawn(IEnumerable<Tween> tweens)
        {
            ArgumentNullException.ThrowIfNull(tweens);
            var s = CheckSequence();
            foreach (var tween in tweens) s.Join(tween);
            return this;
        }

        /// <summary>Groups each tween, in order (no list to allocate).</summary>
        public Tweener Spawn(params ReadOnlySpan<Tween> tweens)
        {
            var s = CheckSequence();
            foreach (var tween in tweens) s.Join(tween);
            return this;
        }

        /// <summary>An empty interval of <paramref name="time"/> seconds.</summary>
        public Tweener Delay(float time)
        {
            CheckSequence().AppendInterval(time);
            return this;
        }

        /// <summary>A delay of <paramref name="time"/> seconds, then <paramref name="action"/> with this object.</summary>
        public Tweener Delay(float time, Action<object> action) => Delay(this, time, action);

        /// <summary>A delay of <paramref name="time"/> seconds, then <paramref name="action"/> with <paramref name="target"/>.</summary>
        public Tweener Delay(object target, float time, Action<object> action)
        {
            ArgumentNullException.ThrowIfNull(action);
            CheckSequence().AppendInterval(time);
            ChainOf.AppendCallback(this, static (a, t) => ((Action<object>)a)(t!), action, target);
            return this;
        }

        /// <summary>A callback on the current sequence; never makes one (use it after another builder of the chain).</summary>
        public Tweener Callback(Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            if (IsSequenceAlive) sequence!.AppendCallback(callback);
            return this;
        }

        /// <summary>A callback that receives this object; never makes a sequence.</summary>
        public Tweener Callback(Action<object> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            if (IsSequenceAlive) ChainOf.AppendCallback(this, static (c, me) => ((Action<object>)c)(me!), callback, this);
            return this;
        }

        /// <summary>The number of remaining cycles of the current sequence (negative: endless); never makes one.</summary>
        public Tweener Loops(int loops)
        {
            if (IsSequenceAlive) sequence!.RemainingLoops = loops;
            return this;
        }

        /// <summary>The local rotation to the Euler angles (x, y, z).</summary>
        public Tweener Rotate(float time, float x, float y, float z, Ease ease = Eases.Default) =>
            ChainValue(transform, null, static o => ((Transform)o).LocalRotation,
                static (o, _, v) => ((Transform)o).LocalRotation = v, EulerMath.FromEuler(new Vector3(x, y, z)), time, ease);

        /// <summary>A uniform scale from <paramref name="start"/> to <paramref name="end"/>.</summary>
        public Tweener Scale(float time, float start, float end, Ease ease = Eases.Default) =>
            ChainValue(transform, null, LocalScaleGetter, LocalScaleSetter, new Vector3(end), time, ease, new Vector3(start));

        /// <summary>A uniform scale from the current scale to <paramref name="end"/>.</summary>
        public Tweener Scale(float time, float end, Ease ease = Eases.Default) =>
            ChainValue(transform, null, LocalScaleGetter, LocalScaleSetter, new Vector3(end), time, ease);

        public Tweener ScaleX(float time, float start, float end, Ease ease = Eases.Default) =>
            ChainValue(transform, null, static o => ((Transform)o).LocalScale.X,
                static (o, _, v) => { var t = (Transform)o; t.LocalScale = t.LocalScale with { X = v }; }, end, time, ease, start);

        public Tweener ScaleY(float time, float start, float end, Ease ease = Eases.Default) =>
            ChainValue(transform, null, static o => ((Transform)o).LocalScale.Y,
                static (o, _, v) => { var t = (Transform)o; t.LocalScale = t.LocalScale with { Y = v }; }, end, time, ease, start);

        public Tweener ScaleZ(float time, float start, float end, Ease ease = Eases.Default) =>
            ChainValue(transform, null, static o => ((Transform)o).LocalScale.Z,
                static (o, _, v) => { var t = (Transform)o; t.LocalScale = t.LocalScale with { Z = v }; }, end, time, ease, start);

        private static readonly Func<object, Vector3> LocalScaleGetter = static o => ((Transform)o).LocalScale;
        private static readonly Action<object, object?, Vector3> LocalScaleSetter = static (o, _, v) => ((Transform)o).LocalScale = v;
    }
}
