using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NAudio.Midi;

namespace Tavik.Application.Managers.ContentLoader
{
    /// <summary>One note-on of a MIDI file, in ticks; its times in milliseconds come from the file's <see cref="MidiTempoMap"/>.</summary>
    public readonly struct MidiChartNote
    {
        public MidiChartNote(int track, long tick, int noteNumber, int velocity, long length)
        {
            Track = track;
            Tick = tick;
            NoteNumber = noteNumber;
            Velocity = velocity;
            Length = length;
        }

        /// <summary>Index of the track the note is on.</summary>
        public int Track { get; }

        /// <summary>Position in ticks from the start of the file.</summary>
        public long Tick { get; }

        public int NoteNumber { get; }

        public int Velocity { get; }

        /// <summary>From the note-on to its note-off, in ticks.</summary>
        public long Length { get; }

        /// <summary>The tick of its note-off.</summary>
        public long Off => Tick + Length;
    }

    /// <summary>What a reader hands on while it reads a file: the file's layout first, then every note-on in the reader's order (track by track).</summary>
    public interface IMidiChartSink
    {
        /// <summary>
        /// Called once before the notes: the ticks per quarter note, per track the name its last track-name event
        /// gives it (null for a track without one), and the number of note-ons to come.
        /// </summary>
        void Begin(int ticksPerQuarterNote, string?[] trackNames, int noteCount);

        /// <summary>
        /// Called once with every note-on and the file's tempo map, which gives their times (a cursor per track: the
        /// ticks of one track only grow). The span is the reader's and lives only during the call.
        /// </summary>
        void Notes(ReadOnlySpan<MidiChartNote> notes, MidiTempoMap tempo);
    }

    /// <summary>A MIDI file that cannot be read as a chart: no header, a truncated chunk, a timing the chart cannot use, or damaged events.</summary>
    public sealed class MidiChartException : FormatException
    {
        public MidiChartException(string message, Exception? inner = null) : base(message, inner)
        {
        }
    }

    /// <summary>
    /// Reads standard MIDI files (format 0 and 1, ticks-per-quarter-note division) with NAudio.Midi and hands on what a
    /// chart needs: real times in milliseconds through the tempo map gathered from every track (500,000 µs per quarter
    /// note until the first tempo change), note-ons paired with their note-offs (a note-on of velocity 0 is a note-off)
    /// with their lengths in ticks and milliseconds, and track names from the track-name meta events.
    /// </summary>
    public sealed class MidiChartReader
    {
        /// <summary>Microseconds per quarter note before any tempo event: 120 beats per minute.</summary>
        public const int DefaultTempo = 500_000;

        private const int HeaderSize = 14;

        /// <summary>
        /// Reads the whole file and hands its note-ons to <paramref name="sink"/>; any fault of the file ends in a
        /// <see cref="MidiChartException"/> that says what is wrong.
        /// </summary>
        public void Read(byte[] data, IMidiChartSink sink)
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(sink);
            var ticksPerQuarter = CheckLayout(data);

            // The library's events are gathered into a pooled buffer first and are garbage by the time the sink
            // builds its own objects, so a collection meanwhile has only those to keep.
            var gathered = Gather(data);
            try
            {
                Hand(gathered, ticksPerQuarter, sink);
            }
            finally
            {
                ArrayPool<MidiChartNote>.Shared.Return(gathered.Notes);
            }
        }

        /// <summary>
        /// Checks what the library takes on trust: the header, the division, and that every declared track chunk lies
        /// whole inside the data. Returns the ticks per quarter note.
        /// </summary>
        private static int CheckLayout(byte[] data)
        {
            if (data.Length < HeaderSize || data[0] != 'M' || data[1] != 'T' || data[2] != 'h' || data[3] != 'd')
                throw new MidiChartException("Not a MIDI file: the \"MThd\" header is missing.");
            var headerLength = ReadUInt32(data, 4);
            if (headerLength != 6)
                throw new MidiChartException(string.Format(CultureInfo.InvariantCulture, "Not a MIDI file: the header is {0} bytes long, not 6.", headerLength));
            var tracks = (data[10] << 8) | data[11];
            var division = (data[12] << 8) | data[13];
            if ((division & 0x8000) != 0)
                throw new MidiChartException("The MIDI file counts time in SMPTE frames; only ticks per quarter note are supported.");
            if (division == 0)
                throw new MidiChartException("The MIDI file has 0 ticks per quarter note.");

            long position = HeaderSize;
            for (var track = 0; track < tracks; track++)
            {
                if (position + 8 > data.Length)
                    throw new MidiChartException(string.Format(CultureInfo.InvariantCulture,
                        "The MIDI file is truncated: it declares {0} tracks but ends before the header of track {1}.", tracks, track));
                var length = ReadUInt32(data, position + 4);
                if (position + 8 + length > data.Length)
                    throw new MidiChartException(string.Format(CultureInfo.InvariantCulture,
                        "The MIDI file is truncated: track {0} needs {1} bytes, {2} remain.", track, length, data.Length - position - 8));
                position += 8 + length;
            }
            return division;
        }

        private static uint ReadUInt32(byte[] data, long at) =>
            (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);

        /// <summary>
        /// What one pass over the library's events gives: the note-ons (a pooled buffer, their times still 0 until the
        /// tempo map is known), the track names and the tempo changes.
        /// </summary>
        private readonly record struct Gathered(MidiChartNote[] Notes, int Count, string?[] Names, List<(long Tick, int Order, int Tempo)> Changes);

        /// <summary>
        /// Parses <paramref name="data"/> with the library and takes from it, in one pass over the events, the names,
        /// the tempo changes and the note-ons. Kept out of line, so the parsed file is unreachable once it returns.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static Gathered Gather(byte[] data)
        {
            MidiEventCollection collection;
            try
            {
                collection = new MidiFile(new MemoryStream(data, writable: false), strictChecking: false).Events;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new MidiChartException("The MIDI file is damaged: " + e.Message, e);
            }

            var trackCount = collection.Tracks;
            var total = 0;
            for (var t = 0; t < trackCount; t++) total += collection[t].Count;
            var names = new string?[trackCount];
            var changes = new List<(long Tick, int Order, int Tempo)>();
            var raw = ArrayPool<MidiChartNote>.Shared.Rent(Math.Max(1, total));
            var count = 0;
            for (var t = 0; t < trackCount; t++)
            {
                var list = collection[t];
                var events = list is List<MidiEvent> concrete ? CollectionsMarshal.AsSpan(concrete) : list.ToArray();
                var endOfTrack = events.Length > 0 ? events[^1].AbsoluteTime : 0L;
                foreach (var me in events)
                {
                    switch (me.CommandCode)
                    {
                        case MidiCommandCode.NoteOn:
                        {
                            var note = (NoteOnEvent)me;
                            var velocity = note.Velocity;
                            if (velocity == 0) break; // a note-off
                            var tick = me.AbsoluteTime;
                            // A note-on that is never released lasts to the end of its track.
                            var off = note.OffEvent is { } offEvent ? offEvent.AbsoluteTime : Math.Max(endOfTrack, tick);
                            raw[count++] = new MidiChartNote(t, tick, note.NoteNumber, velocity, off - tick);
                            break;
                        }
                        case MidiCommandCode.MetaEvent:
                            if (me is TextEvent { MetaEventType: MetaEventType.SequenceTrackName } text) names[t] = text.Text;
                            else if (me is TempoEvent tempoEvent) changes.Add((tempoEvent.AbsoluteTime, changes.Count, tempoEvent.MicrosecondsPerQuarterNote));
                            break;
                    }
                }
            }
            return new Gathered(raw, count, names, changes);
        }

        /// <summary>Hands the gathered note-ons to the sink with the tempo map of every track.</summary>
        private static void Hand(in Gathered gathered, int ticksPerQuarter, IMidiChartSink sink)
        {
            var tempo = MidiTempoMap.Of(gathered.Changes, ticksPerQuarter);
            var notes = gathered.Notes.AsSpan(0, gathered.Count);
            sink.Begin(ticksPerQuarter, gathered.Names, notes.Length);
            sink.Notes(notes, tempo);
        }
    }

    /// <summary>The tempo changes of every track of a MIDI file, in tick order, as stretches of constant milliseconds per tick.</summary>
    public sealed class MidiTempoMap
    {
        private readonly long[] _ticks;
        private readonly double[] _startMs;
        private readonly double[] _msPerTick;

        private MidiTempoMap(long[] ticks, double[] startMs, double[] msPerTick)
        {
            _ticks = ticks;
            _startMs = startMs;
            _msPerTick = msPerTick;
        }

        /// <summary>The map of the tempo changes (tick, reading order, microseconds per quarter note) of every track.</summary>
        internal static MidiTempoMap Of(List<(long Tick, int Order, int Tempo)> changes, int ticksPerQuarter)
        {
            // Tick order; at one tick the change read last wins.
            changes.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

            var ticks = new List<long> { 0 };
            var tempos = new List<int> { MidiChartReader.DefaultTempo };
            foreach (var change in changes)
            {
                if (change.Tick == ticks[^1]) tempos[^1] = change.Tempo;
                else
                {
                    ticks.Add(change.Tick);
                    tempos.Add(change.Tempo);
                }
            }

            var n = ticks.Count;
            var startMs = new double[n];
            var msPerTick = new double[n];
            for (var i = 0; i < n; i++)
            {
                msPerTick[i] = tempos[i] / 1000.0 / ticksPerQuarter;
                if (i > 0) startMs[i] = startMs[i - 1] + (ticks[i] - ticks[i - 1]) * msPerTick[i - 1];
            }
            return new MidiTempoMap(ticks.ToArray(), startMs, msPerTick);
        }

        public double ToMilliseconds(long tick)
        {
            var index = Array.BinarySearch(_ticks, tick);
            if (index < 0) index = ~index - 1;
            if (index < 0) index = 0;
            return _startMs[index] + (tick - _ticks[index]) * _msPerTick[index];
        }

        /// <summary>A cursor for ticks that only grow, as they do within one track.</summary>
        public Cursor Walker() => new(this);

        public struct Cursor
        {
            private readonly MidiTempoMap _map;
            private int _index;

            // The stretch at the cursor, [_from, _until), kept at hand: most ticks asked for fall in it.
            private long _from;
            private long _until;
            private double _startMs;
            private double _msPerTick;

            public Cursor(MidiTempoMap map)
            {
                _map = map;
                Enter(0);
            }

            private void Enter(int index)
            {
                var ticks = _map._ticks;
                _index = index;
                _from = ticks[index];
                _until = index + 1 < ticks.Length ? ticks[index + 1] : long.MaxValue;
                _startMs = _map._startMs[index];
                _msPerTick = _map._msPerTick[index];
            }

            public double ToMilliseconds(long tick)
            {
                if (tick >= _until)
                {
                    var ticks = _map._ticks;
                    var index = _index;
                    while (index + 1 < ticks.Length && ticks[index + 1] <= tick) index++;
                    Enter(index);
                }
                else if (tick < _from) return _map.ToMilliseconds(tick);
                return _startMs + (tick - _from) * _msPerTick;
            }

            /// <summary>The time of a tick not before the last one asked for, without moving the cursor.</summary>
            public readonly double Ahead(long tick)
            {
                if (tick < _until)
                    return tick < _from ? _map.ToMilliseconds(tick) : _startMs + (tick - _from) * _msPerTick;
                var ticks = _map._ticks;
                var index = _index;
                while (index + 1 < ticks.Length && ticks[index + 1] <= tick) index++;
                return _map._startMs[index] + (tick - ticks[index]) * _map._msPerTick[index];
            }
        }
    }
}
