using Quarn;
using FrameworkEvents = Quarn.Events;

namespace Tavik.Managers
{
    /// <summary>
    /// The game's hooks for the device's audio handling. The session, silent-mode and after-advertisement hooks do
    /// nothing on this platform. <see cref="Initialize"/> ties the music switch to the application's pause and
    /// resume; nothing calls it, so those handlers are not installed.
    /// </summary>
    public static class AudioManager
    {
        public static void Initialize()
        {
            FrameworkEvents.ApplicationStarted += OnApplicationStarted;
            FrameworkEvents.ApplicationPaused += OnApplicationPaused;
            FrameworkEvents.ApplicationResumed += OnApplicationResumed;
        }

        public static void SetAudioSession()
        {
        }

        public static void PlaySoundInSilentMode()
        {
        }

        /// <summary>Repairs the engine's audio after an advertisement closed; nothing to repair here.</summary>
        public static void FixAudioAfterAd()
        {
        }

        public static bool CheckPushPermision() => true;

        private static void OnApplicationStarted()
        {
            if (Sound.state == Sound.State.Enabled) FrameworkEvents.SoundEnabled.Call();
        }

        private static void OnApplicationPaused(bool paused)
        {
            if (paused && Music.state == Music.State.Enabled) Music.ChangeState(Music.State.Paused);
        }

        private static void OnApplicationResumed()
        {
            if (Music.state == Music.State.Paused) Music.ChangeState(Music.State.Enabled);
        }
    }
}
