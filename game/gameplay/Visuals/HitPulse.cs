using System.Numerics;
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Entities;

namespace Tavik.Application.Visuals
{
    /// <summary>
    /// Makes its object swell and brighten for a moment on every hit (<c>PlayerHitNote</c>): the hit line under the
    /// guns beats with the notes the player hits. It subscribes while enabled once the game's events exist.
    /// </summary>
    public sealed class HitPulse : Behaviour
    {
        public float Duration { get; set; } = 0.18f;
        /// <summary>The extra thickness (local y scale) at the peak, as a share.</summary>
        public float Swell { get; set; } = 1.5f;

        [NonSerialized] private float _t = 1f;
        [NonSerialized] private bool _subscribed;
        [NonSerialized] private Vector3 _rest = Vector3.One;
        [NonSerialized] private bool _hasRest;

        public float Strength => 1f - _t;

        protected override void Awake()
        {
            _rest = SceneObject.Transform.LocalScale;
            _hasRest = true;
        }

        protected override void OnEnable() => TrySubscribe();

        protected override void OnDisable()
        {
            if (_subscribed && Events.PlayerHitNote is not null) Events.PlayerHitNote -= OnHit;
            _subscribed = false;
            _t = 1f;
            if (_hasRest) SceneObject.Transform.LocalScale = _rest;
        }

        private void TrySubscribe()
        {
            if (_subscribed || Events.PlayerHitNote is null) return;
            Events.PlayerHitNote -= OnHit;
            Events.PlayerHitNote += OnHit;
            _subscribed = true;
        }

        private void OnHit(Gun gun, Note note) => _t = 0f;

        protected override void LateUpdate()
        {
            if (!_subscribed) TrySubscribe();
            if (_t >= 1f) return;
            _t = MathF.Min(1f, _t + Engine.Time.DeltaTime / Duration);
            var k = 1f - _t;
            SceneObject.Transform.LocalScale = new Vector3(_rest.X, _rest.Y * (1f + Swell * k * k), _rest.Z);
        }
    }
}
