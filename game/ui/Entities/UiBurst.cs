using System.Numerics;
using Engine;
using Engine.UI;

namespace Tavik.Application.UI
{
    /// <summary>
    /// The interface's particle burst: a pop that scales up past its size, settles and fades out over
    /// <see cref="duration"/>, through a canvas group on its object. It plays, stops, clears and restarts like a
    /// particle system; <see cref="stopped"/> is told when a play ends or is stopped.
    /// </summary>
    public class UiBurst : Behaviour
    {
        public float duration = 0.8f;
        public float popScale = 1.25f;
        public bool loop;

        /// <summary>Seconds the burst holds fully visible before it fades (part of <see cref="duration"/>).</summary>
        public float hold = 0.5f;

        [NonSerialized] private float _time;
        [NonSerialized] private bool _playing;
        [NonSerialized] private CanvasGroup? _group;
        [NonSerialized] public Action? stopped;

        public bool IsPlaying => _playing;

        public float Time => _time;

        private CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

        protected override void Awake()
        {
            if (!_playing) Group.Alpha = 0f;
        }

        /// <summary>Plays from the beginning.</summary>
        public void Play()
        {
            _playing = true;
            _time = 0f;
            Apply();
        }

        /// <summary>Ends the play (the burst disappears); tells <see cref="stopped"/>.</summary>
        public void Stop()
        {
            if (!_playing) return;
            _playing = false;
            Group.Alpha = 0f;
            stopped?.Invoke();
        }

        /// <summary>Removes what is shown without telling anyone.</summary>
        public void Clear()
        {
            _time = 0f;
            if (!_playing) Group.Alpha = 0f;
        }

        /// <summary>Back to the start of the play.</summary>
        public void Restart() => _time = 0f;

        protected override void Update()
        {
            if (!_playing) return;
            _time += Engine.Time.DeltaTime;
            if (_time >= duration)
            {
                if (loop) _time -= duration;
                else
                {
                    Stop();
                    return;
                }
            }
            Apply();
        }

        private void Apply()
        {
            var t = duration > 0f ? _time / duration : 1f;
            float scale;
            if (t < 0.15f) scale = 0.5f + (popScale - 0.5f) * (t / 0.15f);
            else if (t < 0.3f) scale = popScale + (1f - popScale) * ((t - 0.15f) / 0.15f);
            else scale = 1f;
            var fadeFrom = duration > 0f ? Math.Clamp(hold / duration, 0f, 1f) : 0f;
            var alpha = t < fadeFrom ? 1f : 1f - (t - fadeFrom) / MathF.Max(1e-4f, 1f - fadeFrom);
            Group.Alpha = Math.Clamp(alpha, 0f, 1f);
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
