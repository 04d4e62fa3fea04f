using System.Reflection;
using Engine.Audio;
using Quarn.Packages.Pools.Managers;

namespace Game.Tests.Audio;

/// <summary>Node templates, pools and small clips for the audio tests.</summary>
internal static class AudioKit
{
    /// <summary>A shipped chart, for songs whose load needs one (a song without its chart does not load).</summary>
    public static string ShippedChart => Path.Combine(Game.Tests.Boot.GameBootTests.ContentRoot(), "DefaultPackage", "Songs", "song_02.mid");

    /// <summary>Registers the game's audio node templates and rebuilds the class-keyed pools from them.</summary>
    public static void NodePools()
    {
        Tavik.Audio.Entities.AudioNodeTemplates.Register();
        // The registry keeps its pools for the process; the pools of an earlier runtime hold dead objects.
        typeof(PoolsManager).GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
    }

    public static bool HandedOut(object node) =>
        PoolsManager.GetPools().Any(pool => pool.GetActiveElements().Any(element => ReferenceEquals(element, node)));

    /// <summary>A mono clip of silence at 1000 Hz.</summary>
    public static AudioClip Clip(double seconds, string name = "clip") =>
        AudioClip.Create(name, (int)Math.Round(seconds * 1000), 1, 1000);

    /// <summary>A 16-bit mono PCM WAV file of <paramref name="frames"/> frames at 8000 Hz.</summary>
    public static byte[] Wav(int frames)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8.ToArray());
        writer.Write(36 + frames * 2);
        writer.Write("WAVE"u8.ToArray());
        writer.Write("fmt "u8.ToArray());
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        writer.Write(8000 * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8.ToArray());
        writer.Write(frames * 2);
        for (var i = 0; i < frames; i++) writer.Write((short)(i * 37 % 2000));
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Samples an MP3 decoder may leave out of a file's frames: the encoder's delay (576 + 529) and up to one frame of
    /// padding at the end.
    /// </summary>
    public const int Mp3EncoderSlack = 576 + 529 + 1152;

    /// <summary>
    /// Walks the MPEG audio frames of an MP3 file (after an ID3v2 tag, up to a trailing ID3v1 tag or anything that is
    /// not a frame header), leaving out a leading Xing/Info/VBRI header frame, which holds no audio.
    /// </summary>
    public static (int Frames, int SampleRate, int Channels, int SamplesPerFrame) Mp3Frames(byte[] bytes)
    {
        int[] bitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        int[] bitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        var at = 0;
        if (bytes.Length >= 10 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3')
            at = 10 + (bytes[6] << 21 | bytes[7] << 14 | bytes[8] << 7 | bytes[9]);
        int frames = 0, rate = 0, channels = 0, perFrame = 0;
        var first = true;
        while (at + 4 <= bytes.Length && bytes[at] == 0xFF && (bytes[at + 1] & 0xE0) == 0xE0)
        {
            var version = (bytes[at + 1] >> 3) & 3; // 3: MPEG-1, 2: MPEG-2, 0: MPEG-2.5
            var layer = (bytes[at + 1] >> 1) & 3;   // 1: layer III
            var bitrateIndex = bytes[at + 2] >> 4;
            var rateIndex = (bytes[at + 2] >> 2) & 3;
            if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) break;
            int[] rates = version == 3 ? [44100, 48000, 32000] : version == 2 ? [22050, 24000, 16000] : [11025, 12000, 8000];
            rate = rates[rateIndex];
            channels = (bytes[at + 3] >> 6) == 3 ? 1 : 2;
            perFrame = version == 3 ? 1152 : 576;
            var kbps = (version == 3 ? bitratesV1 : bitratesV2)[bitrateIndex];
            var size = perFrame / 8 * kbps * 1000 / rate + ((bytes[at + 2] >> 1) & 1);
            var header = first && ContainsAny(bytes, at, Math.Min(size, bytes.Length - at), "Xing", "Info", "VBRI");
            first = false;
            if (!header) frames++;
            at += size;
        }
        return (frames, rate, channels, perFrame);
    }

    private static bool ContainsAny(byte[] bytes, int from, int count, params string[] tags)
    {
        var text = System.Text.Encoding.ASCII.GetString(bytes, from, count);
        return tags.Any(text.Contains);
    }
}
