using Quarn.Toolkit;

namespace Quarn
{
    /// <summary>
    /// A state machine owned by a scene object. Its states are the classes nested, at any access, in the host's class
    /// and in each of its bases (a nearer class's name hides a farther one's); each state gets the host in its
    /// non-public field named "host" (a public field of that name stays unset).
    /// </summary>
    public sealed class HostedStateMachine<T> : StateMachine<T> where T : State
    {
        public const string HostFieldName = "host";

        private readonly IHost host;

        /// <summary>Stores the host, collects the states and subscribes.</summary>
        public HostedStateMachine(IHost host)
        {
            ArgumentNullException.ThrowIfNull(host);
            this.host = host;
            CollectStates();
            Subscribe();
        }

        public IHost GetHost() => host;

        public override void CollectStates()
        {
            foreach (var record in Reflection.GetNestedTypes<T>(host.GetType(), true))
            {
                if (record.isAbstract || record.type.ContainsGenericParameters) continue;
                RegisterState(record.type, CreateState(record.type));
            }
        }

        /// <summary>Hands the state the host, then registers it under the class's simple name.</summary>
        public override void RegisterState(Type type, T state)
        {
            ArgumentNullException.ThrowIfNull(state);
            Reflection.SetPrivatePropertyValue(state, HostFieldName, host);
            base.RegisterState(type, state);
        }
    }
}
