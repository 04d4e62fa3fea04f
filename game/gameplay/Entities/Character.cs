using System.Numerics;
using Engine;
using Quarn.Application.Controllers;
using Tavik.Application.Managers;

namespace Tavik.Application.Entities
{
    /// <summary>
    /// The runner that carries the guns up the road: its state machine (waiting at the start, moving, finished,
    /// stopped, crashed) and its movement at the speed of the current colour section.
    /// </summary>
    public abstract class Character : Quarn.Entities.Node
    {
        /// <summary>The judgement of a hit.</summary>
        public enum PerfectType
        {
            Missed = 0,
            Good = 1,
            Perfect = 2,
        }

        /// <summary>The runner's state.</summary>
        public enum State
        {
            None = 0,
            Start = 1,
            Normal = 2,
            Finish = 3,
            Stop = 4,
            Crash = 5,
        }

        [NonSerialized] public State state;

        /// <summary>True while the runner moves.</summary>
        [NonSerialized] public bool isMoved;

        /// <summary>The speed in use, in units per second.</summary>
        [NonSerialized] public float currentRegularSpeed;

        /// <summary>The speed of the current colour section, applied when moving starts.</summary>
        [NonSerialized] public float speedRegularMax;

        /// <summary>Where the runner stood in its last moving frame.</summary>
        [NonSerialized] public Vector3 previousPosition;

        [NonSerialized] public readonly List<Action> stateStart = new();
        [NonSerialized] public readonly List<Action> stateNormal = new();
        [NonSerialized] public readonly List<Action> stateFinish = new();
        [NonSerialized] public readonly List<Action> stateStop = new();
        [NonSerialized] public readonly List<Action> stateCrash = new();

        // ---- state hooks ----

        public virtual void OnStart() => Run(stateStart);

        public virtual void OnNormal()
        {
            Run(stateNormal);
            StartMove();
        }

        public virtual void OnFinish()
        {
            Run(stateFinish);
            StopMove();
            Events.CharacterFinished.Call();
        }

        public virtual void OnStop() => Run(stateStop);

        public virtual void OnCrash() => Run(stateCrash);

        /// <summary>Back to the start: tweens stopped, speed 0, the position recorded, state <see cref="State.None"/> then <see cref="State.Start"/>.</summary>
        public virtual void Reset()
        {
            StopTweens(false);
            ResetSpeed();
            UpdatePreviousPosition();
            SetState(State.None);
            SetState(State.Start);
        }

        /// <summary>Stores the state and runs its hook; nothing when the state is unchanged.</summary>
        public virtual void SetState(State value)
        {
            if (state == value) return;
            state = value;
            switch (value)
            {
                case State.Start: OnStart(); break;
                case State.Normal: OnNormal(); break;
                case State.Finish: OnFinish(); break;
                case State.Stop: OnStop(); break;
                case State.Crash: OnCrash(); break;
            }
        }

        public virtual State GetState() => state;

        /// <summary>
        /// The finish rule: in the game state, a runner past the chart's last note (the finish note) enters
        /// <see cref="State.Finish"/>.
        /// </summary>
        public virtual void UpdateStates()
        {
            if (state == State.Finish || !GlobalStateMachine.IsGameState()) return;
            var last = LevelsManager.GetLastNote();
            if (last is not null && GetPositionY() > last.PositionY) SetState(State.Finish);
        }

        /// <summary>The per-frame step: moves only while the game flow is in <c>Game</c>, <c>Prepare</c> or <c>Menu</c>.</summary>
        protected override void Update()
        {
            base.Update();
            if (!GlobalStateMachine.IsGameState() && !GlobalStateMachine.IsPrepareState() && !GlobalStateMachine.IsMenuState()) return;
            OnUpdate();
        }

        public virtual void OnUpdate()
        {
            UpdatePosition();
            UpdateStates();
        }

        public virtual void UpdatePreviousPosition() => previousPosition = GetPosition();

        public virtual void ResetSpeed() => currentRegularSpeed = 0f;

        public virtual float GetRegularSpeed() => currentRegularSpeed;

        public virtual float GetSpeed() => currentRegularSpeed;

        /// <summary>In <see cref="State.Normal"/>: y grows by the speed × the frame's time; x and z stay.</summary>
        public virtual void UpdatePosition()
        {
            if (state != State.Normal) return;
            var position = GetPosition();
            position.Y += GetSpeed() * Time.DeltaTime;
            SetPosition(position);
            UpdatePreviousPosition();
        }

        public virtual void StartMove()
        {
            isMoved = true;
            currentRegularSpeed = speedRegularMax;
        }

        public virtual void StopMove()
        {
            isMoved = false;
            currentRegularSpeed = 0f;
        }

        /// <summary>The speed of the current colour section; a moving runner takes it at once.</summary>
        public virtual void SetSpeedRegularMax(float value)
        {
            speedRegularMax = value;
            if (state == State.Normal) currentRegularSpeed = value;
        }

        /// <summary>The framework's subscription of the runner's children.</summary>
        public override void Subscribe()
        {
            base.Subscribe();
            SubscribeChildren();
        }

        public override void Unsubscribe()
        {
            base.Unsubscribe();
            UnsubscribeChildren();
        }

        private static void Run(List<Action> listeners)
        {
            for (var i = 0; i < listeners.Count; i++) listeners[i]();
        }
    }
}
