using System.Globalization;
using NAudio.Midi;

namespace Tavik.Application.Managers.ContentLoader
{
    /// <summary>What a chart needs to know of one MIDI event.</summary>
    public enum MidiChartCommand
    {
        /// <summary>Any event the chart does not read (a note-on with velocity 0 is a note-off and counts here).</summary>
        Other = 0,
        NoteOn = 1,
        Meta = 2,
    }

    /// <summary>One event of a MIDI file, with its time in milliseconds from the start of the file.</summary>
    public struct MidiChartEvent
    {
        public int Track;
        public MidiChartCommand Command;

        /// <summary>Position in ticks from the start of the file.</summary>
        public long Tick;

        /// <summary>Real time in milliseconds, through the file's tempo map.</summary>
        public double RealTime;

        /// <summary>Note-on only.</summary>
        public int NoteNumber;

        /// <summary>Note-on only.</summary>
        public int Velocity;

        /// <summary>Note-on only: from the note-on to its note-off, in milliseconds.</summary>
        public double Duration;

        /// <summary>Note-on only: from the note-on to its note-off, in ticks.</summary>
        public long Length;

        /// <summary>Track-name meta event only: the name it gives its track.</summary>
        public string? TrackName;
    }

    /// <summary>A MIDI file read for a chart: its tracks, its resolution and its events in the reader's order (track by track).</summary>
    public sealed class MidiChart
    {
        public MidiChart(int fileFormat, int ticksPerQuarterNote, string?[] trackNames, MidiChartEvent[] events)
        {
            FileFormat = fileFormat;
            TicksPerQuarterNote = ticksPerQuarterNote;
            TrackNames = trackNames;
            Events = events;
        }

        public int FileFormat { get; }

        public int TrackCount => TrackNames.Length;

        public int TicksPerQuarterNote { get; }

        /// <summary>Per track, the name its last track-name event gives it; null for a track without one.</summary>
        public string?[] TrackNames { get; }

        public MidiChartEvent[] Events { get; }
    }

    /// <summary>A MIDI file that cannot be read as a chart: no header, a truncated chunk, a timing the chart cannot use, or damaged events.</summary>
    public sealed class MidiChartException : FormatException
    {
        public MidiChartException(string message, Exception? inner = null) : base(message, inner)
        {
        }
    }

    /// <summary>
    /// Reads standard MIDI files (format 0 and 1, ticks-per-quarter-note division) with NAudio.Midi and turns its
    /// per-track events into chart events: real times in milliseconds through the tempo map gathered from every track
    /// (500,000 µs per quarter note until the first tempo change), note-ons paired with their note-offs (a note-on of
    /// velocity 0 is a note-off), and track names from the track-name meta events.
    /// </summary>
    public sealed class MidiChartReader
    {
        /// <summary>Microseconds per quarter note before any tempo event: 120 beats per minute.</summary>
        public const int DefaultTempo = 500_000;

        private const int HeaderSize = 14;

        /// <summary>Reads the whole file; any fault ends in a <see cref="MidiChartException"/> that says what is wrong.</summary>
        public MidiChart Read(byte[] data)
        {
            ArgumentNullException.ThrowIfNull(data);
            var ticksPerQuarter = CheckLayout(data);

            MidiFile file;
            try
            {
                file = new MidiFile(new MemoryStream(data, writable: false), strictChecking: false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new MidiChartException("The MIDI file is damaged: " + e.Message, e);
            }
            return Convert(file, ticksPerQuarter);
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

        private static MidiChart Convert(MidiFile file, int ticksPerQuarter)
        {
            var collection = file.Events;
            var trackCount = collection.Tracks;
            var names = new string?[trackCount];
            var total = 0;
            for (var t = 0; t < trackCount; t++) total += collection[t].Count;

            var tempo = TempoMap.Gather(collection, ticksPerQuarter);
            var events = new MidiChartEvent[total];
            var k = 0;
            for (var t = 0; t < trackCount; t++)
            {
                var list = collection[t];
                var walker = tempo.Walker();
                var endOfTrack = list.Count > 0 ? list[list.Count - 1].AbsoluteTime : 0L;
                for (var i = 0; i < list.Count; i++)
                {
                    var me = list[i];
                    ref var ev = ref events[k++];
                    ev.Track = t;
                    ev.Tick = me.AbsoluteTime;
                    ev.RealTime = walker.ToMilliseconds(me.AbsoluteTime);
                    switch (me.CommandCode)
                    {
                        case MidiCommandCode.NoteOn:
                        {
                            var note = (NoteOnEvent)me;
                            if (note.Velocity == 0) break; // a note-off
                            ev.Command = MidiChartCommand.NoteOn;
                            ev.NoteNumber = note.NoteNumber;
                            ev.Velocity = note.Velocity;
                            // A note-on that is never released lasts to the end of its track.
                            var off = note.OffEvent is { } offEvent ? offEvent.AbsoluteTime : Math.Max(endOfTrack, me.AbsoluteTime);
                            ev.Length = off - me.AbsoluteTime;
                            ev.Duration = tempo.ToMilliseconds(off) - ev.RealTime;
                            break;
                        }
                        case MidiCommandCode.MetaEvent:
                            ev.Command = MidiChartCommand.Meta;
                            if (me is TextEvent { MetaEventType: MetaEventType.SequenceTrackName } text)
                            {
                                ev.TrackName = text.Text;
                                names[t] = text.Text;
                            }
                            break;
                    }
                }
            }
            return new MidiChart(file.FileFormat, ticksPerQuarter, names, events);
        }

        /// <summary>The tempo changes of every track, in tick order, as stretches of constant milliseconds per tick.</summary>
        private sealed class TempoMap
        {
            private readonly long[] _ticks;
            private readonly double[] _startMs;
            private readonly double[] _msPerTick;

            private TempoMap(long[] ticks, double[] startMs, double[] msPerTick)
            {
                _ticks = ticks;
                _startMs = startMs;
                _msPerTick = msPerTick;
            }

            public static TempoMap Gather(MidiEventCollection collection, int ticksPerQuarter)
            {
                var changes = new List<(long Tick, int Order, int Tempo)>();
                var order = 0;
                for (var t = 0; t < collection.Tracks; t++)
                {
                    var list = collection[t];
                    for (var i = 0; i < list.Count; i++)
                        if (list[i] is TempoEvent tempoEvent)
                            changes.Add((tempoEvent.AbsoluteTime, order++, tempoEvent.MicrosecondsPerQuarterNote));
                }
                // Tick order; at one tick the change read last wins.
                changes.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

                var ticks = new List<long> { 0 };
                var tempos = new List<int> { DefaultTempo };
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
                return new TempoMap(ticks.ToArray(), startMs, msPerTick);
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
                private readonly TempoMap _map;
                private int _index;

                public Cursor(TempoMap map)
                {
                    _map = map;
                    _index = 0;
                }

                public double ToMilliseconds(long tick)
                {
                    var ticks = _map._ticks;
                    if (tick < ticks[_index]) return _map.ToMilliseconds(tick);
                    while (_index + 1 < ticks.Length && ticks[_index + 1] <= tick) _index++;
                    return _map._startMs[_index] + (tick - ticks[_index]) * _map._msPerTick[_index];
                }
            }
        }
    }
}
