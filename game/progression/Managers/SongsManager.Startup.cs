using Quarn;
using Tavik.Application.Data.Items;
using Tavik.Application.Settings;

namespace Tavik.Application.Managers
{
    // The start-up part of the manager: its static initialisation.
    public static partial class SongsManager
    {
        /// <summary>Runs once: at the manager's turn in the start-up or at its first use, whichever comes first.</summary>
        static SongsManager()
        {
            data = new Dictionary<string, List<SongItem>>();
            DefaultCatalog = new List<string> { CATELOG_ALL };
            songItems = new List<SongItem>();
            songListItems = new List<SongItem>();
            Log.i("Static constructor of SongsManager is called");
            Subscribe();
            try
            {
                ReloadAll();
            }
            catch (Exception failure)
            {
                // A throwing initialiser would make the catalogue unusable for the whole run.
                Log.e(failure);
            }
        }

        /// <summary>Subscribes the catalogue's handlers, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                SongSettings.reloadAll = ReloadAll;
                Events.LevelStarted -= OnLevelStarted;
                Events.LevelStarted += OnLevelStarted;
                Quarn.Events.ApplicationLoaded -= OnApplicationLoaded;
                Quarn.Events.ApplicationLoaded += OnApplicationLoaded;
                Events.RemoteParameterFinished -= OnRemoteParameterFinished;
                Events.RemoteParameterFinished += OnRemoteParameterFinished;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }
    }
}
