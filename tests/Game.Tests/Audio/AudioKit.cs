using System.Reflection;
using Engine.Audio;
using Quarn.Packages.Pools.Managers;

namespace Game.Tests.Audio;

/// <summary>Node templates, pools and small clips for the audio tests.</summary>
internal static class AudioKit
{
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
}
