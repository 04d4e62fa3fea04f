using System.Numerics;
using Engine;
using Quarn.Application.Controllers;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// A hold note with a tail. A gun's hit starts the hold: the head then rides with the runner, a scoring step is
    /// raised every <c>step_score_delay</c> seconds, and the tail shrinks toward its end. The hold ends at the tail's
    /// end, or early when the gun's sight leaves the note (a <see cref="PerfectType.Missed"/> judgement).
    /// </summary>
    public class LongNote : BaseNote
    {
        /// <summary>How far (in x) the gun's sight may stray from a held note before the hold ends.</summary>
        public const float HoldReach = 1.5f;

        /// <summary>The tail: its pivot is its upper end, its drawn height the tail length.</summary>
        public Transform? tail;

        /// <summary>The tail's drawing, hanging down the road from the tail's pivot; its local y scale is the tail length.</summary>
        public Transform? tailStrip;

        /// <summary>A gun is on the hold.</summary>
        protected bool holded;

        /// <summary>The hold was hit.</summary>
        protected bool passed;

        /// <summary>Real time of the last scoring step.</summary>
        protected float timeCount;

        /// <summary>The y of the tail's end.</summary>
        protected float positionY;

        /// <summary>The model's scale.</summary>
        protected float scale = 1f;

        /// <summary>The blink-and-return after the note fell behind the runner has started for this pass.</summary>
        protected bool returnStarted;

        public bool IsHolded => holded;
        public bool IsPassed => passed;
        public float TailEndY => positionY;

        /// <summary>The drawn length of the tail.</summary>
        public float TailLength => tailStrip is null ? 0f : tailStrip.LocalScale.Y;

        public LongNote()
        {
            startElementsCount = 2;
        }

        public override void OnCreate()
        {
            base.OnCreate();
            ShowTail(true);
        }

        public override void OnDispose()
        {
            base.OnDispose();
            holded = false;
            if (tail is not null && EngineObject.IsAlive(tail) && tail.Parent == transform) ShowTail(false);
        }

        /// <summary>Places the hold and lays out its tail.</summary>
        public override void Reset()
        {
            base.Reset();
            returnStarted = false;
            scale = note is { IsAttackNote: true } ? 2f : CreepScale;
            EnsureTail();
            ShowTail(true);
            if (tail is not null) tail.SetParent(transform, false);
            model?.SetPosition(0f, -0.5f * scale, 0f);

            var speed = GlobalStateMachine.IsGameState()
                ? NoteWorld.RunnerSpeed
                : SongsManager.currentItem?.SpeedRegular ?? 0f;
            var length = (note?.Duration ?? 0f) * speed - 2f;
            SetTailLength(length);
            if (tail is not null)
            {
                tail.LocalScale = new Vector3(scale - 0.2f, 1f, 1f);
                tail.LocalPosition = new Vector3(0f, length, 1f);
            }
            positionY = (note?.PositionY ?? GetPositionY()) + length;
            timeCount = 0f;
            holded = false;
            passed = false;

            var colors = NoteColor(NoteParam.LongLeft);
            if (colors is not null) TintTail(ToColor(colors.mainColor));
            model?.SetScale(scale);

            if (note is not null && note.track == Track.boss && BossManager.bossLive && tail is not null)
            {
                var boss = NoteWorld.BossColors;
                if (boss is not null) TintTail(ToColor(boss.mainColor));
                NoteWorld.BossTakeTail(tail);
                SetTailLength(length);
                tail.LocalPosition = new Vector3(tail.LocalPosition.X, length, tail.LocalPosition.Z);
            }
        }

        /// <summary>The colours of <paramref name="kind"/> in the creep settings; null when there is none.</summary>
        private static Settings.ColorElement? NoteColor(NoteParam kind)
        {
            var creep = ThemeManager.GetCurrentBossPreset().Creep;
            return creep.Note.TryGetValue(kind, out var data) ? data.elementColor : null;
        }

        private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, 1f);

        private void TintTail(Color color)
        {
            if (tailStrip is null || !EngineObject.IsAlive(tailStrip)) return;
            TintShapes(tailStrip, color);
        }

        /// <summary>Tints every shape on <paramref name="node"/> and below it, inactive ones too, keeping each one's alpha (walks by index: no list is made).</summary>
        private static void TintShapes(Transform node, Color color)
        {
            var components = node.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is MeshShape { IsDestroyed: false } shape) shape.Color = color with { A = shape.Color.A };
            for (var i = 0; i < node.ChildCount; i++) TintShapes(node.GetChild(i), color);
        }

        /// <summary>A tail lost with a boss that was destroyed is made again.</summary>
        private void EnsureTail()
        {
            if (tail is not null && EngineObject.IsAlive(tail) && tailStrip is not null && EngineObject.IsAlive(tailStrip)) return;
            (tail, tailStrip) = Prefabs.NoteTemplates.BuildTail(sceneObject, Visuals.Palette.Long);
        }

        private void ShowTail(bool shown)
        {
            if (tail is not null && EngineObject.IsAlive(tail)) tail.SceneObject.SetActive(shown);
        }

        /// <summary>The tail's drawn length (never below 0); it hangs down from the tail's pivot.</summary>
        protected void SetTailLength(float length)
        {
            if (tailStrip is null || !EngineObject.IsAlive(tailStrip)) return;
            var s = tailStrip.LocalScale;
            tailStrip.LocalScale = new Vector3(s.X, MathF.Max(length, 0f), s.Z);
        }

        /// <summary>The hit starts the hold; the note stays on the road.</summary>
        public override void OnHitWithGun(Gun gun)
        {
            if (note is null) return;
            if (note.IsCollided)
            {
                DisableColliders();
                return;
            }
            DisableColliders();
            note.IsCollided = true;
            holded = true;
            passed = true;
            timeCount = (float)Engine.Time.RealtimeSinceStartup;
            Events.PlayerHitNote.Call(gun, note);
            model?.SetPosition(0f, -0.5f * scale, 0f);
            OnExplosionEffect(transform.Position);
        }

        /// <summary>The hold, each frame while a gun is on it.</summary>
        protected override void Update()
        {
            base.Update();
            if (!holded || note is null || !NoteWorld.RunnerNormal || !NoteWorld.TryRunnerY(out var runnerY)) return;
            if (!GlobalStateMachine.IsGameState()) return;
            if (note.IsAttackNote && !NoteWorld.BossInLongAttack) return;

            if (model is not null && runnerY >= model.transform.Position.Y) SetPosition(GetPositionX(), runnerY);

            var now = (float)Engine.Time.RealtimeSinceStartup;
            if (now - timeCount > Managers.SettingsManager.parameter.step_score_delay)
            {
                model?.SetPosition(0f, -0.5f * scale, 0f);
                OnExplosionEffect(new Vector3(GetPositionX(), runnerY, GetPositionZ()));
                Events.StepLongNote.Call(note);
                timeCount = now;
            }

            var remaining = positionY - runnerY;
            if (remaining > 0f)
            {
                SetTailLength(remaining);
                if (tail is not null) tail.LocalPosition = new Vector3(tail.LocalPosition.X, remaining, tail.LocalPosition.Z);
            }
            else
            {
                SetTailLength(0f);
                holded = false;
            }

            if (NoteWorld.TrySightXOfSide(note.LeftSide, out var sightX) && MathF.Abs(sightX - GetPositionX()) > HoldReach)
                holded = false;

            if (holded) return;
            ShowTail(false);
            model?.Deactivate();
            if (remaining > 0f) Events.Perfect.Call(note, PerfectType.Missed);
        }

        /// <summary>Only the miss of a hold that fell behind the runner, then its blink and return.</summary>
        public override void OnLateUpdate()
        {
            if (note is null || !GlobalStateMachine.IsGameState() || !NoteWorld.RunnerNormal) return;
            if (!NoteWorld.TryRunnerY(out var runnerY)) return;
            if (GetPositionY() >= runnerY - Managers.SettingsManager.parameter.RangeCheckMiss || note.IsMissed || note.IsCollided) return;
            if (!passed) OnMissNote();
            if (note.IsAttackNote || returnStarted) return;
            returnStarted = true;
            isEffect = true;
            StartReturn(Managers.SettingsManager.parameter.revive_back_time);
        }
    }
}
