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
        public static string TextOf<T>(T member) where T : struct, Enum => EnumText(member);

        /// <inheritdoc cref="TextOf{T}(T)"/>
        public static string TextOf(object? value) => value switch
        {
            null => string.Empty,
            string text => text,
            Enum member => EnumText(member),
            bool flag => flag ? "True" : "False",
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };

        /// <summary>
        /// An integer that a sender keeps and sets again for each event it fills: it goes out as the integer's invariant
        /// text, which is written where the event is kept (no string is made for a count never sent before).
        /// </summary>
        public sealed class KeptNumber : ISpanFormattable
        {
            public long Value { get; private set; }

            /// <summary>Sets the value; returns this, to be put in a parameter dictionary.</summary>
            public KeptNumber Set(long value)
            {
                Value = value;
                return this;
            }

            public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

            public string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);

            public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
                Value.TryFormat(destination, out charsWritten, format, provider);
        }

        /// <summary>Enum members' names, by member (a boxed member is looked up without a new string).</summary>
        [Quarn.NoReset("a cache of names that the member alone decides")]
        [ThreadStatic] private static Dictionary<Enum, string>? s_enumTexts;

        /// <summary>The member's name as <c>ToString()</c> gives it, made once per member.</summary>
        public static string EnumText(Enum member)
        {
            var texts = s_enumTexts ??= new Dictionary<Enum, string>();
            if (texts.TryGetValue(member, out var text)) return text;
            text = member.ToString();
            if (texts.Count >= 4096) texts.Clear();
            texts[member] = text;
            return text;
        }

        /// <summary><see cref="EnumText(Enum)"/> of a member not boxed yet: no box is made once the member's name is known.</summary>
        public static string EnumText<T>(T member) where T : struct, Enum => EnumTexts<T>.Of(member);

        private static class EnumTexts<T> where T : struct, Enum
        {
            [Quarn.NoReset("a cache of names that the member alone decides")]
            [ThreadStatic] private static Dictionary<T, string>? s_texts;

            public static string Of(T member)
            {
                var texts = s_texts ??= new Dictionary<T, string>();
                if (texts.TryGetValue(member, out var text)) return text;
                text = EnumText((Enum)member);
                if (texts.Count >= 4096) texts.Clear();
                texts[member] = text;
                return text;
            }
        }

        public static partial class Events
        {
            /// <summary>The dictionary of the single-value send.</summary>
            [Quarn.NoReset("scratch every send clears first")] public static readonly Dictionary<string, object> parameters = new();

            /// <summary>
            /// The one send path: reads the caller's entries, types each parameter (trimmed name; the
            /// <see cref="DoubleParam"/> and <see cref="IntParam"/> entries as numbers, every other one as text), lower-cases
            /// the name with blanks as "_", logs "Event:…", hands the event to the analytics service and empties the
            /// caller's dictionary. The event is written into a kept buffer (numbers formatted into its characters, names
            /// and texts kept as the strings they are), so a send whose values are strings, enums, booleans or numbers
            /// allocates nothing once warm.
            /// </summary>
            public static void Send(string name, Dictionary<string, object>? parameters)
            {
                ArgumentNullException.ThrowIfNull(name);
                var own = !s_keptBusy;
                var buffer = own ? s_kept ??= new AnalyticsEventBuffer() : new AnalyticsEventBuffer();
                if (own) s_keptBusy = true;
                try
                {
                    buffer.Reset(EventName(name));
                    if (parameters is not null)
                    {
                        foreach (var (key, value) in parameters)
                        {
                            var parameterName = key.Trim();
                            AddText(buffer, parameterName, value);
                            if (IsListed(DoubleParam, name, parameterName)) buffer.Retype(double.Parse(buffer.TextAt(buffer.Count - 1), NumberStyles.Float, CultureInfo.InvariantCulture));
                            else if (IsListed(IntParam, name, parameterName)) buffer.Retype(long.Parse(buffer.TextAt(buffer.Count - 1), NumberStyles.Integer, CultureInfo.InvariantCulture));
                        }
                    }
                    if (Develop.IsEnable()) Log.i(LogLine(buffer, parameters));
                    PlatformBackends.Current.Analytics.LogEvent(buffer);
                }
                finally
                {
                    if (own) s_keptBusy = false;
                }
                parameters?.Clear();
            }

            /// <summary>The buffer of this thread's sends; a send made during another (from a log handler) gets a new one.</summary>
            [Quarn.NoReset("scratch every send fills first")]
            [ThreadStatic] private static AnalyticsEventBuffer? s_kept;
            [Quarn.NoReset("set only during a send")]
            [ThreadStatic] private static bool s_keptBusy;

            /// <summary>The event names sent so far, by the name given.</summary>
            [Quarn.NoReset("a cache of names that the given name alone decides")]
            [ThreadStatic] private static Dictionary<string, string>? s_eventNames;

            /// <summary>The name lower-cased, blanks as "_" (made once per name given).</summary>
            private static string EventName(string name)
            {
                var names = s_eventNames ??= new Dictionary<string, string>(StringComparer.Ordinal);
                if (names.TryGetValue(name, out var made)) return made;
                made = name.ToLowerInvariant().Replace(" ", "_", StringComparison.Ordinal);
                if (names.Count >= 1024) names.Clear();
                names[name] = made;
                return made;
            }

            /// <summary>Whether <paramref name="list"/> holds "<paramref name="name"/>.<paramref name="parameter"/>".</summary>
            private static bool IsListed(List<string> list, string name, string parameter)
            {
                foreach (var entry in list)
                {
                    if (entry is not null && entry.Length == name.Length + 1 + parameter.Length && entry[name.Length] == '.' &&
                        entry.AsSpan(0, name.Length).SequenceEqual(name) && entry.AsSpan(name.Length + 1).SequenceEqual(parameter)) return true;
                }
                return false;
            }

            /// <summary>The parameter's text as <see cref="TextOf"/> gives it, kept as the string or written into the buffer.</summary>
            private static void AddText(AnalyticsEventBuffer buffer, string name, object? value)
            {
                switch (value)
                {
                    case null: buffer.AddText(name, string.Empty); break;
                    case string text: buffer.AddText(name, text); break;
                    case Enum member: buffer.AddText(name, EnumText(member)); break;
                    case bool flag: buffer.AddText(name, flag ? "True" : "False"); break;
                    case ISpanFormattable number: buffer.AddFormatted(name, number); break;
                    default: buffer.AddText(name, TextOf(value)); break;
                }
            }

            /// <summary>"Event:name => {key=text,…}", the keys as the caller gave them.</summary>
            private static string LogLine(AnalyticsEventBuffer buffer, Dictionary<string, object>? parameters)
            {
                var line = new StringBuilder();
                var index = 0;
                if (parameters is not null)
                {
                    foreach (var key in parameters.Keys)
                    {
                        if (line.Length > 0) line.Append(',');
                        line.Append(key).Append('=');
                        var kind = buffer.KindAt(index);
                        if (kind == AnalyticsValueKind.Text) line.Append(buffer.TextAt(index));
                        else line.Append(TextOf(parameters[key]));
                        index++;
                    }
                }
                return "Event:" + buffer.Name + " => {" + line + "}";
            }

            /// <summary>An enum value (or any object) as the name.</summary>
            public static void Send(object name, Dictionary<string, object>? parameters) => Send(TextOf(name), parameters);

            /// <summary>An enum member as the name, without boxing it.</summary>
            public static void Send<T>(T name, Dictionary<string, object>? parameters) where T : struct, Enum => Send(EnumText(name), parameters);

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

            public static string BuildKey(object type) => KeyOf(TextOf(type));

            /// <summary><see cref="BuildKey(object)"/> of an enum member, without boxing it.</summary>
            public static string BuildKey<T>(T type) where T : struct, Enum => KeyOf(EnumText(type));

            [Quarn.NoReset("a cache of keys that the name alone decides")]
            [ThreadStatic] private static Dictionary<string, string>? s_keys;

            /// <summary>"tr." + the name, made once per name.</summary>
            private static string KeyOf(string name)
            {
                var keys = s_keys ??= new Dictionary<string, string>(StringComparer.Ordinal);
                if (keys.TryGetValue(name, out var key)) return key;
                key = string.Format(CultureInfo.InvariantCulture, "tr.{0}", name);
                if (keys.Count >= 1024) keys.Clear();
                keys[name] = key;
                return key;
            }

            /// <summary>One more of <paramref name="type"/>; the record is saved; the new count.</summary>
            public static int OnCounter(object type) => Count(BuildKey(type));

            /// <inheritdoc cref="OnCounter(object)"/>
            public static int OnCounter<T>(T type) where T : struct, Enum => Count(BuildKey(type));

            private static int Count(string key)
            {
                var count = Data.GetInt(key, 0) + 1;
                Data.SetInt(key, count);
                Save();
                return count;
            }

            public static int GetCounter(object type) => Data.GetInt(BuildKey(type), 0);

            public static int GetCounter<T>(T type) where T : struct, Enum => Data.GetInt(BuildKey(type), 0);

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
