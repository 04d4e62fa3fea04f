using Quarn;
using Engine;

namespace Tavik.Application.Managers
{
    // The loads the game flow asks for: the current song's chart and audio, and the current ending's clip.
    public static partial class MusicManager
    {
        /// <summary>
        /// Builds the current song's chart and loads its audio into the song player; calls back once, loaded or
        /// failed. A failure also raises <c>Notification</c>.
        /// </summary>
        public static void LoadMusic(Action<bool, string>? callback)
        {
            var song = SongsManager.currentItem;
            if (song is null)
            {
                Log.w("MusicManager.LoadMusic: there is no current song.");
                callback?.Invoke(false, "No current song");
                return;
            }
            var chartLoaded = false;
            var chartMessage = "";
            try
            {
                LevelsManager.LoadLevel(song, (ok, message) => (chartLoaded, chartMessage) = (ok, message));
            }
            catch (Exception failure)
            {
                Log.e(failure);
                chartMessage = failure.Message;
            }
            if (!chartLoaded)
            {
                // A run without its chart has no notes and never ends: the song's load fails instead.
                Log.e("The chart of song " + song.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + song.fileMidi + ") cannot be loaded: " + chartMessage);
                Failed(song, chartMessage, callback);
                return;
            }
            OnMusicChanged(song, (ok, message) =>
            {
                if (ok) callback?.Invoke(ok, message);
                else Failed(song, message, callback);
            });
        }

        /// <summary>The failure of a song's load: the caller hears it once, and the player is told.</summary>
        private static void Failed(Tavik.Application.Data.Items.SongItem song, string message, Action<bool, string>? callback)
        {
            callback?.Invoke(false, message);
            if (IsConnected())
                Events.Notification.Call("Can't load song " + song.name + ". Please try another song!.", null);
            else
                Events.Notification.Call(LocalizationManager.GetLocalizedText("content_no_internet"), () => { });
        }

        /// <summary>
        /// Loads the current ending's clip into the ending player's reference, then calls back with true (also when
        /// there is no clip). A failure of the load is logged and the callback is called with false.
        /// </summary>
        public static async Task LoadMusicEnding(Action<bool>? callback)
        {
            bool ok;
            try
            {
                var address = SettingsManager.ending.Current.clip.path;
                Log.i($"Load ending music start {address}");
                // Read in place (an ending is a short clip), so that the loading flow does not wait on a background
                // worker; the task still ends a frame later.
                var clip = LoadAudioAssetNow(address);
                await Frames.NextFrame();
                var reference = musicEndingReference ??= new Tavik.Audio.Reference();
                // The package may hand out the same clip again: its samples are the ones about to play.
                if (!ReferenceEquals(reference.clip, clip)) reference.UnloadAudioData();
                reference.clip = clip;
                if (clip is not null)
                {
                    clip.Name = address;
                    Log.i($"Load ending music finish {clip.Name}");
                }
                ok = true;
            }
            catch (Exception failure)
            {
                Log.e(failure);
                ok = false;
            }
            callback?.Invoke(ok);
        }

        private static bool IsConnected()
        {
            try
            {
                return PlatformBackends.Current.Reachability.IsConnected;
            }
            catch (Exception failure)
            {
                Log.e(failure);
                return false;
            }
        }
    }
}
