using Quarn;

namespace Tavik.Application.Managers
{
    // The loads the game flow asks for at the end of start-up; the chart and audio loading come with the music.
    public static partial class MusicManager
    {
        /// <summary>Loads the current song's chart and music (later) and reports the outcome.</summary>
        public static void LoadMusic(Action<bool, string>? callback)
        {
            Log.i("MusicManager.LoadMusic");
            callback?.Invoke(true, string.Empty);
        }

        /// <summary>Loads the clip of the current ending (later), then reports true.</summary>
        public static Task LoadMusicEnding(Action<bool>? callback)
        {
            Log.i("MusicManager.LoadMusicEnding");
            callback?.Invoke(true);
            return Task.CompletedTask;
        }
    }
}
