using Quarn;
using Quarn.Application.Controllers;

namespace Tavik.Application.Managers
{
    // The play-time clock: the music play time of the current level, read by the song progress.
    [StaticState]
    public static partial class AnalyticsManager
    {
        /// <summary>Music play time of the current level in seconds: the song player's clock while it is above 0 in the Game state.</summary>
        public static float song_play_time;

        /// <summary>The music play time of the current level in seconds.</summary>
        public static float GetSongPlayTime() => song_play_time;

        /// <summary>Subscribes the play-time clock and its resets, once each; logged, not thrown, when the events are not bound yet.</summary>
        internal static void Subscribe()
        {
            try
            {
                Quarn.Events.Update -= OnUpdatePlayTime;
                Quarn.Events.Update += OnUpdatePlayTime;
                Quarn.Events.PostReset -= OnPlayTimeReset;
                Quarn.Events.PostReset += OnPlayTimeReset;
                Tavik.Application.Events.LevelStarted -= OnPlayTimeReset;
                Tavik.Application.Events.LevelStarted += OnPlayTimeReset;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }

        /// <summary>Every frame: in the Game state, a positive playback time of the song becomes the play time.</summary>
        private static void OnUpdatePlayTime()
        {
            if (BaseGlobalStateMachine.GetInstanceCurrentState() is not GlobalStateMachine.Game) return;
            var playback = MusicManager.GetPlayBackTime();
            if (playback > 0f) song_play_time = playback;
        }

        private static void OnPlayTimeReset() => song_play_time = 0f;

        internal static void ResetForTests() => song_play_time = 0f;
    }
}
