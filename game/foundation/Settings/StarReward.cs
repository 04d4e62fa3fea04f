using CsvReader;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Settings
{
    /// <summary>The star score thresholds of one song difficulty, and the score of a perfect run.</summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class StarReward
    {
        public SongItem.Level songDifficulty;
        public int star1;
        public int star2;
        public int star3;
        public int maxScore;
    }
}
