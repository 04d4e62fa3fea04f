using Tavik.Application.Data.Items;

namespace Tavik.Application.Managers
{
    /// <summary>The song catalogue. (Only the current song is here so far.)</summary>
    public static partial class SongsManager
    {
        /// <summary>The song being played or about to be; none before one is chosen.</summary>
        public static SongItem? currentItem;
    }
}
