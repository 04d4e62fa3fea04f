using NAudio.Midi;

namespace Game.Tests.Gameplay;

/// <summary>Writes small MIDI files with NAudio for the chart tests: named tracks of notes, tempo changes, any division.</summary>
internal sealed class MidiFixture
{
    public const int Ppq = 480;

    /// <summary>A sixteenth: below half a quarter, so a tap.</summary>
    public const int Tap = Ppq / 4;

    private readonly MidiEventCollection _events;

    public MidiFixture(int ppq = Ppq, int format = 1)
    {
        _events = new MidiEventCollection(format, ppq);
        _events.AddTrack(); // the conductor track
    }

    /// <summary>A new track, named when a name is given; returns its index.</summary>
    public int Track(string? name)
    {
        var track = _events.AddTrack();
        if (name is not null) track.Add(new TextEvent(name, MetaEventType.SequenceTrackName, 0));
        return _events.Tracks - 1;
    }

    public MidiFixture Tempo(long tick, int microsecondsPerQuarter, int track = 0)
    {
        _events[track].Add(new TempoEvent(microsecondsPerQuarter, tick));
        return this;
    }

    public MidiFixture Note(int track, long tick, int number, int length = Tap, int velocity = 90)
    {
        var on = new NoteOnEvent(tick, 1, number, velocity, length);
        _events[track].Add(on);
        _events[track].Add(on.OffEvent!);
        return this;
    }

    /// <summary>A note ended by a note-on of velocity 0 instead of a note-off.</summary>
    public MidiFixture NoteEndedByZeroVelocity(int track, long tick, int number, int length, int velocity = 90)
    {
        _events[track].Add(new NoteEvent(tick, 1, MidiCommandCode.NoteOn, number, velocity));
        _events[track].Add(new NoteEvent(tick + length, 1, MidiCommandCode.NoteOn, number, 0));
        return this;
    }

    public byte[] Bytes()
    {
        _events.PrepareForExport();
        var path = Path.GetTempFileName();
        try
        {
            MidiFile.Export(path, _events);
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>A file with one creep track and one boss track, filled by the caller.</summary>
    public static (MidiFixture file, int creep, int boss) CreepAndBoss()
    {
        var file = new MidiFixture();
        var creep = file.Track("creep");
        var boss = file.Track("boss");
        return (file, creep, boss);
    }

    /// <summary>Ticks at the default tempo (120 beats per minute: 960 ticks a second).</summary>
    public static long At(double seconds) => (long)Math.Round(seconds * 2 * Ppq);

    /// <summary>A copy of <paramref name="seed"/> with one to four random edits: bytes changed, flipped, cut out or put in.</summary>
    public static byte[] Damage(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        var edits = random.Next(1, 5);
        for (var e = 0; e < edits && bytes.Count > 0; e++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 2: bytes.RemoveRange(at, Math.Min(random.Next(1, 8), bytes.Count - at)); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                case 4: bytes[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x7F; break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }
}
