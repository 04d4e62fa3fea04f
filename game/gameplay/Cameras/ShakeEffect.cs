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

        /// <summary>Stops the jolt in progress and starts one to height <paramref name="height"/>.</summary>
        public void Shake(float height)
        {
            StopTweens(false);
            Move(time1, 0f, height, 0f, Ease.OutExpo);
            Move(time2, 0f, defaultH, 0f, Ease.Linear);
        }
    }
}
