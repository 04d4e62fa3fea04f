using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using NAudio.Midi;
using SmartReference.Runtime;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;

namespace Brazenloop.Bench;

/// <summary>
/// Loading a chart of 5,000 notes: the level loader's chart entry <c>ContentManager.LoadFile</c> (which reads the MIDI
/// bytes with the game's own reader, builds the notes with the generated boss notes and the level-completed note, and converts them into
/// the playable chart) against NAudio.Midi's parse of the same bytes alone. The Ratio column is the loader's cost
/// relative to the parse.
/// </summary>
[MemoryDiagnoser]
public class ChartLoadBenchmark
{
    public const int NoteCount = 5_000;

    private byte[] _bytes = Array.Empty<byte>();
    private SongItem _song = new();

    [GlobalSetup]
    public void Setup()
    {
        _ = new Runtime(new RuntimeOptions { Preferences = new MemoryPreferenceStore(), DeviceId = "bench" });
        _bytes = BuildChart(NoteCount);

        // The song's chart is a loaded asset, as a packaged song's is: both sides start from the same bytes in memory.
        SmartReference.Runtime.SmartReference.InitWithCustomLoader(new ChartAssetLoader(_bytes));
        _song = new SongItem { id = 1, name = "Bench", speeds = new[] { 10f, 12f, 14f } };
        _song.midiContent.path = "bench.chart";
        var chart = ContentManager.LoadFile(_song);
        if (chart is null || chart.Count < NoteCount) throw new InvalidOperationException($"The chart read {chart?.Count ?? 0} notes, not {NoteCount}.");
    }

    [Benchmark(Baseline = true, Description = "NAudio.Midi parse")]
    public MidiFile Parse() => new(new MemoryStream(_bytes, writable: false), strictChecking: false);

    [Benchmark(Description = "ContentManager.LoadFile")]
    public int Load() => ContentManager.LoadFile(_song)!.Count;

    /// <summary>Hands every asset reference the chart's bytes as a text asset.</summary>
    private sealed class ChartAssetLoader(byte[] bytes) : ISmartReferenceLoader
    {
        private readonly TextAsset _asset = new("bench.chart", bytes);

        public ISmartReferenceLoader.SmartObject Load(string path, Type type) => new(_asset, null);

        public void LoadAsync(string path, Type type, Action<ISmartReferenceLoader.SmartObject> callback, CancellationToken token) => callback(Load(path, type));
    }

    /// <summary>
    /// A chart like the shipped ones: taps, holds and strong notes on six lanes, colour changes, a tempo change, and a
    /// boss track with bullets, the boss's arrival and an attack signal every two bars.
    /// </summary>
    public static byte[] BuildChart(int notes)
    {
        const int ppq = 480;
        var events = new MidiEventCollection(1, ppq);
        var conductor = events.AddTrack();
        conductor.Add(new TempoEvent(500_000, 0));
        conductor.Add(new TempoEvent(450_000, ppq * 64));
        var creep = events.AddTrack();
        creep.Add(new TextEvent("creep", MetaEventType.SequenceTrackName, 0));
        var boss = events.AddTrack();
        boss.Add(new TextEvent("boss", MetaEventType.SequenceTrackName, 0));
        int[] lanes = { 101, 100, 99, 98, 97, 96 };

        void Note(IList<MidiEvent> track, long tick, int number, int length, int velocity)
        {
            var on = new NoteOnEvent(tick, 1, number, velocity, length);
            track.Add(on);
            track.Add(on.OffEvent!);
        }

        Note(boss, ppq * 16, 103, ppq / 4, 90); // the boss arrives
        var written = 1;
        for (var i = 0; written < notes; i++)
        {
            var tick = (long)i * ppq / 2;
            if (i % 64 == 0) { Note(creep, tick, 105, ppq / 4, 90); written++; continue; }
            var onBoss = tick > ppq * 20 && i % 3 == 0;
            var hold = i % 7 == 0;
            Note(onBoss ? boss : creep, tick, lanes[(i * 5) % 6], hold ? ppq : ppq / 4, i % 5 == 0 ? 110 : 90);
            written++;
            if (onBoss && i % 8 == 0) Note(boss, tick, 104, ppq / 4, 90); // an attack on this boss note
        }

        events.PrepareForExport();
        var path = Path.GetTempFileName();
        try
        {
            MidiFile.Export(path, events);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
