using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Entities;
using Tavik.Application.Entities.Store;
using Tavik.Application.Managers;
using Engine.Animation;
using AnimationState = Engine.Animation.AnimationState;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// One animated gun model of a gun (unit, short or strong). Its hosted state machine plays one clip per state at a
    /// tuned speed and falls back to <see cref="Idle"/> when the clip ends. To restart the state it is in, a caller
    /// first switches to <see cref="None"/>.
    /// </summary>
    public class GunModel : Node, IHost
    {
        /// <summary>The model's clips; any may be missing.</summary>
        [Serializable]
        public class AnimationClips
        {
            public AnimationClip? idle;
            public AnimationClip? review;
            public AnimationClip? change;
            public AnimationClip? dance;
            public AnimationClip? reloadDance;
            public AnimationClip? reload;
            public AnimationClip? fire;
        }

        /// <summary>The three clips of the long-note review the gun plays.</summary>
        [Serializable]
        public class IdleApClips
        {
            public AnimationClip? start;
            public AnimationClip? dance;
            public AnimationClip? end;
        }

        public AnimationPlayer? animationPlayer;
        public AnimationClips clips = new();
        public IdleApClips idleApClips = new();

        /// <summary>The gun that holds this model.</summary>
        public Gun? gun;

        [NonSerialized] private HostedStateMachine<GunState>? _machine;

        /// <summary>The muzzle flash and the bullet effect of a shot.</summary>
        public GunFx? _gunFireFx;
        public GunFx? _bulletFx;

        /// <summary>The streak effect; may be missing.</summary>
        public SceneObject? vfx;

        /// <summary>Every renderer part below the model, gathered at creation.</summary>
        [NonSerialized] public GunPart[] meshRenderers = Array.Empty<GunPart>();

        /// <summary>The property id of "_Enable", the mesh effect's switch.</summary>
        public static readonly int FireIntensity = GunPart.PropertyToID("_Enable");

        public const string ShaderName = "Shader Graphs/MeshEffect";

        [NonSerialized] private Action? _toIdle;

        protected override void Awake()
        {
            base.Awake();
            EnsureMachine();
            GatherRenderers();
        }

        private HostedStateMachine<GunState> EnsureMachine() => _machine ??= new HostedStateMachine<GunState>(this);

        private void GatherRenderers() => meshRenderers = sceneObject.GetComponentsInChildren<GunPart>(includeInactive: true).ToArray();

        /// <summary>The state now current; none before the first switch.</summary>
        public GunState? GetCurrentState() => EnsureMachine().GetCurrentState();

        /// <summary>
        /// Switches to the state of class <typeparamref name="T"/> (nothing when it is the current one). The model never
        /// goes back to a previous state, so its switches keep no history (which would grow with every shot).
        /// </summary>
        public void ChangeState<T>() where T : GunState => ChangeState(typeof(T));

        public void ChangeState(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            EnsureMachine().SwitchToState(Quarn.TypeNames.Of(type), false);
        }

        public bool IsState<T>() where T : GunState => EnsureMachine().IsState<T>();

        /// <summary>Listens to resets and to the streak (idempotent; the models live as long as their guns).</summary>
        public override void Subscribe()
        {
            base.Subscribe();
            Quarn.Events.Reset -= OnReset;
            Quarn.Events.Reset += OnReset;
            Tavik.Application.Events.StreakReset -= OnStreakChanged;
            Tavik.Application.Events.StreakReset += OnStreakChanged;
            Tavik.Application.Events.StreakUpdated -= OnStreakChanged;
            Tavik.Application.Events.StreakUpdated += OnStreakChanged;
        }

        protected override void LateUpdate()
        {
            base.LateUpdate();
            _machine?.LateUpdate();
        }

        private void OnReset()
        {
            if (!EngineObject.IsAlive(sceneObject)) return;
            SetPropertyBlock(false);
            SetVFX(false);
        }

        /// <summary>At streak level 2 the effect shows, at 0 it hides, at 1 it stays as it is.</summary>
        private void OnStreakChanged()
        {
            if (!EngineObject.IsAlive(sceneObject)) return;
            var level = StreakLevel();
            if (level == 1) return;
            SetVFX(level == 2);
        }

        private static int StreakLevel() => StreakManager.Level;

        public void SetVFX(bool on)
        {
            if (vfx is not null && EngineObject.IsAlive(vfx)) vfx.SetActive(on);
        }

        /// <summary>Sets the mesh effect's "_Enable" to 1 or 0 on every material slot drawn with the mesh-effect shader.</summary>
        public void SetPropertyBlock(bool on)
        {
            if (meshRenderers.Length == 0) GatherRenderers();
            foreach (var part in meshRenderers)
            {
                var materials = part.materials;
                for (var slot = 0; slot < materials.Length; slot++)
                {
                    if (!materials[slot].Shader.Contains(ShaderName, StringComparison.Ordinal)) continue;
                    part.SetPropertyBlockFloat(slot, FireIntensity, on ? 1f : 0f);
                }
            }
        }

        private void BackToIdle()
        {
            if (_machine is null || _machine.IsState<Idle>()) return;
            _machine.ChangeState(typeof(Idle));
        }

        private Action ToIdle => _toIdle ??= BackToIdle;

        // ---- states ----

        /// <summary>The base of the model's states: entering one stops every animation of the model first.</summary>
        public abstract class GunState : State
        {
            protected GunModel host = null!;

            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                host.animationPlayer?.Stop();
            }

            /// <summary>Plays <paramref name="clip"/> at once at <paramref name="speed"/>; at its end the model goes back to Idle.</summary>
            public AnimationState Play(AnimationClip? clip, float speed)
            {
                if (clip is null || host.animationPlayer is null) return default;
                var state = host.animationPlayer.Play(clip);
                state.Speed = speed;
                state.OnEnd(host.ToIdle);
                return state;
            }
        }

        /// <summary>The model stands still.</summary>
        public class None : GunState
        {
        }

        public class Idle : GunState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(host.clips.idle, SettingsManager.parameter.speedIdle);
                host.gun?.PlayFlyAnim();
            }
        }

        /// <summary>The menu and tutorial idle: the change pose held for one change length, then the idle clip, over and over.</summary>
        public class Review : GunState
        {
            public AnimationState state;
            [NonSerialized] public TweenSequence? _sequence;

            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                _sequence?.Kill();
                Play(host.clips.change, 0f);
                var change = host.clips.change;
                var idle = host.clips.idle;
                var changeLength = change?.Length ?? 0f;
                var idleLength = idle?.Length ?? 0f;
                var sequence = Tweens.Sequence().SetTarget(host);
                sequence.AppendInterval(changeLength);
                sequence.AppendCallback(() =>
                {
                    if (idle is null || host.animationPlayer is null) return;
                    state = host.animationPlayer.CrossFade(idle, 0.15f);
                    state.Speed = 1f;
                });
                sequence.AppendInterval(idleLength);
                if (changeLength + idleLength > 0f) sequence.SetLoops(-1);
                _sequence = sequence;
            }

            public override void OnExit(State? nextState)
            {
                base.OnExit(nextState);
                state.Stop();
                _sequence?.Kill();
                _sequence = null;
                host.StopTweens(false);
                Tweens.Kill(host);
            }
        }

        public class Dance : GunState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(host.clips.dance, SettingsManager.parameter.speedDance);
            }
        }

        /// <summary>The long-gap show-off; off in the tutorial when its gun animations are switched off.</summary>
        public class Review2 : GunState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                if (LevelsManager.isTutorial && !SettingsManager.parameter.anim_gun_tutorial_enable) return;
                Play(host.clips.review, SettingsManager.parameter.speedReview);
            }
        }

        public class Reload : GunState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(host.clips.reload, SettingsManager.parameter.speedReload);
            }
        }

        public class Change : GunState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(host.clips.change, SettingsManager.parameter.speedChange);
            }
        }

        public class ReloadDance : GunState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(host.clips.reloadDance, SettingsManager.parameter.speedReloadDance);
            }
        }

        public class Fire : GunState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(host.clips.fire, SettingsManager.parameter.speedFire);
                host._gunFireFx?.Play();
                host._bulletFx?.Play();
            }
        }

        /// <summary>The weapon screen's idle: the change clip, then a fixed round of review and idle clips, over and over.</summary>
        public class StoreReview : GunState
        {
            public AnimationState state;
            [NonSerialized] public TweenSequence? _sequence;

            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(host.clips.change, SettingsManager.parameter.speedChange);
                _sequence?.Kill();
                var c = host.clips;
                AnimationClip?[] order =
                {
                    c.review, c.idle, c.idle, c.review, c.idle, c.idle, c.idle, c.review,
                    c.idle, c.idle, c.review, c.idle, c.idle, c.idle, c.idle,
                };
                var sequence = Tweens.Sequence().SetTarget(host);
                var total = 0f;
                foreach (var clip in order)
                {
                    sequence.AppendCallback(() =>
                    {
                        if (clip is null || host.animationPlayer is null) return;
                        state = host.animationPlayer.CrossFade(clip, 0.15f);
                        state.Speed = 1f;
                    });
                    var length = clip?.Length ?? 0f;
                    total += length;
                    sequence.AppendInterval(length);
                }
                if (total > 0f) sequence.SetLoops(-1);
                _sequence = sequence;
            }

            public override void OnExit(State? nextState)
            {
                base.OnExit(nextState);
                state.Stop();
                _sequence?.Kill();
                _sequence = null;
                host.StopTweens(false);
                Tweens.Kill(host);
            }
        }
    }
}
