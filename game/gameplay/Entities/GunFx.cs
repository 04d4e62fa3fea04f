using System.Numerics;
using Engine;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// A short shot effect of a gun model (the muzzle flash, the tracer): <see cref="Play"/> shows the object's shape,
    /// grows it and fades it out over <see cref="duration"/> seconds of game time, then hides it, and bursts the
    /// object's particle group (or system) when it has one. Playing again restarts it.
    /// </summary>
    public class GunFx : Behaviour
    {
        public float duration = 0.12f;

        /// <summary>The scale at the end, relative to the scale the object was made with.</summary>
        public float growth = 1.8f;

        /// <summary>How far, in its parent's space, the effect travels while it plays (a tracer moves, a flash stays).</summary>
        public Vector3 travel;

        [NonSerialized] private MeshShape? _shape;
        [NonSerialized] private ParticleSystem? _particles;
        [NonSerialized] private Tavik.Application.Visuals.BurstGroup? _burst;
        [NonSerialized] private Vector3 _baseScale;
        [NonSerialized] private Vector3 _basePosition;
        [NonSerialized] private Color _baseColor;
        [NonSerialized] private float _left;

        /// <summary>Whether the effect is showing.</summary>
        public bool IsPlaying => _left > 0f;

        protected override void Awake()
        {
            base.Awake();
            _shape = SceneObject.GetComponent<MeshShape>();
            _particles = SceneObject.GetComponent<ParticleSystem>();
            _burst = SceneObject.GetComponent<Tavik.Application.Visuals.BurstGroup>();
            _baseScale = Transform.LocalScale;
            _basePosition = Transform.LocalPosition;
            if (_shape is not null)
            {
                _baseColor = _shape.Color;
                _shape.Enabled = false;
            }
        }

        public void Play()
        {
            _left = duration > 0f ? duration : 0.0001f;
            Apply(0f);
            if (_burst is not null) _burst.Play();
            else _particles?.Play();
        }

        public void Stop()
        {
            _left = 0f;
            if (_shape is not null) _shape.Enabled = false;
            Transform.LocalScale = _baseScale;
            Transform.LocalPosition = _basePosition;
        }

        protected override void Update()
        {
            if (_left <= 0f) return;
            _left -= Time.DeltaTime;
            if (_left <= 0f)
            {
                Stop();
                return;
            }
            Apply(1f - _left / duration);
        }

        private void Apply(float t)
        {
            Transform.LocalScale = _baseScale * (1f + (growth - 1f) * t);
            Transform.LocalPosition = _basePosition + travel * t;
            if (_shape is null) return;
            _shape.Enabled = true;
            _shape.Color = _baseColor.WithAlpha(_baseColor.A * (1f - t));
        }
    }
}
