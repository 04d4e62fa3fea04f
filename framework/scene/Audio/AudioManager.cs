namespace Quarn.Managers
{
    /// <summary>
    /// Ties the music switch to the application's pause and resume: a pause that carries true pauses enabled music,
    /// and a resume brings paused music back. At the application's start it announces the switches that are on.
    /// </summary>
    [StaticState]
    public static class AudioManager
    {
        static AudioManager()
        {
            Log.i("Static constructor of AudioManager is called");
            Subscribe();
        }

        private static void Subscribe()
        {
            // The boot binds the event holder before the start-up sequence initialises the managers.
            if (Events.ApplicationStarted is not null) Events.ApplicationStarted += OnApplicationStarted;
            if (Events.ApplicationPaused is not null) Events.ApplicationPaused += OnApplicationPaused;
            if (Events.ApplicationResumed is not null) Events.ApplicationResumed += OnApplicationResumed;
        }

        /// <summary>For tests: subscribes the handlers to the (possibly re-bound) application events.</summary>
        internal static void ResetForTests()
        {
            if (Events.ApplicationStarted is not null) Events.ApplicationStarted -= OnApplicationStarted;
            if (Events.ApplicationPaused is not null) Events.ApplicationPaused -= OnApplicationPaused;
            if (Events.ApplicationResumed is not null) Events.ApplicationResumed -= OnApplicationResumed;
            Subscribe();
        }

        private static void OnApplicationStarted()
        {
            if (Music.state == Music.State.Enabled) Events.MusicEnabled.Call();
            if (Sound.state == Sound.State.Enabled) Events.SoundEnabled.Call();
        }

        private static void OnApplicationPaused(bool sound)
        {
            if (sound && Music.state == Music.State.Enabled) Music.ChangeState(Music.State.Paused);
        }

        private static void OnApplicationResumed()
        {
            if (Music.state == Music.State.Paused) Music.ChangeState(Music.State.Enabled);
        }
    }
}
