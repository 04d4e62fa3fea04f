/*
 * Parses a RIFF/WAVE byte span into interleaved float samples. Read walks the chunks in file
 * order, remembers the fields of the format chunk, and at the first data chunk hands the bytes and
 * those fields to Convert, which validates them and scales each sample. No state outlives a call,
 * and failures surface as InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE data: integer PCM of 8 (unsigned), 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or
/// in the extensible format. Chunks other than "fmt " and "data" are skipped; a data chunk cut short keeps its whole
/// frames. Anything else is refused with <see cref="InvalidDataException"/>.
/// </summary>
internal static class WavReader
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static PcmData Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("The data is not a RIFF/WAVE file.");

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        var haveFormat = false;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // The declared size is capped at the bytes really left, so the slices below stay in
            // range and the cast to int cannot overflow.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("The WAV format chunk is too short.");
                var f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // The rate is stored unsigned; capping it keeps the cast from turning negative.
                // Zero passes here and is refused in Convert.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // cbSize (2), valid bits (2), channel mask (4), then the sub-format GUID whose first two bytes are the format.
                    if (available < 26) throw new InvalidDataException("The extensible WAV format chunk is too short.");
                    // From here on the sub-format stands in for the format, so Convert only has to
                    // know PCM and float.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("The WAV data chunk comes before its format chunk.");
                return Convert(data.Slice(body, available), format, channels, rate, bits, blockAlign);
            }
            // Summed as long because a declared size near 4 GiB would overflow an int. With body
            // 20 and size 5, the next chunk starts at 26.
            var next = (long)body + size + (size & 1); // chunks are padded to even sizes
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "The WAV file has no data chunk." : "The WAV file has no format chunk.");
    }

    private static PcmData Convert(ReadOnlySpan<byte> bytes, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (channels <= 0) throw new InvalidDataException("The WAV file has no channels.");
        if (rate <= 0) throw new InvalidDataException("The WAV file has no sample rate.");
        var valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!valid) throw new InvalidDataException($"WAV format {format} with {bits} bits per sample is not supported (PCM 8/16/24/32-bit and float 32/64-bit are).");
        var bytesPerSample = bits / 8;
        // Samples are read back to back below, so the frame size must be the packed one, whatever
        // the header says. For 16-bit stereo it is 4 bytes, so 10 bytes give 2 frames and the last
        // 2 bytes are dropped.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;
        var frames = bytes.Length / blockAlign;
        if ((long)frames * channels > Array.MaxLength) throw new InvalidDataException("The WAV audio is too long to be kept in memory.");
        var result = new float[frames * channels];
        for (var i = 0; i < result.Length; i++)
        {
            var s = bytes.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, so 8-bit 0, 128 and 255 become -1, 0 and
            // about 0.992. The 24-bit shifts up and back down extend the sign: FF FF FF becomes
            // -1, not 16777215. Float samples are not clamped, and the check above leaves only
            // 64-bit float for the last arm.
            result[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new PcmData(result, channels, rate);
    }
}
