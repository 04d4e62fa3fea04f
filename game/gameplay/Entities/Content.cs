using Quarn.Entities;
using Tavik.Application.Data;

namespace Tavik.Application.Entities
{
    /// <summary>The base of every scene object that stands for a note of the chart: it holds that note.</summary>
    public class Content : Element
    {
        /// <summary>The note this object stands for; null while the object is not bound.</summary>
        [NonSerialized] protected Note? note;

        /// <summary>The note this object stands for.</summary>
        public Note? Note
        {
            get => note;
            set => note = value;
        }

        /// <summary>Pools make no content object in advance.</summary>
        public override int GetPoolStartElementsCount() => 0;
    }
}

namespace Tavik.Application.Entities
{
    using System.Numerics;
    using Engine;
    using Tavik.Application.Managers;
    using PerfectType = Character.PerfectType;

    /// <summary>
    /// What the note objects and the judgement read of the runner, the guns, the boss and the counters, in one place.
    /// Each answer is safe while its owner is missing (no runner, no boss).
    /// </summary>
    internal static class NoteWorld
    {
        private static Player? Runner
        {
            get
            {
                var player = PlayerManager.player;
                return player is not null && EngineObject.IsAlive(player) ? player : null;
            }
        }

        private static Boss? LiveBoss
        {
            get
            {
                var boss = BossManager.MasterBoss;
                return boss is not null && EngineObject.IsAlive(boss) ? boss : null;
            }
        }

        /// <summary>The runner's y; false when there is no runner.</summary>
        public static bool TryRunnerY(out float y)
        {
            var runner = Runner;
            y = runner is null ? 0f : runner.GetPositionY();
            return runner is not null;
        }

        /// <summary>The runner exists and moves in its normal state.</summary>
        public static bool RunnerNormal => Runner is { } runner && runner.GetState() == Character.State.Normal;

        /// <summary>The runner's current speed; 0 without a runner.</summary>
        public static float RunnerSpeed => Runner?.GetSpeed() ?? 0f;

        /// <summary>The world y of the level's boss; false when there is none.</summary>
        public static bool TryBossY(out float y)
        {
            var boss = LiveBoss;
            y = boss is null ? 0f : boss.transform.Position.Y;
            return boss is not null;
        }

        /// <summary>The boss is preparing an attack: attack notes cannot be hit yet.</summary>
        public static bool BossPreStartAttack => LiveBoss?.IsPreStartAttack() ?? false;

        /// <summary>The boss holds a long attack.</summary>
        public static bool BossInLongAttack => LiveBoss?.IsState<Boss.LongAttack>() ?? false;

        /// <summary>
        /// The boss throws a bullet: a note of the left lanes leaves its right hand (the right-hand attack), a note of
        /// the right lanes its left hand. Gives the world point the bullet starts from; false when there is no boss.
        /// </summary>
        public static bool BossThrow(bool leftLanes, out Vector3 from)
        {
            var boss = LiveBoss;
            if (boss is null)
            {
                from = Vector3.Zero;
                return false;
            }
            if (leftLanes)
            {
                from = boss.RightGenerationPosition();
                boss.ChangeState<Boss.AttackRight>();
            }
            else
            {
                from = boss.LeftGenerationPosition();
                boss.ChangeState<Boss.AttackLeft>();
            }
            return true;
        }

        /// <summary>The boss takes <paramref name="tail"/> as its long-attack tail (its previous one dropped), parents and hides it.</summary>
        public static void BossTakeTail(Transform tail)
        {
            var boss = LiveBoss;
            if (boss is null) return;
            if (!ReferenceEquals(boss.tail, tail)) boss.RemoveTail();
            boss.tail = tail;
            tail.SetParent(boss.transform, false);
            boss.ShowTail(false);
        }

        /// <summary>The colours of the current song's boss preset.</summary>
        public static Tavik.Application.Settings.ColorElement? BossColors => ThemeManager.GetCurrentBossPreset()?.elementColor;

        /// <summary>The world x of <paramref name="gun"/>'s sight (the gun's own x without a sight).</summary>
        public static float SightX(Gun gun)
        {
            if (gun.sighGrass is { } sight && EngineObject.IsAlive(sight)) return sight.Position.X;
            return gun.transform.Position.X;
        }

        /// <summary>The world x of the sight of the gun on the note's side; false without a runner or that gun.</summary>
        public static bool TrySightXOfSide(bool leftSide, out float x)
        {
            var gun = leftSide ? Runner?.GetGunLeft() : Runner?.GetGunRight();
            x = gun is null ? 0f : SightX(gun);
            return gun is not null;
        }

        /// <summary>The equipped gun's power for the note's kind.</summary>
        public static int GetPower(Tavik.Application.Data.Note note) => WeaponManager.GetPower(note);

        public static void AddScore(float score) => CounterManager.AddScore(score);

        public static void BossTakeDamage(Tavik.Application.Data.Note note, int power, PerfectType perfectType) =>
            BossManager.OnTakeDamage(note, power, perfectType);
    }
}
