using System.Globalization;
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

        /// <summary>The lane a label names; 0 for a label that names none.</summary>
        public static int LaneOf(string label) => label switch
        {
            "F8#" => 0,
            "F8" => 0,
            "E8" => 1,
            "D8#" => 2,
            "D8" => 3,
            "C8#" => 4,
            "C8" => 5,
            "B7" => 5,
            _ => 0,
        };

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
        /// level-completed note one second after the last note ends.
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
            notes.Add(new Note
            {
                NoteType = NoteType.Note,
                Param = NoteParam.LevelCompleted,
                TimeAppear = last.TimeAppear + last.Duration + 1f,
            });
            return notes;
        }

        /// <summary>
        /// The notes of one MIDI file, <paramref name="offset"/> milliseconds later than written, sorted by time, with
        /// the generated boss notes. <paramref name="songItem"/> only names the song in messages.
        /// </summary>
        public List<Note> LoadFile(byte[] data, SongItem? songItem, float offset)
        {
            var chart = reader.Read(data);
            var parameter = SettingsManager.parameter;
            var quarter = chart.TicksPerQuarterNote;
            var eighth = quarter / 2;

            var tracks = new Track[chart.TrackCount];
            for (var t = 0; t < tracks.Length; t++) tracks[t] = ParseTrack(chart.TrackNames[t]);

            var notes = new List<Note>();
            var signals = new List<Note>();
            var count = 1;
            var events = chart.Events;
            for (var i = 0; i < events.Length; i++)
            {
                ref readonly var ev = ref events[i];
                if (ev.Command != MidiChartCommand.NoteOn) continue;
                var track = tracks[ev.Track];
                if (track == Track.none) continue; // never kept, whatever its label

                var label = NoteName(ev.NoteNumber);
                var note = new Note
                {
                    track = track,
                    Param = NoteParam.None,
                    NoteID = count,
                    TimeAppear = (float)((ev.RealTime + offset) / 1000.0),
                    Duration = (float)(ev.Duration / 1000.0),
                    Label = label,
                    Block = LaneOf(label),
                };
                note.Param = KindOf(note, label, ev.Length < eighth, ev.Velocity);

                if (track == Track.boss)
                {
                    note.attackType = AttackType.Bullet;
                    if (label == "G8") note.Param = NoteParam.BossAppear;
                    else if (otherSigs.Contains(label))
                    {
                        note.Param = NoteParam.None;
                        signals.Add(new Note
                        {
                            Param = NoteParam.None,
                            TimeAppear = note.TimeAppear,
                            Duration = note.Duration,
                            Label = label,
                            track = track,
                        });
                    }
                }

                if (note.Param == NoteParam.None) continue;
                note.NoteType = NoteType.Note;
                notes.Add(note);
                count++;
            }

            SortByTime(notes);

            var generated = new List<Note>();
            foreach (var signal in signals) MakeAttack(notes, signal, generated, songItem, parameter);
            notes.AddRange(generated);

            foreach (var note in notes)
            {
                if (note.Param != NoteParam.BossAppear) continue;
                notes.Add(new Note
                {
                    Param = NoteParam.BossWarringAppear,
                    track = Track.boss,
                    TimeAppear = note.TimeAppear - parameter.attack_time_warring_offset + parameter.boss_appear_duration,
                    Duration = parameter.attack_time_warring_offset,
                    Label = "BossAppear_Start",
                });
                break;
            }

            notes.RemoveAll(removeNoteNone);
            SortByTime(notes);
            return notes;
        }

        /// <summary>The kind from the length and the label, before the boss track's rules.</summary>
        private static NoteParam KindOf(Note note, string label, bool sixteenth, int velocity)
        {
            var rotate = label is "F8#" or "B7";
            NoteParam kind;
            if (sixteenth)
            {
                kind = note.Block < 3 ? NoteParam.UnitLeft : NoteParam.UnitRight;
                if (velocity > 101) kind = note.Block < 3 ? NoteParam.StrongLeft : NoteParam.StrongRight;
                if (rotate) kind = NoteParam.RotateShort;
            }
            else
            {
                kind = note.Block < 3 ? NoteParam.LongLeft : NoteParam.LongRight;
                if (rotate) kind = NoteParam.RotateLong;
            }
            if (label == "A8") kind = NoteParam.Mood;
            if (label == "B8") kind = NoteParam.Boom;
            return kind;
        }

        /// <summary>
        /// One attack signal: exactly one boss note at its time becomes a single attack, announced by a start and a
        /// warning note unless the previous single attack lies within the sequence interval.
        /// </summary>
        private static void MakeAttack(List<Note> notes, Note signal, List<Note> generated, SongItem? songItem, Parameter parameter)
        {
            var matches = new List<int>(1);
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
            var interval = parameter.attack_time_sequence_interval;
            for (var i = index - 1; i >= 1; i--)
            {
                var before = notes[i];
                if (attack.TimeAppear - before.TimeAppear >= interval) break;
                if (before.attackType == AttackType.Single) return;
            }

            var startOffset = parameter.attack_time_start_offset;
            var warningOffset = parameter.attack_time_warring_offset;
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

        /// <summary>Sorts by time; notes of one time keep their order, so the same file always gives the same list.</summary>
        internal static void SortByTime(List<Note> notes)
        {
            var n = notes.Count;
            if (n < 2) return;
            var keys = new (float Time, int Index)[n];
            var items = notes.ToArray();
            for (var i = 0; i < n; i++) keys[i] = (items[i].TimeAppear, i);
            Array.Sort(keys, items, KeyComparer.Instance);
            for (var i = 0; i < n; i++) notes[i] = items[i];
        }

        private sealed class KeyComparer : IComparer<(float Time, int Index)>
        {
            public static readonly KeyComparer Instance = new();

            public int Compare((float Time, int Index) a, (float Time, int Index) b)
            {
                var c = a.Time.CompareTo(b.Time);
                return c != 0 ? c : a.Index.CompareTo(b.Index);
            }
        }
    }
}
