/*
 * Specialises the shared gun for the left half of the field, where control positions are negative.
 * Resetting derives the sight's range by mirroring the configured one, and the rotation and inner
 * bound are then read from that range. Between Subscribe and Unsubscribe, static game events drive
 * the gun: left-pointer events steer it, and note events make it shoot only when the note is on
 * the left side.
 */
using System.Numerics;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Entities
{
    /// <summary>The left thumb's gun: its sight moves in [-ControlRight, -ControlLeft] and it shoots the notes of lanes 0 to 2.</summary>
    public class GunLeft : Gun
    {
        public override void ResetGun()
        {
            var parameter = SettingsManager.parameter;
            // Negating reverses the order of the bounds, so they also swap: ControlLeft 1 and
            // ControlRight 3 give a range from -3 to -1.
            controlRangeLeft = -parameter.ControlRight;
            controlRangeRight = -parameter.ControlLeft;
            base.ResetGun();
        }

        public override void ProgressGun(Note note) => ProgressGunOnSide(note, true);

        /// <summary>From the angle at the outer bound (about 7 degrees) to 0 at the inner bound.</summary>
        public override void UpdateGunRotate(float target) =>
            _rotate?.SetRotationY(TurnAngle(target, controlRangeRight, controlRangeLeft));

        /// <summary>
        /// Index 1 is the middle of lanes 0 to 2.
        /// </summary>
        public override void ResetPosition() => MoveTo(SettingsManager.lines[1]);

        protected override float InnerBound => controlRangeRight;

        /// <summary>
        /// Pair each call with Unsubscribe: a second call adds every handler again, and one hit
        /// would then shoot twice.
        /// </summary>
        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.PointerLeftMove += OnPointerMove;
            GameEvents.PointerLeftDown += OnPointerDown;
            GameEvents.PointerLeftUp += OnPointerUp;
            GameEvents.PlayerHitNote += OnPlayerHitNote;
            GameEvents.StepLongNote += OnStepLongNote;
            GameEvents.NodeCross += OnNodeCross;
            GameEvents.PreRevive += OnPreRevive;
            GameEvents.LevelStarted += OnLevelStarted;
        }

        public override void Unsubscribe()
        {
            // Static events hold a reference to the gun until its handlers are removed, so this
            // list must match the one in Subscribe.
            GameEvents.PointerLeftMove -= OnPointerMove;
            GameEvents.PointerLeftDown -= OnPointerDown;
            GameEvents.PointerLeftUp -= OnPointerUp;
            GameEvents.PlayerHitNote -= OnPlayerHitNote;
            GameEvents.StepLongNote -= OnStepLongNote;
            GameEvents.NodeCross -= OnNodeCross;
            GameEvents.PreRevive -= OnPreRevive;
            GameEvents.LevelStarted -= OnLevelStarted;
            base.Unsubscribe();
        }

        private void OnPlayerHitNote(Gun gun, Note note)
        {
            // The note's side alone decides; the gun argument is not consulted.
            if (note.LeftSide) Shoot();
        }

        private void OnStepLongNote(Note note)
        {
            if (note.LeftSide) Shoot();
        }

        private void OnNodeCross(Note note) => ReviewCheck(note, true);

        private void OnPreRevive(Note note)
        {
            // Outside the tutorial, the gun stays where the player left it.
            if (LevelsManager.isTutorial) ResetPosition();
        }

        private void OnLevelStarted() => MoveTo(SettingsManager.lines[1]);
    }
}
