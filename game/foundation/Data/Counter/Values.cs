namespace Tavik.Application.Data.Counter
{
    /// <summary>
    /// The player's currencies and the counters of the current level. The six saved values share one process-wide
    /// record under <see cref="CounterStorageKey"/>; the score and the revive count live in memory only. Setters change
    /// memory; <see cref="Save"/> writes.
    /// </summary>
    [Quarn.StaticState]
    public class Values
    {
        public const string CounterStorageKey = "key.common.counter";

        private static SaveData _saveData = new();

        /// <summary>The level score, in memory only.</summary>
        public Score score;

        /// <summary>Revives used in the current level, in memory only.</summary>
        public int reviveCount;

        /// <summary>Replaces the process-wide record with a new empty one and loads it (a missing entry is written back empty).</summary>
        public Values()
        {
            _saveData = new SaveData();
            Load();
        }

        /// <summary>Reloads the record from storage; unsaved changes are lost.</summary>
        public void Load() => _saveData.LoadOrKeepAside(CounterStorageKey);

        public void Save() => _saveData.Save(CounterStorageKey);

        public int coins
        {
            get => _saveData.GetInt("coin", 0);
            set => _saveData.SetInt("coin", value);
        }

        public int gems
        {
            get => _saveData.GetInt("gems", 0);
            set => _saveData.SetInt("gems", value);
        }

        public int skipit
        {
            get => _saveData.GetInt("skipit", 0);
            set => _saveData.SetInt("skipit", value);
        }

        public int losesCount
        {
            get => _saveData.GetInt("losesCount", 0);
            set => _saveData.SetInt("losesCount", value);
        }

        public int starCount
        {
            get => _saveData.GetInt("starCount", 0);
            set => _saveData.SetInt("starCount", value);
        }

        public int loopCount
        {
            get => _saveData.GetInt("loopCount", 0);
            set => _saveData.SetInt("loopCount", value);
        }

        /// <summary>The level score.</summary>
        public struct Score
        {
            public float current;

            /// <summary><see cref="current"/> rounded up to the next whole number.</summary>
            public readonly int Round => (int)MathF.Ceiling(current);
        }

        /// <summary>Drops the process-wide record (tests start from an empty one).</summary>
        internal static void ResetForTests() => _saveData = new SaveData();
    }
}
