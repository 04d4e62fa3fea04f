namespace Tavik.Application.Managers
{
    /// <summary>The analytics event catalogue. Its event families are nested classes of <see cref="Events"/>.</summary>
    public static partial class AnalyticsManager
    {
        public static partial class Events
        {
            public static partial class SongEngagementEvents
            {
                /// <summary>How a revive is paid.</summary>
                public enum ReviveBy
                {
                    ads = 0,
                    fullads = 1,
                    coin = 2,
                    skipits = 3,
                }

                /// <summary>How the current song came to be played (kept on the song in memory).</summary>
                public enum SongPlayType
                {
                    none = 0,
                    replay = 1,
                    tutorial = 2,
                    chapter = 3,
                    home = 4,
                    result = 5,
                    others = 6,
                }
            }
        }
    }
}
