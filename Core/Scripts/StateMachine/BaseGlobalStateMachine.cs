using Quarn.Attributes;
using Quarn.Toolkit;

namespace Quarn
{
    /// <summary>
    /// The base of the game-flow machine. The game supplies the one concrete class (the first class of its main module
    /// derived from this one), created on the first <see cref="GetInstance"/>. <see cref="Initialize"/> binds the
    /// state-bound methods of the game's static classes, in declaration order.
    /// </summary>
    [StaticState]
    public abstract class BaseGlobalStateMachine : StateMachine<GlobalState>
    {
        /// <summary>The module whose classes are bound and searched for the concrete machine.</summary>
        public const string GameModule = Reflection.AssemblieDefault;

        /// <summary>The single game-flow machine; empty until <see cref="GetInstance"/> creates it.</summary>
        public static BaseGlobalStateMachine? instance;

        public abstract class BaseMenu : GlobalState
        {
        }

        public abstract class BaseGame : GlobalState
        {
        }

        public abstract class BaseFinish : GlobalState
        {
        }

        /// <summary>
        /// The machine; on the first call that finds none, creates the game's concrete class, stores it, collects its
        /// states and subscribes it. Without a concrete class it logs and gives empty (a later call tries again).
        /// </summary>
        public static BaseGlobalStateMachine? GetInstance()
        {
            if (instance is not null) return instance;
            var derived = Reflection.GetFirstDerivedType(typeof(BaseGlobalStateMachine));
            if (derived is null)
            {
                Log.e("Cant find a Derived of BaseGlobalStateMachine ");
                return null;
            }
            instance = (BaseGlobalStateMachine)derived.create();
            instance.CollectStates();
            instance.Subscribe();
            return instance;
        }

        /// <summary>
        /// Binds, in declaration order, every static class of the game's main module whose full name starts with "Quarn"
        /// or "Tavik" and that has a method tagged <see cref="SubscribeToGlobalStateAttribute"/>. A failure stops the
        /// walk (the classes after it stay unbound) and reaches the caller.
        /// </summary>
        public static void Initialize()
        {
            foreach (var record in StaticClassesWith<SubscribeToGlobalStateAttribute>())
                SubscribeToGlobalStateAttribute.Subscribe(record.type, null);
        }

        /// <summary>The static classes of the game's main module, named "Quarn…" or "Tavik…", with a method tagged <typeparamref name="TTag"/>.</summary>
        internal static IEnumerable<TypeRecord> StaticClassesWith<TTag>() where TTag : SubscribeToStateAttribute
        {
            foreach (var record in Reflection.AllTypes(GameModule))
            {
                if (!Reflection.IsStatic(record.type)) continue;
                if (!record.fullName.StartsWith("Quarn", StringComparison.Ordinal) && !record.fullName.StartsWith("Tavik", StringComparison.Ordinal)) continue;
                if (!Reflection.GetMethodsWith<TTag>(record.type, false).Any()) continue;
                yield return record;
            }
        }

        // ---- the machine's operations through the single instance ----

        public static GlobalState? GetInstanceCurrentState() => GetInstance()?.GetCurrentState();

        public static GlobalState? GetInstanceState(Type type) => GetInstance()?.GetState(type);

        public static T? GetInstanceState<T>() where T : GlobalState => GetInstance()?.GetState<T>();

        public static void ChangeInstanceState(GlobalState state) => GetInstance()?.ChangeState(state);

        public static void ChangeInstanceState(Type type) => GetInstance()?.ChangeState(type);

        public static void ChangeInstanceState<T>() where T : GlobalState => GetInstance()?.ChangeState(typeof(T));

        /// <summary>The current state's class is exactly <paramref name="type"/>.</summary>
        public static bool IsInstanceState(Type type) => GetInstance()?.GetCurrentState()?.GetType() == type;

        public static bool IsInstanceState<T>() where T : GlobalState => IsInstanceState(typeof(T));

        public static bool HasInstancePreviousState() => GetInstance()?.HasPreviousState() ?? false;

        public static bool HasInstanceState() => GetInstance()?.HasState() ?? false;

        /// <summary>Forgets the machine (for tests).</summary>
        internal static void ResetForTests() => instance = null;
    }
}
