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
        private readonly MemoryStream _stream = new();
        private readonly byte[] _word = new byte[4];

        public void WriteByte(byte value) => _stream.WriteByte(value);

        public void WriteInt32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_word, value);
            _stream.Write(_word, 0, 4);
        }

        public void WriteSingle(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(_word, value);
            _stream.Write(_word, 0, 4);
        }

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
            var bytes = Encoding.UTF8.GetBytes(value);
            WriteInt32(~bytes.Length);
            WriteInt32(value.Length);
            _stream.Write(bytes, 0, bytes.Length);
        }

        public byte[] ToArray() => _stream.ToArray();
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
