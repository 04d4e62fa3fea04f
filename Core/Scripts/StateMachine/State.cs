namespace Quarn
{
    /// <summary>
    /// A state of a <see cref="StateMachine{T}"/>: registered under its simple class name, with ordered callback lists
    /// for entering, leaving and the per-frame operations. Each list runs its callbacks from the first added to the last
    /// (unlike an <see cref="Event"/>, which runs from the last).
    /// </summary>
    public abstract class State
    {
        /// <summary>The key under which the state is registered.</summary>
        protected string name = string.Empty;

        /// <summary>The owning machine, set at registration.</summary>
        protected IStateMachine? machine;

        public readonly CallbackList enter = new();
        public readonly CallbackList exit = new();
        public readonly CallbackList update = new();
        public readonly CallbackList lateUpdate = new();
        public readonly CallbackList fixedUpdate = new();
        public readonly CallbackList lateFixedUpdate = new();

        public string GetName() => name;

        public void SetName(string name) => this.name = name;

        public IStateMachine? GetStateMachine() => machine;

        public void SetStateMachine(IStateMachine? machine) => this.machine = machine;

        /// <summary>
        /// Runs the enter callbacks in order. A failing callback skips the rest of the list and is logged as an error;
        /// the call itself returns normally. <paramref name="previousState"/> is there for overriding classes.
        /// </summary>
        public virtual void OnEnter(State? previousState)
        {
            RunGuarded(enter);
        }

        /// <summary>Runs the exit callbacks as <see cref="OnEnter"/> runs the enter ones.</summary>
        public virtual void OnExit(State? nextState)
        {
            RunGuarded(exit);
        }

        /// <summary>Asks the owning machine to change to the state of class <typeparamref name="TState"/>.</summary>
        public virtual void GoTo<TState>() where TState : State
        {
            if (machine is null) throw new InvalidOperationException("The state " + name + " belongs to no state machine.");
            machine.ChangeState<TState>();
        }

        /// <summary>Runs the update callbacks; a failure reaches the caller.</summary>
        public virtual void Update() => update.Invoke();

        public virtual void LateUpdate() => lateUpdate.Invoke();

        public virtual void FixedUpdate() => fixedUpdate.Invoke();

        public virtual void LateFixedUpdate() => lateFixedUpdate.Invoke();

        public override string ToString() => name;

        private static void RunGuarded(CallbackList callbacks)
        {
            try
            {
                callbacks.Invoke();
            }
            catch (Exception exception)
            {
                Log.e(exception);
            }
        }
    }

    /// <summary>The state base of the game-flow machine.</summary>
    public abstract class GlobalState : State
    {
    }

    /// <summary>The state base of the UI machine; plain instances stand for screens.</summary>
    public class UIState : State
    {
        /// <summary>Called when the UI machine goes back from this state; does nothing here.</summary>
        public virtual void CloseState()
        {
        }
    }
}
