/*
 * Times the game's own song load against a bare decode of the same music and reports the ratio as
 * one line of text. Measure reads the files, installs a loader that serves the chart from memory,
 * runs both jobs once with the times dropped, then times them in pairs. DecodeAlone is the
 * baseline, and its counting pass sizes the buffer the timed decode fills. The static loader must
 * be in place before the first load.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Audio;
using NLayer;
using SmartReference.Runtime;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;

namespace Brazenloop.Bench;

/// <summary>
/// A song's load as a level's loading does it: its chart through <c>ContentManager.LoadFile</c> and its music decoded
/// into samples (<see cref="AudioClip.Decode"/>), against NLayer's decode of the same MP3 alone into a buffer of the
/// right size. Both start from the shipped song's bytes in memory; the two take turns (the order alternating), each
/// from a collected heap.
/// </summary>
public static class SongLoadRatio
{
    public const double Goal = 1.2;

    public static string Measure(int songId, int rounds = 9)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "DefaultPackage", "Songs");
        var stem = string.Format(CultureInfo.InvariantCulture, "song_{0:00}", songId);
        // Read before any timing, so disk access stays out of both figures; a missing file throws
        // here. Song 2 reads song_02.mid and song_02.mp3.
        var chart = File.ReadAllBytes(Path.Combine(folder, stem + ".mid"));
        var music = File.ReadAllBytes(Path.Combine(folder, stem + ".mp3"));

        _ = new Runtime(new RuntimeOptions { Preferences = new MemoryPreferenceStore(), DeviceId = "bench" });
        SmartReference.Runtime.SmartReference.InitWithCustomLoader(new BytesLoader(new TextAsset(stem + ".mid", chart)));
        var song = new SongItem { id = songId, name = stem, speeds = new[] { 10f, 12f, 14f } };
        song.midiContent.path = stem + ".mid";
        // With null, DecodeAlone only counts, so the timed decode gets a buffer of exactly that
        // length and neither grows nor cuts it.
        var samples = DecodeAlone(music, null);
        var buffer = new float[samples];

        double Load()
        {
            var start = Stopwatch.GetTimestamp();
            var notes = ContentManager.LoadFile(song) ?? throw new InvalidOperationException("The chart read no notes.");
            var clip = AudioClip.Decode(stem, music);
            // An empty result would pass as a very fast load, so it stops the benchmark instead.
            if (notes.Count == 0 || clip.Samples == 0) throw new InvalidOperationException("The song loaded empty.");
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        double Decode()
        {
            var start = Stopwatch.GetTimestamp();
            DecodeAlone(music, buffer);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Load();
        Decode();
        var ratios = new List<double>();
        var loads = new List<double>();
        var decodes = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            double load, decode;
            Collect();
            // Nine rounds put the load first in five (0, 2, 4, 6, 8) and the decode first in four,
            // so neither keeps the benefit of going second.
            if (round % 2 == 0)
            {
                load = Load();
                Collect();
                decode = Decode();
            }
            else
            {
                decode = Decode();
                Collect();
                load = Load();
            }
            // The ratio is taken within a round, so slowness that hits both halves cancels: 60 ms
            // over 50 ms and 72 over 60 both give 1.20.
            ratios.Add(load / decode);
            loads.Add(load);
            decodes.Add(decode);
        }
        return string.Format(CultureInfo.InvariantCulture,
            "  song {0}'s load (chart and music decode): {1} x NLayer's decode of the same MP3 alone (load {2:0.0} ms, decode {3:0.0} ms, medians; goal at most {4:0.0} x).",
            songId, Spread.Of(ratios).Format("0.00"), Spread.Of(loads).Median, Spread.Of(decodes).Median, Goal);
    }

    /// <summary>Decodes <paramref name="mp3"/> with NLayer into <paramref name="into"/> (or counts the samples); gives the samples read.</summary>
    private static int DecodeAlone(byte[] mp3, float[]? into)
    {
        using var mpeg = new MpegFile(new MemoryStream(mp3, writable: false));
        var buffer = into ?? new float[1 << 16];
        var total = 0;
        while (true)
        {
            // When counting, reads overwrite the scratch buffer from 0; when filling, they go on
            // after what was read, and room reaches 0 once the buffer is full.
            var offset = into is null ? 0 : total;
            var room = buffer.Length - offset;
            if (room <= 0) break;
            var read = mpeg.ReadSamples(buffer, offset, room);
            if (read <= 0) break;
            total += read;
        }
        return total;
    }

    private static void Collect()
    {
        // The first collection only queues objects with finalizers; the second frees them once
        // those have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private sealed class BytesLoader(TextAsset asset) : ISmartReferenceLoader
    {
        public ISmartReferenceLoader.SmartObject Load(string path, Type type) => new(asset, null);

        public void LoadAsync(string path, Type type, Action<ISmartReferenceLoader.SmartObject> callback, CancellationToken token) => callback(Load(path, type));
    }
}
