using System.Reflection;
using Quarn.Toolkit;

namespace Quarn.Attributes
{
    /// <summary>
    /// The base tag of state-bound methods: operations without arguments named prefix + a state's name + "Enter", "Exit"
    /// or "Update", which run when that state is entered, left or updated. The tagged methods of a class are bound in the
    /// order <see cref="Reflection.GetMethodsWith{T}"/> gives them (the class's own first, then inherited ones), and a
    /// state runs its callbacks in the order they were added, so this order is the order in which they run.
    /// </summary>
    [AttributeUsage(AttributeTargets.Method)]
    public abstract class SubscribeToStateAttribute : Attribute
    {
        /// <summary>What was found for one tagged method.</summary>
        public sealed class Info
        {
            public MethodInfo methodInfo = null!;

            /// <summary>An event of the class with the method's name; nothing reads it.</summary>
            public EventInfo? eventInfo;

            /// <summary>The state the method belongs to, or empty when no state has that name.</summary>
            public State? state;
        }

        /// <summary>A cache by class and tag class; nothing fills it.</summary>
        [NoReset("the subscriptions each class declares: the code decides them")]
        public static readonly Dictionary<Type, Dictionary<Type, List<Info>>> typesInfo = new();

        /// <summary>Whether the cache holds the class; always false, since nothing fills the cache.</summary>
        public static bool IsHasInfoCache(Type type) => typesInfo.ContainsKey(type);

        /// <summary>
        /// The state name of a method: its name with every occurrence of <paramref name="prefix"/>, then of "Enter", "Exit"
        /// and "Update" removed ("GlobalStateDailyMissionEnter" gives "DailyMission").
        /// </summary>
        public static string GetStateName(string methodName, string prefix)
        {
            ArgumentNullException.ThrowIfNull(methodName);
            ArgumentException.ThrowIfNullOrEmpty(prefix);
            return methodName.Replace(prefix, string.Empty, StringComparison.Ordinal)
                .Replace("Enter", string.Empty, StringComparison.Ordinal)
                .Replace("Exit", string.Empty, StringComparison.Ordinal)
                .Replace("Update", string.Empty, StringComparison.Ordinal);
        }

        /// <summary>
        /// Adds the methods of <paramref name="type"/> tagged <typeparamref name="TTag"/> whose names start with
        /// <paramref name="prefix"/> to their states' enter, exit or update lists, bound to <paramref name="instance"/>
        /// (static methods unbound). A method whose state does not exist ends the binding with a failure; the methods
        /// handled before it stay bound. The machine is asked for only when the class has a tagged method.
        /// </summary>
        protected static void Subscribe<TTag, TState>(Func<StateMachine<TState>> machine, Type type, object? instance, string prefix)
            where TTag : SubscribeToStateAttribute where TState : State
        {
            ArgumentNullException.ThrowIfNull(machine);
            ArgumentNullException.ThrowIfNull(type);
            Log.i($"Bind {prefix} Subscriber for : {type.Name} ");
            StateMachine<TState>? target = null;
            foreach (var method in Reflection.GetMethodsWith<TTag>(type, false))
            {
                target ??= machine();
                if (!TryGetInfo(target, type, method, prefix, out var info)) continue;
                if (!method.name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var callbacks = ListOf(info, prefix);
                callbacks?.Add(CreateCallback(info.methodInfo, instance));
            }
        }

        /// <summary>Removes what <see cref="Subscribe{TTag,TState}"/> added for the same class and instance.</summary>
        protected static void Unsubscribe<TTag, TState>(Func<StateMachine<TState>> machine, Type type, object? instance, string prefix)
            where TTag : SubscribeToStateAttribute where TState : State
        {
            ArgumentNullException.ThrowIfNull(machine);
            ArgumentNullException.ThrowIfNull(type);
            StateMachine<TState>? target = null;
            foreach (var method in Reflection.GetMethodsWith<TTag>(type, false))
            {
                target ??= machine();
                if (!TryGetInfo(target, type, method, prefix, out var info)) continue;
                var callbacks = ListOf(info, prefix);
                callbacks?.Remove(CreateCallback(info.methodInfo, instance));
            }
        }

        /// <summary>
        /// Finds the method's state and logs its "Method  " line. A failure while doing so is logged and the method
        /// skipped (false); a state that does not exist is left empty in the record.
        /// </summary>
        private static bool TryGetInfo<TState>(StateMachine<TState> machine, Type type, MemberRecord method, string prefix, out Info info)
            where TState : State
        {
            var methodInfo = method.method!;
            try
            {
                info = new Info
                {
                    methodInfo = methodInfo,
                    eventInfo = type.GetEvent(methodInfo.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance),
                    state = machine.GetState<State>(GetStateName(methodInfo.Name, prefix)),
                };
                Log.i($"Method  {methodInfo.Name} ");
                return true;
            }
            catch (Exception failure)
            {
                Log.i(string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#ffa500ff>{0}.{1} <b>•</b></color>",
                    TypeRegistry.Get(type).fullName, methodInfo.Name));
                Log.e(failure);
                info = null!;
                return false;
            }
        }

        /// <summary>The state's list the method belongs to by its ending; a missing state is a failure.</summary>
        private static CallbackList? ListOf(Info info, string prefix)
        {
            var name = info.methodInfo.Name;
            var state = info.state ?? throw new InvalidOperationException(
                "No state \"" + GetStateName(name, prefix) + "\" for the state-bound method " + info.methodInfo.DeclaringType?.FullName + "." + name);
            if (name.EndsWith("Enter", StringComparison.Ordinal)) return state.enter;
            if (name.EndsWith("Exit", StringComparison.Ordinal)) return state.exit;
            if (name.EndsWith("Update", StringComparison.Ordinal)) return state.update;
            return null;
        }

        private static Action CreateCallback(MethodInfo method, object? instance) =>
            method.IsStatic
                ? (Action)Delegate.CreateDelegate(typeof(Action), method)
                : (Action)Delegate.CreateDelegate(typeof(Action), instance ?? throw new ArgumentNullException(nameof(instance),
                    "The state-bound method " + method.Name + " needs an instance."), method);
    }

    /// <summary>The tag of methods bound to the game-flow machine's states; their names start with "GlobalState".</summary>
    public sealed class SubscribeToGlobalStateAttribute : SubscribeToStateAttribute
    {
        public const string methodKeyPrefix = "GlobalState";

        /// <summary>Binds the tagged methods of <paramref name="type"/> to the game-flow machine (instance methods to <paramref name="instance"/>).</summary>
        public static void Subscribe(Type type, object? instance) =>
            Subscribe<SubscribeToGlobalStateAttribute, GlobalState>(Machine, type, instance, methodKeyPrefix);

        public static void Unsubscribe(Type type, object? instance) =>
            Unsubscribe<SubscribeToGlobalStateAttribute, GlobalState>(Machine, type, instance, methodKeyPrefix);

        /// <summary>Binds the tagged methods of the object's own class, instance methods to the object.</summary>
        public static void Subscribe(object instance)
        {
            ArgumentNullException.ThrowIfNull(instance);
            Subscribe(instance.GetType(), instance);
        }

        public static void Unsubscribe(object instance)
        {
            ArgumentNullException.ThrowIfNull(instance);
            Unsubscribe(instance.GetType(), instance);
        }

        private static BaseGlobalStateMachine Machine() =>
            BaseGlobalStateMachine.GetInstance() ?? throw new InvalidOperationException("There is no game-flow machine to bind to.");
    }

    /// <summary>The tag of methods bound to the UI machine's states; their names start with "UIState".</summary>
    public sealed class SubscribeToUIStateAttribute : SubscribeToStateAttribute
    {
        public const string methodKeyPrefix = "UIState";

        /// <summary>Binds the tagged methods of <paramref name="type"/> to the UI machine (instance methods to <paramref name="instance"/>).</summary>
        public static void Subscribe(Type type, object? instance) =>
            Subscribe<SubscribeToUIStateAttribute, UIState>(Machine, type, instance, methodKeyPrefix);

        public static void Unsubscribe(Type type, object? instance) =>
            Unsubscribe<SubscribeToUIStateAttribute, UIState>(Machine, type, instance, methodKeyPrefix);

        /// <summary>Binds the tagged methods of the object's own class, instance methods to the object.</summary>
        public static void Subscribe(object instance)
        {
            ArgumentNullException.ThrowIfNull(instance);
            Subscribe(instance.GetType(), instance);
        }

        public static void Unsubscribe(object instance)
        {
            ArgumentNullException.ThrowIfNull(instance);
            Unsubscribe(instance.GetType(), instance);
        }

        private static BaseUIStateMachine Machine() =>
            BaseUIStateMachine.GetInstance() ?? throw new InvalidOperationException("There is no UI machine to bind to.");
    }
}
