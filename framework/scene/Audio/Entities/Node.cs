using Engine.Audio;

namespace Quarn.Audio.Entities
{
    /// <summary>
    /// A pooled node that plays one <see cref="Reference"/> on the audio source of its object and returns itself to
    /// its pool when the clip has ended. Pausing and resuming touch the source only: the node's paused flag and its
    /// tween sequence (which carries the delayed start and the automatic return) go on.
    /// </summary>
    public abstract class Node : Quarn.Entities.Node
    {
        /// <summary>The audio source of the same object, set in the template.</summary>
        public AudioSource source = null!;

        /// <summary>Pauses the source only.</summary>
        public override void Pause() => source.Pause();

        /// <summary>Unpauses the source only.</summary>
        public override void Resume() => source.UnPause();

        /// <summary>
        /// Plays <paramref name="reference"/> with the given pitch, volume and looping. The node moves to the scene
        /// root and its sequence is stopped. Without a clip the node is disposed at once (and still returned). A
        /// positive delay starts the source that many seconds later. A looping node plays until <see cref="Stop"/>
        /// or <see cref="SetLoop"/>; any other is disposed a further (clip length + delay) seconds after its start
        /// was scheduled, so a delayed sound returns (clip length + 2 × delay) seconds after the call.
        /// </summary>
        public virtual Node Play(Reference reference, double pitch, double volume, bool loop)
        {
            ArgumentNullException.ThrowIfNull(reference);
            source.Clip = reference.clip;
            source.Volume = (float)volume;
            source.Pitch = (float)pitch;
            source.Loop = loop;
            source.SpatialBlend = reference.spatial ? 1f : 0f;
            source.OutputAudioMixerGroup = reference.output;

            SetParent(null, false);
            StopTweens(false);

            var clip = source.Clip;
            if (clip is null)
            {
                Dispose();
                return this;
            }

            var delay = reference.delay;
            if (delay > 0f) Delay(delay, _ => source.Play());
            else source.Play();

            if (loop) return this;
            Delay(clip.Length + delay, _ => Dispose());
            return this;
        }

        /// <summary>Plays with <paramref name="pitch"/>, the reference's <c>volume</c> field and no looping.</summary>
        public virtual Node Play(Reference reference, double pitch)
        {
            ArgumentNullException.ThrowIfNull(reference);
            return Play(reference, pitch, reference.volume, false);
        }

        /// <summary>Plays with the reference's <c>pitch</c> and <c>volume</c> fields (no random pitch) and no looping.</summary>
        public virtual Node Play(Reference reference)
        {
            ArgumentNullException.ThrowIfNull(reference);
            return Play(reference, reference.pitch, reference.volume, false);
        }

        public virtual void SetVolume(double volume) => source.Volume = (float)volume;

        public virtual void SetPitch(double pitch) => source.Pitch = (float)pitch;

        /// <summary>
        /// Sets the source's looping and stops the sequence where it stands: a pending delayed start and the
        /// automatic return to the pool are cancelled, so the node stays handed out until <see cref="Stop"/>.
        /// </summary>
        public virtual void SetLoop(bool loop)
        {
            source.Loop = loop;
            StopTweens(false);
        }

        /// <summary>Disposes the node: it is deactivated (which stops the source) and returns to its pool.</summary>
        public virtual void Stop() => Dispose();
    }
}
