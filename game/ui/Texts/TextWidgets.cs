/*
 * Shows texts and numbers in four ways: a label that swings when it overflows its box, a row of
 * digit images, a forwarder to the text components on its object, and a text that passes its
 * string on to a front copy. The swinging label runs as a loop: SetText schedules Check, which
 * measures after a delay and either aligns the label or calls MoveLeft, and each swing's end
 * starts the opposite one through SwingEnded. SpriteDigit and TextPro gather their state once, on
 * first use, so neither needs a set-up call.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Entities;
using UiImage = Engine.UI.Image;
using UiText = Engine.UI.Text;

namespace Entities
{
    /// <summary>A label that slides back and forth when its text is wider than its box.</summary>
    public class TextAnimation : Node
    {
        public enum Alignment
        {
            Center = 0,
            Left = 1,
            Right = 2,
        }

        public UiText? text;
        public Alignment defaultAlignment = Alignment.Left;

        /// <summary>Canvas units per second.</summary>
        public float speed = 50f;

        public float margin = 20f;

        /// <summary>How much wider the text is than its box.</summary>
        [NonSerialized] public float offset;

        [NonSerialized] public bool tweenRunning;
        [NonSerialized] public RectTransform? labelRect;
        [NonSerialized] public RectTransform? rect;
        /// <summary>
        /// The scheduled measurement, null again once it has run. Check kills a live one first, so
        /// of several quick SetText calls only the latest is measured.
        /// </summary>
        [NonSerialized] private Tween? _pending;

        protected override void Awake()
        {
            base.Awake();
            labelRect = text?.RectTransform;
            rect = GetComponent<RectTransform>();
        }

        public void SetText(string str)
        {
            if (text is not null) text.Value = str;
            tweenRunning = false;
            if (sceneObject.ActiveInHierarchy) Check();
        }

        private void Check()
        {
            if (_pending is { IsAlive: true }) _pending.Kill();
            _pending = Tweens.DelayedCall(0.25f, () =>
            {
                _pending = null;
                var label = text;
                if (label is null) return;
                labelRect ??= label.RectTransform;
                rect ??= GetComponent<RectTransform>();
                var boxWidth = rect?.Rect.Width ?? 0f;
                offset = label.PreferredWidth - boxWidth;
                // A text 300 wide in a box of 200 gives offset 100 and swings; an exact fit gives
                // 0 and stays still.
                if (offset > 0f)
                {
                    Align(Alignment.Left);
                    MoveLeft();
                }
                else
                {
                    // A longer text set earlier may still be swinging; its loop has to end first,
                    // or it would go on moving the aligned label.
                    StopTweens(false);
                    Align(defaultAlignment);
                }
            }, this);
        }

        /// <summary>
        /// Puts pivot and both anchors on the same side, so a zero anchored position sets that edge
        /// of the label flush with the box. Swings need Left: x then counts from the start of the
        /// text, and negative values bring its tail into view.
        /// </summary>
        private void Align(Alignment alignment)
        {
            var label = text;
            var lr = labelRect;
            if (label is null || lr is null) return;
            float x;
            switch (alignment)
            {
                case Alignment.Right:
                    label.Alignment = TextAnchor.MiddleRight;
                    x = 1f;
                    break;
                case Alignment.Center:
                    label.Alignment = TextAnchor.MiddleCenter;
                    x = 0.5f;
                    break;
                default:
                    label.Alignment = TextAnchor.MiddleLeft;
                    x = 0f;
                    break;
            }
            lr.Pivot = new Vector2(x, 0.5f);
            lr.AnchorMin = lr.AnchorMax = new Vector2(x, 0.5f);
            lr.AnchoredPosition = Vector2.Zero;
        }

        /// <summary>
        /// Starts the cycle and continues it after each right swing. With offset 100, margin 20 and
        /// speed 50 it heads for -120 in 120 / 50 = 2.4 s; a speed of 0 would make the duration
        /// infinite.
        /// </summary>
        private void MoveLeft()
        {
            tweenRunning = true;
            StopTweens(false);
            Swing(-(offset + margin), (offset + margin) / speed, AfterLeft);
        }

        private void MoveRight() => Swing(margin, (margin + offset) / speed, AfterRight);

        // A swing's end hands the label to one of these, so a swing makes no delegate of its own.
        private static readonly Action<object> AfterLeft = static me => ((TextAnimation)me).SwingEnded(toRight: true);
        private static readonly Action<object> AfterRight = static me => ((TextAnimation)me).SwingEnded(toRight: false);

        /// <summary>
        /// Keeps the loop going by starting the opposite swing. ActiveSelf is the object's own
        /// flag, so switching off a parent does not end the loop here; switching off the object
        /// does, until a later Check starts it again.
        /// </summary>
        private void SwingEnded(bool toRight)
        {
            tweenRunning = false;
            if (!sceneObject.ActiveSelf) return;
            if (toRight) MoveRight();
            else MoveLeft();
        }

        /// <summary>
        /// Queues the move and then the callback, in that order, so next runs when the move is
        /// over. With no rectangle neither is queued and the loop ends.
        /// </summary>
        private void Swing(float target, float duration, Action<object> next)
        {
            var lr = labelRect;
            if (lr is null) return;
            UIMoveX(lr, duration, target);
            Callback(next);
        }
    }
}

namespace Tavik.Application.Entities
{
    public enum SpriteDigitAlignment
    {
        LEFT = 0,
        RIGHT = 1,
        CENTER = 2,
    }

    /// <summary>A row of digit pictures showing a number.</summary>
    public class SpriteDigit : Behaviour
    {
        public UiImage[] DigitImage = Array.Empty<UiImage>();
        public Sprite[] DigitSprites = Array.Empty<Sprite>();
        public SpriteDigitAlignment Alignment = SpriteDigitAlignment.LEFT;
        public bool HideIfZero = true;
        /// <summary>
        /// Sized to the image count at Take, so DigitImage must not grow afterwards. Entries past
        /// the current digit count are leftovers and are not shown.
        /// </summary>
        [NonSerialized] private int[] digits = Array.Empty<int>();
        [NonSerialized] private Vector3 basePosition;
        [NonSerialized] private float digitSpriteWidth;
        [NonSerialized] private bool _taken;
        private static readonly Vector3 rightVector = Vector3.UnitX;

        protected override void Awake() => Take();

        /// <summary>
        /// Runs once, from Awake or the first DisplayNumber, whichever comes earlier. A second run
        /// could read a position already shifted by centring.
        /// </summary>
        private void Take()
        {
            if (_taken) return;
            _taken = true;
            digits = new int[DigitImage.Length];
            basePosition = Transform.LocalPosition;
            digitSpriteWidth = DigitImage.Length > 0 ? DigitImage[0].RectTransform.Rect.Width : 0f;
        }

        /// <summary>The digits of <paramref name="number"/>, at most as many as there are images (the leading ones are dropped).</summary>
        public void DisplayNumber(int number)
        {
            Take();
            var count = 0;
            var n = number;
            // Takes digits from the right: 407 on two images stores 7, then 0, and the reversal
            // below makes that 0, 7. Zero and negative numbers skip the loop, so both count as
            // zero for HideIfZero.
            while (n > 0 && count < DigitImage.Length)
            {
                digits[count++] = n % 10;
                n /= 10;
            }
            if (count == 0 && !HideIfZero && DigitImage.Length > 0) digits[count++] = 0;
            Array.Reverse(digits, 0, count);
            var images = DigitImage.Length;
            // Two digits on five images: RIGHT gives first = 3, so images 3 and 4 are used; the
            // other alignments start at image 0.
            var first = Alignment == SpriteDigitAlignment.RIGHT ? images - count : 0;
            for (var i = 0; i < images; i++)
            {
                var place = i - first;
                var image = DigitImage[i];
                if (place < 0 || place >= count)
                {
                    image.SceneObject.SetActive(false);
                    continue;
                }
                var digit = digits[place];
                if (digit < DigitSprites.Length) image.Sprite = DigitSprites[digit];
                image.SceneObject.SetActive(true);
            }
            // Shifts the row by half the width of its hidden images: five images 40 wide with two
            // digits move 40 * 3 / 2 = 60. Adding to basePosition keeps repeated calls from piling
            // up.
            if (Alignment == SpriteDigitAlignment.CENTER)
                Transform.LocalPosition = basePosition + rightVector * digitSpriteWidth * (images - count) / 2f;
        }

        public void PlayEffect(bool withChildren)
        {
        }

        public void StopEffect()
        {
        }

        public bool IsPlaying() => false;
    }

    /// <summary>Forwards to whichever text its object carries: the world-space text, the UI text, or both.</summary>
    public class TextPro : Node
    {
        [NonSerialized] private OverlayText? _world;
        [NonSerialized] private UiText? _ui;
        [NonSerialized] private bool _found;

        /// <summary>
        /// The flag, not a null test, marks the search as done, so a missing component is not
        /// searched for again and one added later is not seen.
        /// </summary>
        private void Find()
        {
            if (_found) return;
            _found = true;
            _world = GetComponent<OverlayText>();
            _ui = GetComponent<UiText>();
        }

        public void SetValue(string value)
        {
            Find();
            if (_world is not null) _world.Text = value;
            if (_ui is not null) _ui.Value = value;
        }

        /// <summary>Shows characters, such as a number formatted into a caller's buffer: a UI text makes no string of them (a world text, which holds strings only, gets one).</summary>
        public void SetValue(ReadOnlySpan<char> value)
        {
            Find();
            // Comparing first avoids building a string when the text has not changed.
            if (_world is not null && !value.SequenceEqual(_world.Text)) _world.Text = value.ToString();
            _ui?.SetValue(value);
        }

        public void SetText(string text) => SetValue(text);

        public string GetValue()
        {
            Find();
            if (_world is not null) return _world.Text;
            return _ui?.Value ?? string.Empty;
        }

        public void SetFontSize(float value)
        {
            Find();
            if (_world is not null) _world.FontSize = value;
            if (_ui is not null) _ui.FontSize = value;
        }
    }

    /// <summary>A text with a second copy drawn over it.</summary>
    public class ShadowText : Quarn.Entities.Text
    {
        public Quarn.Entities.Text? frontText;

        /// <summary>
        /// The front call is virtual, so a ShadowText in front passes the string on in turn; a
        /// chain leading back to this object would never end.
        /// </summary>
        public override void SetText(string text)
        {
            base.SetText(text);
            frontText?.SetText(text);
        }

        public void SetFontSize(float size)
        {
            var own = GetComponent<UiText>();
            if (own is not null) own.FontSize = size;
            var front = frontText?.GetComponent<UiText>();
            if (front is not null) front.FontSize = size;
        }
    }
}
