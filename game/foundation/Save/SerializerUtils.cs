using System.Globalization;
using Quarn;
using Quarn.Managers;

namespace Tavik
{
    /// <summary>
    /// Turns a record into its stored text and back. The text is the Base64 form (standard alphabet, "=" padding, no
    /// line breaks) of this layout:
    /// <list type="bullet">
    /// <item>one byte, the member count: 3, then the integer, float and text tables; 255 for an absent record;</item>
    /// <item>each table: a 32-bit count, then the pairs in iteration order, each a key (text) and a value;</item>
    /// <item>integers and floats as 4 little-endian bytes; texts as <see cref="RecordWriter.WriteString"/> describes.</item>
    /// </list>
    /// </summary>
    public static class SerializerUtils
    {
        /// <summary>The member count of a record: its three tables.</summary>
        public const byte MemberCount = 3;

        /// <summary>The member count byte that stands for an absent record.</summary>
        public const byte AbsentRecord = 255;

        /// <summary>Encodes the record, stores its Base64 text under <paramref name="key"/> and flushes storage.</summary>
        public static void Save<T>(T value, string key) where T : SaveData
        {
            ArgumentNullException.ThrowIfNull(value);
            StorageManager.SetString(key, EncodeText(value));
            StorageManager.Save();
        }

        [NoReset("scratch every encode empties first")]
        [ThreadStatic] private static RecordWriter? s_writer;
        [NoReset("scratch every encode fills first")]
        [ThreadStatic] private static char[]? s_text;

        /// <summary>
        /// The record's stored text, written into this thread's kept characters: valid until its next encode. Once the
        /// kept arrays are as long as the record needs, it allocates nothing.
        /// </summary>
        internal static ReadOnlySpan<char> EncodeText(SaveData value)
        {
            var writer = s_writer ??= new RecordWriter();
            writer.Reset();
            EncodeInto(writer, value);
            var bytes = writer.Written;
            var length = (bytes.Length + 2) / 3 * 4;
            var text = s_text;
            if (text is null || text.Length < length) s_text = text = new char[System.Math.Max(length, (text?.Length ?? 128) * 2)];
            if (!Convert.TryToBase64Chars(bytes, text, out var written)) throw new InvalidOperationException("The record's text does not fit its buffer.");
            return text.AsSpan(0, written);
        }

        /// <summary>
        /// Reads the record stored under <paramref name="key"/> into <paramref name="value"/>. Returns false when
        /// nothing is stored. Stored text that is not Base64 raises a <see cref="FormatException"/>. Bytes that do not
        /// follow the layout leave the record exactly as it was and still count as loaded (true, so the caller writes
        /// nothing back); the failure is logged in developer mode.
        /// </summary>
        public static bool Load<T>(ref T value, string key) where T : SaveData
        {
            ArgumentNullException.ThrowIfNull(value);
            var text = StorageManager.GetString(key, "");
            if (string.IsNullOrEmpty(text)) return false;
            // Not Base64: the format error reaches the caller, and the record is left as it was.
            var bytes = Convert.FromBase64String(text);
            try
            {
                Decode(value, bytes);
            }
            catch (Exception failure)
            {
                if (Develop.IsEnable()) Log.e(failure);
            }
            return true;
        }

        /// <summary>The record's bytes in the stored layout.</summary>
        internal static byte[] Encode(SaveData value)
        {
            var writer = new RecordWriter();
            EncodeInto(writer, value);
            return writer.ToArray();
        }

        private static void EncodeInto(RecordWriter writer, SaveData value)
        {
            writer.WriteByte(MemberCount);
            writer.WriteInt32(value.ints.Count);
            foreach (var pair in value.ints.Entries)
            {
                writer.WriteString(pair.Key);
                writer.WriteInt32(pair.Value);
            }
            writer.WriteInt32(value.floats.Count);
            foreach (var pair in value.floats.Entries)
            {
                writer.WriteString(pair.Key);
                writer.WriteSingle(pair.Value);
            }
            writer.WriteInt32(value.strings.Count);
            foreach (var pair in value.strings.Entries)
            {
                writer.WriteString(pair.Key);
                writer.WriteString(pair.Value);
            }
        }

        /// <summary>
        /// Reads the bytes into the record. The tables are replaced only when every table to be read has been read; a
        /// failure throws and leaves the record unchanged. Bytes after the last table are ignored.
        /// </summary>
        internal static void Decode<T>(T value, byte[] bytes) where T : SaveData
        {
            var reader = new RecordReader(bytes);
            var count = reader.ReadByte();
            if (count == AbsentRecord) return;
            if (count > MemberCount)
                throw new RecordFormatException(string.Format(CultureInfo.InvariantCulture,
                    "Invalid property count of {0}: expected {1}, found {2}.", typeof(T).Name, MemberCount, count));
            var ints = count >= 1 ? ReadTable(reader, reader.ReadInt32) : null;
            var floats = count >= 2 ? ReadTable(reader, reader.ReadSingle) : null;
            var strings = count >= 3 ? ReadTable(reader, reader.ReadString) : null;
            if (ints is not null) value.ints = ints;
            if (floats is not null) value.floats = floats;
            if (strings is not null) value.strings = strings;
        }

        /// <summary>A whole table: its count, then its pairs added in stored order. A stored absent table reads as empty.</summary>
        private static StringDictionary<TValue> ReadTable<TValue>(RecordReader reader, Func<TValue> readValue)
        {
            var count = reader.ReadInt32();
            var table = new StringDictionary<TValue>();
            if (count == -1) return table;
            if (count < 0 || count > reader.Remaining)
                throw new RecordFormatException(string.Format(CultureInfo.InvariantCulture,
                    "Invalid table count {0} with {1} bytes left.", count, reader.Remaining));
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadString() ?? throw new RecordFormatException("A key of the record is absent.");
                var item = readValue();
                if (table.ContainsKey(key)) throw new RecordFormatException("The key '" + key + "' appears twice in one table.");
                table.Add(key, item);
            }
            return table;
        }
    }
}
