using Engine;
using Quarn;

namespace Tavik.Application.Managers
{
    // The start-up task of the manager. It subscribes the play-time clock; the analytics handlers and the play checks
    // come with the analytics catalogue.
    public static partial class AnalyticsManager
    {
        /// <summary>First pre-initialisation task: subscribes the play-time clock (later also the handlers and the play checks); one frame.</summary>
        public static async Task Initialize()
        {
            Log.i("AnalyticsManager.Initialize");
            Subscribe();
            await Frames.NextFrame();
        }
    }
}
