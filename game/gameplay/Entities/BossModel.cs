using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Tavik.Application.Managers;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// What the player sees of the boss: its shapes, the animation player the boss states play on, the two points
    /// bullets start from, the hit flash (a tint of every shape toward white), the scale punch of a hit and the
    /// low-health effects. Its own small machine runs the hit reaction.
    /// </summary>
    public class BossModel : Entity, IHost
    {
        /// <summary>Every drawn shape below the model, gathered at creation when the template gives none.</summary>
        public MeshShape[] skinnedMeshRenderers = Array.Empty<MeshShape>();

        /// <summary>The boss states play on it.</summary>
        public AnimationPlayer? animationPlayer;

        public Transform? leftGenerationPosition;
        public Transform? rightGenerationPosition;

        public BossVfx? vfx;

        /// <summary>The name of the flash value in the property block of the shapes.</summary>
        public static readonly string HitEffectBlend = "_HitEffectBlend";

        /// <summary>The flash value and the shapes' own colours (the flash tints from them toward white).</summary>
        [NonSerialized] public BossPropertyBlock? materialPropertyBlock;

        [NonSerialized] private HostedStateMachine<BaseState>? _machine;


        /// <summary>The hit reaction's machine, made and entered in <see cref="Normal"/> at first need.</summary>
        public HostedStateMachine<BaseState> Machine
        {
            get
            {
                if (_machine is null)
                {
                    EnsureBlock();
                    _machine = new HostedStateMachine<BaseState>(this);
                    _machine.Init<Normal>();
                }
                return _machine;
            }
        }

        /// <summary>The animation player the boss states play on.</summary>
        public AnimationPlayer? GetAnimationPlayer() => animationPlayer;

        protected override void OnDestroy()
        {
            if (_machine is not null)
                foreach (var state in _machine.GetStates().Values)
                    if (state is TakeDamage hit) hit.ReleasePunch();
            base.OnDestroy();
        }

        protected override void Awake()
        {
            base.Awake();
            _ = Machine;
        }

        private void EnsureBlock()
        {
            if (skinnedMeshRenderers.Length == 0)
                skinnedMeshRenderers = sceneObject.GetComponentsInChildren<MeshShape>(includeInactive: true).ToArray();
            materialPropertyBlock ??= new BossPropertyBlock(skinnedMeshRenderers);
        }

        /// <summary>Activates the node, then shows every shape.</summary>
        public override void Activate()
        {
            base.Activate();
            SetVisible(true);
        }

        /// <summary>Enables or disables every shape.</summary>
        public void SetVisible(bool visible)
        {
            foreach (var renderer in skinnedMeshRenderers)
                if (EngineObject.IsAlive(renderer)) renderer.Enabled = visible;
        }

        /// <summary>Sets the flash of every shape: 0 is no flash, 1 fully white.</summary>
        public void BlinkEffect(float value)
        {
            EnsureBlock();
            materialPropertyBlock!.SetFloat(HitEffectBlend, value);
        }

        /// <summary>The current flash value.</summary>
        public float GetBlink() => materialPropertyBlock?.GetFloat(HitEffectBlend) ?? 0f;

        public Vector3 GetLeftGenerationPosition() =>
            EngineObject.IsAlive(leftGenerationPosition) ? leftGenerationPosition!.Position : transform.Position;

        public Vector3 GetRightGenerationPosition() =>
            EngineObject.IsAlive(rightGenerationPosition) ? rightGenerationPosition!.Position : transform.Position;

        /// <summary>Enters <typeparamref name="T"/> through <see cref="Empty"/>, so a hit state is entered again on every hit.</summary>
        public void ChangeState<T>() where T : BaseState => ChangeState(typeof(T));

        public void ChangeState(Type type)
        {
            var machine = Machine;
            machine.OverrideState<Empty>();
            machine.ChangeState(type);
        }

        public bool IsState<T>() where T : BaseState => Machine.IsState<T>();

        public string GetCurrentNameState() => _machine?.GetCurrentState()?.GetName() ?? string.Empty;

        /// <summary>After the updates, and only in the game: the machine's late step (the low-health check).</summary>
        protected override void LateUpdate()
        {
            if (!GlobalStateMachine.IsGameState()) return;
            Machine.LateUpdate();
        }

        // The tween hands the model itself to the callback: one delegate for every model.
        private static Action<object, float> Blink { get; } = static (me, v) => ((BossModel)me).BlinkEffect(v);

        /// <summary>The master boss's health: above 0.7 nothing, at most 0.3 the heavy effects, otherwise the light ones.</summary>
        internal void CheckHealth()
        {
            var boss = BossManager.MasterBoss;
            if (boss is null || boss.maxHp < 1 || vfx is null) return;
            var ratio = (float)boss.GetCurrentHp() / boss.GetMaxHp();
            if (ratio > 0.7f) return;
            if (ratio <= 0.3f) vfx.PlayBoss30UnderHp();
            else if (ratio < 0.7f) vfx.PlayBoss70UnderHp();
        }

        /// <summary>The states of the hit reaction.</summary>
        public abstract class BaseState : State
        {
            protected BossModel host = null!;

            public override void LateUpdate()
            {
                base.LateUpdate();
                host.CheckHealth();
            }
        }

        /// <summary>No hit reaction; entering it stops every boss effect.</summary>
        public class Normal : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                host.vfx?.StopAll();
            }
        }

        /// <summary>Passed through so that the next state is entered afresh.</summary>
        public class Empty : BaseState
        {
        }

        /// <summary>The flash and the scale punch of a hit.</summary>
        public class TakeDamage : BaseState
        {
            // The punch's sequence and tweens, reused from hit to hit.
            private readonly TweenChain _punch = new();

            /// <summary>The model is gone: the punch's sequences go back to the pool for the next boss.</summary>
            internal void ReleasePunch() => _punch.Release();

            private static readonly Func<object, Vector3> GetLocalScale = static o => ((Transform)o).LocalScale;
            private static readonly Action<object, object?, Vector3> SetLocalScale = static (o, _, v) => ((Transform)o).LocalScale = v;

            public override void OnEnter(State? previousState)
            {
                host.SetVisible(true);
                base.OnEnter(previousState);
                host.StopTweens(false);
                host.BlinkEffect(0f);

                var t = SettingsManager.parameter?.boss_aimed_duration ?? 0.3f;
                var blink = Blink;
                host.Value(t, 0f, 0.5f, blink, Ease.OutQuint);
                for (var i = 0; i < 3; i++)
                {
                    host.Value(t, 0.5f, 0.05f, blink, Ease.InCirc);
                    host.Value(t, 0.05f, 0.5f, blink, Ease.OutQuint);
                }
                host.Value(t, 0.5f, 0f, blink, Ease.InCirc);

                var s = SongsManager.currentItem?.bossScale ?? 1f;
                var punch = s * (SettingsManager.parameter?.boss_hit_scale_percent ?? 0.9f);
                _punch.Sequence?.Kill();
                var model = host.transform;
                _punch.AppendValue(model, model, null, GetLocalScale, SetLocalScale, new Vector3(punch), 0.1f, Eases.Default);
                _punch.AppendValue(model, model, null, GetLocalScale, SetLocalScale, new Vector3(s), 0.3f, Eases.Default);
            }

            public override void OnExit(State? nextState)
            {
                base.OnExit(nextState);
                host.BlinkEffect(0f);
                host.SetVisible(true);
            }
        }

        /// <summary>The reaction to a good hit.</summary>
        public class GoodHit : TakeDamage
        {
        }

        /// <summary>The reaction to a perfect hit.</summary>
        public class PerfectHit : TakeDamage
        {
        }
    }

    /// <summary>
    /// The flash value shared by the boss's shapes: each shape keeps the colour it was made with and is drawn
    /// between that colour and white by the value of "_HitEffectBlend".
    /// </summary>
    public sealed class BossPropertyBlock
    {
        private readonly MeshShape[] _renderers;
        private readonly Color[] _colors;
        private float _blend;

        public BossPropertyBlock(MeshShape[] renderers)
        {
            _renderers = renderers;
            _colors = new Color[renderers.Length];
            for (var i = 0; i < renderers.Length; i++) _colors[i] = renderers[i].Color;
        }

        public float GetFloat(string property) => property == BossModel.HitEffectBlend ? _blend : 0f;

        /// <summary>Sets the flash and writes it to every shape.</summary>
        public void SetFloat(string property, float value)
        {
            if (property != BossModel.HitEffectBlend) return;
            _blend = value;
            var t = System.Math.Clamp(value, 0f, 1f);
            for (var i = 0; i < _renderers.Length; i++)
            {
                var renderer = _renderers[i];
                if (!EngineObject.IsAlive(renderer)) continue;
                renderer.Color = Color.Lerp(_colors[i], Color.White, t);
            }
        }

        /// <summary>The colour a shape was made with.</summary>
        public Color GetBaseColor(int index) => _colors[index];
    }
}
