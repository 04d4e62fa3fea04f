using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers.ContentLoader;
using Tavik.Application.Managers.MapData;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// Builds the playable chart of a song from the MIDI loader's note list: the start and finish notes, every note's
    /// role, colour section, speed and neighbours, the notes that share a time, and the numbers of the playable notes.
    /// </summary>
    public static partial class ContentManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static ContentManager()
        {
        }

        /// <summary>
        /// The converted chart of <paramref name="songItem"/>, or nothing when the loader gives no note. Keeps the
        /// loader's note count in the song's <see cref="SongItem.totalMidiNote"/>. A file that cannot be read throws.
        /// </summary>
        public static List<Note>? LoadFile(SongItem songItem)
        {
            ArgumentNullException.ThrowIfNull(songItem);
            var notes = MidiLoader.Instance.LoadFile(songItem);
            if (notes is null || notes.Count == 0) return null;
            songItem.totalMidiNote = notes.Count;
            SortByTime(notes);
            return Convert(songItem, notes);
        }

        /// <summary>
        /// Converts <paramref name="Notes"/> in place into a playable chart and returns the same list. The start note is
        /// always the first note, whatever the times of the others (a note at 0 s, or a generated note before it, comes
        /// after it); the other notes keep their order among equal times.
        /// </summary>
        public static List<Note> Convert(SongItem songItem, List<Note> Notes)
        {
            ArgumentNullException.ThrowIfNull(songItem);
            ArgumentNullException.ThrowIfNull(Notes);

            // 1-2. The start note first, the others by time; every note a chart note.
            var start = new Note
            {
                NoteID = 0,
                TimeAppear = 0f,
                Param = NoteParam.None,
                Label = "0",
                Duration = 0f,
                TimeDiff = 0f,
            };
            SortByTime(Notes);
            Notes.Insert(0, start);
            foreach (var note in Notes) note.NoteType = NoteType.Note;

            // 3. The finish note after the last note.
            var last = Notes[^1];
            Notes.Add(new Note
            {
                NoteType = NoteType.Finish,
                Param = NoteParam.None,
                IsEnding = true,
                TimeAppear = last.TimeAppear + SettingsManager.parameter.time_finish_offset,
            });

            // 4. The first note is the start.
            start.NoteType = NoteType.Start;

            // 5. Colour sections, speeds and the chain of neighbours.
            var speed = songItem.SpeedRegular;
            var colour = 0;
            Note? previous = null;
            foreach (var note in Notes)
            {
                note.colorIndex = colour;
                note.Speed = speed;
                if (previous is not null)
                {
                    note.PreNote = previous;
                    previous.nextNote = note;
                    if (ReferenceEquals(previous, start))
                    {
                        start.Speed = note.Speed;
                        songItem.speeds[0] = note.Speed;
                    }
                }
                if (note.Param == NoteParam.Mood)
                {
                    colour = System.Math.Min(colour + 1, 2);
                    speed = songItem.speeds[colour];
                }
                previous = note;
            }

            // 6. Notes that share a time.
            MarkSameNotes(Notes);

            // 7. The playable notes are numbered in chart order.
            var id = 1;
            foreach (var note in Notes)
                if (note.IsValidNote2) note.NoteID = id++;

            return Notes;
        }

        /// <summary>Sorts by time; notes of one time keep their order.</summary>
        private static void SortByTime(List<Note> notes)
        {
            var sorted = notes.OrderBy(n => n.TimeAppear).ToArray();
            notes.Clear();
            notes.AddRange(sorted);
        }

        /// <summary>Marks both notes of every pair whose times are (approximately) the same.</summary>
        private static void MarkSameNotes(List<Note> notes)
        {
            // By time (the start note may precede notes of lower time), then each note against the following ones
            // of the same time.
            var byTime = notes.ToArray();
            Array.Sort(byTime.Select(n => n.TimeAppear).ToArray(), byTime);
            for (var i = 0; i < byTime.Length; i++)
            {
                var a = byTime[i];
                for (var j = i + 1; j < byTime.Length; j++)
                {
                    var b = byTime[j];
                    if (!Note.Approximately(a.TimeAppear, b.TimeAppear)) break;
                    if (ReferenceEquals(a, b)) continue;
                    a.sameNote = true;
                    b.sameNote = true;
                }
            }
        }
    }
}
