using Quarn.Audio;
using Quarn.Managers;
using Quarn.Packages.Pools.Managers;
using AudioNode = Quarn.Audio.Entities.Node;
using FrameworkSettingsManager = Quarn.Platform.SettingsManager;
using MusicNode = Quarn.Audio.Entities.Music;

namespace Quarn
{
    /// <summary>
    /// The persistent music switch, stored under "states.music" (0 enabled, 1 disabled; the paused state is never
    /// stored). It hands out music nodes only while enabled and pauses, resumes or stops every playing music node.
    /// The playing music nodes are the handed-out nodes of every pool whose template is a music node, taken as a
    /// snapshot before the walk.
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

        /// <summary>For tests: reads the stored state again (the store and the settings change between cases).</summary>
        internal static void ResetForTests()
        {
            state = ReadStoredState();
        }

        /// <summary>The stored state; when nothing is stored, enabled if the framework settings default to music on, else disabled.</summary>
        private static State ReadStoredState()
        {
            try
            {
                if (StorageManager.HasKey(storageKey)) return (State)StorageManager.GetInt(storageKey);
            }
            catch (System.Exception failure)
            {
                // Without a device store (no engine runtime yet) the default below holds.
                Log.e(failure);
            }
            return FrameworkSettingsManager.settings?.musicEnabledDefault == true ? State.Enabled : State.Disabled;
        }

        public static bool Available() => true;

        public static void Enable()
        {
            state = State.Enabled;
            SaveState();
            Events.MusicEnabled.Call();
        }

        /// <summary>Disables and stores the switch; playing nodes are not touched.</summary>
        public static void Disable()
        {
            state = State.Disabled;
            SaveState();
            Events.MusicDisabled.Call();
        }

        /// <summary>
        /// From <see cref="State.Enabled"/> only: pauses every playing music node and raises <see cref="Events.MusicPaused"/>;
        /// nothing is stored. From any other state nothing happens, so that a later resume cannot store "enabled"
        /// over the player's choice of music off.
        /// </summary>
        public static void Pause()
        {
            if (state != State.Enabled) return;
            state = State.Paused;
            foreach (var node in PlayingNodes()) node.Pause();
            Events.MusicPaused.Call();
        }

        /// <summary>Enables and stores the switch, resumes every playing music node and raises <see cref="Events.MusicResumed"/>.</summary>
        public static void Resume()
        {
            state = State.Enabled;
            SaveState();
            foreach (var node in PlayingNodes()) node.Resume();
            Events.MusicResumed.Call();
        }

        /// <summary>Stops every playing music node and raises <see cref="Events.MusicStopped"/>; the state stays.</summary>
        public static void Stop()
        {
            foreach (var node in PlayingNodes()) node.Stop();
            Events.MusicStopped.Call();
        }

        /// <summary>
        /// While enabled: a node from the class-keyed pool of music nodes, playing <paramref name="reference"/>. None
        /// while not enabled, or when there is no such pool.
        /// </summary>
        public static AudioNode? Play(Reference reference, float pitch, float volume, bool loop)
        {
            ArgumentNullException.ThrowIfNull(reference);
            if (state != State.Enabled) return null;
            var node = PoolsManager.CreateElement<MusicNode>();
            return node?.Play(reference, pitch, volume, loop);
        }

        /// <summary>Plays with <paramref name="pitch"/>, the reference's target volume and no looping.</summary>
        public static AudioNode? Play(Reference reference, float pitch)
        {
            ArgumentNullException.ThrowIfNull(reference);
            return Play(reference, pitch, reference.GetTargetVolume(), false);
        }

        /// <summary>Plays with the reference's target pitch (asked first) and target volume.</summary>
        public static AudioNode? Play(Reference reference, bool loop)
        {
            ArgumentNullException.ThrowIfNull(reference);
            var pitch = reference.GetTargetPitch();
            return Play(reference, pitch, reference.GetTargetVolume(), loop);
        }

        /// <summary>Sets the state only: nothing is stored, raised or touched.</summary>
        public static void SetState(State state)
        {
            Music.state = state;
        }

        /// <summary>
        /// Moves to <paramref name="state"/>: paused through <see cref="Pause"/>; disabled through <see cref="Disable"/>
        /// and then <see cref="Stop"/>; enabled through <see cref="Enable"/> from disabled or <see cref="Resume"/> from
        /// paused. The same state does nothing.
        /// </summary>
        public static State ChangeState(State state)
        {
            if (state == Music.state) return Music.state;
            switch (state)
            {
                case State.Paused:
                    Pause();
                    break;
                case State.Disabled:
                    Disable();
                    Stop();
                    break;
                case State.Enabled:
                    if (Music.state == State.Disabled) Enable();
                    else if (Music.state == State.Paused) Resume();
                    break;
            }
            return Music.state;
        }

        /// <summary>Paused resumes, disabled enables, enabled disables and then stops.</summary>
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

        private static void SaveState()
        {
            StorageManager.SetInt(storageKey, (int)state);
            StorageManager.Save();
        }

        private static IEnumerable<MusicNode> PlayingNodes() => PoolsManager.GetPoolsActiveElements<MusicNode>();
    }
}
