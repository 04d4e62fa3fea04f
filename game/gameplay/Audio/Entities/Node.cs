using Engine;
using Engine.Audio;
using Engine.Tweening;
using Quarn;
using AudioReference = Tavik.Audio.Reference;

namespace Tavik.Audio.Entities
{
    /// <summary>
    /// A pooled scene node that carries one engine audio source. <see cref="Play(AudioReference, double, double, bool)"/>
    /// loads a reference, starts it after the reference's delay and, unless it loops, returns the node to its pool
    /// after the clip's length plus that delay. Disposing or deactivating the node cancels both pending timers, so a
    /// returned node never starts playing later.
    /// </summary>
    public abstract class Node : Quarn.Entities.Node
    {
        /// <summary>The audio source of the node, set in its template.</summary>
        public AudioSource source = null!;

        /// <summary>The reference loaded last.</summary>
        [NonSerialized] public AudioReference? reference;

        /// <summary>The pending start delay, or none.</summary>
        [NonSerialized] public TweenHandle delayTween;

        /// <summary>The pending end-of-clip timer, or none.</summary>
        [NonSerialized] public TweenHandle loopTween;

        /// <summary>
        /// Remembers <paramref name="clipReference"/> and sets the source up for it: time 0, its clip, the volume,
        /// pitch and loop flag given, no play on enable, its mixer group.
        /// </summary>
        public virtual void LoadClip(AudioReference clipReference, double pitch, double volume, bool loop)
        {
            ArgumentNullException.ThrowIfNull(clipReference);
            reference = clipReference;
            source.Time = 0f;
            source.Clip = clipReference.clip;
            source.Volume = (float)volume;
            source.Pitch = (float)pitch;
            source.Loop = loop;
            source.PlayOnAwake = false;
            source.OutputAudioMixerGroup = clipReference.output;
        }

        /// <summary>Starts the loaded clip.</summary>
        public abstract void Play();

        /// <summary>
        /// Detaches and activates the node, loads <paramref name="clipReference"/>, starts it (after its delay, when
        /// positive) and, unless <paramref name="loop"/>, disposes the node after the clip's length plus the delay.
        /// Without a clip the node is disposed at once and still returned.
        /// </summary>
        public virtual Node Play(AudioReference clipReference, double volume, double pitch, bool loop)
        {
            ArgumentNullException.ThrowIfNull(clipReference);
            SetParent(null, false);
            Activate();
            LoadClip(clipReference, pitch, volume, loop);

            var clip = source.Clip;
            if (clip is null)
            {
                Dispose();
                return this;
            }

            var delay = clipReference.delay;
            if (delay > 0f)
            {
                KillDelay();
                delayTween = new TweenHandle(Tweens.DelayedCall(delay, static n => ((Node)n).Play(), this, this));
            }
            else
            {
                Play();
            }

            if (!loop)
            {
                KillLoop();
                loopTween = new TweenHandle(Tweens.DelayedCall(clip.Length + delay, static n => ((Node)n).Dispose(), this, this));
            }
            return this;
        }

        public virtual void SetVolume(double volume) => source.Volume = (float)volume;

        /// <summary>Cancels both timers and returns the node to its pool.</summary>
        public virtual void Stop()
        {
            KillTimers();
            Dispose();
        }

        public override void Pause() => source.Pause();

        public override void Resume() => source.UnPause();

        public virtual bool IsPlaying() => source.IsPlaying;

        /// <summary>The source's playback time in seconds.</summary>
        public virtual float GetPlaybackTime() => source.Time;

        /// <summary>Sets the source's time and volume; without a source only a line in the engine log.</summary>
        public virtual void Reset(float time, double volume)
        {
            if (source is null || !EngineObject.IsAlive(source))
            {
                EngineConsole.Log("Source must not null ");
                return;
            }
            source.Time = time;
            source.Volume = (float)volume;
        }

        public virtual float GetVolume() => source.Volume;

        public override void OnDispose()
        {
            KillTimers();
            base.OnDispose();
        }

        protected override void OnDisable()
        {
            KillTimers();
            base.OnDisable();
        }

        private void KillTimers()
        {
            KillDelay();
            KillLoop();
        }

        private void KillDelay()
        {
            delayTween.Kill(false);
            delayTween = default;
        }

        private void KillLoop()
        {
            loopTween.Kill(false);
            loopTween = default;
        }
    }
}
