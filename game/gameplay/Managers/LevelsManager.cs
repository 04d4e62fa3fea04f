using Engine;
using Quarn;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers.MapData;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The chart of the current level and the level-wide flags: loads a song's chart, announces it, and follows the
    /// start, completion and finish of a level.
    /// </summary>
    [StaticState]
    public static partial class LevelsManager
    {
        /// <summary>The message given to a load's callback when it succeeds.</summary>
        public const string LoadedMessage = "Oke";

        /// <summary>The message given to a load's callback when reading or converting the chart failed.</summary>
        public const string LoadFailedMessage = "Could not load map file !";

        /// <summary>The message given to a load's callback when the song has no chart.</summary>
        public const string NoChartMessage = "Could not load map file ! ";

        /// <summary>True while the tutorial has not been finished.</summary>
        public static bool isTutorial;

        /// <summary>The chart of the current level, by time; emptied at the start of every load.</summary>
        public static List<Note> noteDatas = new();

        /// <summary>The chart is complete and usable.</summary>
        public static bool noteDataLoaded;

        /// <summary>The level's start has been announced.</summary>
        public static bool IsLevelStarted;

        /// <summary>A revive was granted since the last entry into the game state.</summary>
        public static bool isReviveSucceed;

        /// <summary>
        /// Loads the chart of <paramref name="songItem"/> into <see cref="noteDatas"/>. On success calls
        /// <paramref name="callback"/> with true and "Oke", then raises <see cref="Events.NoteDataLoaded"/>; on any failure
        /// logs it and calls back with false. Never throws.
        /// </summary>
        public static void LoadLevel(SongItem songItem, Action<bool, string>? callback)
        {
            noteDataLoaded = false;
            noteDatas.Clear();

            List<Note>? chart;
            try
            {
                chart = ContentManager.LoadFile(songItem);
            }
            catch (Exception failure)
            {
                Log.e(failure);
                noteDatas.Clear();
                CallBack(callback, false, LoadFailedMessage);
                return;
            }

            if (chart is null)
            {
                CallBack(callback, false, NoChartMessage);
                return;
            }

            noteDatas.AddRange(chart);
            noteDataLoaded = true;
            CallBack(callback, true, LoadedMessage);
            Events.NoteDataLoaded.Call();
        }

        /// <summary>A failing callback is logged; the load's outcome stands.</summary>
        private static void CallBack(Action<bool, string>? callback, bool success, string message)
        {
            if (callback is null) return;
            try
            {
                callback(success, message);
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        private static bool HasChart => noteDataLoaded && noteDatas.Count > 0;

        /// <summary>The start note of the chart, or nothing without a chart.</summary>
        public static Note? GetFirstNote() => HasChart ? noteDatas[0] : null;

        /// <summary>The finish note of the chart, or nothing without a chart.</summary>
        public static Note? GetLastNote() => HasChart ? noteDatas[^1] : null;

        /// <summary>The last colour-change note of the chart, or nothing.</summary>
        public static Note? GetLastStarNode()
        {
            for (var i = noteDatas.Count - 1; i >= 0; i--)
                if (noteDatas[i].Param == NoteParam.Mood) return noteDatas[i];
            return null;
        }

        /// <summary>The first note whose role is the start, or nothing.</summary>
        public static Note? GetStartNode()
        {
            foreach (var note in noteDatas)
                if (note.NoteType == NoteType.Start) return note;
            return null;
        }

        /// <summary>
        /// The fraction of the song played: the level's music play time over the time of the last colour-change note;
        /// 0 without a runner, without such a note, or when that note lies at or before 0 s (no fraction to give).
        /// Not clamped: the ending section takes it past 1.
        /// </summary>
        public static float GetPlayerProgress()
        {
            if (!EngineObject.IsAlive(PlayerManager.player)) return 0f;
            var last = GetLastStarNode();
            if (last is null || !(last.TimeAppear > 0f)) return 0f;
            return AnalyticsManager.song_play_time / last.TimeAppear;
        }

        /// <summary>
        /// The scoring notes in chart order: unit, long, short and strong notes outside the ending, leaving out a note on
        /// the lane and at the time of one already taken.
        /// </summary>
        public static List<Note> GetRealNotes()
        {
            var taken = new List<Note>();
            foreach (var note in noteDatas)
            {
                if (!note.IsValidNote2 || note.IsEnding) continue;
                var duplicate = false;
                // The chart is by time, so only the last notes taken can share this one's time.
                for (var k = taken.Count - 1; k >= 0; k--)
                {
                    var other = taken[k];
                    if (!Note.Approximately(other.TimeAppear, note.TimeAppear)) break;
                    if (other.Block == note.Block)
                    {
                        duplicate = true;
                        break;
                    }
                }
                if (!duplicate) taken.Add(note);
            }
            return taken;
        }

        /// <summary><paramref name="value"/> rounded to the nearest multiple of 50 (a half to the even multiple); 0 when not finite.</summary>
        public static float GetClosestMultipleToFiftyNumber(float value)
        {
            var result = MathF.Round(value / 50f, MidpointRounding.ToEven) * 50f;
            return float.IsFinite(result) ? result : 0f;
        }

        /// <summary>Puts the chart and the flags back to a new run's state.</summary>
        internal static void ResetForTests()
        {
            noteDatas = new List<Note>();
            noteDataLoaded = false;
            IsLevelStarted = false;
            currentLevelCompleted = false;
            isReviveSucceed = false;
            isTutorial = false;
        }
    }
}
