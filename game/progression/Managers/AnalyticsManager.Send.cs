using System.Globalization;
using System.Text;
using Engine;
using Quarn;
using Quarn.Managers;

namespace Tavik.Application.Managers
{
    // The common send path, the persistent counters and the once-per-device funnel guard.
    public static partial class AnalyticsManager
    {
        /// <summary>Parameters ("event.parameter") that go out as 64-bit integers.</summary>
        public static List<string> IntParam = new();

        /// <summary>Parameters ("event.parameter") that go out as floating-point numbers: the impression's revenue.</summary>
        public static List<string> DoubleParam = new() { string.Format(CultureInfo.InvariantCulture, "{0}.value", AdsEvent.ad_impression) };

        /// <summary>The text a parameter value goes out as: numbers in their invariant general form, enums by member name.</summary>
        public static string TextOf(object? value) => value switch
        {
            null => string.Empty,
            string text => text,
            Enum member => member.ToString(),
            bool flag => flag ? "True" : "False",
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };

        public static partial class Events
        {
            /// <summary>The dictionary of the single-value send.</summary>
            [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

            /// <summary>
            /// The one send path: copies the caller's entries, types each parameter (trimmed name; the
            /// <see cref="DoubleParam"/> and <see cref="IntParam"/> entries as numbers, every other one as text), lower-cases
            /// the name with blanks as "_", logs "Event:…", hands the event to the analytics service and empties the
            /// caller's dictionary.
            /// </summary>
            public static void Send(string name, Dictionary<string, object>? parameters)
            {
                ArgumentNullException.ThrowIfNull(name);
                var copy = parameters is null ? new Dictionary<string, object>() : new Dictionary<string, object>(parameters);
                var eventName = name.ToLowerInvariant().Replace(" ", "_", StringComparison.Ordinal);
                var list = new AnalyticsParameter[copy.Count];
                var index = 0;
                var line = new StringBuilder();
                foreach (var (key, value) in copy)
                {
                    var parameterName = key.Trim();
                    var text = TextOf(value);
                    var qualified = name + "." + parameterName;
                    if (DoubleParam.Contains(qualified)) list[index++] = new AnalyticsParameter(parameterName, double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
                    else if (IntParam.Contains(qualified)) list[index++] = new AnalyticsParameter(parameterName, long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
                    else list[index++] = new AnalyticsParameter(parameterName, text);
                    if (line.Length > 0) line.Append(',');
                    line.Append(key).Append('=').Append(text);
                }
                Log.i("Event:" + eventName + " => {" + line + "}");
                PlatformBackends.Current.Analytics.LogEvent(eventName, list);
                parameters?.Clear();
            }

            /// <summary>An enum value (or any object) as the name.</summary>
            public static void Send(object name, Dictionary<string, object>? parameters) => Send(TextOf(name), parameters);

            /// <summary>An event without parameters.</summary>
            public static void Send(string name) => Send(name, (Dictionary<string, object>?)null);

            /// <summary>Text parameters: copied into a new dictionary, sent, and emptied.</summary>
            public static void Send(string name, Dictionary<string, string> parameters)
            {
                ArgumentNullException.ThrowIfNull(parameters);
                var copy = new Dictionary<string, object>();
                foreach (var (key, value) in parameters) copy[key] = value;
                Send(name, copy);
                parameters.Clear();
            }

            /// <summary>One text parameter named like the event.</summary>
            public static void Send(string name, string value)
            {
                Events.parameters.Clear();
                Events.parameters[name] = value ?? string.Empty;
                Send(name, Events.parameters);
            }

            public static void Send(FireEvent name, string value) => Send(TextOf(name), value);

            /// <summary>Kept for the interface; sends nothing.</summary>
            public static void Send(int name, Dictionary<string, string> parameters)
            {
            }

            public static Dictionary<string, object> BuildUserProperties() => Events.parameters;
        }

        /// <summary>
        /// The counters kept across runs in the record "key.tr.counter": the session count, one count per event name
        /// ("tr." + name) and the coin and skip-it totals; and the install time.
        /// </summary>
        [Quarn.StaticState]
        public static class TrackCounter
        {
            public const string storageKey = "key.tr.counter";
            public const string InstallTimeKey = "time_from_install";

            private static SaveData? _data;

            /// <summary>Install time: seconds from 1970 on the local clock at the first run (coarse: it is stored as a float).</summary>
            public static long time_from_install;

            static TrackCounter()
            {
            }

            /// <summary>The record, loaded at its first use in a run (which counts a session).</summary>
            private static SaveData Data
            {
                get
                {
                    if (_data is not null) return _data;
                    var data = new SaveData();
                    data.Load(storageKey);
                    _data = data;
                    if (!StorageManager.HasKey(InstallTimeKey))
                    {
                        StorageManager.SetFloat(InstallTimeKey, Times.NowSeconds());
                        StorageManager.Save();
                    }
                    time_from_install = (long)StorageManager.GetFloat(InstallTimeKey, 0f);
                    data.SetInt("session_count", data.GetInt("session_count", 0) + 1);
                    data.Save(storageKey);
                    return data;
                }
            }

            public static int sessionCount
            {
                get => Data.GetInt("session_count", 0);
                set => Data.SetInt("session_count", value);
            }

            public static int accummulatedEarn { get => Get("accummulated_earn"); set => Set("accummulated_earn", value); }
            public static int accummulatedSpent { get => Get("accummulated_spent"); set => Set("accummulated_spent", value); }
            public static int accummulatedSkipItEarn { get => Get("accummulated_skipit_earn"); set => Set("accummulated_skipit_earn", value); }
            public static int accummulatedSkipItSpent { get => Get("accummulated_skipit_spent"); set => Set("accummulated_skipit_spent", value); }

            /// <summary>Seconds since the install time, never below 0 (the stored install time may lie up to 128 s ahead).</summary>
            public static long SecondsSinceInstall()
            {
                _ = Data;
                return System.Math.Max(0L, Times.NowSeconds() - time_from_install);
            }

            public static void Save() => Data.Save(storageKey);

            public static string BuildKey(object type) => string.Format(CultureInfo.InvariantCulture, "tr.{0}", TextOf(type));

            /// <summary>One more of <paramref name="type"/>; the record is saved; the new count.</summary>
            public static int OnCounter(object type)
            {
                var count = GetCounter(type) + 1;
                Data.SetInt(BuildKey(type), count);
                Save();
                return count;
            }

            public static int GetCounter(object type) => Data.GetInt(BuildKey(type), 0);

            private static int Get(string key) => Data.GetInt(key, 0);

            private static void Set(string key, int value) => Data.SetInt(key, value);

            /// <summary>A new run: the record is read again at its next use.</summary>
            internal static void ResetForTests()
            {
                _data = null;
                time_from_install = 0;
            }
        }

        /// <summary>"wifi3g_disabled" without any network, else "timeout" when the internet is connected, else "no_internet".</summary>
        public static string GetReason()
        {
            var reachability = PlatformBackends.Current.Reachability;
            if (!reachability.IsNetworkReachable) return "wifi3g_disabled";
            return reachability.IsConnected ? "timeout" : "no_internet";
        }

        /// <summary>"online" when the reachability checker reports a connection, else "offline".</summary>
        internal static string Connection() => PlatformBackends.Current.Reachability.IsConnected ? "online" : "offline";
    }
}
