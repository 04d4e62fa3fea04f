// Classes for the type registry tests; the tests register these namespaces as the game's modules.
// The declaration order in this file is part of what the tests check.
#pragma warning disable CS0169, CS0649, IDE0051
namespace Core.Tests.Fixtures.Main
{
    [AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, Inherited = true)]
    public class MarkAttribute : Attribute
    {
    }

    /// <summary>
    /// Derives from MarkAttribute, so a search for the base attribute finds methods tagged with
    /// this one as well, but not the other way round.
    /// </summary>
    public sealed class SpecialMarkAttribute : MarkAttribute
    {
    }

    public abstract class MachineBase
    {
    }

    /// <summary>
    /// Abstract, yet still the first result when the types derived from MachineBase are looked up.
    /// </summary>
    public abstract class SecondMachine : MachineBase
    {
    }

    public class FirstConcreteMachine : MachineBase
    {
    }

    public static class ZetaHandlers
    {
        /// <summary>
        /// Private and declared before Alpha, so a search that skipped private methods or sorted by
        /// name would fail the tests.
        /// </summary>
        [Mark]
        private static void Zeta()
        {
        }

        [Mark]
        public static void Alpha()
        {
        }

        public static void Unmarked()
        {
        }

        [SpecialMark]
        internal static void Mid()
        {
        }
    }

    public abstract class StateBase
    {
        private object? host;

        public object? Host => host;
    }

    public class BaseHost
    {
        protected class Idle : StateBase
        {
        }

        /// <summary>
        /// Private in the base, but still listed among the nested states of DerivedHost.
        /// </summary>
        private class Run : StateBase
        {
        }

        public class NotAState
        {
        }
    }

    public class DerivedHost : BaseHost
    {
        /// <summary>
        /// Takes the place of BaseHost's Idle when nested states are collected with those of the
        /// base.
        /// </summary>
        private new class Idle : StateBase
        {
        }

        private class Jump : StateBase
        {
        }
    }

    public class StateWithPublicHost : StateBase
    {
        /// <summary>
        /// Shares its name with the private field of StateBase, to prove that the setter by name
        /// passes over public fields.
        /// </summary>
        public object? host;
    }

    public class TaggedBase
    {
        [Mark]
        protected void ProtectedTagged()
        {
        }

        /// <summary>
        /// Not visible to TaggedDerived, so it is left out of that class's tagged methods.
        /// </summary>
        [Mark]
        private void PrivateTagged()
        {
        }

        [Mark]
        public virtual void Virtual()
        {
        }

        [Mark]
        public static void StaticTagged()
        {
        }
    }

    public class TaggedDerived : TaggedBase
    {
        /// <summary>
        /// Carries no tag of its own; it counts as marked only when inherited tags are asked for.
        /// </summary>
        public override void Virtual()
        {
        }

        [Mark]
        public void Own()
        {
        }
    }

    [Mark]
    [Mark2]
    public static class WithStaticState
    {
        public static int counter;

        /// <summary>
        /// The explicit static constructor is what the record's hasStaticInitialiser reports.
        /// </summary>
        static WithStaticState()
        {
            counter = 1;
        }
    }

    [AttributeUsage(AttributeTargets.Class)]
    public sealed class Mark2Attribute : Attribute
    {
    }
}

namespace Core.Tests.Fixtures.Auxiliary
{
    public class AuxMachine : Main.MachineBase
    {
    }
}
#pragma warning restore CS0169, CS0649, IDE0051
