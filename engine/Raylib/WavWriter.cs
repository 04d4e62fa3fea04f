using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Writes interleaved float samples as a 32-bit IEEE-float RIFF/WAVE file in memory: a "fmt " chunk of format 3 with
/// an empty extension, a "fact" chunk with the frame count, and the "data" chunk.
/// </summary>
public static class WavWriter
{
    public const int FormatFloat = 3;
    public const int HeaderSize = 12 + (8 + 18) + (8 + 4) + 8;

    /// <summary>The largest data chunk written: the file's size must fit a RIFF size field and one array.</summary>
    public static readonly long MaxDataBytes = Math.Min(uint.MaxValue - 64L, Array.MaxLength - HeaderSize) & ~3L;

    /// <summary>
    /// The WAV file of <paramref name="samples"/> (interleaved, <paramref name="channels"/> per frame, any partial
    /// last frame dropped). With <paramref name="pinned"/> the array is allocated where the garbage collector never
    /// moves it, so native code may keep pointing into it.
    /// </summary>
    public static byte[] WriteFloat32(ReadOnlySpan<float> samples, int channels, int frequency, bool pinned = false)
    {
        if (channels is <= 0 or > ushort.MaxValue / 4) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A WAV file has 1 to 16383 float channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        var frames = samples.Length / channels;
        var dataBytes = (long)frames * channels * sizeof(float);
        if (dataBytes > MaxDataBytes) throw new ArgumentException("The audio is too long for one WAV file in memory.", nameof(samples));

        var size = HeaderSize + (int)dataBytes;
        var file = GC.AllocateUninitializedArray<byte>(size, pinned);
        var w = file.AsSpan();
        var blockAlign = channels * sizeof(float);

        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(size - 8));
        "WAVE"u8.CopyTo(w[8..]);

        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], 18);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], FormatFloat);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], (uint)Math.Min((long)frequency * blockAlign, uint.MaxValue));
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], 32);
        BinaryPrimitives.WriteUInt16LittleEndian(w[36..], 0); // no extension

        "fact"u8.CopyTo(w[38..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[42..], 4);
        BinaryPrimitives.WriteUInt32LittleEndian(w[46..], (uint)frames);

        "data"u8.CopyTo(w[50..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[54..], (uint)dataBytes);

        var body = w[HeaderSize..];
        var used = samples[..(frames * channels)];
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(used).CopyTo(body);
        }
        else
        {
            for (var i = 0; i < used.Length; i++)
                BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], used[i]);
        }
        return file;
    }
}
