// Classes for the start-up and state-machine base tests. The tests register one namespace of this file as the game's
// main module, so each namespace is a small game of its own. Declaration order in a namespace is part of what the
// tests check, and every static constructor here runs once per process: each manager class is used by one test only.
using Quarn;
using Quarn.Attributes;

namespace Core.Tests.Startup
{
    /// <summary>What the fixture managers and handlers did, in order.</summary>
    internal static class Journal
    {
        public static readonly List<string> Entries = new();

        public static void Add(string entry) => Entries.Add(entry);
    }
}

namespace Tavik.Fixtures.Flow
{
    /// <summary>The concrete game-flow machine of the fixture game; its states are the flow states the fixtures use.</summary>
    public sealed class TestFlowMachine : BaseGlobalStateMachine
    {
        public sealed class Menu : GlobalState
        {
        }

        public sealed class Game : GlobalState
        {
        }

        public sealed class Finish : GlobalState
        {
        }

        public sealed class Loading : GlobalState
        {
        }
    }

    /// <summary>The concrete UI machine of the fixture game, with one state of its own.</summary>
    public sealed class ScreensMachine : BaseUIStateMachine
    {
        public sealed class Overlay : UIState
        {
            public override void CloseState() => Core.Tests.Startup.Journal.Add("close Overlay");
        }
    }
}

namespace Tavik.Fixtures.Flow.Managers
{
    public static class FirstManager
    {
        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter() => Core.Tests.Startup.Journal.Add("First.FinishEnter");

        [SubscribeToGlobalState]
        private static void GlobalStateMenuExit() => Core.Tests.Startup.Journal.Add("First.MenuExit");

        [SubscribeToGlobalState]
        private static void GlobalStateFinishUpdate() => Core.Tests.Startup.Journal.Add("First.FinishUpdate");

        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter() => Core.Tests.Startup.Journal.Add("First.MenuEnter");
    }

    /// <summary>A class without tagged methods: not bound.</summary>
    public static class QuietManager
    {
        private static void GlobalStateFinishEnter() => Core.Tests.Startup.Journal.Add("Quiet.FinishEnter");
    }

    public static class SecondManager
    {
        /// <summary>Tagged but without the prefix: logged and left unbound.</summary>
        [SubscribeToGlobalState]
        private static void FinishEnter() => Core.Tests.Startup.Journal.Add("Second.Unprefixed");

        [SubscribeToGlobalState]
        private static void GlobalStateFinishEnter() => Core.Tests.Startup.Journal.Add("Second.FinishEnter");
    }

    /// <summary>Not a static class: not bound by the machine's initialisation.</summary>
    public sealed class InstanceHolder
    {
        [SubscribeToGlobalState]
        private void GlobalStateFinishEnter() => Core.Tests.Startup.Journal.Add("Instance.FinishEnter");
    }
}

namespace Tavik.Fixtures.Broken
{
    /// <summary>A fixture game whose second manager names a state that does not exist.</summary>
    public sealed class BrokenFlowMachine : BaseGlobalStateMachine
    {
        public sealed class Menu : GlobalState
        {
        }
    }

    public static class EarlyManager
    {
        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter() => Core.Tests.Startup.Journal.Add("Early.MenuEnter");
    }

    public static class BrokenManager
    {
        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter() => Core.Tests.Startup.Journal.Add("Broken.MenuEnter");

        [SubscribeToGlobalState]
        private static void GlobalStateNowhereEnter() => Core.Tests.Startup.Journal.Add("Broken.NowhereEnter");

        [SubscribeToGlobalState]
        private static void GlobalStateMenuExit() => Core.Tests.Startup.Journal.Add("Broken.MenuExit");
    }

    public static class LateManager
    {
        [SubscribeToGlobalState]
        private static void GlobalStateMenuEnter() => Core.Tests.Startup.Journal.Add("Late.MenuEnter");
    }
}

namespace Tavik.Fixtures.Startup.Managers
{
    // Managers for the start-up runs, initialised through the Director's table.

    public static class AlphaManager
    {
        static AlphaManager()
        {
            Core.Tests.Startup.Journal.Add("init Alpha");
            Events.ApplicationLoaded += () => Core.Tests.Startup.Journal.Add("Alpha handles ApplicationLoaded");
        }
    }

    public static class BetaManager
    {
        static BetaManager()
        {
            Core.Tests.Startup.Journal.Add("init Beta");
            Events.ApplicationLoaded += () => Core.Tests.Startup.Journal.Add("Beta handles ApplicationLoaded");
        }
    }

    public static class FailingManager
    {
        static FailingManager()
        {
            throw new InvalidOperationException("the failing manager fails");
        }
    }

    public static class EarlyUsedManager
    {
        public static int uses;

        static EarlyUsedManager()
        {
            Core.Tests.Startup.Journal.Add("init EarlyUsed");
        }

        public static void Use() => uses++;
    }

    /// <summary>Used by the progress runs, which do not care whether it has been initialised before.</summary>
    public static class CountedManager
    {
        static CountedManager()
        {
        }
    }

    // Classes for the selection rule.

    public static class WithoutInitialiserManager
    {
        public static void Nothing()
        {
        }
    }

    [RuntimeInitialization]
    public static class TaggedManager
    {
        public static void Nothing()
        {
        }
    }

    public sealed class InstanceManager
    {
        static InstanceManager()
        {
        }
    }

    public static class Outer
    {
        public static class NestedManager
        {
            static NestedManager()
            {
            }
        }
    }
}

namespace Tavik.Fixtures.Startup.ManagersExtra
{
    public static class MisplacedManager
    {
        static MisplacedManager()
        {
        }
    }
}

namespace Other.Fixtures.Managers
{
    public static class ForeignManager
    {
        static ForeignManager()
        {
        }
    }
}
