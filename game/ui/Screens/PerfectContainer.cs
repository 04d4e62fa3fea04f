using System.Globalization;
using System.Numerics;
using Engine;
using Quarn;
using Quarn.Entities;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;
using UiText = Engine.UI.Text;

namespace Tavik.Application.Screens
{
    /// <summary>
    /// The hit feedback of the game screen: a good or missed burst after every judged note, and after every perfect
    /// hit the streak drawn by one of three score effects picked by the streak level. A small hosted machine keeps
    /// which one shows.
    /// </summary>
    public class PerfectContainer : Node, IHost
    {
        public ScoreEffect? particleLevel0;
        public ScoreEffect? particleLevel1;
        public ScoreEffect? particleLevel2;
        public UiBurst? good;
        public UiBurst? missed;

        [NonSerialized] private HostedStateMachine<PerfectState>? _machine;
        [NonSerialized] public int currentPerfectLevel = -1;

        // Judgements and streak levels waiting for the end of the frame, handled in that order.
        [NonSerialized] private readonly Queue<PerfectType> _judgements = new();
        [NonSerialized] private bool _levelPending;
        [NonSerialized] private Runtime? _drainRuntime;
        [NonSerialized] private IDisposable? _drainSystem;
        [NonSerialized] private Action? _drain;

        // First among the end-of-frame systems, right after the end-of-frame awaits.
        private const int DrainOrder = int.MinValue;

        public HostedStateMachine<PerfectState> Machine => _machine ??= new HostedStateMachine<PerfectState>(this);

        protected override void Awake()
        {
            base.Awake();
            _ = Machine;
        }

        public override void Subscribe()
        {
            Unsubscribe();
            GameEvents.Perfect += OnPerfect;
            GameEvents.ShowStreak += OnShowStreak;
            GameEvents.StreakReset += OnStreakReset;
        }

        public override void Unsubscribe()
        {
            GameEvents.Perfect -= OnPerfect;
            GameEvents.ShowStreak -= OnShowStreak;
            GameEvents.StreakReset -= OnStreakReset;
        }

        public void OnPerfect(Note note, PerfectType type)
        {
            if (SettingsManager.parameter.DisablePerfect) return;
            OnEffect(type);
        }

        public void OnShowStreak(int streak)
        {
            if (SettingsManager.parameter.DisablePerfect) return;
            OnPerfectLevelEffect();
        }

        public void OnStreakReset()
        {
        }

        /// <summary>Active, at the tuned size, with no streak level shown.</summary>
        public void Reset()
        {
            Activate();
            var size = SettingsManager.parameter.text_effect_size;
            transform.LocalScale = new Vector3(size, size, size);
            currentPerfectLevel = -1;
        }

        /// <summary>The judgement's step, at the end of this frame: back to no feedback, then the good or missed burst (a perfect hit leaves it to the streak).</summary>
        public virtual void OnEffect(PerfectType type)
        {
            _judgements.Enqueue(type);
            EnsureDrained();
        }

        /// <summary>The streak's step, at the end of this frame: the score effect of the current streak level.</summary>
        public virtual void OnPerfectLevelEffect()
        {
            _levelPending = true;
            EnsureDrained();
        }

        protected override void OnDestroy()
        {
            StopDraining();
            base.OnDestroy();
        }

        // The queue is drained by an end-of-frame system of the current runtime, added once (not an await per hit):
        // it runs after drawing, so a hit judged anywhere in a frame shows at the end of that frame, and one judged
        // later than that shows at the end of the next.
        private void EnsureDrained()
        {
            var runtime = Runtime.Current;
            if (ReferenceEquals(_drainRuntime, runtime)) return;
            StopDraining();
            _drainSystem = runtime.AddSystem(FramePhase.EndOfFrame, DrainOrder, _drain ??= Drain);
            _drainRuntime = runtime;
        }

        private void StopDraining()
        {
            _drainSystem?.Dispose();
            _drainSystem = null;
            _drainRuntime = null;
        }

        /// <summary>Runs what waits: every judgement in order, then the streak level.</summary>
        private void Drain()
        {
            if (_judgements.Count == 0 && !_levelPending) return;
            while (_judgements.Count > 0)
            {
                var type = _judgements.Dequeue();
                Machine.ChangeState<PerfectNone>();
                if (type == PerfectType.Missed) Machine.ChangeState<Missed>();
                else if (type == PerfectType.Good) Machine.ChangeState<Good>();
            }
            if (!_levelPending) return;
            _levelPending = false;
            Machine.ChangeState<PerfectNone>();
            var level = StreakManager.Level;
            switch (level)
            {
                case 0:
                    Machine.ChangeState<PerfectLeve0>();
                    break;
                case 1:
                    Machine.ChangeState<PerfectLeve1>();
                    break;
                case 2:
                    Machine.ChangeState<PerfectLeve2>();
                    break;
            }
            currentPerfectLevel = level;
        }

        private static void SetActive(ScoreEffect? effect, bool active) => effect?.SceneObject.SetActive(active);

        private static void StopAndClear(UiBurst? burst)
        {
            burst?.Stop();
            burst?.Clear();
        }

        private static void Restart(UiBurst? burst)
        {
            if (burst is null) return;
            burst.Restart();
            burst.Play();
        }

        public abstract class PerfectState : State
        {
            private PerfectContainer? host = null;

            protected PerfectContainer Host => host!;

            /// <summary>Shows <paramref name="pa"/> with the current streak.</summary>
            public void Play(ScoreEffect? pa)
            {
                if (pa is null) return;
                pa.SceneObject.SetActive(true);
                pa.SetNumber(StreakManager.streak);
            }
        }

        public sealed class PerfectNone : PerfectState
        {
            public override void OnEnter(State? previousState)
            {
                var h = Host;
                Play(h.particleLevel0);
                SetActive(h.particleLevel2, false);
                SetActive(h.particleLevel1, false);
                h.missed?.Stop();
                h.good?.Stop();
                h.good?.Clear();
                h.missed?.Clear();
                base.OnEnter(previousState);
            }
        }

        public sealed class Good : PerfectState
        {
            public override void OnEnter(State? previousState)
            {
                var h = Host;
                h.particleLevel0?.StopEffect();
                h.particleLevel1?.StopEffect();
                h.particleLevel2?.StopEffect();
                StopAndClear(h.missed);
                Restart(h.good);
                base.OnEnter(previousState);
            }
        }

        public sealed class Missed : PerfectState
        {
            public override void OnEnter(State? previousState)
            {
                var h = Host;
                h.particleLevel0?.StopEffect();
                h.particleLevel1?.StopEffect();
                h.particleLevel2?.StopEffect();
                StopAndClear(h.good);
                Restart(h.missed);
                base.OnEnter(previousState);
            }
        }

        public sealed class PerfectLeve0 : PerfectState
        {
            public override void OnEnter(State? previousState)
            {
                var h = Host;
                Play(h.particleLevel0);
                SetActive(h.particleLevel2, false);
                SetActive(h.particleLevel1, false);
                base.OnEnter(previousState);
            }
        }

        public sealed class PerfectLeve1 : PerfectState
        {
            public override void OnEnter(State? previousState)
            {
                var h = Host;
                SetActive(h.particleLevel2, false);
                SetActive(h.particleLevel0, false);
                Play(h.particleLevel1);
                base.OnEnter(previousState);
            }
        }

        public sealed class PerfectLeve2 : PerfectState
        {
            public override void OnEnter(State? previousState)
            {
                var h = Host;
                SetActive(h.particleLevel0, false);
                SetActive(h.particleLevel1, false);
                Play(h.particleLevel2);
                base.OnEnter(previousState);
            }
        }
    }
}

namespace Tavik.Application.Entities
{
    /// <summary>
    /// A number drawn as a burst: up to four digits, most significant first, each in its own place, played by the
    /// main burst (whose end hides the digits).
    /// </summary>
    public class ScoreEffect : Behaviour
    {
        /// <summary>The four digit places, most significant first.</summary>
        public UiText[] digitParticles = Array.Empty<UiText>();

        /// <summary>The pictures of the digits 0 to 9.</summary>
        public string[] digitSprites = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

        public UiBurst? mainParticle;

        /// <summary>The digits shown last, most significant first.</summary>
        [NonSerialized] public int[] digits = new int[4];

        /// <summary>How many places of <see cref="digits"/> the last number used.</summary>
        [NonSerialized] public int digitCount;

        protected override void Start()
        {
            foreach (var digit in digitParticles) digit.SceneObject.SetActive(false);
            if (mainParticle is not null) mainParticle.stopped = OnMainStopped;
        }

        private void OnMainStopped()
        {
            foreach (var digit in digitParticles) digit.SceneObject.SetActive(false);
        }

        /// <summary>The last four decimal digits of <paramref name="number"/> (none for 0 or less), then the burst.</summary>
        public void SetNumber(int number)
        {
            digitCount = Split(number, digits);
            for (var i = 0; i < digitParticles.Length; i++)
            {
                var place = digitParticles[i];
                if (i < digitCount)
                {
                    var digit = digits[i];
                    place.Value = digit < digitSprites.Length ? digitSprites[digit] : digit.ToString(CultureInfo.InvariantCulture);
                    if (!place.SceneObject.ActiveSelf) place.SceneObject.SetActive(true);
                }
                else
                {
                    place.SceneObject.SetActive(false);
                }
            }
            PlayEffect(true);
        }

        /// <summary>Writes the digits of <paramref name="number"/> into <paramref name="into"/> in reading order, at most four (the last four); gives how many.</summary>
        public static int Split(int number, int[] into)
        {
            var count = 0;
            var n = number;
            while (n > 0 && count < 4)
            {
                into[count++] = n % 10;
                n /= 10;
            }
            Array.Reverse(into, 0, count);
            return count;
        }

        public void PlayEffect(bool withChildren)
        {
            if (mainParticle is null) return;
            mainParticle.Clear();
            mainParticle.Restart();
            mainParticle.Play();
        }

        public void StopEffect()
        {
            mainParticle?.Stop();
            mainParticle?.Clear();
        }

        public bool IsPlaying() => mainParticle?.IsPlaying ?? false;
    }
}
