using System.Globalization;
using Engine;
using Engine.Tweening;
using Quarn;
using Quarn.Attributes;
using Tavik.Application.Analytics;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The daily missions: three a day (difficulties 1, 2 and 3) drawn from the current song's chapter, each with three
    /// stages, counted from the notes the guns hit and the bosses defeated, and nine chests that claimed stages open.
    /// The set is replaced when the local date changes. Missions open once the first song of chapter
    /// <see cref="ChapterForUnlock"/> has its boss defeated, and only while the remote switch allows them.
    /// </summary>
    [Quarn.StaticState]
    public static partial class DailyMissionManager
    {
        /// <summary>The chapter whose first song's boss opens the missions.</summary>
        public static int ChapterForUnlock;

        /// <summary>Seconds of game time between two renewal checks.</summary>
        public const float RenewCheckInterval = 30f;

        /// <summary>The record of the last renewal's date.</summary>
        public static DailyTaskCheck dailyTaskCheck;

        /// <summary>The hits of the current run, booked into the missions when the run finishes.</summary>
        public static NoteCount noteCount;

        /// <summary>Whether missions were open at the last level start or boss defeat: what a hit reads.</summary>
        private static bool _enabledInRun;

        /// <summary>The endless renewal timer and the runtime whose tweens play it.</summary>
        private static Tween? _renewTimer;
        private static Runtime? _renewTimerRuntime;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static DailyMissionManager()
        {
            ChapterForUnlock = 4;
            Log.i("Static constructor of DailyMissionManager is called");
            dailyTaskCheck = new DailyTaskCheck { id = 0 };
            noteCount = new NoteCount();
            try
            {
                dailyTaskCheck.Load();
                LoadRecords();
            }
            catch (Exception failure)
            {
                // A throwing initialiser would make the missions unusable for the whole run.
                Log.e(failure);
            }
            Subscribe();
        }

        /// <summary>
        /// Subscribes the handlers, once each, and makes sure the renewal timer runs on the current runtime; logged,
        /// not thrown, when the events are not bound yet.
        /// </summary>
        internal static void Subscribe()
        {
            StartRenewTimer();
            try
            {
                Events.MissionClaimed -= OnMissionClaimed;
                Events.MissionClaimed += OnMissionClaimed;
                Events.PlayerHitNote -= OnPlayerHitNote;
                Events.PlayerHitNote += OnPlayerHitNote;
                Quarn.Events.ApplicationResumed -= CheckRenew;
                Quarn.Events.ApplicationResumed += CheckRenew;
                Events.DefeatBoss -= OnDefeatBoss;
                Events.DefeatBoss += OnDefeatBoss;
                Events.LevelStarted -= OnLevelStarted;
                Events.LevelStarted += OnLevelStarted;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>
        /// The renewal check every <see cref="RenewCheckInterval"/> seconds of game time, repeated without end: a tween
        /// sequence of its own, bound to no object, so neither a level's reset nor a scene change stops it.
        /// </summary>
        private static void StartRenewTimer()
        {
            if (!Runtime.HasCurrent) return;
            var runtime = Runtime.Current;
            if (ReferenceEquals(_renewTimerRuntime, runtime) && _renewTimer is { IsAlive: true }) return;
            try
            {
                _renewTimer = Tweens.Sequence()
                    .AppendInterval(RenewCheckInterval)
                    .AppendCallback(CheckRenew)
                    .SetLoops(-1);
                _renewTimerRuntime = runtime;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static ChestItem[] Chests => SettingsManager.dailyMissions.chestConfig.chestItems;

        /// <summary>Reads the saved state of every mission template and every chest.</summary>
        private static void LoadRecords()
        {
            foreach (var mission in SettingsManager.dailyMissions.dailyMissionConfig.dailyMissionItems) mission.Load();
            foreach (var chest in Chests) chest.Load();
        }

        // ---- availability ----

        /// <summary>The remote switch is on and the missions are open (<see cref="Check"/>).</summary>
        public static bool IsEnable() => SettingsManager.parameter.daily_mission_enable && Check();

        /// <summary>The first song of chapter <see cref="ChapterForUnlock"/> exists and its boss has been defeated.</summary>
        public static bool Check() => SongsManager.GetFirstSongOfChapter(ChapterForUnlock) is { defeatBoss: true };

        public static DailyTaskCheck GetDailyTaskCheck => dailyTaskCheck;

        // ---- renewal ----

        /// <summary>When the missions are open: the funnel event, then a new set when the local date has changed.</summary>
        public static void CheckRenew()
        {
            if (!IsEnable()) return;
            MenuAnalytics.MissionActived();
            dailyTaskCheck.CheckFreeReward(Init);
        }

        /// <summary>Clears every mission and chest, then, when the missions are open, starts one of each difficulty.</summary>
        public static void Init()
        {
            Clear();
            if (!IsEnable()) return;
            CreateMission(1, 0);
            CreateMission(2, 0);
            CreateMission(3, 0);
        }

        /// <summary>Every template back to an inactive first stage, every chest locked; all saved.</summary>
        public static void Clear()
        {
            foreach (var mission in SettingsManager.dailyMissions.dailyMissionConfig.dailyMissionItems) mission.Reset();
            foreach (var chest in Chests) chest.Reset();
        }

        /// <summary>
        /// Starts a mission of <paramref name="difficult"/> at stage <paramref name="index"/>: one template of the
        /// current song's chapter with that difficulty, chosen uniformly, with a target drawn from its ids. A template
        /// without target ids cannot run and is left out with an error; with no template left nothing starts.
        /// </summary>
        public static void CreateMission(int difficult, int index)
        {
            var chapter = SongsManager.currentItem?.chapterId ?? 0;
            var candidates = SettingsManager.dailyMissions.dailyMissionConfig.FindByChapterAndDifficult(chapter, difficult);
            candidates.RemoveAll(m =>
            {
                if (m.ref_id.Length > 0) return false;
                Log.e(string.Format(CultureInfo.InvariantCulture, "Daily mission {0} has no target id in ref_id; it is left out.", m.id));
                return true;
            });
            if (candidates.Count == 0) return;
            var random = Runtime.Current.Random;
            var mission = candidates[random.Range(0, candidates.Count)];
            mission.active = true;
            mission.refX = mission.ref_id[random.Range(0, mission.ref_id.Length)];
            mission.index = index;
            mission.count = 0;
            mission.Save();
            Events.MissionChanged.Call();
        }

        /// <summary>Replaces each running mission by a new one of its difficulty at the same stage, its count restarted.</summary>
        public static void RenewMissions()
        {
            for (var difficult = 1; difficult <= 3; difficult++)
            {
                var current = LoadMission(difficult);
                if (current is null) continue;
                var index = current.index;
                current.Reset();
                CreateMission(difficult, index);
            }
        }

        /// <summary>Developer tools: forgets the last renewal and checks again.</summary>
        public static void ResetAllMission()
        {
            dailyTaskCheck.Clear();
            CheckRenew();
        }

        // ---- queries ----

        /// <summary>The first active template of <paramref name="difficult"/> in table order, or none.</summary>
        public static DailyMissionItem? LoadMission(int difficult)
        {
            foreach (var mission in SettingsManager.dailyMissions.dailyMissionConfig.dailyMissionItems)
                if (mission.active && mission.difficult == difficult) return mission;
            return null;
        }

        public static List<DailyMissionItem> GetActiveItems() => SettingsManager.dailyMissions.dailyMissionConfig.GetActiveItems();

        /// <summary>The stages claimed today: the sum of the active missions' stage indices.</summary>
        public static int GetIndexItemClaimed()
        {
            var sum = 0;
            foreach (var mission in SettingsManager.dailyMissions.dailyMissionConfig.dailyMissionItems)
                if (mission.active) sum += mission.index;
            return sum;
        }

        /// <summary>The chests to show: each group of three (table indices 0-2, 3-5, 6-8) unless all three are opened.</summary>
        public static List<ChestItem> LoadChests()
        {
            var chests = Chests;
            var list = new List<ChestItem>();
            for (var group = 0; group + 3 <= System.Math.Min(chests.Length, 9); group += 3)
            {
                if (chests[group].status == Status.Claim && chests[group + 1].status == Status.Claim && chests[group + 2].status == Status.Claim) continue;
                list.Add(chests[group]);
                list.Add(chests[group + 1]);
                list.Add(chests[group + 2]);
            }
            return list;
        }

        /// <summary>The chest whose order is <paramref name="index"/>, saved; none when there is no such chest.</summary>
        public static ChestItem? CreateChest(int index)
        {
            var chest = SettingsManager.dailyMissions.chestConfig.FindChest(index);
            chest?.Save();
            return chest;
        }

        /// <summary>Exactly three missions are running.</summary>
        public static bool IsExits() => GetActiveItems().Count == 3;

        // ---- progress ----

        /// <summary>After a claim: the first chests, one per stage claimed today, are opened to be opened.</summary>
        private static void OnMissionClaimed()
        {
            var chests = Chests;
            var claimed = System.Math.Min(GetIndexItemClaimed(), chests.Length);
            for (var i = 0; i < claimed; i++)
            {
                if (chests[i].status != Status.Lock) continue;
                chests[i].status = Status.Active;
                chests[i].Save();
            }
        }

        private static void OnLevelStarted() => _enabledInRun = IsEnable();

        /// <summary>Counts a playable hit into the run's counters (allocation-free: it reads the flag cached at the level start).</summary>
        private static void OnPlayerHitNote(Gun gun, Note note)
        {
            if (!_enabledInRun || note is null || !note.IsValidNote) return;
            var normal = note.UnitNote || note.ShortNote;
            if (note.IsBulletNote && BossManager.bossLive)
            {
                if (normal) noteCount.note11 += 1;
                else noteCount.note12 += 1;
            }
            else if (note.IsCreepNote || note.IsBulletNote)
            {
                if (normal) noteCount.note21 += 1;
                else noteCount.note22 += 1;
            }
        }

        /// <summary>A boss mission counts the defeat of the boss whose id it drew.</summary>
        private static void OnDefeatBoss(int bossId)
        {
            foreach (var mission in SettingsManager.dailyMissions.dailyMissionConfig.dailyMissionItems)
            {
                if (!mission.active || mission.IsFull || mission.type != DailyType.boss) continue;
                Log.i($"boss {mission.refX} {bossId} {BossManager.bossLive}");
                if (bossId == mission.refX && !BossManager.bossLive) mission.count += 1;
                mission.Save();
            }
            _enabledInRun = IsEnable();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter() => BookRun();

        /// <summary>
        /// Books the run's hits into the creep and bullet missions of the current song's targets and starts the counters
        /// again; with the missions closed nothing is booked and the counters are kept.
        /// </summary>
        internal static void BookRun()
        {
            if (!IsEnable()) return;
            var song = SongsManager.currentItem;
            foreach (var mission in SettingsManager.dailyMissions.dailyMissionConfig.dailyMissionItems)
            {
                if (!mission.active || mission.IsFull || song is null) continue;
                var normal = mission.condition.Contains("Normal", StringComparison.Ordinal);
                if (mission.type == DailyType.creep && mission.refX == song.creepId)
                {
                    mission.count += normal ? noteCount.note21 : noteCount.note22;
                    mission.Save();
                }
                else if (mission.type == DailyType.bullet && mission.refX == song.bulletId)
                {
                    mission.count += normal ? noteCount.note11 : noteCount.note12;
                    mission.Save();
                }
            }
            Log.i(string.Format(CultureInfo.InvariantCulture, " collectd {0} {1}  {2} ", LevelsManager.noteDatas?.Count ?? 0, noteCount.note11, noteCount.note12)
                + string.Format(CultureInfo.InvariantCulture, " {0} {1}", noteCount.note21, noteCount.note22));
            noteCount.Reset();
        }

        [SubscribeToGlobalState]
        private static void GlobalStateDailyMissionEnter() => CheckRenew();

        /// <summary>Fresh records and counters; the timer is started again by the next <see cref="Subscribe"/>.</summary>
        internal static void ResetForTests()
        {
            ChapterForUnlock = 4;
            dailyTaskCheck = new DailyTaskCheck { id = 0 };
            noteCount = new NoteCount();
            _enabledInRun = false;
            if (_renewTimer is { IsAlive: true } timer && ReferenceEquals(_renewTimerRuntime, Runtime.HasCurrent ? Runtime.Current : null)) timer.Kill();
            _renewTimer = null;
            _renewTimerRuntime = null;
        }

        /// <summary>The record of the last renewal's local date (record "daily.task.check.0").</summary>
        public sealed class DailyTaskCheck : DailyRecord
        {
            public const string StorageKeyName = "daily.task.check";

            public override string GetStorageKey() => StorageKeyName;

            /// <summary>The local date ("yyyy-MM-dd") of the last renewal; empty when none.</summary>
            public override string rewardDate
            {
                get => Storage.GetString("check.new.date", string.Empty) ?? string.Empty;
                set => Storage.SetString("check.new.date", value);
            }

            /// <summary>Reloads the record; on a new day empties it, stores today's date and runs <paramref name="action"/>.</summary>
            public void CheckFreeReward(Action? action)
            {
                if (TurnOver()) action?.Invoke();
            }
        }

        /// <summary>The hits of one run, by kind of note and whether a boss was live.</summary>
        public sealed class NoteCount
        {
            /// <summary>Unit and short bullet notes hit while a boss is live.</summary>
            public int note11;

            /// <summary>Other bullet notes hit while a boss is live.</summary>
            public int note12;

            /// <summary>Unit and short creep notes (and bullet notes hit with no boss live).</summary>
            public int note21;

            /// <summary>Other creep notes (and other bullet notes hit with no boss live).</summary>
            public int note22;

            public void Reset()
            {
                note11 = 0;
                note12 = 0;
                note21 = 0;
                note22 = 0;
            }
        }
    }

}

namespace Tavik.Application.Data
{
    /// <summary>A saved record that belongs to one local date and is emptied when the date changes.</summary>
    public abstract class DailyRecord : Items.Base
    {
        /// <summary>Today's local date, "yyyy-MM-dd".</summary>
        public static string NowDate => DailyClock.NowDate;

        /// <summary>Whole hours left today, until 23:59:59.</summary>
        public static int HoursLeft() => DailyClock.HoursLeft();

        /// <summary>The local date the record belongs to; empty when none.</summary>
        public abstract string rewardDate { get; set; }

        /// <summary>Reloads the record; on another date empties it, stores today's date and answers true.</summary>
        protected bool TurnOver()
        {
            Load();
            var today = NowDate;
            if (rewardDate == today) return false;
            Clear();
            rewardDate = today;
            Save();
            return true;
        }
    }

    /// <summary>The device's local day as the daily missions and rewards see it.</summary>
    public static class DailyClock
    {
        /// <summary>Today's local date, "yyyy-MM-dd".</summary>
        public static string NowDate => Runtime.Current.LocalClock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

        /// <summary>The seconds from now to 23:59:59 today (local time, as Unix seconds), in whole hours, truncated toward zero.</summary>
        public static int HoursLeft()
        {
            var now = Runtime.Current.LocalClock.Now;
            var end = now.Date.AddHours(23).AddMinutes(59).AddSeconds(59);
            var seconds = UnixSeconds(end) - UnixSeconds(now);
            return (int)(seconds / 3600);
        }

        private static long UnixSeconds(DateTime local) =>
            (long)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1)).TotalSeconds;
    }
}
