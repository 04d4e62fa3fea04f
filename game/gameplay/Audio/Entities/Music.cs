using Engine;
using Quarn;
using Quarn.Packages.Pools;

namespace Tavik.Audio.Entities
{
    /// <summary>
    /// The long-lived music player: taken from its pool once and kept. <see cref="Stop"/> and <see cref="Pause"/> keep
    /// the node out of its pool and remember where the source stood, so <c>Play(GetLastPosition())</c> goes on from there.
    /// </summary>
    public class Music : Node, IPoolable
    {
        /// <summary>The last position in seconds; survives stop, pause and re-activation.</summary>
        [NonSerialized] public float position;

        public override int GetPoolStartElementsCount() => 5;

        public override void OnCreate()
        {
            EngineConsole.Log("Music create...");
            base.OnCreate();
        }

        /// <summary>Plays the loaded clip from the source's time.</summary>
        public override void Play() => source.Play();

        /// <summary>Activates the node and plays its clip from <paramref name="time"/>.</summary>
        public virtual Music Play(float time)
        {
            Activate();
            if (source.IsPlaying) source.Stop();
            source.Time = time;
            source.Play();
            return this;
        }

        public override void SetVolume(double volume) => source.Volume = (float)volume;

        /// <summary>Stops the node's sequence where it stands, remembers the source's time and stops the source; the node stays out.</summary>
        public override void Stop()
        {
            StopTweens(false);
            position = source.Time;
            source.Stop();
        }

        /// <summary>As <see cref="Stop"/>, pausing the source instead.</summary>
        public override void Pause()
        {
            StopTweens(false);
            position = source.Time;
            source.Pause();
        }

        public override void Resume() => source.UnPause();

        public virtual float GetLastPosition() => position;

        public virtual void SetLastPosition(float time) => position = time;

        public new bool IsPlaying() => source.IsPlaying;

        public new float GetPlaybackTime() => source.Time;

        public new float GetVolume() => source.Volume;

        /// <summary>Back to the start: position 0, source time 0 and volume 0; a failure of the source is logged.</summary>
        public void Reset()
        {
            position = 0f;
            try
            {
                source.Time = 0f;
                source.Volume = 0f;
            }
            catch (Exception failure)
            {
                Log.e(failure);
            }
        }
    }
}
