using System.Buffers.Binary;
using System.Text;

namespace Tavik
{
    /// <summary>A stored record whose bytes do not follow the record layout.</summary>
    public sealed class RecordFormatException : Exception
    {
        public RecordFormatException(string message) : base(message) { }
    }

    /// <summary>
    /// Writes the record layout: little-endian 32-bit integers and floats, and texts as -1 (null), 0 (empty) or the
    /// bitwise complement of the UTF-8 byte count, the UTF-16 length and the UTF-8 bytes.
    /// </summary>
    internal sealed class RecordWriter
    {
        private byte[] _bytes = new byte[256];
        private int _length;

        /// <summary>The bytes written since the writer was made or last reset.</summary>
        public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _length);

        /// <summary>Starts again from no bytes, keeping the array.</summary>
        public void Reset() => _length = 0;

        public void WriteByte(byte value) => Take(1)[0] = value;

        public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

        public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

        public void WriteString(string? value)
        {
            if (value is null)
            {
                WriteInt32(-1);
                return;
            }
            if (value.Length == 0)
            {
                WriteInt32(0);
                return;
            }
            var count = Encoding.UTF8.GetByteCount(value);
            WriteInt32(~count);
            WriteInt32(value.Length);
            Encoding.UTF8.GetBytes(value, Take(count));
        }

        public byte[] ToArray() => Written.ToArray();

        private Span<byte> Take(int count)
        {
            if (_length + count > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + count));
            var span = _bytes.AsSpan(_length, count);
            _length += count;
            return span;
        }
    }

    /// <summary>
    /// Reads the record layout. Every read checks the bytes left first, so a damaged record fails with a
    /// <see cref="RecordFormatException"/> and never makes the reader allocate more than the input holds.
    /// </summary>
    internal sealed class RecordReader
    {
        private static readonly UTF8Encoding StrictUtf8 = new(false, true);

        private readonly byte[] _bytes;
        private int _position;

        public RecordReader(byte[] bytes) => _bytes = bytes;

        public int Remaining => _bytes.Length - _position;

        public byte ReadByte()
        {
            Need(1);
            return _bytes[_position++];
        }

        public int ReadInt32()
        {
            Need(4);
            var value = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_position, 4));
            _position += 4;
            return value;
        }

        public float ReadSingle()
        {
            Need(4);
            var value = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_position, 4));
            _position += 4;
            return value;
        }

        /// <summary>
        /// A text: -1 is null, 0 the empty text, below -1 the complemented UTF-8 byte count followed by the UTF-16
        /// length and the UTF-8 bytes; a positive header is that many UTF-16 code units of two bytes each.
        /// </summary>
        public string? ReadString()
        {
            var header = ReadInt32();
            if (header == -1) return null;
            if (header == 0) return string.Empty;
            if (header > 0)
            {
                Need(2L * header);
                var text = Encoding.Unicode.GetString(_bytes, _position, 2 * header);
                _position += 2 * header;
                return text;
            }
            var byteCount = ~header;
            ReadInt32(); // the UTF-16 length; the bytes decide the text
            Need(byteCount);
            string decoded;
            try
            {
                decoded = StrictUtf8.GetString(_bytes, _position, byteCount);
            }
            catch (DecoderFallbackException)
            {
                throw new RecordFormatException("A text of the record is not valid UTF-8.");
            }
            _position += byteCount;
            return decoded;
        }

        private void Need(long count)
        {
            if (count > Remaining)
                throw new RecordFormatException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "The record ends early: {0} bytes needed at offset {1}, {2} left.", count, _position, Remaining));
        }
    }
}
