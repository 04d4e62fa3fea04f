using Quarn;
using Quarn.Managers;

namespace Tavik
{
    /// <summary>
    /// One save record: three text-keyed tables of integers (booleans as 1 and 0), floats and texts. Getters fall back
    /// to the given default, setters change memory only; <see cref="Save"/>, <see cref="Load"/> and
    /// <see cref="Clear"/> work against an explicit storage key. A key lives only in the table of its type.
    /// </summary>
    [StaticState]
    public class SaveData
    {
        /// <summary>Grows each time the stored data is cleared (<see cref="ForgetLoadedRecords"/>).</summary>
        private static int s_generation;

        /// <summary>The generation the record was made in: a record from before a clear writes nothing any more.</summary>
        [NonSerialized] private readonly int _generation = s_generation;

        public StringDictionary<int> ints;
        public StringDictionary<float> floats;
        public StringDictionary<string?> strings;

        public SaveData()
        {
            ints = new StringDictionary<int>();
            floats = new StringDictionary<float>();
            strings = new StringDictionary<string?>();
        }

        public int GetInt(string key, int defautValue) => ints.TryGetValue(key, out var value) ? value : defautValue;

        /// <summary>True exactly when the stored integer is 1; <paramref name="defautValue"/> when the key is absent.</summary>
        public bool GetBool(string key, bool defautValue) => ints.TryGetValue(key, out var value) ? value == 1 : defautValue;

        public float GetFloat(string key, float defautValue) => floats.TryGetValue(key, out var value) ? value : defautValue;

        /// <summary>
        /// <see cref="GetFloat(string, float)"/> for a value read every frame: the value is kept in
        /// <paramref name="cache"/> with the table and its version, and looked up again only once the table changed
        /// (any set, a load, a clear), so remote values, the tuning screen and loads are seen at their next read.
        /// </summary>
        public float GetFloat(string key, float defautValue, ref CachedFloat cache)
        {
            var table = floats;
            if (ReferenceEquals(cache.Table, table) && cache.Version == table.Version) return cache.Value;
            var value = GetFloat(key, defautValue);
            cache = new CachedFloat(table, table.Version, value);
            return value;
        }

        /// <summary>A float read from a table, with the table and the version it was read at.</summary>
        public readonly struct CachedFloat(object table, int version, float value)
        {
            public readonly object? Table = table;
            public readonly int Version = version;
            public readonly float Value = value;
        }

        /// <summary>The stored text (a stored null is returned as null), or <paramref name="defautValue"/> when absent.</summary>
        public string? GetString(string key, string? defautValue) => strings.TryGetValue(key, out var value) ? value : defautValue;

        public void SetInt(string key, int value) => ints[key] = value;

        public void SetBool(string key, bool value) => ints[key] = value ? 1 : 0;

        public void SetFloat(string key, float value) => floats[key] = value;

        public void SetString(string key, string? value) => strings[key] = value;

        /// <summary>Encodes the record and stores it under <paramref name="storageKey"/>, then flushes storage.</summary>
        public void Save(string storageKey)
        {
            if (IsForgotten)
            {
                // The stored data was cleared under this record: writing it would bring the old progress back.
                Log.w($"The record {storageKey} is from before the stored data was cleared: not written (the game needs a restart)");
                return;
            }
            var text = SerializerUtils.EncodeText(this);
            StorageManager.SetString(storageKey, text);
            KeepSyncedText(text);
            StorageManager.Save();
            MarkSynced(storageKey);
        }

        // The stored text the tables were last read from or written to, with the tables as they were then: a load of
        // that same text again would give these tables, so it is left out (no decode, nothing allocated).
        // The text is kept as characters (in an array reused by every save), so a save makes no string of it.
        [NonSerialized] private string? _syncedKey;
        [NonSerialized] private char[] _syncedText = [];
        [NonSerialized] private int _syncedLength;
        [NonSerialized] private object? _syncedInts, _syncedFloats, _syncedStrings;
        [NonSerialized] private int _syncedIntsVersion, _syncedFloatsVersion, _syncedStringsVersion;

        private void KeepSyncedText(ReadOnlySpan<char> text)
        {
            _syncedKey = null;
            if (text.Length > _syncedText.Length) _syncedText = new char[System.Math.Max(text.Length, _syncedText.Length * 2)];
            text.CopyTo(_syncedText);
            _syncedLength = text.Length;
        }

        private void MarkSynced(string storageKey)
        {
            _syncedKey = storageKey;
            (_syncedInts, _syncedFloats, _syncedStrings) = (ints, floats, strings);
            (_syncedIntsVersion, _syncedFloatsVersion, _syncedStringsVersion) = (ints.Version, floats.Version, strings.Version);
        }

        private bool IsSynced(string storageKey) =>
            _syncedLength > 0 && string.Equals(storageKey, _syncedKey, StringComparison.Ordinal) &&
            ReferenceEquals(ints, _syncedInts) && ReferenceEquals(floats, _syncedFloats) && ReferenceEquals(strings, _syncedStrings) &&
            ints.Version == _syncedIntsVersion && floats.Version == _syncedFloatsVersion && strings.Version == _syncedStringsVersion &&
            StorageManager.GetString(storageKey, "").AsSpan().SequenceEqual(_syncedText.AsSpan(0, _syncedLength));

        /// <summary>The record was made before the stored data was last cleared, so it writes nothing.</summary>
        public bool IsForgotten => _generation != s_generation;

        /// <summary>
        /// After the stored data was cleared: every record made so far keeps its values in memory for this run but never
        /// writes them back (records made from now on save as usual). The game starts from nothing at the next start.
        /// </summary>
        public static void ForgetLoadedRecords() => s_generation++;

        internal static void ResetForTests() => s_generation = 0;

        /// <summary>
        /// Replaces the tables with the stored ones. When nothing is stored yet, the current tables are written at once,
        /// so a new record leaves the empty record in storage after its first load. Stored text that is not Base64
        /// raises a <see cref="FormatException"/>; the tables stay as they were.
        /// </summary>
        public void Load(string storageKey)
        {
            if (IsSynced(storageKey)) return;
            var self = this;
            if (!SerializerUtils.Load(ref self, storageKey)) Save(storageKey);
            else
            {
                KeepSyncedText(StorageManager.GetString(storageKey, ""));
                MarkSynced(storageKey);
            }
        }

        /// <summary>The key under which the unreadable text of the record stored under <paramref name="storageKey"/> is kept.</summary>
        public static string UnreadableKey(string storageKey) => storageKey + ".unreadable";

        /// <summary>
        /// <see cref="Load"/> for the loads at start-up: stored text that is not Base64 is logged with its key and kept
        /// under <see cref="UnreadableKey"/> (so that no later save of the record destroys it), and the record keeps
        /// the values it had (its defaults).
        /// </summary>
        public void LoadOrKeepAside(string storageKey)
        {
            try
            {
                Load(storageKey);
            }
            catch (FormatException failure)
            {
                KeepAside(storageKey, failure);
            }
        }

        private static void KeepAside(string storageKey, FormatException failure)
        {
            var text = StorageManager.GetString(storageKey, "");
            var aside = UnreadableKey(storageKey);
            // An earlier unreadable text that differs is not overwritten either.
            for (var n = 2; StorageManager.HasKey(aside) && StorageManager.GetString(aside, "") != text; n++)
                aside = UnreadableKey(storageKey) + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            StorageManager.SetString(aside, text);
            StorageManager.Save();
            Log.e("The stored record " + storageKey + " cannot be read (" + failure.Message + "); it keeps its defaults, and its text is kept under " + aside + ".");
        }

        /// <summary>Empties the three tables and stores the empty record.</summary>
        public void Clear(string storageKey)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            Save(storageKey);
        }
    }
}
