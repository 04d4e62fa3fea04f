using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Tweening;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Entities;
using Quarn.Packages.Pools;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// A note on the road: a tap note, strong note, bullet, attack target or bomb. It stands at its note's place,
    /// reacts to a gun's touch (<see cref="OnHitWithGun"/>), reports a miss when it falls behind the runner, blinks
    /// and comes back for the retry, and goes back to its pool when it is hit. Bullets wait invisible until the boss
    /// reaches them, then fly from the boss's hand to their place.
    /// </summary>
    public class BaseNote : Content, IPoolable
    {
        /// <summary>How long a blink step lasts, in seconds.</summary>
        public const float BlinkStep = 0.15f;

        /// <summary>The visible child whose scale and visibility change.</summary>
        public Node? model;

        /// <summary>The model's main renderer, switched for visibility.</summary>
        public MeshShape? meshRenderer;

        /// <summary>An optional glow under the note.</summary>
        public MeshShape? glowRenderer;

        /// <summary>An optional label of the template, disposed with the note.</summary>
        public Node? labelText;

        /// <summary>Every collider below the object, gathered when the object is made.</summary>
        [NonSerialized] protected BoxCollider[] colliders = Array.Empty<BoxCollider>();

        /// <summary>Every renderer of the model, gathered when the object is made.</summary>
        [NonSerialized] protected MeshShape[] modelRenderers = Array.Empty<MeshShape>();

        protected int startElementsCount = 5;

        /// <summary>Seconds of the current blink step.</summary>
        protected float count;

        /// <summary>The note is blinking.</summary>
        protected bool isEffect;

        /// <summary>Seconds of a bullet's flight from the boss's hand; below 0 when no bullet flies.</summary>
        [NonSerialized] private float flight = -1f;

        /// <summary>Where the flight started, in the note's space.</summary>
        [NonSerialized] private Vector3 flightFrom;
        [NonSerialized] private bool skipFlightFrame;

        /// <summary>A bullet's flight to its place and its growth, in seconds (both out-quadratic).</summary>
        public const float FlightTime = 0.25f;
        public const float GrowTime = 0.125f;

        /// <summary>The pending return after a miss; killed when the note is placed again or leaves the road.</summary>
        [NonSerialized] protected Tween? returnCall;

        /// <summary>The look of the model by the note's kind, when the template has one.</summary>
        [NonSerialized] protected Prefabs.NoteSkin? skin;

        /// <summary>The event handlers, made once per object so that subscribing allocates nothing.</summary>
        [NonSerialized] private readonly Quarn.Event<int>.Subscriber onDefeatBoss;
        [NonSerialized] private readonly Quarn.Event<Note>.Subscriber onReviveAt;

        public BaseNote()
        {
            onDefeatBoss = OnDefeatBoss;
            onReviveAt = OnReviveAt;
        }

        /// <summary>The colliders gathered below the object.</summary>
        public IReadOnlyList<BoxCollider> Colliders => colliders;

        /// <summary>The note is blinking.</summary>
        public bool IsBlinking => isEffect;

        // ---- made by the engine ----

        protected override void Awake()
        {
            base.Awake();
            colliders = sceneObject.GetComponentsInChildren<BoxCollider>(includeInactive: true).ToArray();
            skin = sceneObject.GetComponent<Prefabs.NoteSkin>();
            modelRenderers = model is null
                ? Array.Empty<MeshShape>()
                : model.sceneObject.GetComponentsInChildren<MeshShape>(includeInactive: true).ToArray();
            if (glowRenderer is not null)
            {
                glowRenderer.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
                glowRenderer.Enabled = false;
            }
        }

        // ---- pool ----

        public override int GetPoolStartElementsCount() => startElementsCount;

        public override bool IsRemovePoolablesNeeded() => true;

        /// <summary>Taken from the pool: the framework's creation, then visible.</summary>
        public override void OnCreate()
        {
            base.OnCreate();
            SetVisible(true);
        }

        public override void Subscribe()
        {
            base.Subscribe();
            if (Events.DefeatBoss is null) return;
            Events.DefeatBoss -= onDefeatBoss;
            Events.DefeatBoss += onDefeatBoss;
            Events.ReviveAt -= onReviveAt;
            Events.ReviveAt += onReviveAt;
            Events.ResumeAt -= onReviveAt;
            Events.ResumeAt += onReviveAt;
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            if (Events.DefeatBoss is null) return;
            Events.DefeatBoss -= onDefeatBoss;
            Events.ReviveAt -= onReviveAt;
            Events.ResumeAt -= onReviveAt;
        }

        /// <summary>Disabling the object unsubscribes it.</summary>
        protected override void OnDisable()
        {
            base.OnDisable();
            Unsubscribe();
        }

        /// <summary>The framework's disposal, then the colliders off and the label disposed.</summary>
        public override void OnDispose()
        {
            base.OnDispose();
            StopReturn();
            DisableColliders();
            labelText?.Dispose();
        }

        /// <summary>Switches every renderer of the model.</summary>
        public void SetVisible(bool visible)
        {
            if (meshRenderer is not null) meshRenderer.Enabled = visible;
            foreach (var shape in modelRenderers) shape.Enabled = visible;
        }

        public virtual void DisableColliders()
        {
            foreach (var box in colliders)
            {
                box.IsTrigger = true;
                box.Enabled = false;
            }
        }

        public virtual void EnableColliders()
        {
            foreach (var box in colliders)
            {
                box.IsTrigger = true;
                box.Enabled = true;
                box.ResetSweep();
            }
        }

        // ---- placing ----

        /// <summary>Places the note: right after creation and after a rewind.</summary>
        public virtual void Reset()
        {
            SetVisible(true);
            StopReturn();
            if (note is not null)
            {
                note.Reset();
                SetPosition(note.PositionX, note.PositionY, 1f);
                SetGlow(SettingsManager.parameter.glow_target_enable);
            }

            flight = -1f;
            if (model is not null)
            {
                model.StopTweens(false);
                if (note is not null && note.track == Track.boss && BossManager.bossLive)
                {
                    if (note.IsAttackNote)
                    {
                        model.SetScale(2f);
                        SetVisible(false);
                        SetGlow(false);
                    }
                    else if (note.Param != NoteParam.Boom)
                    {
                        model.SetScale(0f);
                    }
                }
                else
                {
                    model.SetScale(CreepScale);
                }
                model.Activate();
            }
            if (note is not null) skin?.Apply(note);

            EnableColliders();
            isEffect = false;
            count = 0f;
        }

        private void SetGlow(bool shown)
        {
            if (glowRenderer is not null) glowRenderer.Enabled = shown;
        }

        protected static float CreepScale
        {
            get
            {
                var scale = SongsManager.currentItem?.creepScale ?? 1f;
                return scale > 0f ? scale : 1f;
            }
        }

        protected static float BulletScale
        {
            get
            {
                var scale = SongsManager.currentItem?.bulletScale ?? 1f;
                return scale > 0f ? scale : 1f;
            }
        }

        // ---- frame ----

        /// <summary>After all frame updates: the note's own step, then the blink.</summary>
        protected override void LateUpdate()
        {
            base.LateUpdate();
            OnLateUpdate();
            if (flight >= 0f) Fly();
            if (!isEffect || model is null) return;
            count += Engine.Time.DeltaTime;
            if (count <= BlinkStep) return;
            count = 0f;
            if (model.sceneObject.ActiveSelf) model.Deactivate();
            else model.Activate();
        }

        /// <summary>Fires bullets the boss has reached and reports a miss behind the runner (only in the game state).</summary>
        public virtual void OnLateUpdate()
        {
            if (note is null || !GlobalStateMachine.IsGameState()) return;
            if (NoteWorld.TryBossY(out var bossY))
            {
                if (GetPositionY() <= bossY) SpawnBullet();
            }
            else if (BossManager.bossLive && model is not null && note.Param != NoteParam.Boom && MathF.Abs(model.GetScaleX()) <= 0.0001f)
            {
                // No boss to throw it: a bullet waiting for one would stay invisible and out of reach for good.
                model.SetScale(BulletScale);
            }
            if (!NoteWorld.RunnerNormal || !NoteWorld.TryRunnerY(out var runnerY)) return;
            if (GetPositionY() < runnerY - SettingsManager.parameter.RangeCheckMiss && !note.IsMissed && !note.IsCollided)
            {
                if (Quarn.Develop.IsEnable()) Log.i($"MissNote {note.NoteID} {note.TimeAppear}   {note.IsAttackNote}");
                OnMissNote();
            }
        }

        /// <summary>A bullet the boss has reached flies from its hand to its place; a bomb only whistles.</summary>
        protected virtual void SpawnBullet()
        {
            if (note is null || model is null) return;
            if (note.Param == NoteParam.Boom)
            {
                SoundManager.OnBoomFalling();
                return;
            }
            if (MathF.Abs(model.GetScaleX()) > 0.0001f) return;
            if (!BossManager.bossLive)
            {
                note.IsCrossed = true;
                note.IsCollided = true;
                note.IsMissed = true;
                Dispose();
                return;
            }
            if (!NoteWorld.BossThrow(note.LeftSide, out var from))
            {
                model.SetScale(BulletScale);
                return;
            }
            model.transform.Position = from;
            model.SetScale(0.01f);
            model.StopTweens(false);
            // Flown by the late step (no tween objects per bullet); it starts moving in the next frame.
            flightFrom = model.GetPosition();
            flight = 0f;
            skipFlightFrame = true;
        }

        /// <summary>One frame of a bullet's flight from the boss's hand to its place on the road.</summary>
        private void Fly()
        {
            if (model is null)
            {
                flight = -1f;
                return;
            }
            if (skipFlightFrame)
            {
                skipFlightFrame = false;
                return;
            }
            flight += Engine.Time.DeltaTime;
            var move = OutQuad(flight / FlightTime);
            var grow = OutQuad(flight / GrowTime);
            model.SetPosition(flightFrom * (1f - move));
            model.SetScale(0.01f + (BulletScale - 0.01f) * grow);
            if (flight >= FlightTime) flight = -1f;
        }

        private static float OutQuad(float t)
        {
            t = System.Math.Clamp(t, 0f, 1f);
            return 1f - (1f - t) * (1f - t);
        }

        /// <summary>The note fell behind the runner unhit.</summary>
        protected virtual void OnMissNote()
        {
            if (note is null) return;
            if (note.Param == NoteParam.Boom)
            {
                if (BossManager.bossLive)
                {
                    SoundManager.OnBoomExplodes();
                    PlayEffect(SettingsManager.effectsSettings.boom, transform.Position, null);
                }
                Deactivate();
                return;
            }
            if (SettingsManager.parameter.FreePlay || !note.IsValidNote2) return;
            if (note.IsAttackNote && !BossManager.bossLive) return;

            note.IsMissed = true;
            Events.PlayerMissNote.Call(note);
            isEffect = true;
            if (note.LongNote || note.IsAttackNote) return;
            StartReturn(SettingsManager.parameter.revive_back_time - 0.1f);
        }

        /// <summary>After <paramref name="seconds"/> the blink stops and the note stands ready for the retry.</summary>
        protected void StartReturn(float seconds)
        {
            StopReturn();
            var bound = note;
            returnCall = Tweens.DelayedCall(seconds, () =>
            {
                returnCall = null;
                if (!ReferenceEquals(bound, note)) return;
                ComeBack();
            }, this);
        }

        /// <summary>The blink stops, the note is no longer missed nor crossed, and the model shows.</summary>
        protected void ComeBack()
        {
            isEffect = false;
            count = 0f;
            if (note is not null)
            {
                note.IsMissed = false;
                note.IsCrossed = false;
            }
            model?.Activate();
        }

        protected void StopReturn()
        {
            if (returnCall is { IsAlive: true }) returnCall.Kill(false);
            returnCall = null;
        }

        // ---- hits ----

        /// <summary>A gun touched one of the note's colliders: the note decides whether the hit counts.</summary>
        public virtual void OnHitWithGun(Gun gun)
        {
            if (note is null) return;
            if (note.IsCollided || (note.track == Track.boss && !BossManager.bossLive))
            {
                DisableColliders();
                return;
            }
            if (note.IsValidNote && (!note.IsAttackNote || !NoteWorld.BossPreStartAttack))
            {
                OnExplosionEffect(transform.Position);
                Events.PlayerHitNote.Call(gun, note);
            }
            note.IsCollided = true;
            note.IsMissed = true;
            DisableColliders();
            Dispose();
        }

        /// <summary>Plays the explosion that fits the note at <paramref name="position"/>.</summary>
        public virtual void OnExplosionEffect(Vector3 position)
        {
            if (note is null) return;
            var effects = SettingsManager.effectsSettings;
            if (note.IsAttackNote)
            {
                PlayEffect(effects.hit, position, NoteWorld.BossColors);
                return;
            }
            PlayEffect(note.StrongNote ? effects.strong : effects.normal, position, ElementColor(note));
        }

        /// <summary>The element colour of the note's kind from the creep or bullet settings; null when there is none.</summary>
        protected static ColorElement? ElementColor(Note note)
        {
            var preset = ThemeManager.GetCurrentBossPreset();
            ElementSettings? element = note.IsCreepNote ? preset.Creep : note.IsBulletNote ? preset.Bullet : null;
            if (element is null) return null;
            return element.Note.TryGetValue(note.Param, out var data) ? data.elementColor : null;
        }

        /// <summary>An effect from the pool of <paramref name="template"/>, played at the position; nothing when the template is missing.</summary>
        protected void PlayEffect(SmartReference.Runtime.SmartReference<SceneObject> template, Vector3 position, ColorElement? colors)
        {
            var sceneObject = template.Value;
            if (sceneObject is null) return;
            var poolable = sceneObject.GetComponent<ExplosionEffect>();
            if (poolable is null) return;
            var effect = PoolsManager.CreateElement<ExplosionEffect>(poolable);
            effect.Play(position, note, colors);
        }

        // ---- events ----

        /// <summary>A rewind: a hit note leaves the road for good; any other is placed again.</summary>
        protected virtual void OnReviveAt(Note at)
        {
            if (note is null) return;
            if (note.IsCollided)
            {
                DisableColliders();
                Dispose();
                return;
            }
            note.Reset();
            Reset();
        }

        /// <summary>The boss died: its notes leave the road, each bullet counted as a perfect hit first.</summary>
        protected virtual void OnDefeatBoss(int bossId)
        {
            if (note is null || note.track != Track.boss) return;
            if (note.IsBulletNote) Events.Perfect.Call(note, PerfectType.Perfect);
            Dispose();
        }
    }
}
