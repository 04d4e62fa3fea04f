using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quarn;
using Quarn.Toolkit;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers.MapData;

namespace Tavik.Application.Managers.ContentLoader
{
    /// <summary>
    /// Turns the bytes of a song's MIDI file into the raw note list of its chart: the lane and kind of each note from
    /// its label, strong notes from the velocity, holds from the length, and what the track named "boss" adds (bullets,
    /// the boss's arrival and the attack signals "G8#" with their generated start and warning notes).
    /// </summary>
    public sealed class MidiLoader : Singleton<MidiLoader>
    {
        /// <summary>Labels of the boss track that signal an attack on the boss note at the same time.</summary>
        public readonly List<string> otherSigs = new() { "G8#" };

        private readonly MidiChartReader reader = new();

        /// <summary>
        /// Room kept at the end of a file's note list for the notes added after it: the level-completed note here, the
        /// start and finish notes of the chart conversion. A list that never grows never copies itself.
        /// </summary>
        internal const int ReservedNotes = 3;

        private MidiLoader()
        {
        }

        private static readonly string[] PitchNames = { "C", "C", "D", "D", "E", "F", "F", "G", "G", "A", "A", "B" };
        private static readonly bool[] PitchSharp = { false, true, false, true, false, false, true, false, true, false, true, false };
        private static readonly string[] Labels = BuildLabels();

        /// <summary>The lane of each note number 0..127 (see <see cref="LaneOf"/>).</summary>
        private static readonly int[] Lanes = BuildLanes();

        /// <summary>
        /// The kind of each note number 0..127, before the boss track's rules, by [number, sixteenth, velocity above
        /// 101] (see <see cref="KindOf"/>): a table, so a chart's mix of labels costs no branches.
        /// </summary>
        private static readonly NoteParam[] Kinds = BuildKinds();

        private static int[] BuildLanes()
        {
            var lanes = new int[128];
            for (var n = 0; n < lanes.Length; n++) lanes[n] = LaneOf(n);
            return lanes;
        }

        private static NoteParam[] BuildKinds()
        {
            var kinds = new NoteParam[128 * 4];
            for (var n = 0; n < 128; n++)
                for (var k = 0; k < 4; k++)
                    kinds[KindIndex(n, (k & 2) != 0, (k & 1) != 0 ? 102 : 101)] = KindOf(n, LaneOf(n), (k & 2) != 0, (k & 1) != 0 ? 102 : 101);
            return kinds;
        }

        private static int KindIndex(int number, bool sixteenth, int velocity) => number << 2 | (sixteenth ? 2 : 0) | (velocity > 101 ? 1 : 0);

        private static string[] BuildLabels()
        {
            var labels = new string[128];
            for (var n = 0; n < labels.Length; n++)
                labels[n] = PitchNames[n % 12] + (n / 12).ToString(CultureInfo.InvariantCulture) + (PitchSharp[n % 12] ? "#" : "");
            return labels;
        }

        /// <summary>The name of a MIDI note: letter, octave (n div 12), then "#" for a sharp; "xx" outside 0..127.</summary>
        public static string NoteName(int noteNumber) => noteNumber is >= 0 and < 128 ? Labels[noteNumber] : "xx";

        /// <summary>The lane a note's label names ("F8#", "F8" 0 … "C8", "B7" 5); 0 for a label that names none.</summary>
        public static int LaneOf(int noteNumber) => noteNumber switch
        {
            102 => 0, // "F8#"
            101 => 0, // "F8"
            100 => 1, // "E8"
            99 => 2, // "D8#"
            98 => 3, // "D8"
            97 => 4, // "C8#"
            96 => 5, // "C8"
            95 => 5, // "B7"
            _ => 0,
        };

        private const int RotateShortLabel = 102; // "F8#"
        private const int RotateLongLabel = 95; // "B7"
        private const int MoodLabel = 105; // "A8"
        private const int BoomLabel = 107; // "B8"
        private const int BossAppearLabel = 103; // "G8"

        /// <summary>A track name as a <see cref="Track"/>: only the exact member names count, anything else is <see cref="Track.none"/>.</summary>
        public static Track ParseTrack(string? name) => name switch
        {
            "creep" => Track.creep,
            "boss" => Track.boss,
            _ => Track.none,
        };

        /// <summary>The filter that drops notes of no kind.</summary>
        public static bool removeNoteNone(Note s) => s.Param == NoteParam.None;

        /// <summary>
        /// The whole chart of a song: its own notes (with the song's offset value as milliseconds), then the
        /// level-completed note one second after the last note ends, then the notes of the current ending section when
        /// the song has one. The chart is the song's MIDI asset, or the packaged file its table row names.
        /// </summary>
        public List<Note> LoadFile(SongItem songItem) => LoadSong(songItem, out _);

        /// <summary>
        /// As <see cref="LoadFile(SongItem)"/>; <paramref name="inOrder"/> tells whether the list is in time order (in the
        /// order of <see cref="float.CompareTo(float)"/>), so the chart conversion need not check it again.
        /// </summary>
        internal List<Note> LoadSong(SongItem songItem, out bool inOrder)
        {
            ArgumentNullException.ThrowIfNull(songItem);
            var data = songItem.midiContent.Value?.Bytes ?? FileUtil.LoadFile(songItem.fileMidi)
                ?? throw new FileNotFoundException(string.Format(CultureInfo.InvariantCulture,
                    "The chart of song {0} ({1}) was not found: \"{2}\".", songItem.id, songItem.name, songItem.fileMidi));

            var notes = Load(data, songItem, songItem.offsetMidiAndroid, out inOrder);
            if (notes.Count == 0)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "The chart of song {0} ({1}) has no note.", songItem.id, songItem.name));

            var lastOfFile = notes.Count - 1;
            var last = notes[lastOfFile];
            var completed = new Note
            {
                NoteType = NoteType.Note,
                Param = NoteParam.LevelCompleted,
                TimeAppear = last.TimeAppear + last.Duration + 1f,
            };
            notes.Add(completed);

            // The ending section follows the level-completed note; only a song with the ending flag has one, so the
            // ending settings are consulted for those songs only.
            if (songItem.ending != 0)
            {
                var endings = SettingsManager.ending;
                if (endings.HasEndingData) notes.AddRange(endings.Current.GetNodeData(songItem, completed.TimeAppear));
            }
            // The file's notes are in order (see above); the notes added after them are checked here.
            var added = CollectionsMarshal.AsSpan(notes)[lastOfFile..];
            for (var i = 1; i < added.Length && inOrder; i++) inOrder = added[i].TimeAppear.CompareTo(added[i - 1].TimeAppear) >= 0;
            return notes;
        }

        /// <summary>
        /// The notes of one MIDI file, <paramref name="offset"/> milliseconds later than written, sorted by time, with
        /// the generated boss notes. <paramref name="songItem"/> only names the song in messages.
        /// </summary>
        public List<Note> LoadFile(byte[] data, SongItem? songItem, float offset) => Load(data, songItem, offset, out _);

        /// <summary>As <see cref="LoadFile(byte[], SongItem?, float)"/>; <paramref name="inOrder"/> as in <see cref="LoadSong"/>.</summary>
        private List<Note> Load(byte[] data, SongItem? songItem, float offset, out bool inOrder)
        {
            var parameter = SettingsManager.parameter;
            var timing = new AttackTiming(parameter.attack_time_sequence_interval, parameter.attack_time_start_offset,
                parameter.attack_time_warring_offset, parameter.boss_appear_duration);

            // The file's notes are first kept as small records in a pooled buffer: sorted, searched for the boss's
            // attacks and merged with the generated notes there, so each note object is made once, in its final
            // place in a list made at its final size.
            var collector = new Collector(SignalNumbers(), offset);
            try
            {
                reader.Read(data, collector);
                var notes = collector.SortedEntries();

                var generated = new List<Note>();
                var matches = new List<int>(2);
                var attacks = new List<Attack>();
                var targetCount = 0;
                foreach (var signal in collector.Signals) MakeAttack(notes, signal, generated, matches, attacks, ref targetCount, songItem, timing);

                foreach (ref readonly var note in notes)
                {
                    if (note.Param != NoteParam.BossAppear) continue;
                    generated.Add(new Note(note.Time - timing.WarningOffset + timing.AppearDuration, NoteType.None)
                    {
                        Param = NoteParam.BossWarringAppear,
                        track = Track.boss,
                        Duration = timing.WarningOffset,
                        Label = "BossAppear_Start",
                    });
                    break;
                }

                // The generated notes go after the file's notes of their time and are sorted in among them: the
                // file's notes are sorted already, so one merge does it.
                generated.RemoveAll(RemoveNoteNone);
                SortByTime(generated);
                var extra = CollectionsMarshal.AsSpan(generated);
                var all = new List<Note>(notes.Length + extra.Length + ReservedNotes);
                CollectionsMarshal.SetCount(all, notes.Length + extra.Length);
                var target = CollectionsMarshal.AsSpan(all);
                var targets = targetCount > 0 ? new Note[targetCount] : Array.Empty<Note>();

                // Both lists are sorted with "<", which orders as CompareTo does unless a time is not a number.
                inOrder = !HasNaN(notes) && !HasNaN(extra);
                int i = 0, j = 0, k = 0;
                while (i < notes.Length && j < extra.Length)
                    target[k++] = extra[j].TimeAppear < notes[i].Time ? extra[j++] : Make(notes[i++], targets);
                while (i < notes.Length) target[k++] = Make(notes[i++], targets);
                while (j < extra.Length) target[k++] = extra[j++];

                // Each attack note and its start and warning notes point at each other.
                foreach (var attack in attacks)
                {
                    var note = targets[attack.Target];
                    attack.Start.linkNotes = new List<Note>(1) { note };
                    attack.Warning.linkNotes = new List<Note>(1) { note };
                    note.preAttackNotes = new List<Note>(2) { attack.Start, attack.Warning };
                }
                // The notes were made without moving the layout per field.
                Note.LayoutChanged();
                return all;
            }
            finally
            {
                collector.Release();
            }
        }

        private static readonly Predicate<Note> RemoveNoteNone = removeNoteNone;

        private static bool HasNaN(ReadOnlySpan<Entry> notes)
        {
            foreach (ref readonly var note in notes)
                if (float.IsNaN(note.Time)) return true;
            return false;
        }

        private static bool HasNaN(ReadOnlySpan<Note> notes)
        {
            foreach (var note in notes)
                if (float.IsNaN(note.TimeAppear)) return true;
            return false;
        }

        /// <summary>Which note numbers carry a label of <see cref="otherSigs"/>.</summary>
        private bool[] SignalNumbers()
        {
            var signals = new bool[128];
            for (var n = 0; n < signals.Length; n++) signals[n] = otherSigs.Contains(Labels[n]);
            return signals;
        }

        /// <summary>The tuning values of the boss notes, read once per file.</summary>
        private readonly record struct AttackTiming(float SequenceInterval, float StartOffset, float WarningOffset, float AppearDuration);

        /// <summary>A kept note of the file before its note object exists (small, so sorting and searching move little).</summary>
        private struct Entry
        {
            public float Time;
            public float Duration;
            public int Id;

            /// <summary>For a note that became a single attack: its place in the list of attack notes; otherwise -1.</summary>
            public int Target;

            public int Number;

            // The lane and the kinds, a byte each.
            public byte Block;
            private byte _param;
            private byte _track;
            private byte _attack;

            public NoteParam Param
            {
                readonly get => (NoteParam)_param;
                set => _param = (byte)value;
            }

            public Track Track
            {
                readonly get => (Track)_track;
                set => _track = (byte)value;
            }

            public AttackType Attack
            {
                readonly get => (AttackType)_attack;
                set => _attack = (byte)value;
            }
        }

        /// <summary>An attack signal of the boss track.</summary>
        private readonly record struct Signal(float Time, float Duration, int Number, Track Track);

        /// <summary>A single attack: the attack note (by its place among the attack notes) and its start and warning notes.</summary>
        private readonly record struct Attack(int Target, Note Start, Note Warning);

        /// <summary>The note object of a kept note.</summary>
        private static Note Make(in Entry entry, Note[] targets)
        {
            var note = new Note(entry.Time, NoteType.Note)
            {
                track = entry.Track,
                NoteID = entry.Id,
                Duration = entry.Duration,
                Label = NoteName(entry.Number),
                Block = entry.Block,
                Param = entry.Param,
                attackType = entry.Attack,
            };
            if (entry.Target >= 0) targets[entry.Target] = note;
            return note;
        }

        /// <summary>
        /// Keeps a record of each note-on of a named chart track in a pooled buffer; attack signals go to their own
        /// list. <see cref="Release"/> gives the buffers back.
        /// </summary>
        private sealed class Collector : IMidiChartSink
        {
            private readonly bool[] _signals;
            private readonly double _offset;
            private Track[] _tracks = Array.Empty<Track>();
            private long _eighth;
            private int _count = 1;
            private Entry[] _entries = Array.Empty<Entry>();
            private Entry[] _scratch = Array.Empty<Entry>();
            private int _length;

            public Collector(bool[] signals, float offset)
            {
                _signals = signals;
                _offset = offset;
            }

            public List<Signal> Signals { get; } = new();

            public void Begin(int ticksPerQuarterNote, string?[] trackNames, int noteCount)
            {
                _eighth = ticksPerQuarterNote / 2;
                _tracks = new Track[trackNames.Length];
                for (var t = 0; t < trackNames.Length; t++) _tracks[t] = ParseTrack(trackNames[t]);
                Release();
                _entries = ArrayPool<Entry>.Shared.Rent(System.Math.Max(1, noteCount));
            }

            public void Notes(ReadOnlySpan<MidiChartNote> notes, MidiTempoMap tempo)
            {
                // The collector's fields in locals for the loop: the stores into the records cannot touch them.
                var tracks = _tracks;
                var signals = _signals;
                var offset = _offset;
                var eighth = _eighth;
                var entries = _entries;
                var length = _length;
                var count = _count;
                var cursor = tempo.Walker();
                var cursorTrack = -1;
                foreach (ref readonly var ev in notes)
                {
                    var track = tracks[ev.Track];
                    if (track == Track.none) continue; // never kept, whatever its label

                    // One cursor through the tempo map per track (its ticks only grow).
                    if (ev.Track != cursorTrack)
                    {
                        cursorTrack = ev.Track;
                        cursor = tempo.Walker();
                    }
                    var realTime = cursor.ToMilliseconds(ev.Tick);
                    var number = ev.NoteNumber;
                    var time = (float)((realTime + offset) / 1000.0);
                    var duration = (float)((cursor.Ahead(ev.Off) - realTime) / 1000.0);
                    var sixteenth = ev.Length < eighth;
                    int block;
                    NoteParam kind;
                    if ((uint)number < 128)
                    {
                        block = Lanes[number];
                        kind = Kinds[KindIndex(number, sixteenth, ev.Velocity)];
                    }
                    else
                    {
                        block = LaneOf(number);
                        kind = KindOf(number, block, sixteenth, ev.Velocity);
                    }
                    var attack = AttackType.None;

                    if (track == Track.boss)
                    {
                        attack = AttackType.Bullet;
                        if (number == BossAppearLabel) kind = NoteParam.BossAppear;
                        else if (number is >= 0 and < 128 && signals[number])
                        {
                            kind = NoteParam.None;
                            Signals.Add(new Signal(time, duration, number, track));
                        }
                    }

                    if (kind == NoteParam.None) continue;
                    entries[length++] = new Entry
                    {
                        Time = time,
                        Duration = duration,
                        Id = count,
                        Number = number,
                        Block = (byte)block,
                        Param = kind,
                        Track = track,
                        Attack = attack,
                        Target = -1,
                    };
                    count++;
                }
                _length = length;
                _count = count;
            }

            /// <summary>The records kept, sorted by time (see <see cref="SortByTime{T, TTime}"/>).</summary>
            public Span<Entry> SortedEntries()
            {
                var entries = _entries.AsSpan(0, _length);
                if (SortByTime<Entry, EntryTime>(entries) is not { } sorted) return entries;
                _scratch = sorted;
                return sorted.AsSpan(0, _length);
            }

            public void Release()
            {
                if (_entries.Length > 0) ArrayPool<Entry>.Shared.Return(_entries);
                if (_scratch.Length > 0) ArrayPool<Entry>.Shared.Return(_scratch);
                _entries = Array.Empty<Entry>();
                _scratch = Array.Empty<Entry>();
                _length = 0;
            }
        }

        /// <summary>The kind from the length and the label, before the boss track's rules.</summary>
        private static NoteParam KindOf(int number, int block, bool sixteenth, int velocity)
        {
            var rotate = number is RotateShortLabel or RotateLongLabel;
            NoteParam kind;
            if (sixteenth)
            {
                kind = block < 3 ? NoteParam.UnitLeft : NoteParam.UnitRight;
                if (velocity > 101) kind = block < 3 ? NoteParam.StrongLeft : NoteParam.StrongRight;
                if (rotate) kind = NoteParam.RotateShort;
            }
            else
            {
                kind = block < 3 ? NoteParam.LongLeft : NoteParam.LongRight;
                if (rotate) kind = NoteParam.RotateLong;
            }
            if (number == MoodLabel) kind = NoteParam.Mood;
            if (number == BoomLabel) kind = NoteParam.Boom;
            return kind;
        }

        /// <summary>
        /// One attack signal: exactly one boss note at its time becomes a single attack, announced by a start and a
        /// warning note unless the previous single attack lies within the sequence interval.
        /// </summary>
        private static void MakeAttack(Span<Entry> notes, in Signal signal, List<Note> generated, List<int> matches, List<Attack> attacks, ref int targets, SongItem? songItem, AttackTiming timing)
        {
            matches.Clear();
            for (var i = LowerBound(notes, signal.Time); i < notes.Length; i++)
            {
                ref readonly var candidate = ref notes[i];
                if (Note.Approximately(candidate.Time, signal.Time))
                {
                    if (candidate.Track == Track.boss) matches.Add(i);
                }
                else if (candidate.Time > signal.Time) break;
            }

            if (matches.Count != 1)
            {
                if (Develop.IsEnable())
                {
                    var text = new StringBuilder();
                    text.AppendFormat(CultureInfo.InvariantCulture, "Error G8# {0} {1} {2} {3} =>", matches.Count, songItem?.name, signal.Time, signal.Track);
                    for (var k = 0; k < matches.Count; k++)
                    {
                        ref readonly var n = ref notes[matches[k]];
                        text.AppendFormat(CultureInfo.InvariantCulture, " Note {0} :{1} {2}  {3} ", k, NoteName(n.Number), n.Time, n.Track);
                    }
                    Log.e(text.ToString());
                }
                return;
            }

            var index = matches[0];
            ref var attack = ref notes[index];
            attack.Attack = AttackType.Single;

            // The nearest earlier single attack (down to the second note of the list); the list is sorted, so the
            // search may stop as soon as the interval is used up.
            var interval = timing.SequenceInterval;
            for (var i = index - 1; i >= 1; i--)
            {
                ref readonly var before = ref notes[i];
                if (attack.Time - before.Time >= interval) break;
                if (before.Attack == AttackType.Single) return;
            }

            var startOffset = timing.StartOffset;
            var warningOffset = timing.WarningOffset;
            var start = new Note(attack.Time - startOffset, NoteType.None)
            {
                Param = NoteParam.BossStartAttack,
                track = Track.boss,
                attackType = AttackType.Single,
                Duration = startOffset,
                Label = "Single_Start",
            };
            var warning = new Note(attack.Time - warningOffset, NoteType.None)
            {
                Param = NoteParam.BossWarringAttack,
                track = Track.boss,
                attackType = AttackType.Single,
                Duration = warningOffset,
                Label = "Single_Warring",
            };
            if (attack.Target < 0) attack.Target = targets++;
            attacks.Add(new Attack(attack.Target, start, warning));
            // The pair in time order already (the later one second on a tie, as the stable sort would leave it), so
            // the generated notes of one boss track stay a single sorted run.
            var warningFirst = warning.TimeAppear < start.TimeAppear;
            generated.Add(warningFirst ? warning : start);
            generated.Add(warningFirst ? start : warning);
        }

        /// <summary>The first index whose time is not clearly below <paramref name="time"/> (the tolerance kept inside).</summary>
        private static int LowerBound(ReadOnlySpan<Entry> notes, float time)
        {
            int lo = 0, hi = notes.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                var t = notes[mid].Time;
                if (t < time && !Note.Approximately(t, time)) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        /// <summary>What a time sort orders by.</summary>
        private interface ITimeOf<T>
        {
            static abstract float Of(in T item);
        }

        private readonly struct NoteTime : ITimeOf<Note>
        {
            public static float Of(in Note item) => item.TimeAppear;
        }

        private readonly struct EntryTime : ITimeOf<Entry>
        {
            public static float Of(in Entry item) => item.Time;
        }

        /// <summary>Sorts by time (see <see cref="SortByTime{T, TTime}"/>).</summary>
        internal static void SortByTime(List<Note> notes)
        {
            var span = CollectionsMarshal.AsSpan(notes);
            var sorted = SortByTime<Note, NoteTime>(span);
            if (sorted is null) return;
            sorted.AsSpan(0, span.Length).CopyTo(span);
            ArrayPool<Note>.Shared.Return(sorted, clearArray: true);
        }

        /// <summary>
        /// Sorts by time; items of one time keep their order, so the same file always gives the same list. The notes
        /// of each track arrive in time order, so the list is a few sorted runs: they are merged, not sorted afresh.
        /// The merges alternate between <paramref name="items"/> and a pooled array: the result is in
        /// <paramref name="items"/> when this returns null, otherwise in the first items of the returned pooled array
        /// (the caller gives it back).
        /// </summary>
        private static T[]? SortByTime<T, TTime>(Span<T> items) where TTime : ITimeOf<T>
        {
            var n = items.Length;
            var count = 1;
            for (var i = 1; i < n; i++)
                if (TTime.Of(items[i]) < TTime.Of(items[i - 1])) count++;
            if (count == 1) return null;

            // The starts of the runs, then n; each pass merges them in pairs and keeps the starts of the merged runs
            // in place at the front.
            var runs = ArrayPool<int>.Shared.Rent(count + 1);
            var scratch = ArrayPool<T>.Shared.Rent(n);
            var runCount = 0;
            runs[runCount++] = 0;
            for (var i = 1; i < n; i++)
                if (TTime.Of(items[i]) < TTime.Of(items[i - 1])) runs[runCount++] = i;
            runs[runCount++] = n;

            Span<T> source = items, target = scratch.AsSpan(0, n);
            var inItems = true;
            while (runCount > 2)
            {
                var merged = 1; // runs[0] stays 0
                for (var r = 0; r + 1 < runCount; r += 2)
                {
                    var lo = runs[r];
                    var mid = runs[r + 1];
                    var hi = r + 2 < runCount ? runs[r + 2] : mid;
                    Merge<T, TTime>(source, target, lo, mid, hi);
                    runs[merged++] = hi;
                }
                if (runs[merged - 1] != n) runs[merged++] = n;
                var swap = source;
                source = target;
                target = swap;
                inItems = !inItems;
                runCount = merged;
            }

            ArrayPool<int>.Shared.Return(runs);
            if (!inItems) return scratch;
            ArrayPool<T>.Shared.Return(scratch, clearArray: RuntimeHelpers.IsReferenceOrContainsReferences<T>());
            return null;
        }

        /// <summary>Merges the sorted stretches [lo, mid) and [mid, hi) of <paramref name="from"/> into <paramref name="to"/>, the left first on ties.</summary>
        private static void Merge<T, TTime>(Span<T> from, Span<T> to, int lo, int mid, int hi) where TTime : ITimeOf<T>
        {
            int i = lo, j = mid, k = lo;
            while (i < mid && j < hi) to[k++] = TTime.Of(from[j]) < TTime.Of(from[i]) ? from[j++] : from[i++];
            while (i < mid) to[k++] = from[i++];
            while (j < hi) to[k++] = from[j++];
        }
    }
}
