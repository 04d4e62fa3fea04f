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

        private bool IsSequenceAlive => sequence is { IsAlive: true };

        /// <summary>The sequence handle (alive or not); null before the first builder call.</summary>
        public TweenSequence? GetSequence() => sequence;

        private TweenSequence CheckSequence()
        {
            if (!IsSequenceAlive) sequence = Tweens.Sequence().SetTarget(this);
            return sequence!;
        }

        private Tweener Chain(Tween tween)
        {
            CheckSequence().Append(tween);
            return this;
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
            Chain(transform.TweenLocalPosition(endValue, time).SetEase(ease));

        /// <summary>The local position from its value at this call to that value plus (x, y, z).</summary>
        public virtual Tweener MoveBy(float time, float x, float y, float z, Ease ease = Eases.Default)
        {
            var t = transform;
            var from = t.LocalPosition;
            return Chain(Tweens.FromTo(v => t.LocalPosition = v, from, from + new Vector3(x, y, z), time).SetTarget(t).SetEase(ease));
        }

        /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; each update hands this object and the value to <paramref name="onValueChange"/>.</summary>
        public virtual Tweener Value(float time, float from, float to, Action<object, float> onValueChange, Ease ease = Eases.Default)
        {
            ArgumentNullException.ThrowIfNull(onValueChange);
            return Chain(Tweens.Float(from, to, time, v => onValueChange(this, v)).SetTarget(this).SetEase(ease));
        }

        /// <summary>The anchored position of the UI rectangle to (x, y).</summary>
        public virtual Tweener UIMove(float time, float x, float y, Ease ease = Eases.Default)
        {
            var rect = GetComponent<RectTransform>();
            return Chain(Tweens.To(() => rect!.AnchoredPosition, v => rect!.AnchoredPosition = v, new Vector2(x, y), time)
                .SetTarget(rect).SetEase(ease));
        }

        /// <summary>The anchored x only.</summary>
        public virtual Tweener UIMoveX(float time, float x, Ease ease = Eases.Default)
        {
            var rect = GetComponent<RectTransform>();
            return Chain(Tweens.To(() => rect!.AnchoredPosition.X, v => rect!.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, time)
                .SetTarget(rect).SetEase(ease));
        }

        /// <summary>The anchored y only.</summary>
        public virtual Tweener UIMoveY(float time, float y, Ease ease = Eases.Default)
        {
            var rect = GetComponent<RectTransform>();
            return Chain(Tweens.To(() => rect!.AnchoredPosition.Y, v => rect!.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, time)
                .SetTarget(rect).SetEase(ease));
        }

        /// <summary>The fill amount (0 to 1) of the object's UI image to <paramref name="to"/>.</summary>
        public virtual Tweener UIFillAmount(float time, float to, Ease ease = Eases.Default)
        {
            var image = GetComponent<Image>();
            return Chain(Tweens.To(() => image!.FillAmount, v => image!.FillAmount = v, to, time).SetTarget(image).SetEase(ease));
        }

        /// <summary>Chains each tween, in list order.</summary>
        public Tweener Sequence(IEnumerable<Tween> tweens)
        {
            ArgumentNullException.ThrowIfNull(tweens);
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
            CheckSequence().AppendInterval(time).AppendCallback(() => action(target));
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
            return Callback(() => callback(this));
        }

        /// <summary>The number of remaining cycles of the current sequence (negative: endless); never makes one.</summary>
        public Tweener Loops(int loops)
        {
            if (IsSequenceAlive) sequence!.RemainingLoops = loops;
            return this;
        }

        /// <summary>The local rotation to the Euler angles (x, y, z).</summary>
        public Tweener Rotate(float time, float x, float y, float z, Ease ease = Eases.Default) =>
            Chain(transform.TweenLocalRotation(new Vector3(x, y, z), time).SetEase(ease));

        /// <summary>A uniform scale from <paramref name="start"/> to <paramref name="end"/>.</summary>
        public Tweener Scale(float time, float start, float end, Ease ease = Eases.Default) =>
            Chain(transform.TweenLocalScale(end, time).SetStartValue(new Vector3(start)).SetEase(ease));

        /// <summary>A uniform scale from the current scale to <paramref name="end"/>.</summary>
        public Tweener Scale(float time, float end, Ease ease = Eases.Default) =>
            Chain(transform.TweenLocalScale(end, time).SetEase(ease));

        public Tweener ScaleX(float time, float start, float end, Ease ease = Eases.Default) =>
            Chain(transform.TweenLocalScaleX(end, time).SetStartValue(start).SetEase(ease));

        public Tweener ScaleY(float time, float start, float end, Ease ease = Eases.Default) =>
            Chain(transform.TweenLocalScaleY(end, time).SetStartValue(start).SetEase(ease));

        public Tweener ScaleZ(float time, float start, float end, Ease ease = Eases.Default) =>
            Chain(transform.TweenLocalScaleZ(end, time).SetStartValue(start).SetEase(ease));
    }
}
