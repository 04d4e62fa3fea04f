/*
 * Runs the same bytes through two readers and compares what comes out. Reader calls
 * MidiChartReader, while Reference builds the same kind of Gathered result from the events that
 * NAudio.Midi parses; both call CheckLayout first. Outcome.Of wraps either one: it turns a
 * MidiChartException into a fault, copies the notes out and returns the rented array to the pool,
 * and its Equals decides whether two reads match. The inputs are shipped files, hand-written
 * tracks assembled by Cat and Midi, and cuts or random damage of these.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using NAudio.Midi;
using Tavik.Application.Managers.ContentLoader;

namespace Game.Tests.Gameplay;

/// <summary>
/// The chart reader against the way charts were read before it: NAudio.Midi's parse of the file and one walk over its
/// events. Every shipped chart, a table of crafted files and thousands of damaged ones must give the same note-ons,
/// names and tempo changes, or both fail with the chart error.
/// </summary>
public sealed class MidiChartReaderTests
{
    private static readonly string Package = Path.Combine(RepositoryRoot(), "content", "DefaultPackage");

    /// <summary>
    /// The compiler supplies this source file's path, so the charts are read from the source tree
    /// and not from the test output folder.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    public static TheoryData<string> ShippedCharts()
    {
        var data = new TheoryData<string>();
        // The file system promises no order, so the paths are sorted by ordinal comparison; the
        // cases then come in the same sequence on each machine.
        foreach (var file in Directory.GetFiles(Package, "*.mid", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(Package, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedCharts))]
    public void A_shipped_chart_reads_as_the_library_read_it(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Package, file));
        var read = Outcome.Of(bytes, Reader);
        // Checked before the comparison because two faults count as equal: a chart that neither
        // side could read would otherwise pass.
        Assert.Null(read.Fault);
        Assert.NotEmpty(read.Notes);
        Assert.Equal(Outcome.Of(bytes, Reference), read);
    }

    // Bytes of track chunks: delta time, then the event.
    private static readonly byte[] EndOfTrack = { 0, 0xFF, 0x2F, 0 };
    /// <summary>
    /// Delta time 0, then FF 03, the track name event, with its length 5 and the text.
    /// </summary>
    private static readonly byte[] Named = { 0, 0xFF, 0x03, 5, (byte)'c', (byte)'r', (byte)'e', (byte)'e', (byte)'p' };
    /// <summary>
    /// 0x07A120 is 500,000 microseconds per quarter note, or 120 beats a minute. Static fields are
    /// initialised in the order they are written, so EndOfTrack has to stand above this line; Cat
    /// would otherwise be given null.
    /// </summary>
    private static readonly byte[] Conductor = Cat(new byte[] { 0, 0xFF, 0x51, 3, 0x07, 0xA1, 0x20 }, EndOfTrack);

    /// <summary>
    /// Files that must read without a fault, though many bend the format. In "running status" the
    /// bytes 62, 90 after the delta 10 reuse the status 0x90, and a velocity of 0 releases a note:
    /// note 60 lasts from tick 0 to 20 and note 62 from tick 10 to 20, on track 1 behind the
    /// conductor track. The last two rows stop inside a meta event at the very end of the file and
    /// still read.
    /// </summary>
    public static TheoryData<string, byte[]> CraftedFiles => new()
    {
        { "running status", Midi(1, Conductor, Cat(Named, new byte[] { 0, 0x90, 60, 100, 10, 62, 90, 10, 60, 0, 0, 62, 0, 5, 0x80, 64, 0 }, EndOfTrack)) },
        { "running status after a meta event and a sysex", Midi(1, Cat(new byte[] { 0, 0x91, 60, 100, 5, 0xFF, 0x01, 1, 65, 5, 60, 0, 0, 0xF0, 3, 0x43, 0x10, 0xF7, 5, 61, 70, 5, 61, 0 }, EndOfTrack)) },
        { "running status before any channel message", Midi(1, Cat(new byte[] { 0, 60, 100, 0, 0x40, 0x90, 60, 100, 8, 0x80, 60, 0 }, EndOfTrack)) },
        { "sysex and escaped sysex", Midi(1, Cat(new byte[] { 0, 0xF0, 4, 0x7E, 0x7F, 0x09, 0x01, 0xF7, 3, 0x90, 40, 80, 0, 0xF7, 2, 0x01, 0x02, 4, 0x80, 40, 0 }, EndOfTrack)) },
        { "other channel messages", Midi(1, Cat(new byte[] { 0, 0xB2, 7, 100, 0, 0xC2, 5, 1, 0xD2, 40, 1, 0xE2, 0, 64, 1, 0xA2, 50, 3, 0, 0x92, 50, 99, 4, 0x82, 50, 0 }, EndOfTrack)) },
        { "bad data bytes of channel messages", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 5, 0xB0, 0x80, 0, 5, 0xC0, 0x90, 5, 0xE0, 1, 0x81, 5, 0x80, 60, 0, 5, 0x90, 61, 200, 5, 61, 0 }, EndOfTrack)) },
        { "system messages", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 3, 0xF8, 3, 0xFA, 3, 0xFE, 3, 0xF1, 3, 0xFC, 3, 0x80, 60, 0 }, EndOfTrack)) },
        { "zero-length and overlapping notes", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 0, 0x80, 60, 0, 0, 0x90, 62, 100, 5, 0x90, 62, 90, 5, 0x90, 62, 0, 5, 0x90, 62, 0, 5, 0x90, 62, 0 }, EndOfTrack)) },
        { "note-offs of other channels and without a note-on", Midi(1, Cat(new byte[] { 0, 0x80, 70, 0, 0, 0x90, 70, 100, 5, 0x81, 70, 0, 5, 0x91, 70, 0, 5, 0x80, 70, 64 }, EndOfTrack)) },
        { "notes without note-off", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 10, 0x90, 61, 100, 20, 0xFF, 0x01, 0 }, EndOfTrack), Cat(new byte[] { 7, 0x90, 60, 100 })) },
        { "a tempo change mid-track on a second track", Midi(1, Conductor, Cat(Named, new byte[] { 0, 0x90, 60, 100, 96, 0x80, 60, 0, 0, 0xFF, 0x51, 3, 0x03, 0xD0, 0x90, 96, 0x90, 61, 100, 96, 0x80, 61, 0 }, EndOfTrack)) },
        { "tempo changes at one tick", Midi(1, Cat(new byte[] { 0, 0xFF, 0x51, 3, 1, 0, 0, 0, 0xFF, 0x51, 3, 2, 0, 0 }, EndOfTrack), Cat(new byte[] { 0, 0xFF, 0x51, 3, 3, 0, 0, 0, 0x90, 60, 1, 1, 0x80, 60, 0 }, EndOfTrack)) },
        { "meta events of length 0", Midi(1, Cat(new byte[] { 0, 0xFF, 0x03, 0, 0, 0xFF, 0x01, 0, 0, 0xFF, 0x51, 0, 0, 0xFF, 0x7F, 0, 0, 0xFF, 0x20, 0, 5, 0x90, 60, 100, 5, 0x80, 60, 0 }, EndOfTrack)) },
        { "meta events of long lengths", Midi(1, Cat(new byte[] { 0, 0xFF, 0x01, 0x81, 0x00 }, new byte[128], new byte[] { 0, 0xFF, 0x7F, 0x82, 0x80, 0x00 }, new byte[32768], new byte[] { 0, 0x90, 60, 100, 5, 0x80, 60, 0 }, EndOfTrack)) },
        // Their data bytes are read as events.
        { "meta events of the wrong length", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 5, 0xFF, 0x51, 4, 0x07, 0xA1, 0x20, 0x00, 5, 0xFF, 0x2F, 1, 0, 0x80, 60, 0, 5, 0xFF, 0x58, 2, 0, 0xF8, 5, 0xFF, 0x00, 0, 5, 0x90, 61, 100 }, EndOfTrack)) },
        { "key signatures", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 5, 0xFF, 0x59, 2, 0xF9, 1, 5, 0xFF, 0x59, 2, 9, 0, 5, 0xFF, 0x59, 2, 0, 2, 5, 0x80, 60, 0 }, EndOfTrack)) },
        { "a delta time of more than four bytes", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 0x81, 0x81, 0x81, 0x81, 0x00, 0x90, 61, 100, 0xFF, 0xFF, 0xFF, 0x7F, 0x80, 60, 0 }, EndOfTrack)) },
        { "events after the end of track", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100 }, EndOfTrack, new byte[] { 5, 0x80, 60, 0, 0, 0xFF, 0x03, 2, (byte)'b', (byte)'o' })) },
        { "names: the last one, Latin-1 up to a NUL", Midi(1, Cat(Named, new byte[] { 0, 0xFF, 0x03, 6, 0x41, 0xE9, 0x80, 0xFF, 0, 0x42, 0, 0x90, 60, 100, 1, 0x80, 60, 0 }, EndOfTrack), Cat(new byte[] { 0, 0xFF, 0x04, 4, 0x62, 0x6F, 0x73, 0x73 }, EndOfTrack)) },
        { "format 0 over two chunks", Midi(0, Cat(new byte[] { 10, 0x90, 60, 100, 10, 0x80, 60, 0 }, EndOfTrack), Cat(new byte[] { 10, 0x90, 61, 100 }, EndOfTrack)) },
        { "format 2", Midi(2, Cat(new byte[] { 10, 0x90, 60, 100, 10, 0x80, 60, 0 }, EndOfTrack), Cat(new byte[] { 10, 0x90, 61, 100 }, EndOfTrack)) },
        { "no tracks", Midi(1) },
        { "an empty track", Midi(1, Array.Empty<byte>(), Cat(new byte[] { 3, 0x90, 60, 100 })) },
        { "a text past the end of the file", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 5, 0x80, 60, 0, 0, 0xFF, 0x03, 9, 0x41, 0x42 })) },
        { "a meta event past the end of the file", Midi(1, Cat(new byte[] { 0, 0x90, 60, 100, 5, 0xFF, 0x20, 9, 3 })) },
    };

    [Theory]
    [MemberData(nameof(CraftedFiles))]
    public void A_crafted_file_reads_as_the_library_read_it(string file, byte[] bytes)
    {
        var read = Outcome.Of(bytes, Reader);
        Assert.True(read.Fault is null, file + ": " + read.Fault);
        Assert.Equal(Outcome.Of(bytes, Reference), read);
    }

    /// <summary>
    /// Positions in the messages are file offsets. The header takes 14 bytes and a chunk header 8,
    /// so the first track's data begins at 22: in the first row the delta is at 22, the status at
    /// 23 and the bad 200 at 24. In the second row the first chunk is 8 + 4 bytes long, which puts
    /// the next at 26. The last row has a cut text like the one CraftedFiles accepts, but one more
    /// byte after the chunk makes it a fault.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "a note number above 127", Midi(1, Cat(new byte[] { 0, 0x90, 200, 100 }, EndOfTrack)), "The MIDI file is damaged: track 0 (at byte 24): a note event has note number 200, above 127." },
        { "not a track chunk", Patch(Midi(1, EndOfTrack, EndOfTrack), 26, (byte)'X'), "The MIDI file is damaged: track 1 (at byte 26): its chunk is not a track (no \"MTrk\" header)." },
        { "an event cut by the end of its track", Midi(1, new byte[] { 0, 0x90, 60 }, EndOfTrack), "The MIDI file is damaged: track 0 (at byte 25): an event runs past the end of the track." },
        { "a delta time running off the end", Midi(1, new byte[] { 0x81, 0x82 }), "The MIDI file is damaged: track 0 (at byte 24): an event runs past the end of the track." },
        { "a meta length beyond the chunk", Midi(1, Cat(new byte[] { 0, 0xFF, 0x03, 9, 0x41 }), EndOfTrack), "The MIDI file is damaged: track 0 (at byte 26): an event runs past the end of the track." },
        { "a sysex without its end", Midi(1, new byte[] { 0, 0xF0, 1, 2, 3 }), "The MIDI file is damaged: track 0 (at byte 27): an event runs past the end of the track." },
        { "trailing bytes after a cut text", Cat(Midi(1, new byte[] { 0, 0xFF, 0x03, 9, 0x41 }), new byte[] { 0 }), "The MIDI file is damaged: track 0 (at byte 26): an event runs past the end of the track." },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_fails_as_it_failed_before_and_says_where(string file, byte[] bytes, string message)
    {
        var read = Outcome.Of(bytes, Reader);
        Assert.True(read.Fault == message, file + ": " + read.Fault);
        // The library has to reject the file as well, but its wording is its own, so only the
        // presence of a fault counts.
        Assert.NotNull(Outcome.Of(bytes, Reference).Fault);
    }

    [Fact]
    public void Every_cut_of_a_crafted_track_reads_or_fails_as_before()
    {
        foreach (var (name, bytes) in CraftedFiles.Select(row => ((string)row[0], (byte[])row[1])))
        {
            // The last track cut after each of its bytes, its chunk length cut to match: events cut in the middle.
            var last = LastChunk(bytes);
            // The row without tracks has no chunk to cut.
            if (last < 0) continue;
            // Begins with an empty track and ends with the whole file, so a track of 4 bytes gives
            // 5 files.
            for (var cut = last + 8; cut <= bytes.Length; cut++)
            {
                var file = bytes[..cut];
                // The slice is a new array, so writing the length leaves the row's bytes intact
                // for the next cut.
                WriteLength(file, last, cut - last - 8);
                Assert.True(Outcome.Of(file, Reference).Equals(Outcome.Of(file, Reader)), name + " cut at " + cut);
            }
        }
    }

    [Fact]
    public void Twenty_thousand_damaged_files_read_or_fail_as_before()
    {
        var seeds = CraftedFiles.Select(row => (byte[])row[1]).ToList();
        seeds.Add(File.ReadAllBytes(Path.Combine(Package, "Endings", "ending_01.mid")));
        var random = new Random(20);
        var faults = 0;
        for (var round = 0; round < 20_000; round++)
        {
            var seed = seeds[round % seeds.Count];
            // Mostly damage inside the track chunks, with their lengths kept right, so the damage reaches the events.
            var bytes = round % 4 == 0 ? MidiFixture.Damage(seed, random) : MutateEvents(seed, random);
            // Faults are counted on the reference's side, so the range check at the end measures
            // the inputs and not the reader under test.
            var expected = Outcome.Of(bytes, Reference);
            if (expected.Fault is not null) faults++;
            var read = Outcome.Of(bytes, Reader);
            // With the whole file in hex, a failing round can be replayed as a crafted row without
            // running the random sequence again.
            Assert.True(expected.Equals(read), $"round {round}: {Convert.ToHexString(bytes)}\nbefore: {expected}\nnow: {read}");
        }
        // At least 1,000 files must fail and at least 1,000 must read; a change to the damage or
        // the seeds that tips this mix shows up here.
        Assert.InRange(faults, 1_000, 19_000); // both paths were taken
    }

    /// <summary>
    /// Takes the seed apart into its tracks, damages one and builds the file anew, so the chunk
    /// lengths are right whatever the damage did to the track's size. The format is kept from byte
    /// 9, but the time division becomes the 96 that Midi writes. The seed itself must be undamaged
    /// with a 14-byte header, because a chunk length that is too large would make the slice throw.
    /// </summary>
    private static byte[] MutateEvents(byte[] seed, Random random)
    {
        var chunks = new List<byte[]>();
        var format = seed[9];
        for (var at = 14; at + 8 <= seed.Length;)
        {
            var length = (seed[at + 4] << 24) | (seed[at + 5] << 16) | (seed[at + 6] << 8) | seed[at + 7];
            chunks.Add(seed[(at + 8)..(at + 8 + length)]);
            at += 8 + length;
        }
        // A seed without tracks has no events to damage, so the file as a whole is damaged
        // instead.
        if (chunks.Count == 0) return MidiFixture.Damage(seed, random);
        var which = random.Next(chunks.Count);
        chunks[which] = MidiFixture.Damage(chunks[which], random);
        return Midi(format, chunks.ToArray());
    }

    /// <summary>
    /// Builds a 14-byte header with 96 ticks to the quarter note, then each track behind "MTrk" and
    /// its length. The track bytes are taken as they are, with no end-of-track event added, so that
    /// rows can leave it out. The track count is written into one byte, which limits a file to 255
    /// tracks.
    /// </summary>
    private static byte[] Midi(int format, params byte[][] tracks)
    {
        var bytes = new List<byte> { (byte)'M', (byte)'T', (byte)'h', (byte)'d', 0, 0, 0, 6, 0, (byte)format, 0, (byte)tracks.Length, 0, 96 };
        foreach (var track in tracks)
        {
            bytes.AddRange("MTrk"u8.ToArray());
            bytes.AddRange(new[] { (byte)(track.Length >> 24), (byte)(track.Length >> 16), (byte)(track.Length >> 8), (byte)track.Length });
            bytes.AddRange(track);
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Steps from one chunk header to the next, over 8 bytes of name and length plus the length
    /// itself, read high byte first. Gives the offset of the last header, or -1 when nothing
    /// follows the file header. The lengths must be right, since a negative one would lead
    /// backwards.
    /// </summary>
    private static int LastChunk(byte[] file)
    {
        var last = -1;
        for (var at = 14; at + 8 <= file.Length; at += 8 + ((file[at + 4] << 24) | (file[at + 5] << 16) | (file[at + 6] << 8) | file[at + 7]))
            last = at;
        return last;
    }

    /// <summary>
    /// Overwrites the length in place, high byte first: 300 becomes 0, 0, 1, 44. The array is
    /// changed, so callers pass one of their own.
    /// </summary>
    private static void WriteLength(byte[] file, int chunk, int length)
    {
        file[chunk + 4] = (byte)(length >> 24);
        file[chunk + 5] = (byte)(length >> 16);
        file[chunk + 6] = (byte)(length >> 8);
        file[chunk + 7] = (byte)length;
    }

    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static MidiChartReader.Gathered Reader(byte[] data)
    {
        // Reference makes the same check first, so a broken layout fails on both sides and the
        // comparison is about how the events are read.
        MidiChartReader.CheckLayout(data);
        return MidiChartReader.Gather(data);
    }

    /// <summary>How charts were read before the reader read the bytes itself: NAudio.Midi's parse and one walk over its events.</summary>
    private static MidiChartReader.Gathered Reference(byte[] data)
    {
        MidiChartReader.CheckLayout(data);
        MidiEventCollection collection;
        try
        {
            // Without strict checking the library accepts note-offs that match no note and notes
            // that are never released; the crafted files contain both.
            collection = new MidiFile(new MemoryStream(data, writable: false), strictChecking: false).Events;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Outcome.Of catches only MidiChartException, so whatever the library throws on bad
            // bytes is wrapped in one. Left as it was, it would end the test instead of counting
            // as a fault.
            throw new MidiChartException("The MIDI file is damaged: " + e.Message, e);
        }

        var trackCount = collection.Tracks;
        var total = 0;
        // Counts all events and not just notes, an upper bound that keeps the walk below from
        // running past the rented array.
        for (var t = 0; t < trackCount; t++) total += collection[t].Count;
        var names = new string?[trackCount];
        var changes = new List<(long Tick, int Order, int Tempo)>();
        // The pool may lend a longer array that still holds old entries, so only the first count
        // entries have a meaning.
        var raw = ArrayPool<MidiChartNote>.Shared.Rent(Math.Max(1, total));
        var count = 0;
        for (var t = 0; t < trackCount; t++)
        {
            var events = collection[t];
            var endOfTrack = events.Count > 0 ? events[^1].AbsoluteTime : 0L;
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
                        // In "notes without note-off" the first track ends at tick 30, so the note
                        // at tick 0 gets length 30 and the one at tick 10 gets 20. On the second
                        // track the note at tick 7 is itself the last event and gets length 0.
                        raw[count++] = new MidiChartNote(t, tick, note.NoteNumber, velocity, off - tick);
                        break;
                    }
                    // A later name on the same track replaces the earlier one. Tempo changes are
                    // numbered across the tracks as they are met, so the three at tick 0 in "tempo
                    // changes at one tick" stay apart as 0, 1 and 2.
                    case MidiCommandCode.MetaEvent:
                        if (me is TextEvent { MetaEventType: MetaEventType.SequenceTrackName } text) names[t] = text.Text;
                        else if (me is TempoEvent tempoEvent) changes.Add((tempoEvent.AbsoluteTime, changes.Count, tempoEvent.MicrosecondsPerQuarterNote));
                        break;
                }
            }
        }
        return new MidiChartReader.Gathered(raw, count, names, changes);
    }

    /// <summary>What a read gave: the note-ons, names and tempo changes, or the message of its chart error.</summary>
    private sealed record Outcome(string? Fault, (int Track, long Tick, int Note, int Velocity, long Length)[] Notes, string?[] Names, (long, int, int)[] Changes)
    {
        public static Outcome Of(byte[] data, Func<byte[], MidiChartReader.Gathered> read)
        {
            MidiChartReader.Gathered gathered;
            try
            {
                gathered = read(data);
            }
            catch (MidiChartException e)
            {
                return new Outcome(e.Message, Array.Empty<(int, long, int, int, long)>(), Array.Empty<string?>(), Array.Empty<(long, int, int)>());
            }
            // The notes are copied before the array goes back, because the pool may lend it out
            // again and its contents would change.
            var notes = gathered.Notes.AsSpan(0, gathered.Count).ToArray().Select(n => (n.Track, n.Tick, n.NoteNumber, n.Velocity, n.Length)).ToArray();
            ArrayPool<MidiChartNote>.Shared.Return(gathered.Notes);
            return new Outcome(null, notes, gathered.Names, gathered.Changes.ToArray());
        }

        // Two faults are alike whatever they say: the reference's messages are the library's.
        public bool Equals(Outcome? other) =>
            other is not null && (Fault is null) == (other.Fault is null)
            && Notes.SequenceEqual(other.Notes) && Names.SequenceEqual(other.Names) && Changes.SequenceEqual(other.Changes);

        /// <summary>
        /// Equals compares the arrays by content, where a record's generated equality would compare
        /// references. Equal outcomes have equally many notes, so the count is a valid hash; a
        /// fault has no notes and gives 0.
        /// </summary>
        public override int GetHashCode() => Notes.Length;

        /// <summary>
        /// Lists at most twelve notes to keep a failure message readable; the number in front is
        /// the full count.
        /// </summary>
        public override string ToString() => Fault ?? $"{Notes.Length} notes [{string.Join(" ", Notes.Take(12))}], names [{string.Join(", ", Names)}], tempo [{string.Join(" ", Changes)}]";
    }
}
