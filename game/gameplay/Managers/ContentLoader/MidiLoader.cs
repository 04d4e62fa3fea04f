using System.Globalization;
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

        private MidiLoader()
        {
        }

        private static readonly string[] PitchNames = { "C", "C", "D", "D", "E", "F", "F", "G", "G", "A", "A", "B" };
        private static readonly bool[] PitchSharp = { false, true, false, true, false, false, true, false, true, false, true, false };
        private static readonly string[] Labels = BuildLabels();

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
        public List<Note> LoadFile(SongItem songItem)
        {
            ArgumentNullException.ThrowIfNull(songItem);
            var data = songItem.midiContent.Value?.Bytes ?? FileUtil.LoadFile(songItem.fileMidi)
                ?? throw new FileNotFoundException(string.Format(CultureInfo.InvariantCulture,
                    "The chart of song {0} ({1}) was not found: \"{2}\".", songItem.id, songItem.name, songItem.fileMidi));

            var notes = LoadFile(data, songItem, songItem.offsetMidiAndroid);
            if (notes.Count == 0)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "The chart of song {0} ({1}) has no note.", songItem.id, songItem.name));

            var last = notes[^1];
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
            return notes;
        }

        /// <summary>
        /// The notes of one MIDI file, <paramref name="offset"/> milliseconds later than written, sorted by time, with
        /// the generated boss notes. <paramref name="songItem"/> only names the song in messages.
        /// </summary>
        public List<Note> LoadFile(byte[] data, SongItem? songItem, float offset)
        {
            var parameter = SettingsManager.parameter;
            var timing = new AttackTiming(parameter.attack_time_sequence_interval, parameter.attack_time_start_offset,
                parameter.attack_time_warring_offset, parameter.boss_appear_duration);

            var collector = new Collector(SignalNumbers(), offset);
            reader.Read(data, collector);
            var notes = collector.Notes;
            SortByTime(notes);

            var generated = new List<Note>();
            var matches = new List<int>(2);
            foreach (var signal in collector.Signals) MakeAttack(notes, signal, generated, matches, songItem, timing);

            foreach (var note in notes)
            {
                if (note.Param != NoteParam.BossAppear) continue;
                generated.Add(new Note
                {
                    Param = NoteParam.BossWarringAppear,
                    track = Track.boss,
                    TimeAppear = note.TimeAppear - timing.WarningOffset + timing.AppearDuration,
                    Duration = timing.WarningOffset,
                    Label = "BossAppear_Start",
                });
                break;
            }

            // The generated notes go after the file's notes and are sorted in among them: the file's notes are
            // sorted already, so one merge does it.
            generated.RemoveAll(removeNoteNone);
            if (generated.Count == 0) return notes;
            SortByTime(generated);
            var all = new List<Note>(notes.Count + generated.Count);
            int i = 0, j = 0;
            while (i < notes.Count && j < generated.Count)
                all.Add(generated[j].TimeAppear < notes[i].TimeAppear ? generated[j++] : notes[i++]);
            while (i < notes.Count) all.Add(notes[i++]);
            while (j < generated.Count) all.Add(generated[j++]);
            return all;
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

        /// <summary>Builds a note of each note-on of a named chart track; attack signals go to their own list.</summary>
        private sealed class Collector : IMidiChartSink
        {
            private readonly bool[] _signals;
            private readonly double _offset;
            private Track[] _tracks = Array.Empty<Track>();
            private long _eighth;
            private int _count = 1;

            public Collector(bool[] signals, float offset)
            {
                _signals = signals;
                _offset = offset;
            }

            public List<Note> Notes { get; private set; } = new();

            public List<Note> Signals { get; } = new();

            public void Begin(int ticksPerQuarterNote, string?[] trackNames, int noteCount)
            {
                _eighth = ticksPerQuarterNote / 2;
                _tracks = new Track[trackNames.Length];
                for (var t = 0; t < trackNames.Length; t++) _tracks[t] = ParseTrack(trackNames[t]);
                Notes = new List<Note>(noteCount + 2);
            }

            public void Note(in MidiChartNote ev)
            {
                var track = _tracks[ev.Track];
                if (track == Track.none) return; // never kept, whatever its label

                var number = ev.NoteNumber;
                var label = NoteName(number);
                var note = new Note
                {
                    track = track,
                    NoteID = _count,
                    TimeAppear = (float)((ev.RealTime + _offset) / 1000.0),
                    Duration = (float)(ev.Duration / 1000.0),
                    Label = label,
                    Block = LaneOf(number),
                };
                note.Param = KindOf(number, note.Block, ev.Length < _eighth, ev.Velocity);

                if (track == Track.boss)
                {
                    note.attackType = AttackType.Bullet;
                    if (number == BossAppearLabel) note.Param = NoteParam.BossAppear;
                    else if (number is >= 0 and < 128 && _signals[number])
                    {
                        note.Param = NoteParam.None;
                        Signals.Add(new Note
                        {
                            Param = NoteParam.None,
                            TimeAppear = note.TimeAppear,
                            Duration = note.Duration,
                            Label = label,
                            track = track,
                        });
                    }
                }

                if (note.Param == NoteParam.None) return;
                note.NoteType = NoteType.Note;
                Notes.Add(note);
                _count++;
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
        private static void MakeAttack(List<Note> notes, Note signal, List<Note> generated, List<int> matches, SongItem? songItem, AttackTiming timing)
        {
            matches.Clear();
            for (var i = LowerBound(notes, signal.TimeAppear); i < notes.Count; i++)
            {
                var candidate = notes[i];
                if (Note.Approximately(candidate.TimeAppear, signal.TimeAppear))
                {
                    if (candidate.track == Track.boss) matches.Add(i);
                }
                else if (candidate.TimeAppear > signal.TimeAppear) break;
            }

            if (matches.Count != 1)
            {
                if (Develop.IsEnable())
                {
                    var text = new StringBuilder();
                    text.AppendFormat(CultureInfo.InvariantCulture, "Error G8# {0} {1} {2} {3} =>", matches.Count, songItem?.name, signal.TimeAppear, signal.track);
                    for (var k = 0; k < matches.Count; k++)
                    {
                        var n = notes[matches[k]];
                        text.AppendFormat(CultureInfo.InvariantCulture, " Note {0} :{1} {2}  {3} ", k, n.Label, n.TimeAppear, n.track);
                    }
                    Log.e(text.ToString());
                }
                return;
            }

            var index = matches[0];
            var attack = notes[index];
            attack.attackType = AttackType.Single;

            // The nearest earlier single attack (down to the second note of the list); the list is sorted, so the
            // search may stop as soon as the interval is used up.
            var interval = timing.SequenceInterval;
            for (var i = index - 1; i >= 1; i--)
            {
                var before = notes[i];
                if (attack.TimeAppear - before.TimeAppear >= interval) break;
                if (before.attackType == AttackType.Single) return;
            }

            var startOffset = timing.StartOffset;
            var warningOffset = timing.WarningOffset;
            var start = new Note
            {
                Param = NoteParam.BossStartAttack,
                track = Track.boss,
                attackType = AttackType.Single,
                TimeAppear = attack.TimeAppear - startOffset,
                Duration = startOffset,
                Label = "Single_Start",
                linkNotes = new List<Note> { attack },
            };
            var warning = new Note
            {
                Param = NoteParam.BossWarringAttack,
                track = Track.boss,
                attackType = AttackType.Single,
                TimeAppear = attack.TimeAppear - warningOffset,
                Duration = warningOffset,
                Label = "Single_Warring",
                linkNotes = new List<Note> { attack },
            };
            attack.preAttackNotes = new List<Note> { start, warning };
            generated.Add(start);
            generated.Add(warning);
        }

        /// <summary>The first index whose time is not clearly below <paramref name="time"/> (the tolerance kept inside).</summary>
        private static int LowerBound(List<Note> notes, float time)
        {
            int lo = 0, hi = notes.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                var t = notes[mid].TimeAppear;
                if (t < time && !Note.Approximately(t, time)) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        /// <summary>
        /// Sorts by time; notes of one time keep their order, so the same file always gives the same list. The notes of
        /// each track arrive in time order, so the list is a few sorted runs: they are merged, not sorted afresh.
        /// </summary>
        internal static void SortByTime(List<Note> notes)
        {
            var span = CollectionsMarshal.AsSpan(notes);
            var n = span.Length;
            if (n < 2) return;
            var runs = new List<int> { 0 };
            var previous = span[0].TimeAppear;
            for (var i = 1; i < n; i++)
            {
                var time = span[i].TimeAppear;
                if (time < previous) runs.Add(i);
                previous = time;
            }
            if (runs.Count == 1) return;
            runs.Add(n);

            var buffer = new Note[n];
            Span<Note> source = span, target = buffer;
            while (runs.Count > 2)
            {
                var merged = new List<int> { 0 };
                for (var r = 0; r + 1 < runs.Count; r += 2)
                {
                    var lo = runs[r];
                    var mid = runs[r + 1];
                    var hi = r + 2 < runs.Count ? runs[r + 2] : mid;
                    Merge(source, target, lo, mid, hi);
                    merged.Add(hi);
                }
                if (merged[^1] != n) merged.Add(n);
                var swap = source;
                source = target;
                target = swap;
                runs = merged;
            }
            if (source != span) source.CopyTo(span);
        }

        /// <summary>Merges the sorted stretches [lo, mid) and [mid, hi) of <paramref name="from"/> into <paramref name="to"/>, the left first on ties.</summary>
        private static void Merge(Span<Note> from, Span<Note> to, int lo, int mid, int hi)
        {
            int i = lo, j = mid, k = lo;
            while (i < mid && j < hi) to[k++] = from[j].TimeAppear < from[i].TimeAppear ? from[j++] : from[i++];
            while (i < mid) to[k++] = from[i++];
            while (j < hi) to[k++] = from[j++];
        }
    }
}
