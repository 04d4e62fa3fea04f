using System.Buffers;
using System.Runtime.InteropServices;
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
    /// <remarks>
    /// A chart is converted in two walks over the list: a check of the time order (a merge only when it fails; a song's
    /// load tells whether its list is in order, so its chart skips the check) and one walk for roles, sections,
    /// neighbours, numbers and shared times. Only when the start or the finish note breaks
    /// the time order do the shared times take a pooled, ordered copy. The loader leaves room in its list for the start
    /// and finish notes, so converting a loaded chart allocates those two notes and nothing else.
    /// </remarks>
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
            var notes = MidiLoader.Instance.LoadSong(songItem, out var inOrder);
            if (notes is null || notes.Count == 0) return null;
            songItem.totalMidiNote = notes.Count;
            if (!inOrder) SortByTime(notes);
            return ConvertSorted(songItem, notes);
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
            SortByTime(Notes);
            return ConvertSorted(songItem, Notes);
        }

        /// <summary>The conversion of a list already sorted by time.</summary>
        private static List<Note> ConvertSorted(SongItem songItem, List<Note> Notes)
        {
            // The start note first, the others by time, then the finish note after the last of them.
            var start = new Note
            {
                NoteID = 0,
                TimeAppear = 0f,
                Param = NoteParam.None,
                Label = "0",
                Duration = 0f,
                TimeDiff = 0f,
            };
            Notes.Insert(0, start);
            var last = Notes[^1];
            Notes.Add(new Note
            {
                NoteType = NoteType.Finish,
                Param = NoteParam.None,
                IsEnding = true,
                TimeAppear = last.TimeAppear + SettingsManager.parameter.time_finish_offset,
            });

            // The list is in time order unless the start or the finish note breaks it (a note before 0 s, a finish
            // offset below 0): only then do the shared times need an ordered copy.
            var span = CollectionsMarshal.AsSpan(Notes);
            var inOrder = !Before(span[1], span[0]) && !Before(span[^1], span[^2]);

            // One walk: roles (the start, chart notes, the finish), colour sections and speeds, the chain of
            // neighbours, the numbers of the playable notes in chart order, and (in time order) the notes that share
            // a time. A Mood note keeps the old colour and speed; the notes after it take the next section's.
            var finishAt = span.Length - 1;
            var speeds = songItem.speeds;
            var speed = songItem.SpeedRegular;
            var colour = 0;
            var id = 1;
            Note? previous = null;
            // The fields are set without moving the layout one by one; it moves once at the end.
            for (var i = 0; i < span.Length; i++)
            {
                var note = span[i];
                if (i < finishAt)
                {
                    var role = i == 0 ? NoteType.Start : NoteType.Note;
                    if (note.NoteType != role) note.SetRole(role);
                }
                note.colorIndex = colour;
                note.Chain(previous, speed);
                if (ReferenceEquals(previous, start))
                {
                    start.SetSpeed(speed);
                    speeds[0] = speed;
                }
                if (note.Param == NoteParam.Mood)
                {
                    colour = System.Math.Min(colour + 1, 2);
                    speed = speeds[colour];
                }
                if (note.IsValidNote2) note.NoteID = id++;
                if (inOrder) MarkSameAfter(span, i);
                previous = note;
            }
            if (!inOrder) MarkSameNotes(span);
            Note.LayoutChanged();
            return Notes;
        }

        /// <summary>Sorts by time (in the order of <see cref="float.CompareTo(float)"/>); notes of one time keep their order.</summary>
        private static void SortByTime(List<Note> notes)
        {
            var span = CollectionsMarshal.AsSpan(notes);
            if (IsSorted(span)) return;
            var buffer = ArrayPool<Note>.Shared.Rent(span.Length);
            try
            {
                StableSort(span, buffer.AsSpan(0, span.Length));
            }
            finally
            {
                ArrayPool<Note>.Shared.Return(buffer, clearArray: true);
            }
        }

        /// <summary>In a list in time order: marks the note at <paramref name="i"/> and each following note of its time.</summary>
        private static void MarkSameAfter(ReadOnlySpan<Note> sorted, int i)
        {
            var a = sorted[i];
            for (var j = i + 1; j < sorted.Length; j++)
            {
                var b = sorted[j];
                if (!Note.Approximately(a.TimeAppear, b.TimeAppear)) break;
                if (ReferenceEquals(a, b)) continue;
                a.sameNote = true;
                b.sameNote = true;
            }
        }

        /// <summary>Marks both notes of every pair whose times are (approximately) the same.</summary>
        private static void MarkSameNotes(ReadOnlySpan<Note> notes)
        {
            // By time (the start note may precede notes of lower time), then each note against the following ones
            // of the same time. Which of several notes of one time comes first does not change the marks.
            var n = notes.Length;
            var pool = ArrayPool<Note>.Shared;
            var byTime = pool.Rent(n);
            Note[]? scratch = null;
            try
            {
                var sorted = byTime.AsSpan(0, n);
                notes.CopyTo(sorted);
                if (!IsSorted(sorted))
                {
                    scratch = pool.Rent(n);
                    StableSort(sorted, scratch.AsSpan(0, n));
                }
                for (var i = 0; i < n; i++) MarkSameAfter(sorted, i);
            }
            finally
            {
                pool.Return(byTime, clearArray: true);
                if (scratch is not null) pool.Return(scratch, clearArray: true);
            }
        }

        private static bool Before(Note a, Note b) => a.TimeAppear.CompareTo(b.TimeAppear) < 0;

        private static bool IsSorted(ReadOnlySpan<Note> notes)
        {
            for (var i = 1; i < notes.Length; i++)
                if (Before(notes[i], notes[i - 1])) return false;
            return true;
        }

        /// <summary>
        /// A stable merge sort of <paramref name="items"/> by time that merges the runs already in order, so a list of a
        /// few sorted stretches costs a few walks. <paramref name="scratch"/> has the same length.
        /// </summary>
        private static void StableSort(Span<Note> items, Span<Note> scratch)
        {
            var n = items.Length;
            Span<Note> source = items, target = scratch;
            var inItems = true;
            while (true)
            {
                var merges = 0;
                for (var lo = 0; lo < n; merges++)
                {
                    var mid = RunEnd(source, lo);
                    var hi = mid < n ? RunEnd(source, mid) : mid;
                    int i = lo, j = mid, k = lo;
                    while (i < mid && j < hi) target[k++] = Before(source[j], source[i]) ? source[j++] : source[i++];
                    while (i < mid) target[k++] = source[i++];
                    while (j < hi) target[k++] = source[j++];
                    lo = hi;
                }
                var swap = source;
                source = target;
                target = swap;
                inItems = !inItems;
                if (merges <= 1) break;
            }
            if (!inItems) source.CopyTo(items);
        }

        /// <summary>The end of the stretch in time order that starts at <paramref name="lo"/>.</summary>
        private static int RunEnd(ReadOnlySpan<Note> notes, int lo)
        {
            var i = lo + 1;
            while (i < notes.Length && !Before(notes[i], notes[i - 1])) i++;
            return i;
        }
    }
}
