using CsvReader;

namespace Tavik.Application.Settings
{
    /// <summary>
    /// The star score thresholds and the maximum score of one song, measured from what an all-perfect run of its chart
    /// scores in the game (the content tool writes them). A song with a row here is judged by it instead of its
    /// difficulty's star-reward row.
    /// </summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class SongScore
    {
        public int songId;
        public int star1;
        public int star2;
        public int star3;
        public int maxScore;
    }
}
