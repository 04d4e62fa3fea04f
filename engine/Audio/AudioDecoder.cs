using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using NLayer;

namespace Engine.Audio;

/// <summary>Decoded audio: interleaved float samples in [-1, 1].</summary>
internal sealed class PcmData
{
    public PcmData(float[] data, int channels, int frequency)
    {
        if (channels <= 0) throw new InvalidDataException("The audio has no channels.");
        if (frequency <= 0) throw new InvalidDataException("The audio has no sample rate.");
        Data = data;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Data { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int Frames => Data.Length / Channels;
}

/// <summary>The encodings the engine decodes.</summary>
public enum AudioEncoding
{
    Unknown,
    Wav,
    Mp3,
}

/// <summary>
/// Recognises and decodes audio bytes by their content: "RIFF....WAVE" is WAV, an "ID3" tag or an MPEG audio
/// frame header at the start is MP3. File names play no part (downloaded cache files have no extension).
/// </summary>
public static class AudioDecoder
{
    /// <summary>The encoding of <paramref name="data"/>, told by its first bytes.</summary>
    public static AudioEncoding Detect(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8)) return AudioEncoding.Wav;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8)) return AudioEncoding.Mp3;
        if (data.Length >= 4 && IsMpegFrameHeader(data)) return AudioEncoding.Mp3;
        return AudioEncoding.Unknown;
    }

    /// <summary>An MPEG audio frame header: 11 sync bits, a known version and layer, a usable bit rate and sample rate.</summary>
    private static bool IsMpegFrameHeader(ReadOnlySpan<byte> h)
    {
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        var version = (h[1] >> 3) & 0x03;   // 01 is reserved
        var layer = (h[1] >> 1) & 0x03;     // 00 is reserved
        var bitrate = (h[2] >> 4) & 0x0F;   // 1111 is invalid
        var rate = (h[2] >> 2) & 0x03;      // 11 is reserved
        return version != 1 && layer != 0 && bitrate != 0x0F && rate != 0x03;
    }

    internal static PcmData Decode(byte[] data, string name)
    {
        switch (Detect(data))
        {
            case AudioEncoding.Wav:
                return WavReader.Read(data);
            case AudioEncoding.Mp3:
                return ShareMp3Decodes ? Shared(data) : DecodeMp3(data);
            default:
                var head = string.Join(" ", data.Take(8).Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
                throw new InvalidDataException(
                    $"The audio data of '{name}' is neither MP3 nor WAV ({data.Length} bytes, starting with {(head.Length == 0 ? "nothing" : head)}).");
        }
    }

    /// <summary>
    /// When on, MP3 data with the same bytes is decoded once for the whole process and every later decode gets its
    /// own copy of those samples (copying is far cheaper than decoding). For test suites that load the same songs
    /// run after run; off by default, since the decoded songs then stay in memory. A failed decode is not kept.
    /// </summary>
    public static bool ShareMp3Decodes { get; set; }

    private static readonly ConcurrentDictionary<string, Lazy<PcmData>> SharedDecodes = new(StringComparer.Ordinal);

    private static PcmData Shared(byte[] data)
    {
        var key = Convert.ToHexString(SHA256.HashData(data));
        var shared = SharedDecodes.GetOrAdd(key, _ => new Lazy<PcmData>(() => DecodeMp3(data), LazyThreadSafetyMode.ExecutionAndPublication));
        PcmData pcm;
        try { pcm = shared.Value; }
        catch
        {
            SharedDecodes.TryRemove(new KeyValuePair<string, Lazy<PcmData>>(key, shared));
            throw;
        }
        return new PcmData((float[])pcm.Data.Clone(), pcm.Channels, pcm.Frequency);
    }

    private static PcmData DecodeMp3(byte[] data)
    {
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            using var mpeg = new MpegFile(stream);
            var channels = mpeg.Channels;
            var frequency = mpeg.SampleRate;
            // Length is the decoded size in bytes of 32-bit samples when the stream can be measured; a hint only.
            var hint = mpeg.CanSeek && mpeg.Length > 0 ? (int)Math.Min(mpeg.Length / sizeof(float), Array.MaxLength) : 1 << 16;
            var buffer = new float[Math.Max(hint, 4096)];
            var count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (buffer.Length == Array.MaxLength) throw new InvalidDataException("The MP3 audio is too long to be kept in memory.");
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, Array.MaxLength));
                }
                var read = mpeg.ReadSamples(buffer, count, buffer.Length - count);
                if (read <= 0) break;
                count += read;
            }
            if (channels <= 0 || frequency <= 0 || count == 0)
                throw new InvalidDataException("The MP3 data holds no audio frames.");
            count -= count % channels;
            if (count != buffer.Length) Array.Resize(ref buffer, count);
            return new PcmData(buffer, channels, frequency);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The MP3 data is damaged: " + e.Message, e);
        }
    }
}
