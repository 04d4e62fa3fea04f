using Quarn;
using Quarn.Managers;
using FrameworkEvents = Quarn.Events;

namespace Tavik
{
    /// <summary>
    /// The game's music switch, flipped by the settings screen: stored under "states.music" (0 enabled, 1 disabled,
    /// read once at first use with disabled as the default; the paused state is never stored). It raises the
    /// framework's music events; it touches no player.
    /// </summary>
    [StaticState]
    public static class Music
    {
        public enum State
        {
            Enabled = 0,
            Disabled = 1,
            Paused = 2,
        }

        public const string storageKey = "states.music";

        public static State state;

        static Music()
        {
            state = ReadStoredState();
        }

        /// <summary>For tests: reads the stored state again.</summary>
        internal static void ResetForTests() => state = ReadStoredState();

        private static State ReadStoredState() => StorageManager.GetState(storageKey, State.Disabled);

        public static bool Available() => true;

        /// <summary>Disabled enables, paused resumes, enabled disables and stops; the state after the change.</summary>
        public static State ToggleState()
        {
            switch (state)
            {
                case State.Paused:
                    Resume();
                    break;
                case State.Disabled:
                    Enable();
                    break;
                case State.Enabled:
                    Disable();
                    Stop();
                    break;
            }
            return state;
        }

        /// <summary>
        /// Moves to <paramref name="newState"/>: paused through a pause, disabled through a disable and a stop,
        /// enabled through an enable from disabled or a resume from paused; the same state does nothing.
        /// </summary>
        public static State ChangeState(State newState)
        {
            if (newState == state) return state;
            switch (newState)
            {
                case State.Paused:
                    Pause();
                    break;
                case State.Disabled:
                    Disable();
                    Stop();
                    break;
                case State.Enabled:
                    if (state == State.Disabled) Enable();
                    else if (state == State.Paused) Resume();
                    break;
            }
            return state;
        }

        /// <summary>Sets the state only: nothing is stored or raised.</summary>
        public static void SetState(State newState) => state = newState;

        public static void PauseSounds()
        {
        }

        public static void ResumeSounds()
        {
        }

        public static void StopSounds()
        {
        }

        private static void Enable()
        {
            state = State.Enabled;
            Store();
            FrameworkEvents.MusicEnabled.Call();
        }

        private static void Disable()
        {
            state = State.Disabled;
            Store();
            FrameworkEvents.MusicDisabled.Call();
        }

        private static void Pause()
        {
            state = State.Paused;
            FrameworkEvents.MusicPaused.Call();
        }

        private static void Resume()
        {
            state = State.Enabled;
            Store();
            FrameworkEvents.MusicResumed.Call();
        }

        private static void Stop() => FrameworkEvents.MusicStopped.Call();

        private static void Store()
        {
            StorageManager.SetInt(storageKey, (int)state);
            StorageManager.Save();
        }
    }
}
