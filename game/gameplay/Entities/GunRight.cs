/*
 * Confines a gun to the right-hand control range and drives it from the right side's events. While
 * subscribed, it passes the right pad's pointer events, raised by SwipeControl, to the pointer
 * handlers, and notes' hits and hold steps to handlers that shoot only for right-side notes.
 * ResetGun has to run before the range bounds reflect the current settings.
 */
using System.Numerics;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Tavik.Application.Entities
{
    /// <summary>The right thumb's gun: its sight moves in [ControlLeft, ControlRight] and it shoots the notes of lanes 3 to 5.</summary>
    public class GunRight : Gun
    {
        public override void ResetGun()
        {
            // The bounds are set before the base reset, so that anything it reads from them is
            // already up to date.
            var parameter = SettingsManager.parameter;
            controlRangeLeft = parameter.ControlLeft;
            controlRangeRight = parameter.ControlRight;
            base.ResetGun();
        }

        public override void ProgressGun(Note note) => ProgressGunOnSide(note, false);

        /// <summary>From 0 at the inner bound to minus the angle (about -7 degrees) at the outer bound.</summary>
        public override void UpdateGunRotate(float target) =>
            _rotate?.SetRotationY(-TurnAngle(target, controlRangeLeft, controlRangeRight));

        /// <summary>
        /// Index 4 is the middle of lanes 3 to 5.
        /// </summary>
        public override void ResetPosition() => MoveTo(SettingsManager.lines[4]);

        protected override float InnerBound => controlRangeLeft;

        public override void Subscribe()
        {
            base.Subscribe();
            GameEvents.PointerRightMove += OnPointerMove;
            GameEvents.PointerRightDown += OnPointerDown;
            GameEvents.PointerRightUp += OnPointerUp;
            GameEvents.PlayerHitNote += OnPlayerHitNote;
            GameEvents.StepLongNote += OnStepLongNote;
            GameEvents.NodeCross += OnNodeCross;
            GameEvents.PreRevive += OnPreRevive;
        }

        public override void Unsubscribe()
        {
            // Removes each handler added in Subscribe; one left behind would keep this gun
            // referenced and reacting to events.
            GameEvents.PointerRightMove -= OnPointerMove;
            GameEvents.PointerRightDown -= OnPointerDown;
            GameEvents.PointerRightUp -= OnPointerUp;
            GameEvents.PlayerHitNote -= OnPlayerHitNote;
            GameEvents.StepLongNote -= OnStepLongNote;
            GameEvents.NodeCross -= OnNodeCross;
            GameEvents.PreRevive -= OnPreRevive;
            base.Unsubscribe();
        }

        /// <summary>
        /// The note's side decides, not the gun passed in.
        /// </summary>
        private void OnPlayerHitNote(Gun gun, Note note)
        {
            if (note.RightSide) Shoot();
        }

        /// <summary>
        /// LongNote raises this repeatedly during a hold, at intervals of step_score_delay, so a
        /// held note keeps the gun firing.
        /// </summary>
        private void OnStepLongNote(Note note)
        {
            if (note.RightSide) Shoot();
        }

        private void OnNodeCross(Note note) => ReviewCheck(note, false);

        /// <summary>
        /// Outside the tutorial the sight stays where it is.
        /// </summary>
        private void OnPreRevive(Note note)
        {
            if (LevelsManager.isTutorial) ResetPosition();
        }
    }
}
