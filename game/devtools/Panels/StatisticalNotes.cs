using System.Globalization;
using System.Text;
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;

namespace Tavik.Application.Panels
{
    /// <summary>
    /// Developer statistics of the loaded chart: the playable notes among the marker-labelled ones, and how the creep
    /// and boss tracks split into normal, strong and long notes, with the long-note time and the score steps it
    /// yields. Numbers are written with the invariant culture.
    /// </summary>
    public static class StatisticalNotes
    {
        /// <summary>The labels of the notes the statistics look at (exact, case-sensitive).</summary>
        public static readonly IReadOnlyList<string> MarkerLabels = new[] { "C8", "C8#", "D8", "D8#", "E8", "E8#", "F8", "F8#" };

        /// <summary>The seconds of long-note time that make one score step.</summary>
        public const float TailStep = 0.08f;

        /// <summary>The report of the loaded chart (<see cref="LevelsManager.noteDatas"/>), each line ended by a line feed.</summary>
        public static string BuildDetailInfo()
        {
            var kept = LevelsManager.noteDatas.Where(n => n.Label is { } label && MarkerLabels.Contains(label)).ToList();
            var report = new StringBuilder();
            report.Append("Song Name : ").Append(SongsManager.currentItem?.name).Append('\n');
            report.Append("Total notes : ").Append(CountTotal(kept).ToString(CultureInfo.InvariantCulture)).Append('\n');
            report.Append("----------Thong ke not -----------:").Append('\n');

            var creep = Count(kept.Where(n => IsPlayable(n) && n.track == Track.creep));
            report.Append("Creep: Normal: ").Append(Text(creep.Normal)).Append(", Strong: ").Append(Text(creep.Strong))
                .Append(" Long: ").Append(Text(creep.Long)).Append(", duration: ").Append(Text(creep.Duration)).Append('\n');

            var bullet = Count(kept.Where(n => IsPlayable(n) && n.track == Track.boss));
            report.Append("Bullet: Normal: ").Append(Text(bullet.Normal)).Append(", Strong: ").Append(Text(bullet.Strong)).Append('\n');

            var attack = Count(kept.Where(n => IsPlayable(n) && n.track == Track.boss && n.IsAttackNote));
            var tail = (int)MathF.Ceiling(attack.Duration / TailStep);
            report.Append("Attack: Normal: ").Append(Text(attack.Normal)).Append(", Strong: ").Append(Text(attack.Strong))
                .Append(", Long: ").Append(Text(attack.Long)).Append(",\n Duration Long: ").Append(Text(attack.Duration))
                .Append(", Tail : ").Append(Text(tail)).Append('\n');
            return report.ToString();
        }

        /// <summary>Puts <paramref name="text"/> on the system clipboard.</summary>
        public static void CopyToClipboard(string text) => Runtime.Current.Clipboard.Text = text ?? string.Empty;

        /// <summary>
        /// The number of playable notes that are not coins; their table ("index,label,time,block") goes to the engine
        /// console as "Data=>" and the table.
        /// </summary>
        private static int CountTotal(List<Note> notes)
        {
            var table = new StringBuilder("index,label,time,block\n");
            var count = 0;
            foreach (var note in notes)
            {
                if (!IsPlayable(note) || note.Param == NoteParam.Coin) continue;
                count++;
                table.Append(Text(count)).Append(',').Append(note.Label!.Trim()).Append(',').Append(Text(note.TimeAppear))
                    .Append(',').Append(Text(note.Block)).Append('\n');
            }
            EngineConsole.Log("Data=>" + table);
            return count;
        }

        private static bool IsPlayable(Note note) => note.NoteType == NoteType.Note;

        /// <summary>Normal (unit and short), strong and long counts, first match wins, and the summed long-note time.</summary>
        private static (int Normal, int Strong, int Long, float Duration) Count(IEnumerable<Note> notes)
        {
            int normal = 0, strong = 0, longs = 0;
            var duration = 0f;
            foreach (var note in notes)
            {
                if (note.LongNote)
                {
                    longs++;
                    duration += note.Duration;
                }
                else if (note.StrongNote) strong++;
                else if (note.UnitNote || note.ShortNote) normal++;
            }
            return (normal, strong, longs, duration);
        }

        private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

        private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
