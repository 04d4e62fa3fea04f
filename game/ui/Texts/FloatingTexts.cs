using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using Quarn.Packages.Pools;
using Tavik.Application.Entities;
using Tavik.Application.UI;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Quarn.FloatingText
{
    /// <summary>
    /// A pooled text that pops up and vanishes. Its caller takes it from its pool, places it under the canvas and
    /// activates it; the last step of its sequence disposes it back into the pool.
    /// </summary>
    public abstract class FloatingTextBase : Node, IPoolable
    {
        public UiText? floatingText;
        public Vector3 offset = new(0f, 160f, 0f);
        public float time = 0.8f;
        public Ease easing = Ease.OutCubic;
        public float scaleTime = 0.25f;
        public Ease scaleEasing = Ease.OutBack;
        [NonSerialized] public Vector3 defaultScale = Vector3.One;
        [NonSerialized] private bool _scaleTaken;

        public abstract void Activate(string text, float scale);

        protected override void Awake()
        {
            base.Awake();
            TakeDefaultScale();
        }

        protected void TakeDefaultScale()
        {
            if (_scaleTaken) return;
            _scaleTaken = true;
            defaultScale = transform.LocalScale;
        }

        protected void SetText(string text)
        {
            if (floatingText is not null) floatingText.Value = text;
        }

        // The tweens below go into the node's own sequence and are not kept: they are recyclable, so a text shown
        // again and again allocates nothing.
        protected Tween ScaleTo(Vector3 end, float duration, Ease ease) => transform.TweenLocalScale(end, duration, recyclable: true).SetEase(ease);

        protected Tween MoveLocalBy(Vector3 by, float duration, Ease ease) => transform.TweenLocalPositionBy(by, duration, recyclable: true).SetEase(ease);

        /// <summary>Ends the node's sequence with its return to the pool.</summary>
        protected void ChainDispose() => Callback(static me => ((FloatingTextBase)me).Dispose());

        private static readonly Func<object, Color> LabelColor = static o => ((UiText)o).Color;
        private static readonly Action<object, object?, Color> SetLabelColor = static (o, _, c) => ((UiText)o).Color = c;

        /// <summary>The colour of <paramref name="label"/> to <paramref name="end"/>, recyclable.</summary>
        protected static Tween FadeColor(UiText label, Color end, float duration) =>
            Tweens.To(label, LabelColor, SetLabelColor, end, duration);
    }

    /// <summary>The damage a hit dealt to the boss: bigger and golden for a perfect hit.</summary>
    public class BossTextDamage : FloatingTextBase
    {
        public float colorDelayTime = 0.45f;
        public float colorTime = 0.35f;
        public Color goodColor = UiStyle.White;
        public Color perfectColor = UiStyle.Gold;
        public Color defaultColor = UiStyle.White;

        public void Activate(string text, PerfectType perfectType)
        {
            defaultColor = perfectType == PerfectType.Perfect ? perfectColor : goodColor;
            Activate(text, perfectType == PerfectType.Perfect ? 2f : 1f);
        }

        public override void Activate(string text, float scale)
        {
            TakeDefaultScale();
            SetText(text);
            var label = floatingText;
            if (label is not null) label.Color = defaultColor;
            transform.LocalScale = defaultScale;
            StopTweens(false);
            Spawn(ScaleTo(defaultScale * scale, scaleTime, easing), MoveLocalBy(offset, time, easing));
            Delay(colorDelayTime);
            if (label is not null) Spawn(FadeColor(label, defaultColor.WithAlpha(0f), colorTime));
            ChainDispose();
        }
    }

    /// <summary>A text that grows from nothing while it drifts by <see cref="FloatingTextBase.offset"/> in world space.</summary>
    public class FloatingText : FloatingTextBase
    {
        public override void Activate(string text, float scale)
        {
            TakeDefaultScale();
            SetText(text);
            transform.LocalScale = Vector3.Zero;
            StopTweens(false);
            Run(scale);
        }

        protected void Run(float scale)
        {
            Spawn(ScaleTo(defaultScale * scale, scaleTime, easing), transform.TweenPositionBy(offset, time, recyclable: true).SetEase(easing));
            ChainDispose();
        }
    }

    /// <summary>As <see cref="FloatingText"/>, without stopping what the node's sequence already holds.</summary>
    public class FloatingTextFollow : FloatingText
    {
        public override void Activate(string text, float scale)
        {
            TakeDefaultScale();
            SetText(text);
            transform.LocalScale = Vector3.Zero;
            Run(scale);
        }
    }

    /// <summary>A text that lands tilted and straightens up.</summary>
    public class FloatingTextHit : FloatingTextBase
    {
        public float delay = 0.1f;
        public float startScale = 1.6f;

        public override void Activate(string text, float scale)
        {
            TakeDefaultScale();
            SetText(text);
            transform.LocalScale = defaultScale * (startScale * scale);
            var random = Runtime.Current.Random;
            var angle = random.Range(0f, 30f);
            if (random.Value < 0.5f) angle = -angle;
            transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
            StopTweens(false);
            Delay(delay);
            Spawn(transform.TweenLocalRotation(Vector3.Zero, time, recyclable: true).SetEase(easing),
                ScaleTo(defaultScale * scale, scaleTime, scaleEasing));
            ChainDispose();
        }
    }

    /// <summary>An upgrade gain: an icon and a text that grow, rise and fade; it may follow a target.</summary>
    public class FloatingTextUpgrades : FloatingTextBase
    {
        public Transform? containerTransform;
        public CanvasGroup? containerCanvasGroup;
        public UiImage? iconImage;
        public AnimationCurve? scaleAnimationCurve;
        public float fadeTime = 0.3f;
        public Ease fadeEasing = Ease.InQuad;
        public Transform? targetTransform;
        public Vector3 targetOffset;
        public bool fixToTarget;

        public override void Activate(string text, float scale)
        {
            fixToTarget = false;
            SetText(text);
            var container = containerTransform ?? transform;
            if (containerCanvasGroup is not null) containerCanvasGroup.Alpha = 1f;
            container.LocalScale = Vector3.Zero;
            container.LocalPosition = Vector3.Zero;
            StopTweens(false);
            var grow = container.TweenLocalScale(scale, scaleTime);
            if (scaleAnimationCurve is not null) grow.SetEase(scaleAnimationCurve);
            var tweens = new List<Tween> { grow, container.TweenLocalPosition(offset, time).SetEase(easing) };
            var group = containerCanvasGroup;
            if (group is not null) tweens.Add(Tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, fadeTime).SetTarget(group).SetEase(fadeEasing));
            Sequence(tweens);
            ChainDispose();
        }

        public void SetIconAndColor(Sprite? icon, Color color)
        {
            if (iconImage is not null)
            {
                iconImage.Sprite = icon;
                iconImage.Color = color;
            }
            if (floatingText is not null) floatingText.Color = color;
        }

        public void FixToTarget(Transform target, Vector3 offset)
        {
            targetTransform = target;
            targetOffset = offset;
            fixToTarget = true;
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            if (fixToTarget && targetTransform is not null) transform.Position = targetTransform.Position + targetOffset;
        }
    }

    /// <summary>The shared pop of the currency texts: grow while drifting, then back to the pool.</summary>
    public abstract class CurrencyEffect : FloatingTextBase
    {
        public abstract void Activate(int value);

        public override void Activate(string text, float scale)
        {
            TakeDefaultScale();
            SetText(text);
            transform.LocalScale = defaultScale;
            StopTweens(false);
            Spawn(new[] { ScaleTo(defaultScale * scale, scaleTime, easing), MoveLocalBy(offset, time, easing) });
            ChainDispose();
        }
    }

    /// <summary>Coins added: "+{0}", with a brown outline.</summary>
    public class AddCoinEffect : CurrencyEffect
    {
        public override void OnCreate()
        {
            base.OnCreate();
            if (floatingText is null) return;
            floatingText.OutlineWidth = 0.3f;
            floatingText.OutlineColor = Color.FromBytes(122, 55, 17);
        }

        public override void Activate(int value) => Activate(string.Format(CultureInfo.InvariantCulture, "+{0}", value), 1.25f);
    }

    /// <summary>Coins spent: a minus and the button format of the value.</summary>
    public class ConsumeCoinEffect : CurrencyEffect
    {
        public override void Activate(int value) => Activate("-" + FormatManager.FormatNumberForButtons(value), 1.25f);
    }

    /// <summary>Skip-its spent: "-{0}".</summary>
    public class ConsumeSkipItEffect : CurrencyEffect
    {
        public override void Activate(int value) => Activate(string.Format(CultureInfo.InvariantCulture, "-{0}", value), 1.25f);
    }
}
