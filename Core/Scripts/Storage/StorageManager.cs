using Engine;

namespace Quarn.Managers
{
    /// <summary>
    /// The key-value store over the device's preferences. Every key is stored as the device's identifier, ".", and the
    /// caller's key. Setters change memory only; <see cref="Save"/> flushes to the device.
    /// </summary>
    public static class StorageManager
    {
        static StorageManager()
        {
        }

        private static IPreferenceStore Store => Runtime.Current.Preferences;

        /// <summary>The stored key: device identifier + "." + <paramref name="key"/> (made once per key and device).</summary>
        public static string MakeKey(string key)
        {
            var device = Runtime.Current.DeviceId;
            if (!string.Equals(device, s_keysDevice, StringComparison.Ordinal))
            {
                s_keys.Clear();
                s_keysDevice = device;
            }
            if (s_keys.TryGetValue(key, out var made)) return made;
            if (s_keys.Count >= 4096) s_keys.Clear();
            made = device + "." + key;
            s_keys[key] = made;
            return made;
        }

        [NoReset("a cache of keys that the device identifier and the key alone decide; a new identifier empties it")]
        private static readonly Dictionary<string, string> s_keys = new(StringComparer.Ordinal);

        [NoReset("the device identifier the cached keys were made for")]
        private static string? s_keysDevice;

        public static int GetInt(string key, int value = 0) => Store.GetInt(MakeKey(key), value);

        public static float GetFloat(string key, float value = 0f) => Store.GetFloat(MakeKey(key), value);

        public static string GetString(string key, string value = "") => Store.GetString(MakeKey(key), value);

        /// <summary>True when the stored integer is 1; an absent key reads as 1 when <paramref name="value"/> is true, else 0.</summary>
        public static bool GetBool(string key, bool value = false) => Store.GetInt(MakeKey(key), value ? 1 : 0) == 1;

        public static bool HasKey(string key) => Store.HasKey(MakeKey(key));

        public static void DeleteKey(string key) => Store.DeleteKey(MakeKey(key));

        public static void SetInt(string key, int value) => Store.SetInt(MakeKey(key), value);

        public static void SetFloat(string key, float value) => Store.SetFloat(MakeKey(key), value);

        /// <summary>Stores 1 or 0.</summary>
        public static void SetBool(string key, bool value) => Store.SetInt(MakeKey(key), value ? 1 : 0);

        public static void SetString(string key, string value) => Store.SetString(MakeKey(key), value);

        /// <summary>A text given as characters (the store may keep them without making a string).</summary>
        public static void SetString(string key, ReadOnlySpan<char> value) => Store.SetString(MakeKey(key), value);

        /// <summary>Adds <paramref name="value"/> to the stored integer (0 when absent); does not flush.</summary>
        public static void IncreaseInt(string key, int value)
        {
            var stored = MakeKey(key);
            Store.SetInt(stored, Store.GetInt(stored, 0) + value);
        }

        /// <summary>Subtracts <paramref name="value"/> from the stored integer (0 when absent); does not flush.</summary>
        public static void DecreaseInt(string key, int value)
        {
            var stored = MakeKey(key);
            Store.SetInt(stored, Store.GetInt(stored, 0) - value);
        }

        /// <summary>
        /// A switch's stored state as its enumeration (absent: <paramref name="fallback"/>). When the store cannot be
        /// read (no engine runtime yet) the failure is logged and <paramref name="fallback"/> holds.
        /// </summary>
        public static T GetState<T>(string key, T fallback) where T : struct, Enum
        {
            try
            {
                return (T)Enum.ToObject(typeof(T), GetInt(key, Convert.ToInt32(fallback, System.Globalization.CultureInfo.InvariantCulture)));
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return fallback;
            }
        }

        /// <summary>
        /// Flushes the store to the device. A flush that fails (a read-only folder, a full disk) does not fail the
        /// caller: the values stay in memory, and the first failure is reported (<see cref="PreferenceSaveFailures"/>).
        /// </summary>
        public static void Save()
        {
            var store = Store;
            try
            {
                store.Save();
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                PreferenceSaveFailures.Of(Runtime.Current).Report(failure, store);
            }
        }

        /// <summary>Deletes every key of the store, with or without this device's prefix, then flushes.</summary>
        public static void Clear()
        {
            Store.DeleteAll();
            Save();
        }
    }
}
