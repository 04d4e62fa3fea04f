using System.Buffers;
using System.Globalization;
using System.Text;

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
    /// Reads standard MIDI files (format 0 and 1, ticks-per-quarter-note division) straight from their bytes and hands
    /// on what a chart needs: real times in milliseconds through the tempo map gathered from every track (500,000 µs per
    /// quarter note until the first tempo change), note-ons paired with their note-offs (a note-on of velocity 0 is a
    /// note-off) with their lengths in ticks and milliseconds, and track names from the track-name meta events.
    /// </summary>
    /// <remarks>
    /// The reader reads files as the game's charts have always been read (they were written and checked with
    /// NAudio.Midi, which read them before): an event it cannot make sense of is passed over, with its delta time, and
    /// reading goes on after the bytes it took; running status follows the last channel message; a sysex event runs to
    /// its 0xF7; a note-off ends the earliest open note-on of its note and channel; a note never released lasts to the
    /// last event of its track. What cannot be passed over (a note number above 127, an event that runs past the end
    /// of its track, a chunk that is not a track) is a <see cref="MidiChartException"/>.
    /// </remarks>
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
        /// Checks the header, the division, and that every declared track chunk lies whole inside the data. Returns the
        /// ticks per quarter note.
        /// </summary>
        internal static int CheckLayout(byte[] data)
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
        /// What one pass over the file's events gives: the note-ons (a pooled buffer, in reading order, track by
        /// track), the track names and the tempo changes (tick, reading order, microseconds per quarter note).
        /// </summary>
        internal readonly record struct Gathered(MidiChartNote[] Notes, int Count, string?[] Names, List<(long Tick, int Order, int Tempo)> Changes);

        /// <summary>
        /// Reads the events of every track of a file whose layout <see cref="CheckLayout"/> has passed, in one pass:
        /// the names, the tempo changes and the note-ons with their lengths. The caller returns the notes' buffer.
        /// </summary>
        internal static Gathered Gather(byte[] data)
        {
            var format = (data[8] << 8) | data[9];
            var trackCount = (data[10] << 8) | data[11];
            var names = new string?[trackCount];
            var changes = new List<(long Tick, int Order, int Tempo)>();

            // Every note-on takes at least three bytes (a delta time and two data bytes), which bounds the buffer.
            var notes = ArrayPool<MidiChartNote>.Shared.Rent(Math.Max(1, data.Length / 3));
            var open = ArrayPool<int>.Shared.Rent(notes.Length);
            var first = ArrayPool<int>.Shared.Rent(OpenKeys);
            var last = ArrayPool<int>.Shared.Rent(OpenKeys);
            var count = 0;
            try
            {
                var position = HeaderSize;
                long time = 0;
                for (var track = 0; track < trackCount; track++)
                {
                    if (data[position] != 'M' || data[position + 1] != 'T' || data[position + 2] != 'r' || data[position + 3] != 'k')
                        throw Damaged(track, position, "its chunk is not a track (no \"MTrk\" header)");
                    var end = position + 8 + (int)ReadUInt32(data, position + 4);
                    // Format 0 is one sequence however many chunks it has; every other format starts each track at 0.
                    if (format != 0) time = 0;
                    var reader = new TrackReader(data, position + 8, end, track);
                    count = reader.Read(notes, count, open, first, last, names, changes, ref time);
                    position = end;
                }
                return new Gathered(notes, count, names, changes);
            }
            catch
            {
                ArrayPool<MidiChartNote>.Shared.Return(notes);
                throw;
            }
            finally
            {
                ArrayPool<int>.Shared.Return(open);
                ArrayPool<int>.Shared.Return(first);
                ArrayPool<int>.Shared.Return(last);
            }
        }

        /// <summary>Open note-ons are kept per channel and note number: 16 x 128 queues.</summary>
        private const int OpenKeys = 16 * 128;

        private static MidiChartException Damaged(int track, int position, string what) =>
            new(string.Format(CultureInfo.InvariantCulture, "The MIDI file is damaged: track {0} (at byte {1}): {2}.", track, position, what));

        /// <summary>Reads the events of one track chunk, <c>[position, end)</c> of the data.</summary>
        private ref struct TrackReader
        {
            private readonly ReadOnlySpan<byte> _data;
            private readonly int _end;
            private readonly int _track;
            private int _position;

            public TrackReader(byte[] data, int start, int end, int track)
            {
                _data = data;
                _position = start;
                _end = end;
                _track = track;
            }

            /// <summary>
            /// Reads the track's events; its note-ons go to <paramref name="notes"/> from <paramref name="count"/> on,
            /// and the new count is returned. <paramref name="open"/> links each open note-on to the next open one of
            /// its channel and note number; <paramref name="first"/> and <paramref name="last"/> are those queues'
            /// ends (-1 when a queue is empty).
            /// </summary>
            public int Read(MidiChartNote[] notes, int count, int[] open, int[] first, int[] last, string?[] names,
                List<(long Tick, int Order, int Tempo)> changes, ref long time)
            {
                first.AsSpan(0, OpenKeys).Fill(-1);
                var firstOfTrack = count;
                var running = -1; // the status of the last channel message, for running status
                var clock = time;
                while (_position < _end)
                {
                    // An event the reader cannot make sense of is passed over with its delta time ("continue"), and
                    // reading goes on after the bytes it took.
                    if (!TryReadVarInt(out var delta)) continue;
                    int status = ReadByte();
                    if (status < 0x80)
                    {
                        if (running < 0) continue; // running status before any channel message
                        status = running;
                        _position--; // the byte is the event's first data byte
                    }

                    switch (status >> 4)
                    {
                        case 0x8:
                        case 0x9:
                        case 0xA:
                        {
                            var noteNumber = ReadByte();
                            if (noteNumber > 127)
                                throw Damaged(_track, _position - 1, string.Format(CultureInfo.InvariantCulture,
                                    "a note event has note number {0}, above 127", noteNumber));
                            var velocity = Math.Min((int)ReadByte(), 127);
                            running = status;
                            clock += delta;
                            if (status >> 4 == 0xA) break; // key pressure
                            var key = ((status & 0x0F) << 7) | noteNumber;
                            if (status >> 4 == 0x9 && velocity > 0)
                            {
                                // Open until its note-off; the length is set then (or at the end of the track).
                                notes[count] = new MidiChartNote(_track, clock, noteNumber, velocity, -1);
                                open[count] = -1;
                                if (first[key] < 0) first[key] = count;
                                else open[last[key]] = count;
                                last[key] = count;
                                count++;
                            }
                            else
                            {
                                // A note-off ends the earliest open note-on of its note and channel; one without a
                                // note-on is passed over.
                                var on = first[key];
                                if (on < 0) break;
                                first[key] = open[on];
                                ref var note = ref notes[on];
                                note = new MidiChartNote(note.Track, note.Tick, note.NoteNumber, note.Velocity, clock - note.Tick);
                            }
                            break;
                        }
                        case 0xB:
                        case 0xE:
                        {
                            var a = ReadByte();
                            var b = ReadByte();
                            if (((a | b) & 0x80) != 0) continue;
                            running = status;
                            clock += delta;
                            break;
                        }
                        case 0xC:
                        case 0xD:
                            if ((ReadByte() & 0x80) != 0) continue;
                            running = status;
                            clock += delta;
                            break;
                        default:
                            if (status == 0xFF)
                            {
                                if (!ReadMeta(names, changes, clock + delta)) continue;
                            }
                            else if (status == 0xF0)
                            {
                                while (ReadByte() != 0xF7)
                                {
                                }
                            }
                            else if (status is not (0xF8 or 0xFA or 0xFB or 0xFC)) continue; // only these real-time messages are events
                            clock += delta;
                            break;
                    }
                }

                // A note never released lasts to the last event of its track.
                for (var i = firstOfTrack; i < count; i++)
                {
                    ref var note = ref notes[i];
                    if (note.Length < 0) note = new MidiChartNote(note.Track, note.Tick, note.NoteNumber, note.Velocity, clock - note.Tick);
                }
                time = clock;
                return count;
            }

            /// <summary>
            /// Reads a meta event after its 0xFF; false when it is passed over. A track name and a tempo change, at
            /// <paramref name="tick"/>, are kept.
            /// </summary>
            private bool ReadMeta(string?[] names, List<(long Tick, int Order, int Tempo)> changes, long tick)
            {
                var type = ReadByte();
                if (!TryReadVarInt(out var length)) return false;
                switch (type)
                {
                    case 0x00: // sequence number
                    case 0x59: // key signature
                        if (length != 2) return false;
                        var first = ReadByte();
                        var second = ReadByte();
                        // A key signature's sharps or flats lie in -7..7, and it is major (0) or minor (1).
                        return type == 0 || ((sbyte)first is >= -7 and <= 7 && second <= 1);
                    case >= 0x01 and <= 0x09: // texts: a text that runs past the end of the file ends there
                    case 0x7F: // sequencer specific
                    {
                        var text = Tail(length);
                        if (type != 0x03) return true;
                        // A name is its bytes as Latin-1 characters, up to the first NUL byte.
                        var nul = text.IndexOf((byte)0);
                        names[_track] = Encoding.Latin1.GetString(nul < 0 ? text : text[..nul]);
                        return true;
                    }
                    case 0x2F: // end of track; events after it are read still
                        return length == 0;
                    case 0x51: // tempo
                        if (length != 3) return false;
                        var tempo = ReadByte() << 16;
                        tempo |= ReadByte() << 8;
                        tempo |= ReadByte();
                        changes.Add((tick, changes.Count, tempo));
                        return true;
                    case 0x54: // SMPTE offset
                        if (length != 5) return false;
                        Skip(5);
                        return true;
                    case 0x58: // time signature
                        if (length != 4) return false;
                        Skip(4);
                        return true;
                    default: // any other meta event must be whole
                        var whole = _position + (long)length <= _data.Length;
                        Tail(length);
                        return whole;
                }
            }

            private byte ReadByte()
            {
                if (_position >= _end) throw RunsPastTheEnd();
                return _data[_position++];
            }

            private void Skip(int count)
            {
                if (_position + count > _end) throw RunsPastTheEnd();
                _position += count;
            }

            /// <summary>
            /// The next <paramref name="length"/> bytes, or those up to the end of the file if it ends before; that
            /// holds only for the last track, which ends where the file does.
            /// </summary>
            private ReadOnlySpan<byte> Tail(int length)
            {
                var until = (int)Math.Min(_position + (long)length, _data.Length);
                if (until > _end) throw RunsPastTheEnd();
                var bytes = _data[_position..until];
                _position = until;
                return bytes;
            }

            /// <summary>A variable-length quantity of at most four bytes; false (the bytes read) when it has more.</summary>
            private bool TryReadVarInt(out int value)
            {
                value = 0;
                for (var n = 0; n < 4; n++)
                {
                    var b = ReadByte();
                    value = (value << 7) | (b & 0x7F);
                    if ((b & 0x80) == 0) return true;
                }
                return false;
            }

            private readonly MidiChartException RunsPastTheEnd() =>
                Damaged(_track, _position, "an event runs past the end of the track");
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
