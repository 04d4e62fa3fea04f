using Engine;
using Quarn;

namespace Tavik.Application.Managers
{
    // The start-up task of the manager. The analytics handlers and play-time checks come with the analytics catalogue.
    public static partial class AnalyticsManager
    {
        /// <summary>First pre-initialisation task: (later) subscribes the handlers and arms the play checks; one frame.</summary>
        public static async Task Initialize()
        {
            Log.i("AnalyticsManager.Initialize");
            await Frames.NextFrame();
        }
    }
}
