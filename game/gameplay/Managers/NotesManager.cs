using System.Globalization;
using Quarn;
using Quarn.Application.Controllers;
using Quarn.Packages.Pools;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers.MapData;
using Tavik.Application.Settings;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Drives the chart during play: announces every note the runner has just passed (<see cref="Events.NodeCross"/>),
    /// puts at most one note per tick on the road when it is less than <see cref="generationDistance"/> ahead of the
    /// runner, keeps the chart on the music clock, and rewinds the crossing state when a revive or a continue moves
    /// the runner back.
    /// </summary>
    [StaticState]
    public static partial class NotesManager
    {
        /// <summary>Seconds between two spawn ticks.</summary>
        public const float SpawnInterval = 0.085f;

        /// <summary>How far the music clock may drift from the runner, in seconds, before the chart is corrected.</summary>
        public const float SyncTolerance = 0.03f;

        /// <summary>The generation distance a level reset sets.</summary>
        public const float DefaultGenerationDistance = 40f;

        /// <summary>Index in the chart of the next note to put on the road.</summary>
        public static int spawnedNodeCount;

        /// <summary>Index from which the crossing scan starts: the first note of the chart not crossed yet.</summary>
        public static int passedNodeCount;

        /// <summary>How far ahead of the runner notes are put on the road; 0 until the first level reset.</summary>
        public static float generationDistance;

        /// <summary>Seconds accumulated since the last spawn tick.</summary>
        public static float slowCounter;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static NotesManager()
        {
            Subscribe();
        }

        /// <summary>Subscribes the handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.Reset += OnReset;
                Quarn.Events.Update -= OnUpdate;
                Quarn.Events.Update += OnUpdate;
                Events.PreRevive -= OnReviveAt;
                Events.PreRevive += OnReviveAt;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        internal static void ResetForTests()
        {
            spawnedNodeCount = 0;
            passedNodeCount = 0;
            generationDistance = 0f;
            slowCounter = 0f;
        }

        private static Player? Runner => PlayerManager.player;

        // ---- per frame ----

        public static void OnUpdate()
        {
            CrossNotes();
            SlowUpdate();
        }

        /// <summary>
        /// Announces, in chart order, every note not yet crossed that lies below the runner; stops after the first note
        /// beyond the generation distance.
        /// </summary>
        private static void CrossNotes()
        {
            if (!LevelsManager.noteDataLoaded || !GlobalStateMachine.IsGameState()) return;
            var runner = Runner;
            if (runner is null) return;
            var chart = LevelsManager.noteDatas;
            var y = runner.GetPositionY();
            var horizon = y + generationDistance;
            if (passedNodeCount < 0) passedNodeCount = 0;
            for (var i = passedNodeCount; i < chart.Count; i++)
            {
                var note = chart[i];
                var noteY = note.PositionY;
                if (!note.IsCrossed && noteY < y)
                {
                    Events.NodeCross.Call(note);
                    note.IsCrossed = true;
                }
                if (noteY > horizon) break;
            }
            SkipCrossed();
        }

        /// <summary>Moves the scan's start over the crossed notes at its front.</summary>
        private static void SkipCrossed()
        {
            var chart = LevelsManager.noteDatas;
            while (passedNodeCount < chart.Count && chart[passedNodeCount].IsCrossed) passedNodeCount++;
        }

        /// <summary>The spawn tick: every <see cref="SpawnInterval"/> seconds at most one note goes on the road.</summary>
        public static void SlowUpdate()
        {
            slowCounter += Engine.Time.DeltaTime;
            if (slowCounter <= SpawnInterval) return;
            slowCounter = 0f;
            if (!GlobalStateMachine.IsGameState() && !GlobalStateMachine.IsTutorialState() && !GlobalStateMachine.IsPrepareState()) return;
            if (Runner is null || !LevelsManager.noteDataLoaded) return;
            SpawnNodes();
        }

        // ---- spawning ----

        /// <summary>A chart is loaded and its next note to spawn lies less than the generation distance ahead of the runner.</summary>
        public static bool AllowSpawn()
        {
            var runner = Runner;
            var chart = LevelsManager.noteDatas;
            if (runner is null || !LevelsManager.noteDataLoaded || spawnedNodeCount >= chart.Count || spawnedNodeCount < 0) return false;
            return chart[spawnedNodeCount].PositionY < runner.GetPositionY() + generationDistance;
        }

        public static void SpawnNodes()
        {
            if (!AllowSpawn()) return;
            var note = LevelsManager.noteDatas[spawnedNodeCount];
            SpawnNodeAt(note);
            spawnedNodeCount++;
        }

        /// <summary>Corrects the drift, puts the note's scene object on the road and announces it.</summary>
        public static void SpawnNodeAt(Note note)
        {
            SyncTime(note);
            SpawnNode(note);
            Events.SpawnNoted.Call(note);
        }

        /// <summary>
        /// Keeps the chart on the music clock. b is the time the runner will reach <paramref name="note"/> minus the
        /// music time at that moment, measured without any correction; when it differs from the correction in use by
        /// more than <see cref="SyncTolerance"/>, it becomes the correction of every note.
        /// </summary>
        public static void SyncTime(Note note)
        {
            var runner = Runner;
            if (runner is null || !SettingsManager.parameter.AllowSync) return;
            var t = MusicManager.GetPlayBackTime();
            var v = runner.GetSpeed();
            if (v <= 0f || t <= 0f) return;
            if (note.IsEnding || !Note.Approximately(note.Speed, v) || note.ShortNote || note.sameNote) return;
            var b = note.TimeReal - t - (note.PositionY - runner.GetPositionY()) / v;
            if (MathF.Abs(b - note.TimeDiff) <= SyncTolerance) return;
            var chart = LevelsManager.noteDatas;
            for (var i = 0; i < chart.Count; i++) chart[i].TimeDiff = b;
        }

        /// <summary>Only chart notes get a scene object (the start and finish notes none); the object places itself.</summary>
        public static void SpawnNode(Note note)
        {
            if (note.NoteType != NoteType.Note) return;
            var node = CreateNode<BaseNote>(note);
            node?.Reset();
        }

        /// <summary>The scene object of <paramref name="note"/>, taken from the pool of its template with its note set; null when it has none.</summary>
        public static T? CreateNode<T>(Note note) where T : BaseNote
        {
            var template = GetTemplate(note, out var becomesCreep, quiet: false);
            if (template is null) return null;
            var node = PoolsManager.CreateElement<T>((IPoolable)template);
            node.Note = note;
            if (becomesCreep) note.track = Track.creep;
            return node;
        }

        /// <summary>The template of the note's scene object by the template rules; null when it has none.</summary>
        private static BaseNote? GetTemplate(Note note, out bool becomesCreep, bool quiet)
        {
            becomesCreep = false;
            if (note.Param == NoteParam.Boom && BossManager.bossLive)
            {
                if (!quiet) Log.i("Create boom....");
                var bomb = SettingsManager.boss.boomTemplate.Value;
                return bomb?.GetComponent<BaseNote>();
            }
            switch (note.track)
            {
                case Track.boss when BossManager.bossLive:
                    if (note.attackType == AttackType.Bullet && note.LongNote)
                    {
                        if (quiet) return null;
                        if (Develop.IsEnable()) Log.d($"{note.Param} bullet ko có long note");
                        return null;
                    }
                    return Lookup(ThemeManager.GetCurrentBossPreset().Bullet, note, quiet);
                case Track.boss:
                    var creep = Lookup(ThemeManager.GetCurrentBossPreset().Creep, note, quiet);
                    becomesCreep = creep is not null;
                    return creep;
                case Track.creep:
                    return Lookup(ThemeManager.GetCurrentBossPreset().Creep, note, quiet);
                default:
                    return null;
            }
        }

        private static BaseNote? Lookup(ElementSettings element, Note note, bool quiet)
        {
            if (element.Note.Count == 0) element.Load();
            if (element.Note.TryGetValue(note.Param, out var data))
            {
                var template = data.template.Value;
                if (template is not null) return template;
            }
            if (quiet) return null;
            if (note.IsValidNote) Log.e(string.Format(CultureInfo.InvariantCulture, "{0} not found {1}", note.Param, note));
            else Log.d($"{note.Param} not found {note}");
            return null;
        }

        // ---- warming the pools ----

        /// <summary>Road length a note object can stay out of its pool: spawned this far ahead, taken back soon after it passes.</summary>
        private const float WarmReach = DefaultGenerationDistance + 20f;

        /// <summary>
        /// On entering the prepare state, when the level's chart and templates are in place (the loading flow has
        /// already let go of unused assets): fills each note template's pool up to the most notes of that
        /// template that can be out of it at once (from its spawn ahead of the runner to its hit), so the run clones nothing
        /// while it plays. Boss-track notes count for the bullet template and for the creep one they turn into once the
        /// boss is defeated.
        /// </summary>
        [Quarn.Attributes.SubscribeToGlobalState]
        private static void GlobalStatePrepareEnter() => WarmPools();

        internal static void WarmPools()
        {
            try
            {
                var chart = LevelsManager.noteDatas;
                if (chart.Count == 0) return;
                var spans = new Dictionary<IPoolable, List<(float Start, float End)>>();
                var bossLive = BossManager.bossLive;
                var effects = SettingsManager.effectsSettings;
                foreach (var note in chart)
                {
                    if (note.NoteType != NoteType.Note) continue;
                    // A hold stays on the road once hit and a bomb once it has gone off: both are out until the level's clear.
                    var end = note.LongNote || note.Param == NoteParam.Boom ? float.MaxValue : note.PositionY + WarmReach;
                    Count(spans, GetTemplate(note, out _, quiet: true), note.PositionY, end);
                    if (bossLive && note.track == Track.boss && note.Param != NoteParam.Boom)
                        Count(spans, Lookup(ThemeManager.GetCurrentBossPreset().Creep, note, quiet: true), note.PositionY, end);
                    // Its explosions in time: one at the hit, and one per step while a hold is kept; each lives up to its limit.
                    var effect = note.IsAttackNote ? effects.hit.Value : note.StrongNote ? effects.strong.Value : effects.normal.Value;
                    var poolable = effect?.GetComponent<ExplosionEffect>();
                    var hit = note.TimeAppear;
                    Count(spans, poolable, hit, hit + EffectLifetime);
                    if (note.LongNote)
                        for (var step = hit + StepInterval; step <= hit + note.Duration; step += StepInterval)
                            Count(spans, poolable, step, step + EffectLifetime);
                    // A bomb's blast when it goes off.
                    if (note.Param == NoteParam.Boom)
                        Count(spans, effects.boom.Value?.GetComponent<ExplosionEffect>(), hit, hit + EffectLifetime);
                }
                foreach (var (template, list) in spans)
                {
                    var pool = PoolsManager.GetPool(template);
                    var peak = PeakOverlap(list);
                    while (pool.GetCapacity() < peak) pool.CreateInstance();
                }
            }
            catch (Exception failure)
            {
                // Warming only saves work during play; a failure leaves the pools to grow as they are used.
                Log.e(failure);
            }
        }

        /// <summary>The longest an explosion stays out of its pool, and the step of a held note's explosions, in seconds.</summary>
        private const float EffectLifetime = 2f, StepInterval = 0.08f;

        private static void Count(Dictionary<IPoolable, List<(float, float)>> spans, IPoolable? template, float start, float end)
        {
            if (template is null) return;
            if (!spans.TryGetValue(template, out var list)) spans[template] = list = new List<(float, float)>();
            list.Add((start, end));
        }

        /// <summary>The most spans that hold one point in common.</summary>
        internal static int PeakOverlap(List<(float Start, float End)> spans)
        {
            var starts = new float[spans.Count];
            var ends = new float[spans.Count];
            for (var i = 0; i < spans.Count; i++) (starts[i], ends[i]) = spans[i];
            Array.Sort(starts);
            Array.Sort(ends);
            int peak = 0, open = 0, e = 0;
            for (var i = 0; i < starts.Length; i++)
            {
                while (e < ends.Length && ends[e] < starts[i]) { open--; e++; }
                open++;
                if (open > peak) peak = open;
            }
            return peak;
        }

        // ---- reset and rewind ----

        private static void OnReset()
        {
            spawnedNodeCount = 0;
            passedNodeCount = 0;
            generationDistance = DefaultGenerationDistance;
        }

        /// <summary>
        /// The rewind before a revive or a continue: the scan starts again at <paramref name="noteRevive"/>, and the
        /// notes from there on may cross again, except the ones whose effect must not repeat (attacks, the start note,
        /// colour changes, completion, the ending's start and bombs).
        /// </summary>
        public static void OnReviveAt(Note? noteRevive)
        {
            var chart = LevelsManager.noteDatas;
            var index = noteRevive is null ? -1 : chart.IndexOf(noteRevive);
            passedNodeCount = System.Math.Clamp(index, 0, System.Math.Max(0, chart.Count - 1));
            if (chart.Count == 0) return;
            for (var i = passedNodeCount; i < chart.Count; i++)
            {
                var note = chart[i];
                if (StaysCrossed(note)) continue;
                note.IsCrossed = false;
            }
        }

        private static bool StaysCrossed(Note note) =>
            note.IsAttackNote || note.NoteType == NoteType.Start ||
            note.Param is NoteParam.Mood or NoteParam.LevelCompleted or NoteParam.EnterEnding or NoteParam.Boom;
    }
}
