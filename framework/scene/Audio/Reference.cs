using Engine.Audio;

namespace Quarn.Audio
{
    /// <summary>
    /// The description of one sound as settings assets store it: the clip with its volume, pitch, start delay,
    /// positional flag, optional random pitch and mixer routing.
    /// </summary>
    [Serializable]
    public class Reference
    {
        /// <summary>The sound to play; may be empty, and then nothing plays.</summary>
        public AudioClip? clip;

        public float volume = 1f;

        public float pitch = 1f;

        /// <summary>Seconds between the call to play and the start of the sound.</summary>
        public float delay;

        /// <summary>Played fully positional (spatial blend 1) on a <c>SoundSpatial</c> node; otherwise flat (blend 0).</summary>
        public bool spatial;

        /// <summary>Pick the pitch at random, between <see cref="minRandomPitch"/> and <see cref="maxRandomPitch"/>, for each play.</summary>
        public bool randomPitch;

        public float minRandomPitch = 1f;

        public float maxRandomPitch = 1f;

        /// <summary>Where the source's output goes; empty is the default output.</summary>
        public AudioMixerGroup? output;

        /// <summary>The volume to play at: <see cref="volume"/>.</summary>
        public virtual float GetTargetVolume() => volume;

        /// <summary>With <see cref="randomPitch"/> a uniform draw from [min, max], both ends included; otherwise <see cref="pitch"/>.</summary>
        public virtual float GetTargetPitch() => randomPitch ? Math.Random(minRandomPitch, maxRandomPitch) : pitch;
    }
}
