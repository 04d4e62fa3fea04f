using Engine;
using Quarn;
using Quarn.Attributes;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Settings;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The boss fight of a level: makes the level's boss after every reset from the current song's boss preset, keeps
    /// whether it lives and whether it has appeared, turns the chart's boss notes into boss states as the runner
    /// crosses them, passes the damage of attack notes on, and moves the boss on the flow's changes.
    /// </summary>
    [StaticState]
    public static partial class BossManager
    {
        /// <summary>The boss progress record; read by nothing else.</summary>
        public static ProgressBossItem BossItem = new();

        /// <summary>True while the boss of the current level is alive.</summary>
        public static bool bossLive;

        /// <summary>The boss has appeared in this run.</summary>
        public static bool bossShow;

        /// <summary>The level's boss; none until the first load completes.</summary>
        public static Boss? MasterBoss;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static BossManager()
        {
            bossLive = true;
            bossShow = false;
            Log.i("Static constructor of BossManager is called");
            try
            {
                BossItem = new ProgressBossItem();
                BossItem.Load();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
            try
            {
                Subscribe();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>Subscribes the manager's handlers (again), once each.</summary>
        internal static void Subscribe()
        {
            Events.NodeCross -= OnNodeCross;
            Events.NodeCross += OnNodeCross;
            Events.BossAppearRequest -= OnBossAppearRequest;
            Events.BossAppearRequest += OnBossAppearRequest;
            Events.LevelStarted -= OnLevelStarted;
            Events.LevelStarted += OnLevelStarted;
            Events.PreRevive -= OnPreRevive;
            Events.PreRevive += OnPreRevive;
            Events.ReviveAt -= OnReviveAt;
            Events.ReviveAt += OnReviveAt;
            Events.ResumeAt -= OnResumeAt;
            Events.ResumeAt += OnResumeAt;
            Quarn.Events.PostReset -= LoadBoss;
            Quarn.Events.PostReset += LoadBoss;
            Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
            Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
        }

        public static bool IsBossLive() => bossLive;

        /// <summary>Passes an attack note's damage to the boss unless there is none or it is already dying.</summary>
        public static void OnTakeDamage(Note note, int power, PerfectType judgement)
        {
            var boss = MasterBoss;
            if (!IsAlive(boss) || boss!.IsState<Boss.DeathInGame>()) return;
            boss.TakeDamage(note, power, judgement);
        }

        // ---- loading ----

        /// <summary>
        /// Sends the current boss above the screen, then loads the boss template of the current song's preset; when it
        /// arrives the old boss goes and a new one takes its place under the runner's boss location. A template that
        /// never arrives leaves the previous boss.
        /// </summary>
        public static void LoadBoss()
        {
            if (IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.Intro>();
            bossLive = true;
            bossShow = false;
            BossPreset preset;
            try
            {
                preset = ThemeManager.GetCurrentBossPreset();
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return;
            }
            preset.boss.LoadAsync(template =>
            {
                if (!EngineObject.IsAlive(template)) return;
                Replace(template!, preset);
            });
        }

        private static void Replace(SceneObject template, BossPreset preset)
        {
            var old = MasterBoss;
            if (IsAlive(old))
            {
                old!.transform.SetParent(null, false);
                old.Dispose();
                old.Unsubscribe();
                EngineObject.Destroy(old.sceneObject);
            }
            MasterBoss = null;
            var instance = EngineObject.Instantiate(template);
            var boss = instance.GetComponent<Boss>();
            if (boss is null)
            {
                Log.e("The boss template " + template.Name + " has no boss");
                EngineObject.Destroy(instance);
                return;
            }
            boss.Create();
            boss.Subscribe();
            boss.transform.SetParent(BossParent(), false);
            boss.Init(preset.Info);
            boss.ResetHp();
            MasterBoss = boss;
            if (EngineObject.IsAlive(boss.model)) boss.model.Activate();
            boss.ChangeState<Boss.Intro>();
        }

        /// <summary>Where the boss hangs: the runner's boss location (the scene root while there is no runner).</summary>
        private static Transform? BossParent()
        {
            var location = PlayerManager.player?.bossLocation;
            return EngineObject.IsAlive(location) ? location : null;
        }

        // ---- handlers ----

        private static void OnNodeCross(Note note)
        {
            if (note is null) return;
            switch (note.Param)
            {
                case NoteParam.BossWarringAttack:
                    if (bossLive && IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.PreStartAttack>(note);
                    break;
                case NoteParam.BossStartAttack:
                    if (!bossLive || !IsAlive(MasterBoss)) break;
                    if (note.linkNotes is not { Count: 1 } links || links[0].IsCollided) break;
                    MasterBoss!.ChangeState<Boss.StartAttack>(links[0]);
                    break;
                case NoteParam.BossAppear:
                    Events.BossAppearRequest?.Call();
                    bossShow = true;
                    break;
            }
        }

        private static void OnBossAppearRequest()
        {
            if (IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.Appear>();
        }

        private static void OnLevelStarted()
        {
            bossShow = false;
            var boss = MasterBoss;
            if (!IsAlive(boss)) return;
            boss!.ChangeState<Boss.Outro>();
            if (EngineObject.IsAlive(boss.model) && EngineObject.IsAlive(boss.model.vfx)) boss.model.vfx!.Activate();
        }

        private static void OnPreRevive(Note note)
        {
            if (bossLive && bossShow && IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.Revive>();
        }

        private static void OnReviveAt(Note note) => IdleWhenShown();

        private static void OnResumeAt(Note note) => IdleWhenShown();

        private static void IdleWhenShown()
        {
            if (bossLive && bossShow && IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.Idle>();
        }

        /// <summary>Builds the note-kind maps of every bullet and creep element, then loads every chapter record.</summary>
        private static void OnApplicationLoaded()
        {
            try
            {
                foreach (var element in SettingsManager.bullets.bulletDictionary.Values) element.Load();
                foreach (var element in SettingsManager.creeps.creepDictionary.Values) element.Load();
                foreach (var chapter in SettingsManager.items.chapterConfig.chapterItems) chapter.Load();
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter()
        {
            if (IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.Intro>();
        }

        [SubscribeToGlobalState]
        private static void GlobalStatePauseEnter()
        {
            if (bossShow && IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.Idle>();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter()
        {
            if (bossShow && IsAlive(MasterBoss)) MasterBoss!.ChangeState<Boss.Idle>();
        }

        /// <summary>A boss that exists and is not destroyed.</summary>
        private static bool IsAlive(Boss? boss) => EngineObject.IsAlive(boss);

        /// <summary>For tests: a new run's values (the boss gone, nothing subscribed).</summary>
        internal static void ResetForTests()
        {
            bossLive = true;
            bossShow = false;
            MasterBoss = null;
            BossItem = new ProgressBossItem();
        }
    }
}
