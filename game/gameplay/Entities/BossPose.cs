using System.Numerics;
using Engine;
using Engine.Animation;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// Poses the boss's rig from the plays of its animation player, so the states show: a bob for "Idle", a lunge
    /// with both arms up for "Attack", a throw of one arm for "AttackLeft" and "AttackRight", a shake for "Hit", a
    /// spin and sink for "Death" and hops for "Victory". Each play adds its pose by its weight, so cross-fades
    /// blend. Runs after the animations have advanced; allocates nothing.
    /// </summary>
    public sealed class BossPose : Behaviour
    {
        public AnimationPlayer? player;

        /// <summary>The body pivot.</summary>
        public Transform? rig;
        public Transform? armLeft;
        public Transform? armRight;

        /// <summary>How far the poses move, in units (scaled with the boss).</summary>
        public float amplitude = 1f;

        [NonSerialized] private bool _rested;
        [NonSerialized] private Vector3 _rigPosition;
        [NonSerialized] private Vector3 _rigEuler;
        [NonSerialized] private Vector3 _leftEuler;
        [NonSerialized] private Vector3 _rightEuler;

        protected override void Awake() => Rest();

        private void Rest()
        {
            if (_rested) return;
            _rested = true;
            if (rig is not null) { _rigPosition = rig.LocalPosition; _rigEuler = rig.LocalEulerAngles; }
            if (armLeft is not null) _leftEuler = armLeft.LocalEulerAngles;
            if (armRight is not null) _rightEuler = armRight.LocalEulerAngles;
        }

        protected override void LateUpdate()
        {
            Rest();
            var position = Vector3.Zero;
            var euler = Vector3.Zero;
            var left = Vector3.Zero;
            var right = Vector3.Zero;
            var count = player is null ? 0 : player.StateCount;
            for (var i = 0; i < count; i++)
            {
                var state = player!.GetState(i);
                var w = state.Weight;
                if (w <= 0f) continue;
                var n = state.NormalizedTime;
                var wave = MathF.Sin(n * MathF.Tau);
                switch (state.Name)
                {
                    case "Idle":
                        position.Y += w * 0.18f * wave;
                        euler.Z += w * 4f * MathF.Sin(n * MathF.Tau + 1f);
                        left.Z += w * 8f * wave;
                        right.Z -= w * 8f * wave;
                        break;
                    case "Attack":
                    {
                        var lunge = MathF.Sin(MathF.Min(n * 2f, 1f) * MathF.PI * 0.5f);
                        position.Y -= w * 0.35f * lunge;
                        euler.X += w * 18f * lunge;
                        left.Z += w * 55f * lunge;
                        right.Z -= w * 55f * lunge;
                        break;
                    }
                    case "AttackLeft":
                        left.X -= w * 70f * MathF.Sin(n * MathF.PI);
                        euler.Z += w * 8f * MathF.Sin(n * MathF.PI);
                        break;
                    case "AttackRight":
                        right.X -= w * 70f * MathF.Sin(n * MathF.PI);
                        euler.Z -= w * 8f * MathF.Sin(n * MathF.PI);
                        break;
                    case "Hit":
                        position.X += w * 0.2f * MathF.Sin(n * 40f) * (1f - n);
                        euler.X -= w * 12f * (1f - n);
                        break;
                    case "Death":
                        euler.Z += w * 200f * n * n;
                        position.Y -= w * 1.2f * n * n;
                        left.Z += w * 90f * n;
                        right.Z -= w * 90f * n;
                        break;
                    case "Victory":
                        position.Y += w * 0.4f * MathF.Abs(wave);
                        left.Z += w * 120f;
                        right.Z -= w * 120f;
                        break;
                }
            }
            if (rig is not null)
            {
                rig.LocalPosition = _rigPosition + position * amplitude;
                rig.LocalEulerAngles = _rigEuler + euler;
            }
            if (armLeft is not null) armLeft.LocalEulerAngles = _leftEuler + left;
            if (armRight is not null) armRight.LocalEulerAngles = _rightEuler + right;
        }
    }
}
