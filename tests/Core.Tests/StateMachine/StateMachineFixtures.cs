// Machines and hosts for the state machine tests. The declaration order in this file is part of what they check.
#pragma warning disable CS0169, CS0649
using Quarn;

namespace Core.Tests.StateMachines
{
    public abstract class FlowState : State
    {
    }

    public abstract class FlowMachineBase : StateMachine<FlowState>
    {
        /// <summary>Declared in a base of the machine: not one of its states.</summary>
        public class Inherited : FlowState
        {
        }
    }

    public sealed class FlowMachine : FlowMachineBase
    {
        public class Menu : FlowState
        {
        }

        public class Game : FlowState
        {
        }

        public abstract class Template : FlowState
        {
        }

        internal class Hidden : FlowState
        {
        }

        public class NotAState
        {
        }

        public class Finish : FlowState
        {
        }

        /// <summary>Derives from another state.</summary>
        public class Boosted : Game
        {
        }

        public FlowMachine() => CollectStates();

        public IReadOnlyList<FlowState> History => statesHistory;
    }

    public abstract class BossState : State
    {
        private IHost? host;

        public IHost? Host => host;
    }

    public class BossBase : IHost
    {
        private class Idle : BossState
        {
        }

        private class Run : BossState
        {
        }

        protected abstract class Template : BossState
        {
        }
    }

    public sealed class Boss : BossBase
    {
        private class Idle : BossState
        {
        }

        public class Jump : BossState
        {
        }

        /// <summary>Its own public "host" is left alone; the base's private one is set.</summary>
        public class Loud : BossState
        {
            public IHost? host;
        }
    }
}
