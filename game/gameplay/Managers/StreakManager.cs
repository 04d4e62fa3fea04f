using Quarn.Attributes;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Judges every hit as perfect or good by how close the gun's sight was to the note's lane, keeps the run of
    /// perfect hits (the streak) and its level, turns judgements into score and hands the damage of attack notes to
    /// the boss. The judgement goes out as <see cref="Events.Perfect"/>, which the streak itself follows too.
    /// </summary>
    [Quarn.StaticState]
    public static partial class StreakManager
    {
        /// <summary>The score of one judgement.</summary>
        public struct CoinEarn
        {
            public float Good;
            public float Perfect;
        }

        /// <summary>The maximum score of a difficulty without a star-reward row.</summary>
        public const int DefaultMaxScore = 100000;

        /// <summary>Perfect judgements in a row that reach level 1 and level 2.</summary>
        public const int LevelOneStreak = 50;
        public const int LevelTwoStreak = 80;

        /// <summary>The seconds of a hold that make one scoring step.</summary>
        public const float StepSeconds = 0.08f;

        /// <summary>Perfect judgements in a row.</summary>
        public static int streak;

        /// <summary>The streak level: 0, 1 or 2.</summary>
        public static int Level;

        /// <summary>The level last announced with <see cref="Events.StreakUpdated"/>.</summary>
        private static int _oldLevel;

        /// <summary>Level bookkeeping, cleared with the streak.</summary>
        internal static int _lastLevel;

        /// <summary>The number of scoring units of the chart.</summary>
        public static int totalNode;

        private static CoinEarn _coinEarn;

        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static StreakManager()
        {
            Subscribe();
        }

        /// <summary>Subscribes the handlers (again: each is removed first).</summary>
        internal static void Subscribe()
        {
            if (Quarn.Events.Reset is not null)
            {
                Quarn.Events.Reset -= OnReset;
                Quarn.Events.Reset += OnReset;
            }
            if (Events.PlayerHitNote is null) return;
            Events.PlayerHitNote -= OnPlayerHitNote;
            Events.PlayerHitNote += OnPlayerHitNote;
            Events.PlayerMissNote -= OnPlayerMissNote;
            Events.PlayerMissNote += OnPlayerMissNote;
            Events.StepLongNote -= OnStepLongNote;
            Events.StepLongNote += OnStepLongNote;
            Events.NoteDataLoaded -= OnNoteDataLoaded;
            Events.NoteDataLoaded += OnNoteDataLoaded;
            Events.Perfect -= OnPerfect;
            Events.Perfect += OnPerfect;
        }

        /// <summary>Removes every handler (tests subscribe the managers in their own order).</summary>
        internal static void Unsubscribe()
        {
            if (Quarn.Events.Reset is not null) Quarn.Events.Reset -= OnReset;
            if (Events.PlayerHitNote is null) return;
            Events.PlayerHitNote -= OnPlayerHitNote;
            Events.PlayerMissNote -= OnPlayerMissNote;
            Events.StepLongNote -= OnStepLongNote;
            Events.NoteDataLoaded -= OnNoteDataLoaded;
            Events.Perfect -= OnPerfect;
        }

        /// <summary>For tests: a new run's values (the score table included).</summary>
        internal static void ResetForTests()
        {
            streak = 0;
            Level = 0;
            _oldLevel = 0;
            _lastLevel = 0;
            totalNode = 0;
            _coinEarn = default;
        }

        [SubscribeToGlobalState]
        private static void GlobalStateReviveEnter() => ResetStreak();

        private static void OnReset() => ResetStreak();

        // ---- queries ----

        /// <summary>The number of scoring units of the chart; 1 when there are none.</summary>
        public static int GetTotalNote() => totalNode == 0 ? 1 : totalNode;

        /// <summary>The current streak.</summary>
        public static int GetPerfectCount() => streak;

        /// <summary>The score table.</summary>
        public static CoinEarn GetCoinEarn() => _coinEarn;

        /// <summary>The maximum score of a song difficulty: its star-reward row's, or 100000 without a row.</summary>
        public static int GetMaxScore(SongItem.Level level) =>
            SettingsManager.items.GetStarRewardInfo(level)?.maxScore ?? DefaultMaxScore;

        // ---- judgement ----

        /// <summary>The judgement of a hit at sight distance <paramref name="distance"/> from the note's lane.</summary>
        public static PerfectType Judge(Note note, float distance)
        {
            var window = note.ShortNote ? 1.0f : 0.5f;
            return distance <= window ? PerfectType.Perfect : PerfectType.Good;
        }

        private static void OnPlayerHitNote(Gun gun, Note note)
        {
            if (note.Param == NoteParam.Coin) return;
            var distance = MathF.Abs(NoteWorld.SightX(gun) - note.PositionX);
            Events.Perfect.Call(note, Judge(note, distance));
        }

        private static void OnPlayerMissNote(Note note)
        {
            Events.Perfect.Call(note, PerfectType.Missed);
            ResetStreak();
        }

        private static void OnPerfect(Note note, PerfectType perfectType)
        {
            if (perfectType == PerfectType.Perfect) StepStreak();
            else ResetStreak();

            var power = NoteWorld.GetPower(note);
            var m = note.Param is NoteParam.LongLeft or NoteParam.LongRight or NoteParam.StrongLeft or NoteParam.StrongRight ? 2f : 1f;
            switch (perfectType)
            {
                case PerfectType.Good:
                    if (note.IsAttackNote) NoteWorld.BossTakeDamage(note, power, PerfectType.Good);
                    if (!note.IsEnding) NoteWorld.AddScore(_coinEarn.Good * m);
                    break;
                case PerfectType.Perfect:
                    if (!note.IsEnding)
                    {
                        var score = _coinEarn.Perfect * m;
                        NoteWorld.AddScore(score);
                        Events.PerfectScore.Call(score);
                    }
                    if (note.IsAttackNote) NoteWorld.BossTakeDamage(note, 2 * power, PerfectType.Perfect);
                    break;
            }
        }

        private static void OnStepLongNote(Note note)
        {
            if (!note.IsEnding) NoteWorld.AddScore(_coinEarn.Perfect * 0.5f);
            if (note.IsAttackNote) NoteWorld.BossTakeDamage(note, NoteWorld.GetPower(note), PerfectType.Good);
        }

        // ---- streak ----

        private static void StepStreak()
        {
            streak += 1;
            if (Level == 0 && streak >= LevelOneStreak) Level = 1;
            else if (Level == 1 && streak >= LevelTwoStreak) Level = 2;
            Events.ShowStreak.Call(streak);
            if (Level == _oldLevel) return;
            Events.StreakUpdated.Call();
            _oldLevel = Level;
        }

        private static void ResetStreak()
        {
            streak = 0;
            Level = 0;
            _oldLevel = 0;
            _lastLevel = 0;
            Events.StreakReset?.Call();
        }

        // ---- score table ----

        private static void OnNoteDataLoaded()
        {
            var song = SongsManager.currentItem;
            var regular = song?.SpeedRegular ?? 0f;
            var lead = regular > 0f ? 3.25f / regular : 0f;
            int u = 0, k = 0, h = 0;
            var s = 0f;
            foreach (var note in LevelsManager.GetRealNotes())
            {
                switch (note.Param)
                {
                    case NoteParam.UnitLeft or NoteParam.UnitRight: u++; break;
                    case NoteParam.StrongLeft or NoteParam.StrongRight: k++; break;
                    case NoteParam.LongLeft or NoteParam.LongRight:
                        h++;
                        s += note.Duration - lead;
                        break;
                }
            }
            totalNode = u + k + (int)MathF.Ceiling(s / StepSeconds) + h;
            if (song is null || totalNode <= 0) return;
            var max = GetMaxScore(song.level);
            var units = u + (int)MathF.Ceiling(s * 0.5f / StepSeconds) + 2 * (h + k);
            if (units <= 0) return;
            _coinEarn.Perfect = max / (float)units;
            _coinEarn.Good = _coinEarn.Perfect * 2f / 3f;
        }
    }
}
