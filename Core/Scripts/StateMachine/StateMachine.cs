using Quarn.Toolkit;

namespace Quarn
{
    /// <summary>
    /// A machine over the state classes derived from <typeparamref name="T"/>. States are created once, registered by
    /// simple class name and reused. A switch records the state left in the history (when asked), runs the old state's
    /// exit callbacks and the new state's enter callbacks, and raises <see cref="stateChanged"/>. An override or
    /// <c>Init</c> enters a state without exit, history or <see cref="stateChanged"/>. Main thread only.
    /// </summary>
    public abstract class StateMachine<T> : IStateMachine where T : State
    {
        /// <summary>Accepted by <see cref="SwitchToState(string, SwitchType, bool)"/>; every value switches the same way.</summary>
        public enum SwitchType
        {
            NoEvents = 0,
            FirePrevExitEvent = 1,
            FireNextEnterEvent = 2,
            Regular = 3,
        }

        /// <summary>The registered states by name, in registration order.</summary>
        protected readonly OrderedDictionary<string, T> states;

        /// <summary>The states left by switches that record history; the last entry is the top.</summary>
        protected readonly List<T> statesHistory;

        /// <summary>The machine object's own class.</summary>
        protected readonly Type machineStateType;

        protected string currentStateName = string.Empty;

        protected T? currentState;

        /// <summary>Run after every completed switch, from the first added to the last; a failure reaches the switch's caller.</summary>
        public readonly CallbackList stateChanged = new();

        /// <summary>Creates an empty machine; the owner collects the states.</summary>
        protected StateMachine()
        {
            states = new OrderedDictionary<string, T>(StringComparer.Ordinal);
            // Sized once for the most it ever holds, so a switch never grows it mid-run.
            statesHistory = new List<T>(2 * HistoryDepth);
            machineStateType = GetType();
        }

        // ---- the state-facing operations ----

        public virtual void Init<TState>() where TState : State => Init(typeof(TState));

        public virtual void ChangeState<TState>() where TState : State => ChangeState(typeof(TState));

        /// <summary>Pops the top of the history and changes to it (which records the state left); nothing when the history is empty.</summary>
        public virtual void BackToPreviousState()
        {
            if (statesHistory.Count == 0) return;
            ChangeState(PopState());
        }

        public virtual bool HasPreviousState() => statesHistory.Count > 0;

        public virtual bool ContainsState(string stateName) => states.ContainsKey(stateName);

        public virtual TState? GetState<TState>() where TState : State => GetState<TState>(TypeNames.Of(typeof(TState)));

        /// <summary>
        /// The state registered under <paramref name="stateName"/> when it is a <typeparamref name="TState"/>, empty when it
        /// is of another class; a name that is not registered logs "{name} not found .." and gives empty.
        /// </summary>
        public virtual TState? GetState<TState>(string stateName) where TState : State
        {
            if (!states.TryGetValue(stateName, out var state))
            {
                Log.i(stateName + " not found ..");
                return null;
            }
            return state as TState;
        }

        // ---- entering without a switch ----

        public virtual void Init(T state)
        {
            ArgumentNullException.ThrowIfNull(state);
            Init(state.GetType());
        }

        /// <summary>Enters the state of class <paramref name="type"/> as <see cref="OverrideState(Type)"/> does.</summary>
        public virtual void Init(Type type) => EnterDirectly(type);

        public void OverrideState<TState>() where TState : State => OverrideState(typeof(TState));

        /// <summary>
        /// Makes the state registered under the class's simple name current (empty when there is none) and, when it
        /// exists, takes its name and runs its enter callbacks with no previous state. No exit callbacks run, nothing is
        /// recorded in the history and <see cref="stateChanged"/> is not raised.
        /// </summary>
        public virtual void OverrideState(Type type) => EnterDirectly(type);

        private void EnterDirectly(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            var state = GetState(type);
            currentState = state;
            if (state is null) return;
            currentStateName = TypeNames.Of(type);
            state.OnEnter(null);
        }

        // ---- registration ----

        /// <summary>The state already registered under the class's simple name, or a new instance named after the class.</summary>
        public virtual T CreateState(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (states.TryGetValue(TypeNames.Of(type), out var registered)) return registered;
            var state = (T)TypeRegistry.Get(type).create();
            state.SetName(type.Name);
            return state;
        }

        /// <summary>Runs after the states are collected; does nothing here.</summary>
        public virtual void Subscribe()
        {
        }

        /// <summary>Creates and registers the state classes that <see cref="GetNestedStatesTypes"/> gives for this machine's class.</summary>
        public virtual void CollectStates()
        {
            foreach (var record in GetNestedStatesTypes(machineStateType, true))
                RegisterState(record.type, CreateState(record.type));
        }

        public virtual void RegisterState(Type type, T state)
        {
            ArgumentNullException.ThrowIfNull(type);
            RegisterState(type.Name, state);
        }

        /// <summary>Registers the state under <paramref name="name"/> and hands it this machine; the first registration of a name wins.</summary>
        public virtual void RegisterState(string name, T state)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(state);
            if (states.ContainsKey(name)) return;
            state.SetName(name);
            state.SetStateMachine(this);
            states.Add(name, state);
        }

        /// <summary>
        /// The public, non-abstract classes declared directly inside <paramref name="type"/> (not inside its bases) that
        /// derive from <typeparamref name="T"/>, in declaration order. <paramref name="includeInherited"/> does not widen
        /// the search.
        /// </summary>
        public virtual IEnumerable<TypeRecord> GetNestedStatesTypes(Type type, bool includeInherited)
        {
            ArgumentNullException.ThrowIfNull(type);
            return TypeRegistry.Get(type).nestedClasses
                .Where(nested => nested.type.IsNestedPublic && !nested.isAbstract && !nested.type.ContainsGenericParameters &&
                                 nested.type.IsSubclassOf(typeof(T)))
                .ToArray();
        }

        // ---- history ----

        /// <summary>Removes and gives the top of the history, or empty when it is empty.</summary>
        public virtual T? PopState()
        {
            if (statesHistory.Count == 0) return null;
            var top = statesHistory[^1];
            statesHistory.RemoveAt(statesHistory.Count - 1);
            return top;
        }

        public virtual void ClearStatesHistory() => statesHistory.Clear();

        /// <summary>
        /// The history keeps at least this many of its most recent entries. Machines that switch every few frames
        /// would otherwise grow it for the whole process; going back that far in one go does not happen.
        /// </summary>
        public const int HistoryDepth = 256;

        /// <summary>Pushes the current state when there is one; past twice <see cref="HistoryDepth"/> entries the oldest are dropped, keeping the most recent <see cref="HistoryDepth"/>.</summary>
        public virtual void SaveCurrentStateToHistory()
        {
            if (currentState is null) return;
            if (statesHistory.Count >= 2 * HistoryDepth) statesHistory.RemoveRange(0, statesHistory.Count - HistoryDepth + 1);
            statesHistory.Add(currentState);
        }

        /// <summary>Leaves the machine without a current state and with an empty history; no exit callbacks run.</summary>
        public virtual void Reset()
        {
            currentStateName = string.Empty;
            currentState = null;
            statesHistory.Clear();
        }

        // ---- switching ----

        /// <summary>Switches to the state registered under the class's simple name, recording the state left.</summary>
        public virtual void ChangeState(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            SwitchToState(TypeNames.Of(type));
        }

        /// <summary>Switches to the state's class; an empty argument does nothing.</summary>
        public virtual void ChangeState(T? state)
        {
            if (state is null) return;
            ChangeState(state.GetType());
        }

        public virtual void SwitchToState(string nextStateName) => SwitchToState(nextStateName, true);

        public virtual void SwitchToState(string nextStateName, bool saveCurrentStateToHistory) =>
            SwitchToState(nextStateName, SwitchType.Regular, saveCurrentStateToHistory);

        /// <summary>
        /// The switch: a name that is not registered logs and changes nothing; the current state changes nothing. Otherwise
        /// the current state goes into the history (when asked), its exit callbacks run, the next state becomes current
        /// and its enter callbacks run (still seeing the old <see cref="GetCurrentStateName"/>), then the name is taken and
        /// <see cref="stateChanged"/> is raised.
        /// </summary>
        public virtual void SwitchToState(string nextStateName, SwitchType switchType, bool saveCurrentStateToHistory)
        {
            var next = GetState<T>(nextStateName);
            if (next is null)
            {
                Log.i("New state must not null ...");
                return;
            }
            if (ReferenceEquals(next, currentState)) return;
            if (saveCurrentStateToHistory) SaveCurrentStateToHistory();
            var previous = currentState;
            previous?.OnExit(next);
            currentState = next;
            next.OnEnter(previous);
            currentStateName = nextStateName;
            stateChanged.Invoke();
        }

        // ---- per-frame forwarding ----

        public virtual void Update() => currentState?.Update();

        public virtual void LateUpdate() => currentState?.LateUpdate();

        public virtual void FixedUpdate() => currentState?.FixedUpdate();

        public virtual void LateFixedUpdate() => currentState?.LateFixedUpdate();

        // ---- queries ----

        public T? GetCurrentState() => currentState;

        public string GetCurrentStateName() => currentStateName;

        /// <summary>True when there is a current state.</summary>
        public bool HasState() => currentState is not null;

        /// <summary>The state registered under the class's simple name, as a <typeparamref name="T"/>; logs when there is none.</summary>
        public T? GetState(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return GetState<T>(TypeNames.Of(type));
        }

        public bool ContainsState(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return ContainsState(TypeNames.Of(type));
        }

        public bool ContainsState<TState>() where TState : State => ContainsState(TypeNames.Of(typeof(TState)));

        /// <summary>The current state's class is exactly <typeparamref name="TState"/> (a derived class does not count).</summary>
        public bool IsState<TState>() where TState : State => currentState is not null && currentState.GetType() == typeof(TState);

        /// <summary>The current state's class is exactly the class of <paramref name="state"/>.</summary>
        public bool IsState(T? state) => currentState is not null && state is not null && currentState.GetType() == state.GetType();

        /// <summary>The current state's class is, or derives from, one of <paramref name="types"/>.</summary>
        public bool IsState(params Type[] types) => IsState((IEnumerable<Type>)types);

        public bool IsState(IEnumerable<Type> types)
        {
            ArgumentNullException.ThrowIfNull(types);
            if (currentState is null) return false;
            var current = currentState.GetType();
            return types.Any(type => type is not null && type.IsAssignableFrom(current));
        }

        /// <summary>The registered states by name, in registration order.</summary>
        public IReadOnlyDictionary<string, T> GetStates() => states;
    }
}
