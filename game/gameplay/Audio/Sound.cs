using Quarn;
using Quarn.Managers;
using Quarn.Packages.Pools.Managers;
using AudioReference = Tavik.Audio.Reference;
using FrameworkEvents = Quarn.Events;
using SoundNode = Tavik.Audio.Entities.Sound;
using SoundSpatialNode = Tavik.Audio.Entities.SoundSpatial;

namespace Tavik
{
    /// <summary>
    /// The game's sound-effects switch: stored under "states.sound" (0 enabled, 1 disabled, read once at first use
    /// with enabled as the default). While enabled it plays references on nodes of the pool of
    /// <see cref="SoundNode"/>; switching off stops every sound node that is out of its pool.
    /// </summary>
    [StaticState]
    public static class Sound
    {
        public enum State
        {
            Enabled = 0,
            Disabled = 1,
        }

        public const string storageKey = "states.sound";

        public static State state;

        static Sound()
        {
            state = ReadStoredState();
        }

        /// <summary>For tests: reads the stored state again.</summary>
        internal static void ResetForTests() => state = ReadStoredState();

        private static State ReadStoredState() => StorageManager.GetState(storageKey, State.Enabled);

        /// <summary>Disabled enables; enabled disables and stops; the state after the change.</summary>
        public static State ToggleState()
        {
            if (state == State.Disabled)
            {
                Enable();
            }
            else if (state == State.Enabled)
            {
                Disable();
                Stop();
            }
            return state;
        }

        /// <summary>A different state is taken, then disabled disables and stops, enabled enables.</summary>
        public static State ChangeState(State newState)
        {
            if (newState == state) return state;
            state = newState;
            if (newState == State.Disabled)
            {
                Disable();
                Stop();
            }
            else if (newState == State.Enabled)
            {
                Enable();
            }
            return state;
        }

        /// <summary>Sets the state only.</summary>
        public static void SetState(State newState) => state = newState;

        /// <summary>Plays with pitch 1 and volume 1; the node, or none.</summary>
        public static SoundNode? Play(AudioReference reference, bool loop) => Play(reference, 1.0, 1.0, loop, false);

        /// <summary>Plays with <paramref name="pitch"/>, the reference's target volume and no loop.</summary>
        public static SoundNode? Play(AudioReference reference, float pitch)
        {
            ArgumentNullException.ThrowIfNull(reference);
            return Play(reference, pitch, reference.GetTargetVolume(), false, false);
        }

        /// <summary>As the full play, also while sound is switched off.</summary>
        public static SoundNode? ForcePlay(AudioReference reference, double pitch, double volume, bool loop) =>
            Play(reference, pitch, volume, loop, true);

        /// <summary>The full play: none while switched off (unless forced), without a clip or without a pool of sound nodes.</summary>
        internal static SoundNode? Play(AudioReference reference, double pitch, double volume, bool loop) =>
            Play(reference, pitch, volume, loop, false);

        private static SoundNode? Play(AudioReference reference, double pitch, double volume, bool loop, bool force)
        {
            ArgumentNullException.ThrowIfNull(reference);
            if (!force && state != State.Enabled) return null;
            if (reference.clip is null) return null;
            var node = PoolsManager.CreateElement<SoundNode>();
            if (node is null) return null;
            node.Play(reference, volume, pitch, loop);
            return node;
        }

        private static void Enable()
        {
            state = State.Enabled;
            Store();
            FrameworkEvents.SoundEnabled.Call();
        }

        private static void Disable()
        {
            state = State.Disabled;
            Store();
            FrameworkEvents.SoundDisabled.Call();
        }

        /// <summary>Stops every sound node (positional ones included) that is out of its pool, from a snapshot.</summary>
        private static void Stop()
        {
            var playing = PoolsManager.GetPoolActiveElements<SoundNode>().Concat(PoolsManager.GetPoolActiveElements<SoundSpatialNode>()).ToList();
            foreach (var node in playing) node.Stop();
        }

        private static void Store()
        {
            StorageManager.SetInt(storageKey, (int)state);
            StorageManager.Save();
        }
    }
}
