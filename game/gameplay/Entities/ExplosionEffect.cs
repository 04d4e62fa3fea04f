using System.Numerics;
using Engine;
using Quarn.Application.Controllers;
using Quarn.Packages.Pools;
using Tavik.Application.Data;
using Tavik.Application.Settings;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// A pooled burst of particles marking a hit or a bomb. It plays where it is placed, keeps level with the runner
    /// while the run goes on, and returns to its pool when its particles stop or after 2 s of play at the latest.
    /// </summary>
    public sealed class ExplosionEffect : Content, IPoolable
    {
        /// <summary>The longest an effect stays out of its pool, in seconds of play.</summary>
        public const float MaxPlayTime = 2f;

        /// <summary>Both colours of an effect played for a colour-section note.</summary>
        public static readonly Vector4 MoodColor = new(255f / 255f, 235f / 255f, 4f / 255f, 1f);

        /// <summary>The effect's particle system; its end returns the effect.</summary>
        public ParticleSystem? particles;

        /// <summary>Every particle system below the effect, gathered when the effect is made.</summary>
        [NonSerialized] private ParticleSystem[] particleRenderers = Array.Empty<ParticleSystem>();

        /// <summary>The particles have stopped: the effect is finished.</summary>
        private bool isDestroy;

        private int startElementsCount = 5;

        /// <summary>Seconds of play since the effect was taken from its pool.</summary>
        private float timeCount;

        [NonSerialized] private Action<ParticleSystem>? onStopped;

        public bool IsFinished => isDestroy;
        public float PlayTime => timeCount;
        public IReadOnlyList<ParticleSystem> ParticleRenderers => particleRenderers;

        protected override void Awake()
        {
            base.Awake();
            particleRenderers = sceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
            if (particles is not null)
            {
                onStopped = OnParticlesStopped;
                particles.Stopped += onStopped;
            }
        }

        protected override void OnDestroy()
        {
            if (particles is not null && onStopped is not null) particles.Stopped -= onStopped;
            base.OnDestroy();
        }

        public override int GetPoolStartElementsCount() => startElementsCount;

        public override bool IsRemovePoolablesNeeded() => true;

        /// <summary>Taken from the pool: the finished mark and the play time are cleared.</summary>
        public override void OnCreate()
        {
            base.OnCreate();
            isDestroy = false;
            timeCount = 0f;
        }

        /// <summary>Binds the note, colours the particles (when a colour is given), moves to the position and plays.</summary>
        public void Play(Vector3 position, Note? note, ColorElement? color)
        {
            this.note = note;
            if (color is not null)
            {
                if (note is { Param: NoteParam.Mood }) ChangeColor(MoodColor, MoodColor);
                else if (note is not { Param: NoteParam.Boom }) ChangeColor(color.mainColor, color.subColor);
            }
            SetPosition(position);
            foreach (var system in particleRenderers) system.Play();
        }

        /// <summary>The first third of the particle renderers take the sub colour, the rest the main colour, always opaque.</summary>
        public void ChangeColor(Vector4 main, Vector4 sub)
        {
            var third = particleRenderers.Length / 3;
            for (var i = 0; i < particleRenderers.Length; i++)
            {
                var c = i < third ? sub : main;
                particleRenderers[i].StartColor = new Color(c.X, c.Y, c.Z, 1f);
                particleRenderers[i].EndColor = new Color(c.X, c.Y, c.Z, 0f);
            }
        }

        /// <summary>Keeps level with the runner while the run goes on.</summary>
        protected override void Update()
        {
            base.Update();
            if (isDestroy || !GlobalStateMachine.IsGameState() || !NoteWorld.RunnerNormal) return;
            if (NoteWorld.TryRunnerY(out var y)) SetPositionY(y);
        }

        /// <summary>After all updates: the play time grows; past 2 s the effect goes back to its pool.</summary>
        protected override void LateUpdate()
        {
            base.LateUpdate();
            timeCount += Engine.Time.DeltaTime;
            if (timeCount <= MaxPlayTime) return;
            timeCount = 0f;
            Dispose();
        }

        private void OnParticlesStopped(ParticleSystem system)
        {
            if (!IsCreated) return;
            isDestroy = true;
            Dispose();
        }
    }
}
