using Engine;
using Engine.Tweening;
using Quarn.Entities;
using Tavik.Application.Data;
using Tavik.Application.Managers;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// The node under the camera that gives every hit a short jolt along its local y: up to (0, <see cref="e"/> ×
    /// amount, 0) in <see cref="time1"/> seconds with an exponential ease-out, then back to (0, <see cref="defaultH"/>, 0)
    /// in <see cref="time2"/> seconds, linear. A new jolt stops the one in progress and starts from where the node is.
    /// </summary>
    public class ShakeEffect : Node
    {
        /// <summary>Rise time, seconds.</summary>
        public float time1 = 0.1f;
        /// <summary>Return time, seconds.</summary>
        public float time2 = 0.1f;
        /// <summary>Strength factor of hit jolts.</summary>
        public float e = 1f;
        /// <summary>The node's local y at creation.</summary>
        public float defaultH;

        /// <summary>The amounts when no parameter store is loaded (the parameters' own defaults).</summary>
        public const float DefaultAttackShake = 0.8f;
        public const float DefaultStrongShake = 0.7f;
        public const float DefaultNoteShake = 0.4f;

        protected override void Awake()
        {
            base.Awake();
            defaultH = transform.LocalPosition.Y;
        }

        public override void Subscribe()
        {
            base.Subscribe();
            if (Events.PlayerHitNote is null) return;
            Events.PlayerHitNote -= OnPlayerHitNote;
            Events.PlayerHitNote += OnPlayerHitNote;
            Events.StepLongNote -= OnStepLongNote;
            Events.StepLongNote += OnStepLongNote;
            SubscribeChildren();
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (Events.PlayerHitNote is not null)
            {
                Events.PlayerHitNote -= OnPlayerHitNote;
                Events.StepLongNote -= OnStepLongNote;
            }
            UnsubscribeChildren();
        }

        /// <summary>Any gun, any side: the jolt of the note's kind (attack, strong, other), times <see cref="e"/>.</summary>
        public virtual void OnPlayerHitNote(Gun gun, Note note)
        {
            var p = SettingsManager.parameter;
            float amount;
            if (note.IsAttackNote) amount = p?.boss_aimed_camera_shake ?? DefaultAttackShake;
            else if (note.StrongNote) amount = p?.shake_strong_note ?? DefaultStrongShake;
            else amount = p?.shake_midi_note ?? DefaultNoteShake;
            Shake(e * amount);
        }

        /// <summary>A hold step: the plain note jolt, without <see cref="e"/>.</summary>
        public virtual void OnStepLongNote(Note note) => Shake(SettingsManager.parameter?.shake_midi_note ?? DefaultNoteShake);

        [NonSerialized] private bool _shaking;
        [NonSerialized] private int _startFrame;
        [NonSerialized] private float _elapsed;
        [NonSerialized] private System.Numerics.Vector3 _from;
        [NonSerialized] private float _height;

        /// <summary>Whether a jolt is in progress.</summary>
        public bool IsShaking => _shaking;

        /// <summary>
        /// Stops the jolt in progress (and the node's tweens) and starts one to height <paramref name="height"/> from
        /// where the node stands. Like a tween, it first moves in the frame after the one it was started in; it is
        /// driven by the node itself so a jolt allocates nothing.
        /// </summary>
        public void Shake(float height)
        {
            StopTweens(false);
            _from = transform.LocalPosition;
            _height = height;
            _elapsed = 0f;
            _startFrame = Engine.Time.FrameCount;
            _shaking = true;
        }

        protected override void Update()
        {
            base.Update();
            if (!_shaking || Engine.Time.FrameCount <= _startFrame || IsPaused) return;
            _elapsed += Engine.Time.DeltaTime;
            var peak = new System.Numerics.Vector3(0f, _height, 0f);
            if (_elapsed < time1)
            {
                var k = Eases.Evaluate(Ease.OutExpo, time1 <= 0f ? 1f : _elapsed / time1);
                transform.LocalPosition = System.Numerics.Vector3.Lerp(_from, peak, k);
                return;
            }
            var back = _elapsed - time1;
            if (back < time2)
            {
                transform.LocalPosition = System.Numerics.Vector3.Lerp(peak, new System.Numerics.Vector3(0f, defaultH, 0f), time2 <= 0f ? 1f : back / time2);
                return;
            }
            transform.LocalPosition = new System.Numerics.Vector3(0f, defaultH, 0f);
            _shaking = false;
        }
    }
}
