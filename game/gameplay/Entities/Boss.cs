using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Quarn.FloatingText;
using Quarn.Managers;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;
using State = Quarn.State;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// The boss of a level: its health, the note the current attack is tied to (<see cref="sync"/>) and a hosted
    /// machine whose states play a named animation on the model and move the boss with tweens. The boss hangs under
    /// the runner's boss location, so every position below is a local offset that travels with the runner: it rests
    /// on line A, dives through line B to the miss line behind the runner, drops to M after a miss and waits at H
    /// above the screen.
    /// </summary>
    public class Boss : Entity, IHost
    {
        /// <summary>Animation name to clip name; when the template gives none, the boss animation settings.</summary>
        public BossAnimationConfig? animation;

        public int currentHp;
        public int maxHp;

        public BossItemInfo? data;

        public BossModel model = null!;

        /// <summary>The note the current attack is tied to.</summary>
        public Note? sync;

        public bool preStartAttack;

        [NonSerialized] private HostedStateMachine<BaseState>? _machine;

        /// <summary>The trail of long attacks, handed over by the boss's long note; may be missing.</summary>
        public Transform? tail;

        /// <summary>The hosted machine, made and entered in <see cref="Idle"/> at first need.</summary>
        public HostedStateMachine<BaseState> Machine
        {
            get
            {
                if (_machine is null)
                {
                    _machine = new HostedStateMachine<BaseState>(this);
                    _machine.Init<Idle>();
                }
                return _machine;
            }
        }

        protected override void Awake()
        {
            base.Awake();
            _ = Machine;
        }

        // ---- health ----

        public int GetMaxHp() => System.Math.Max(1, maxHp);

        public bool HaveHp() => maxHp > 0;

        public int GetCurrentHp() => maxHp <= 0 ? 1 : currentHp;

        public void ResetHp() => currentHp = maxHp;

        // ---- set-up ----

        /// <summary>Takes the boss's record and the current song's scale, type and health; hides and detaches the tail.</summary>
        public void Init(BossItemInfo? info)
        {
            data = info;
            RemoveTail();
            var song = SongsManager.currentItem;
            if (EngineObject.IsAlive(model)) model.SetScale(song?.bossScale ?? 1f);
            if (info is not null && song is not null) info.bossType = song.isFinalGameOfChapter ? BossType.SuperBoss : BossType.Boss;
            currentHp = song?.bossHp ?? 0;
            maxHp = song?.bossHp ?? 0;
        }

        // ---- node operations ----

        public override void OnCreate()
        {
            base.OnCreate();
            ChangeState<Idle>();
            if (EngineObject.IsAlive(model)) model.Deactivate();
        }

        public override void OnDispose()
        {
            base.OnDispose();
            if (EngineObject.IsAlive(model)) model.animationPlayer?.Stop();
        }

        public override void Subscribe()
        {
            base.Subscribe();
            Events.DefeatBoss += OnDefeatBoss;
            Events.Perfect += OnPerfect;
            Quarn.Events.Reset += OnReset;
            Events.PlayerHitNote += OnPlayerHitNote;
            Events.PlayerMissNote += OnPlayerMissNote;
            SubscribeChildrenOfType<BossIndicator>();
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            Events.DefeatBoss -= OnDefeatBoss;
            Events.Perfect -= OnPerfect;
            Quarn.Events.Reset -= OnReset;
            Events.PlayerHitNote -= OnPlayerHitNote;
            Events.PlayerMissNote -= OnPlayerMissNote;
            UnsubscribeChildrenOfType<BossIndicator>();
        }

        /// <summary>Activates the node and the model, stops every effect, clears the flash and hides the tail.</summary>
        public override void Activate()
        {
            base.Activate();
            if (EngineObject.IsAlive(model))
            {
                model.Activate();
                model.vfx?.StopAll();
                model.BlinkEffect(0f);
            }
            ShowTail(false);
        }

        /// <summary>Stops every effect, deactivates the model and hides the tail; the boss node itself stays active.</summary>
        public override void Deactivate()
        {
            if (EngineObject.IsAlive(model))
            {
                model.vfx?.StopAll();
                model.Deactivate();
            }
            ShowTail(false);
        }

        protected override void Update() => Machine.Update();

        protected override void LateUpdate() => Machine.LateUpdate();

        // ---- states ----

        /// <summary>Enters <typeparamref name="T"/> through <see cref="None"/>: the target is entered even when it is current, and the old state's exit does not run.</summary>
        public void ChangeState<T>() where T : BaseState => ChangeState(typeof(T));

        public void ChangeState(Type type)
        {
            var machine = Machine;
            machine.OverrideState<None>();
            machine.ChangeState(type);
        }

        public void ChangeState(BaseState state)
        {
            ArgumentNullException.ThrowIfNull(state);
            ChangeState(state.GetType());
        }

        /// <summary>Ties the attack to <paramref name="syncNote"/>, then switches normally (the old exit runs; the current state changes nothing).</summary>
        public void ChangeState<T>(Note? syncNote) where T : BaseState => ChangeState(typeof(T), syncNote);

        public void ChangeState(Type type, Note? syncNote)
        {
            sync = syncNote;
            Machine.ChangeState(type);
        }

        public void ChangeState(BaseState state, Note? syncNote)
        {
            ArgumentNullException.ThrowIfNull(state);
            ChangeState(state.GetType(), syncNote);
        }

        public bool IsState<T>() where T : BaseState => Machine.IsState<T>();

        public bool IsPreStartAttack() => preStartAttack;

        public string GetCurrentNameState() => _machine?.GetCurrentState()?.GetName() ?? string.Empty;

        /// <summary>The end of a dive: a long note not yet held goes to <see cref="LongAttack"/>; a note not hit to <see cref="Miss"/>.</summary>
        public void NextNote(Note? syncNote)
        {
            if (syncNote is null) return;
            if (syncNote.LongNote && !IsState<LongAttack>()) ChangeState<LongAttack>();
            else if (!syncNote.IsCollided) ChangeState<Miss>();
        }

        public Vector3 LeftGenerationPosition() => EngineObject.IsAlive(model) ? model.GetLeftGenerationPosition() : transform.Position;

        public Vector3 RightGenerationPosition() => EngineObject.IsAlive(model) ? model.GetRightGenerationPosition() : transform.Position;

        public void ShowTail(bool show)
        {
            if (!EngineObject.IsAlive(tail)) return;
            tail!.SceneObject.SetActive(show);
        }

        /// <summary>Hides the tail and detaches it from the boss.</summary>
        public void RemoveTail()
        {
            if (!EngineObject.IsAlive(tail)) return;
            tail!.SceneObject.SetActive(false);
            tail.SetParent(null, false);
        }

        // ---- damage ----

        /// <summary>
        /// Takes a hit of <paramref name="power"/>: announced with the health before it, health floored at 0; a hit that
        /// leaves nothing kills the boss. The damage is shown as a floating text at the boss's place.
        /// </summary>
        public void TakeDamage(Note note, int power, PerfectType judgement)
        {
            ArgumentNullException.ThrowIfNull(note);
            if (SongsManager.currentItem is { IsTutorial: true } && note.IsLastAttack) power = currentHp;
            Events.PreTakeDamage?.Call(currentHp, power, judgement);
            var left = currentHp - power;
            currentHp = System.Math.Max(0, left);
            if (left <= 0)
            {
                PlayKillBurst();
                BossManager.bossLive = false;
                Events.DefeatBoss?.Call(data?.id ?? 0);
                ChangeState<DeathInGame>();
                if (note.IsEnding)
                {
                    BaseGlobalStateMachine.ChangeInstanceState<GlobalStateMachine.Empty>();
                    PlayerManager.player?.SetState(Character.State.Finish);
                }
            }
            ShowDamage(power, judgement);
        }

        /// <summary>The creep element's unit-note burst at the boss's place, in that note's colours.</summary>
        private void PlayKillBurst()
        {
            try
            {
                if (!ThemeManager.GetCurrentBossPreset().Creep.Note.TryGetValue(NoteParam.UnitLeft, out var noteData)) return;
                var template = SettingsManager.effectsSettings.normal.Value?.GetComponent<ExplosionEffect>();
                if (template is null) return;
                var effect = PoolsManager.CreateElement<ExplosionEffect>(template);
                effect?.Play(transform.Position, sync, noteData.elementColor);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>The floating "-power" text over the boss's place on the screen.</summary>
        private void ShowDamage(int power, PerfectType judgement)
        {
            var camera = CameraManager.camera?.GetCamera();
            var canvas = CanvasManager.canvas;
            if (camera is null || canvas is null) return;
            var text = PoolsManager.CreateElement<BossTextDamage>();
            if (text is null) return;
            var screen = camera.WorldToScreenPoint(transform.Position);
            text.transform.SetParent(canvas.transform, false);
            text.transform.Position = new Vector3(screen.X + 100f, screen.Y + 200f, 0f);
            text.Activate(DamageText(power), judgement);
        }

        [NoReset("a cache of texts that the power alone decides")]
        private static readonly string?[] DamageTexts = new string?[256];

        /// <summary>"-power"; the texts of small powers are made once, so a hit allocates no new string.</summary>
        internal static string DamageText(int power)
        {
            if ((uint)power >= (uint)DamageTexts.Length) return string.Format(CultureInfo.InvariantCulture, "-{0}", power);
            return DamageTexts[power] ??= string.Format(CultureInfo.InvariantCulture, "-{0}", power);
        }

        // ---- event handlers ----

        private void OnDefeatBoss(int bossId)
        {
            if (!EngineObject.IsAlive(model)) return;
            model.vfx?.PlayExplosion();
            StopTweens(false);
            var duration = model.vfx?.GetExplosionDuration() ?? 0f;
            Delay(duration, static me => ((Boss)me).AfterExplosion());
        }

        private void AfterExplosion()
        {
            if (!EngineObject.IsAlive(model)) return;
            if (model.vfx is { } vfx)
            {
                vfx.StopAll();
                vfx.Deactivate();
            }
            model.Deactivate();
            Deactivate();
        }

        private void OnPerfect(Note note, PerfectType judgement)
        {
            if (!EngineObject.IsAlive(model) || !model.sceneObject.ActiveInHierarchy) return;
            if (note is null || !note.IsAttackNote || !BossManager.bossLive) return;
            if (judgement == PerfectType.Perfect) model.ChangeState<BossModel.PerfectHit>();
            else if (judgement == PerfectType.Good) model.ChangeState<BossModel.GoodHit>();
        }

        private void OnReset()
        {
            if (EngineObject.IsAlive(model)) model.BlinkEffect(0f);
        }

        private void OnPlayerHitNote(Gun gun, Note note)
        {
            if (note is null || !ReferenceEquals(note, sync)) return;
            if (!note.LongNote) ChangeState<EndAttack>();
        }

        private void OnPlayerMissNote(Note note)
        {
            if (note is null || !ReferenceEquals(note, sync)) return;
            ChangeState<Miss>();
        }

        // ---- anchors ----

        /// <summary>The resting line.</summary>
        internal static float LineA => PlayerManager.A;

        /// <summary>The attack line a dive passes through.</summary>
        internal static float LineB => PlayerManager.B;

        /// <summary>Where the boss drops after a miss.</summary>
        internal static float LineM => PlayerManager.M;

        /// <summary>Above the top of the screen.</summary>
        internal static float LineH => PlayerManager.H;

        private Parameter? Parameters => SettingsManager.parameter;

        private void MoveTo(float time, float x, float y, float z, Ease ease) => Move(time, x, y, z, ease);

        // ---- the states ----

        /// <summary>A boss state: plays its animation on the model and moves the boss.</summary>
        public abstract class BaseState : State
        {
            /// <summary>The animation play this state last started.</summary>
            public AnimationState state;
            public bool running;
            public int indexAnim;
            protected Boss host = null!;

            // Made with the state (when the boss is built, before its run), not at its first play.
            [NonSerialized] private readonly Action _onEnd;

            protected BaseState() => _onEnd = ClipEnded;

            public virtual bool IsAnimationLoop() => false;

            /// <summary>Plays the animation named <paramref name="stateName"/> from its start with a short cross-fade.</summary>
            public virtual void Play(string stateName)
            {
                var model = host.model;
                if (EngineObject.IsAlive(model)) model.SetVisible(true);
                if (state.IsValid) state.Pause();
                var clip = FindClip(stateName);
                if (clip is null)
                {
                    Log.e(string.Format(CultureInfo.InvariantCulture, "Boss {0} State : {1} is not Animations", host.data, stateName));
                    return;
                }
                running = true;
                indexAnim = 0;
                state = model.animationPlayer!.CrossFade(clip, 0.15f);
                state.Speed = 1f;
                if (!clip.IsLooping && !IsAnimationLoop()) state.OnEnd(_onEnd);
            }

            private AnimationClip? FindClip(string stateName)
            {
                var model = host.model;
                if (!EngineObject.IsAlive(model) || model.animationPlayer is null) return null;
                var table = host.animation?.animationDictionary;
                if (table is null || !table.TryGetValue(stateName, out var clipName) || string.IsNullOrEmpty(clipName)) return null;
                return model.animationPlayer.GetClip(clipName);
            }

            private void ClipEnded()
            {
                if (!running || !ReferenceEquals(host._machine?.GetCurrentState(), this)) return;
                OnCompleteSequence();
            }

            public virtual void OnCompleteSequence()
            {
            }

            public override void OnEnter(State? previousState)
            {
                base.OnEnter(previousState);
                Play(TypeNames.OfObject(this));
            }

            public override void OnExit(State? nextState)
            {
                base.OnExit(nextState);
                running = false;
                if (state.IsValid) state.Pause();
            }

            /// <summary>The base enter callbacks only, for states that play another animation than their own name.</summary>
            protected void EnterCallbacks(State? previousState) => base.OnEnter(previousState);

            protected Vector3 Position => host.transform.LocalPosition;
        }

        public class Idle : BaseState
        {
            public override bool IsAnimationLoop() => true;
        }

        public class AttackRight : BaseState
        {
            public override void OnCompleteSequence() => GoTo<Aim>();
        }

        public class AttackLeft : BaseState
        {
            public override void OnCompleteSequence() => GoTo<Aim>();
        }

        public class Hit : BaseState
        {
            public override void OnCompleteSequence() => GoTo<Aim>();
        }

        /// <summary>Death during the fight: the tail goes, "Death" plays (the enter callbacks do not run).</summary>
        public class DeathInGame : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                host.RemoveTail();
                Play("Death");
            }
        }

        public class Death : BaseState
        {
        }

        public class Victory : BaseState
        {
            public override bool IsAnimationLoop() => true;
        }

        /// <summary>Flies in to line A, then idles.</summary>
        public class Appear : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Idle");
                host.StopTweens(false);
                var duration = host.Parameters?.boss_appear_duration ?? 1.5f;
                host.MoveTo(duration, 0f, LineA, Position.Z, Ease.InBack);
                host.Callback(static me => ((Boss)me).ChangeState<Idle>());
            }
        }

        public class Outro : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Idle");
            }
        }

        /// <summary>Leaves upward, above the screen.</summary>
        public class MoveOut : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Idle");
                host.StopTweens(false);
                host.MoveTo(2f, 0f, LineH, Position.Z, Ease.OutBack);
            }
        }

        /// <summary>After a missed attack: drops to line M and blinks while the attack note stays unhit.</summary>
        public class Miss : BaseState
        {
            public float counter;
            public bool visibal = true;

            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Idle");
                host.ShowTail(false);
                host.StopTweens(false);
                var p = Position;
                host.MoveTo(0.15f, p.X, LineM, p.Z, Ease.Linear);
            }

            public override void LateUpdate()
            {
                base.LateUpdate();
                if (host.sync is { IsCollided: true }) return;
                counter += Time.DeltaTime;
                if (counter <= 0.15f) return;
                var wasVisible = visibal;
                visibal = !visibal;
                if (EngineObject.IsAlive(host.model)) host.model.SetVisible(!wasVisible);
                counter = 0f;
            }

            public override void OnExit(State? nextState)
            {
                base.OnExit(nextState);
                if (EngineObject.IsAlive(host.model)) host.model.SetVisible(true);
            }
        }

        /// <summary>Waits above the screen with the model on and every effect off.</summary>
        public class Intro : BaseState
        {
            public override bool IsAnimationLoop() => true;

            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Idle");
                host.StopTweens(false);
                if (EngineObject.IsAlive(host.model))
                {
                    host.model.Activate();
                    host.model.vfx?.StopAll();
                }
                var p = Position;
                host.transform.LocalPosition = new Vector3(0f, LineH, p.Z);
            }
        }

        /// <summary>Back on line A while the run rewinds.</summary>
        public class Revive : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Idle");
                if (EngineObject.IsAlive(host.model)) host.model.BlinkEffect(0f);
                host.StopTweens(false);
                var p = Position;
                host.transform.LocalPosition = new Vector3(0f, LineA, p.Z);
                if (EngineObject.IsAlive(host.model)) host.model.Activate();
            }
        }

        public class Aim : BaseState
        {
            public override bool IsAnimationLoop() => true;

            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Idle");
            }
        }

        /// <summary>The warning before an attack.</summary>
        public class PreStartAttack : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Attack");
            }
        }

        /// <summary>The dive: from line A through line B to the miss line behind the runner, at the attack note's lane.</summary>
        public class StartAttack : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                host.preStartAttack = false;
                Play("Attack");
                if (EngineObject.IsAlive(host.model)) host.model.BlinkEffect(0f);
                host.Activate();
                host.transform.LocalPosition = new Vector3(0f, LineA, Position.Z);
                var t = host.Parameters?.attack_time_start_offset ?? 0.7f;
                host.StopTweens(false);
                host.ShowTail(false);
                var note = host.sync;
                var x = note?.PositionX ?? 0f;
                var missLine = host.Parameters?.RangeCheckMiss ?? 2f;
                host.MoveTo(t / 2f, x, LineB, 0f, Ease.Linear);
                if (note is { LongNote: true }) host.Callback(static me => ((Boss)me).ShowTail(true));
                host.MoveTo(t / 2f, x, -missLine, 0f, Ease.Linear);
                host.Callback(static me =>
                {
                    var boss = (Boss)me;
                    boss.NextNote(boss.sync);
                });
            }
        }

        /// <summary>Back to line A after an attack, only while the boss lives.</summary>
        public class EndAttack : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                if (!BossManager.bossLive) return;
                EnterCallbacks(previousState);
                host.ShowTail(false);
                Play("Idle");
                host.StopTweens(false);
                host.MoveTo(host.Parameters?.attack_time_end ?? 0.3f, 0f, LineA, 0f, Ease.Linear);
            }
        }

        /// <summary>Holds a long attack on the runner's line for the attack note's length.</summary>
        public class LongAttack : BaseState
        {
            public override void OnEnter(State? previousState)
            {
                EnterCallbacks(previousState);
                Play("Attack");
                host.ShowTail(true);
                var p = Position;
                host.transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
                host.StopTweens(false);
                host.Delay(this, host.sync?.Duration ?? 0f, static state => ((LongAttack)state).GoTo<EndAttack>());
            }

            public override void OnExit(State? nextState)
            {
                base.OnExit(nextState);
                host.ShowTail(false);
            }
        }

        /// <summary>Nothing at all: the state a plain change passes through.</summary>
        public class None : BaseState
        {
            public override void OnEnter(State? previousState)
            {
            }

            public override void OnExit(State? nextState)
            {
            }
        }
    }
}
