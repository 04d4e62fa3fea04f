using System.Reflection;
using Quarn.Toolkit;

namespace Quarn.Entities
{
    /// <summary>
    /// Dispatches the life-cycle steps and groups of one <see cref="ElementPartial"/> to its marked methods. The search
    /// for marked methods runs once per element class (the class-wide table); each controller binds the table's
    /// methods to its element once, in the order of the type registry (the class's own methods in declaration order,
    /// then those of its bases). A method belongs to the list of every life-cycle name and every group name its name
    /// begins with (case-sensitive).
    /// </summary>
    public sealed class PartialController
    {
        // Life-cycle names: the framework's own steps, then the engine's hooks by the names the engine calls them.
        public const string CONSTRUCTOR = "Constructor";
        public const string SUBSCRIBE = "Subscribe";
        public const string UNSUBSCRIBE = "Unsubscribe";
        public const string ON_CREATE = "OnCreate";
        public const string ON_DISPOSE = "OnDispose";
        public const string ON_PRE_DISPOSE = "OnPreDispose";
        public const string AWAKE = "Awake";
        public const string START = "Start";
        public const string ON_ENABLE = "OnEnable";
        public const string ON_DISABLE = "OnDisable";
        public const string UPDATE = "Update";
        public const string LATE_UPDATE = "LateUpdate";
        public const string FIXED_UPDATE = "FixedUpdate";

        /// <summary>The keys of a class's entry in <see cref="delegatesCache"/>.</summary>
        public const string PARTIAL_KEY = "PartialAttribute";
        public const string DELEGATE_KEY = "DelegateAttribute";

        /// <summary>The order in which a marked method's name is matched against the life-cycle names.</summary>
        private static readonly string[] lifeCycleNames =
        {
            CONSTRUCTOR, AWAKE, START, SUBSCRIBE, UNSUBSCRIBE, ON_CREATE, ON_DISABLE, ON_DISPOSE, ON_ENABLE,
            ON_PRE_DISPOSE, UPDATE, FIXED_UPDATE, LATE_UPDATE,
        };

        /// <summary>Per element class: the methods marked <see cref="PartialAttribute"/> and those marked <see cref="DelegateAttribute"/>. Built once per class.</summary>
        [NoReset("the partial members each class declares: the code decides them")]
        public static readonly Dictionary<Type, Dictionary<string, List<MemberRecord>>> delegatesCache = new();

        /// <summary>Life-cycle name → the bound methods of that step, in order.</summary>
        private readonly Dictionary<string, List<Action>> baseDelegates = new(StringComparer.Ordinal);

        /// <summary>Group name → the bound methods of that group, in order; only groups with a member have an entry.</summary>
        private readonly Dictionary<string, List<Action>> delegates = new(StringComparer.Ordinal);

        /// <summary>The element the methods are bound to.</summary>
        public readonly Node node;

        public PartialController(Node node)
        {
            ArgumentNullException.ThrowIfNull(node);
            this.node = node;
            CollectDelegatesCache(node.GetType());
            CollectDelegates();
        }

        /// <summary>Builds the class-wide table of <paramref name="type"/> unless it exists.</summary>
        private static void CollectDelegatesCache(Type type)
        {
            if (delegatesCache.ContainsKey(type)) return;
            delegatesCache[type] = new Dictionary<string, List<MemberRecord>>(StringComparer.Ordinal)
            {
                [PARTIAL_KEY] = Quarn.Toolkit.Reflection.GetMethodsWith<PartialAttribute>(type, true).ToList(),
                [DELEGATE_KEY] = Quarn.Toolkit.Reflection.GetMethodsWith<DelegateAttribute>(type, true).ToList(),
            };
        }

        /// <summary>Binds every marked method to the element, into each group and each life-cycle list its name begins with.</summary>
        private void CollectDelegates()
        {
            foreach (var name in lifeCycleNames) baseDelegates[name] = new List<Action>();

            var table = delegatesCache[node.GetType()];
            var groups = table[DELEGATE_KEY];
            foreach (var partial in table[PARTIAL_KEY])
            {
                var call = Bind(partial);
                foreach (var group in groups)
                {
                    if (!partial.name.StartsWith(group.name, StringComparison.Ordinal)) continue;
                    if (!delegates.TryGetValue(group.name, out var members)) delegates[group.name] = members = new List<Action>();
                    members.Add(call);
                }
                foreach (var name in lifeCycleNames)
                    if (partial.name.StartsWith(name, StringComparison.Ordinal))
                        baseDelegates[name].Add(call);
            }
        }

        /// <summary>
        /// A callable of the marked method on the element. A method that does not take the required form (no
        /// arguments) is still listed; calling it fails, and that failure is logged like any other.
        /// </summary>
        private Action Bind(MemberRecord partial)
        {
            var method = partial.method!;
            var target = method.IsStatic ? null : node;
            if (method.GetParameters().Length == 0 && method.ReturnType == typeof(void))
                return (Action)method.CreateDelegate(typeof(Action), target);
            return () => method.Invoke(target, null);
        }

        /// <summary>Calls the life-cycle list <paramref name="name"/> (one of the life-cycle constants).</summary>
        public void CallBaseDelegates(string name) => CallDelegates(baseDelegates, name);

        /// <summary>Calls the "OnPreDispose" list.</summary>
        public void OnPreDispose() => CallDelegates(baseDelegates, ON_PRE_DISPOSE);

        /// <summary>Calls the group <paramref name="delegateName"/>; a name without a group fails with <see cref="KeyNotFoundException"/>.</summary>
        public void CallDelegates(string delegateName) => CallDelegates(delegates, delegateName);

        /// <summary>Calls the entries of one list in order, re-reading its length before each; a failing entry is logged and the next one runs.</summary>
        private static void CallDelegates(Dictionary<string, List<Action>> map, string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            var list = map[name];
            for (var i = 0; i < list.Count; i++)
            {
                try
                {
                    list[i]();
                }
                catch (System.Exception exception)
                {
                    Log.e(exception is TargetInvocationException { InnerException: { } inner } ? inner : exception);
                }
            }
        }
    }
}
