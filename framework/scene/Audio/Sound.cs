using Quarn.Audio;
using Quarn.Managers;
using Quarn.Packages.Pools.Managers;
using SoundNode = Quarn.Audio.Entities.Sound;

namespace Quarn
{
    /// <summary>
    /// The persistent sound-effects switch, stored under "states.sound" (0 enabled, 1 disabled). It hands out sound
    /// nodes only while enabled; a sound never loops.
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
        internal static void ResetForTests()
        {
            state = ReadStoredState();
        }

        private static State ReadStoredState() => StorageManager.GetState(storageKey, State.Enabled);

        public static void Enable()
        {
            state = State.Enabled;
            SaveState();
            Events.SoundEnabled.Call();
        }

        public static void Disable()
        {
            state = State.Disabled;
            SaveState();
            Events.SoundDisabled.Call();
        }

        /// <summary>Stops every handed-out sound node (positional ones included), from a snapshot; raises nothing.</summary>
        public static void Stop()
        {
            foreach (var node in PoolsManager.GetPoolsActiveElements<SoundNode>()) node.Stop();
        }

        /// <summary>
        /// While enabled: a node from the class-keyed pool of <see cref="SoundSpatial"/> for a spatial reference, else of
        /// flat sound nodes, playing <paramref name="reference"/> once (<paramref name="loop"/> is ignored). None while
        /// not enabled, or when there is no such pool.
        /// </summary>
        public static SoundNode? Play(Reference reference, float pitch, float volume, bool loop)
        {
            ArgumentNullException.ThrowIfNull(reference);
            if (state != State.Enabled) return null;
            var type = reference.spatial ? typeof(SoundSpatial) : typeof(SoundNode);
            if (PoolsManager.CreateElement(type) is not SoundNode node) return null;
            node.Play(reference, pitch, volume, false);
            return node;
        }

        /// <summary>Plays with <paramref name="pitch"/> and the reference's target volume.</summary>
        public static SoundNode? Play(Reference reference, float pitch)
        {
            ArgumentNullException.ThrowIfNull(reference);
            return Play(reference, pitch, reference.GetTargetVolume(), false);
        }

        /// <summary>Plays with the reference's target pitch and target volume.</summary>
        public static SoundNode? Play(Reference reference, bool loop)
        {
            ArgumentNullException.ThrowIfNull(reference);
            var pitch = reference.GetTargetPitch();
            return Play(reference, pitch, reference.GetTargetVolume(), loop);
        }

        /// <summary>Sets the state only.</summary>
        public static void SetState(State state)
        {
            Sound.state = state;
        }

        /// <summary>A different state is set, then disabled runs <see cref="Disable"/> and <see cref="Stop"/>, enabled <see cref="Enable"/>.</summary>
        public static State ChangeState(State state)
        {
            if (state == Sound.state) return Sound.state;
            Sound.state = state;
            if (state == State.Disabled)
            {
                Disable();
                Stop();
            }
            else if (state == State.Enabled)
            {
                Enable();
            }
            return Sound.state;
        }

        /// <summary>Disabled enables; enabled disables and then stops.</summary>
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

        private static void SaveState()
        {
            StorageManager.SetInt(storageKey, (int)state);
            StorageManager.Save();
        }
    }
}
