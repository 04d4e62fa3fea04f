/*
 * Checks the state machine, its hosted form and CallbackList: which nested classes become states,
 * the order of steps in a switch, the history, and what a failing or switching callback does. Each
 * test gets a new FlowMachine, usually brings it to a starting state and only then calls
 * RecordAll, so that the calls list holds just the switch under test. Refused lookups and logged
 * failures are read from TestWorld. The fixtures' declaration order and access modifiers decide
 * the expected names, so changing them changes the results here.
 */
using Core.Tests.StateMachines;
using Quarn;
using static Core.Tests.StateMachines.FlowMachine;

namespace Core.Tests;

[Collection(CoreStatics.Name)]
public sealed class StateMachineTests : IDisposable
{
    private readonly TestWorld world = new(develop: true);
    private readonly FlowMachine machine = new();
    private readonly List<string> calls = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// An unknown name gives null, so a misspelt one fails at its first use in the test.
    /// </summary>
    private FlowState StateOf(string name) => machine.GetState<FlowState>(name)!;

    /// <summary>
    /// Evaluated anew at each use, so clearing the console first limits it to the lines logged
    /// since.
    /// </summary>
    private IEnumerable<string> InfoLines => world.Entries.Select(e => e.Message).Where(m => m.Contains("> INFO: "));

    private static string[] Names(IEnumerable<State> states) => states.Select(s => s.GetName()).ToArray();

    /// <summary>Records every enter and exit of every state, and each stateChanged with the name then current.</summary>
    private void RecordAll()
    {
        // Each pass has its own name variable, so every callback reports its own state.
        foreach (var (name, state) in machine.GetStates())
        {
            state.enter.Add(() => calls.Add("enter " + name));
            state.exit.Add(() => calls.Add("exit " + name));
        }
        // Reads the name when the event is raised, which shows whether the machine has updated it
        // by then.
        machine.stateChanged.Add(() => calls.Add("changed " + machine.GetCurrentStateName()));
    }

    [Fact]
    public void TheMachineRegistersItsOwnPublicConcreteNestedStatesInDeclarationOrder()
    {
        // Left out are Template (abstract), Hidden (internal), NotAState (no FlowState) and
        // Inherited (declared in the base machine). Boosted counts although it derives from
        // another state.
        Assert.Equal(new[] { "Menu", "Game", "Finish", "Boosted" }, machine.GetStates().Keys);
        foreach (var (name, state) in machine.GetStates())
        {
            Assert.Equal(name, state.GetName());
            Assert.Equal(name, state.GetType().Name);
            Assert.Same(machine, state.GetStateMachine());
        }
        Assert.False(machine.HasState());
        // Without a state the name is an empty string, not null.
        Assert.Equal(string.Empty, machine.GetCurrentStateName());
    }

    [Fact]
    public void ASwitchRecordsHistoryThenExitsThenEntersThenRaisesStateChanged()
    {
        machine.ChangeState<Menu>();
        RecordAll();
        FlowState? enteredWithCurrent = null;
        string? enteredWithName = null;
        // Starts at -1, a count no list can have, so a callback that never ran is told apart from
        // an empty history.
        var historyAtExit = -1;
        StateOf("Menu").exit.Add(() => historyAtExit = machine.History.Count);
        StateOf("Game").enter.Add(() =>
        {
            enteredWithCurrent = machine.GetCurrentState();
            enteredWithName = machine.GetCurrentStateName();
        });

        machine.ChangeState<Game>();

        Assert.Equal(new[] { "exit Menu", "enter Game", "changed Game" }, calls);
        // Menu is already in the history when its exit callback runs.
        Assert.Equal(1, historyAtExit);
        Assert.Same(StateOf("Game"), enteredWithCurrent);
        // During enter the current state is already Game, but the name still says Menu: it is
        // updated after the enter callbacks and before stateChanged.
        Assert.Equal("Menu", enteredWithName);
        Assert.Equal(new[] { "Menu" }, Names(machine.History));
        Assert.True(machine.IsState<Game>());
        Assert.Equal("Game", machine.GetCurrentStateName());
    }

    [Fact]
    public void SwitchingWithoutHistoryLeavesTheHistoryAlone()
    {
        // The false argument keeps the state being left out of the history, so there is nothing to
        // go back to afterwards.
        machine.SwitchToState("Menu", false);
        machine.SwitchToState("Game", false);

        Assert.Empty(machine.History);
        Assert.False(machine.HasPreviousState());
        Assert.True(machine.IsState<Game>());
    }

    [Fact]
    public void GoingBackAfterThreeStatesTogglesBetweenTheLastTwo()
    {
        // With an empty history this does nothing and does not throw.
        machine.BackToPreviousState();
        Assert.False(machine.HasState());

        machine.ChangeState<Menu>();
        machine.ChangeState<Game>();
        machine.ChangeState<Finish>();
        Assert.Equal(new[] { "Menu", "Game" }, Names(machine.History));

        machine.BackToPreviousState();
        Assert.Equal("Game", machine.GetCurrentStateName());
        // Going back takes Game off the end of the history and puts Finish, the state just left,
        // in its place. The next step back swaps them again, so Menu is never reached this way.
        Assert.Equal(new[] { "Menu", "Finish" }, Names(machine.History));

        machine.BackToPreviousState();
        Assert.Equal("Finish", machine.GetCurrentStateName());
        Assert.Equal(new[] { "Menu", "Game" }, Names(machine.History));
    }

    [Fact]
    public void AMachineSwitchingForeverKeepsABoundedHistoryWithItsMostRecentEntriesInOrder()
    {
        var cycle = new[] { "Menu", "Game", "Finish" };
        const int switches = 100_000;
        for (var i = 0; i < switches; i++) machine.SwitchToState(cycle[i % 3]);

        // The history may grow to twice HistoryDepth, so old entries need not be dropped at every
        // switch.
        Assert.InRange(machine.History.Count, StateMachine<FlowState>.HistoryDepth, 2 * StateMachine<FlowState>.HistoryDepth);
        // The top of the history is the states left, most recent last, as without the bound.
        var expectedTop = Enumerable.Range(switches - 1 - StateMachine<FlowState>.HistoryDepth, StateMachine<FlowState>.HistoryDepth)
            .Select(i => cycle[i % 3]).ToArray();
        // The last switch is number 99,999, which enters Menu. The current state is not in its own
        // history, so the expected range ends at 99,998, which is Finish.
        Assert.Equal(expectedTop, Names(machine.History.Skip(machine.History.Count - StateMachine<FlowState>.HistoryDepth)));

        // Going back still toggles between the last two states.
        var current = machine.GetCurrentStateName();
        // Read before going back, because that call replaces the last history entry.
        var previous = machine.History[^1].GetName();
        machine.BackToPreviousState();
        Assert.Equal(previous, machine.GetCurrentStateName());
        machine.BackToPreviousState();
        Assert.Equal(current, machine.GetCurrentStateName());
    }

    [Fact]
    public void SwitchingToTheCurrentStateOrToAnUnknownNameDoesNothing()
    {
        machine.ChangeState<Menu>();
        RecordAll();
        // Drops the lines logged so far, so only the two refused switches can add to InfoLines.
        world.Console.Clear();

        machine.ChangeState<Menu>();
        machine.SwitchToState("Nowhere");

        Assert.Empty(calls);
        Assert.Empty(machine.History);
        Assert.Equal("Menu", machine.GetCurrentStateName());
        // Both lines come from the unknown name: one from the lookup and one from the switch that
        // received no state. Switching to the current state logs nothing.
        Assert.Collection(InfoLines,
            line => Assert.Contains("> INFO: Nowhere not found ..", line),
            line => Assert.Contains("> INFO: New state must not null ...", line));
    }

    [Fact]
    public void AnOverrideOfTheCurrentStateEntersAgainWithoutExitHistoryOrStateChanged()
    {
        machine.ChangeState<Menu>();
        machine.ChangeState<Game>();
        RecordAll();

        // Game is already current. A normal switch would do nothing here, whereas the override
        // runs its enter callbacks again.
        machine.OverrideState<Game>();

        Assert.Equal(new[] { "enter Game" }, calls);
        Assert.Equal(new[] { "Menu" }, Names(machine.History));
        Assert.True(machine.IsState<Game>());

        calls.Clear();
        machine.OverrideState(typeof(Finish));

        // Even for a different state the override skips the exit of Game, the history and
        // stateChanged.
        Assert.Equal(new[] { "enter Finish" }, calls);
        Assert.Equal("Finish", machine.GetCurrentStateName());
        Assert.Equal(new[] { "Menu" }, Names(machine.History));
    }

    [Fact]
    public void InitWithAnUnknownClassEmptiesTheCurrentStateButKeepsItsName()
    {
        machine.Init<Menu>();
        world.Console.Clear();

        // Inherited is declared in the base machine and so was never registered.
        machine.Init(typeof(FlowMachineBase.Inherited));

        Assert.Null(machine.GetCurrentState());
        Assert.False(machine.HasState());
        // State and name disagree after a failed Init, so HasState tells whether there is a state,
        // not the name.
        Assert.Equal("Menu", machine.GetCurrentStateName());
        Assert.Contains("> INFO: Inherited not found ..", Assert.Single(InfoLines));
    }

    [Fact]
    public void AFailingEnterCallbackIsLoggedSkipsTheRestOfItsListAndTheSwitchCompletes()
    {
        machine.ChangeState<Menu>();
        RecordAll();
        var game = StateOf("Game");
        // RecordAll added its callback first, so "enter Game" is recorded before this one throws.
        // The callback added after it is skipped.
        game.enter.Add(() => throw new InvalidOperationException("enter failed"));
        game.enter.Add(() => calls.Add("after the failure"));

        machine.ChangeState<Game>();

        // The failure ends only the enter list of Game: stateChanged is still raised.
        Assert.Equal(new[] { "exit Menu", "enter Game", "changed Game" }, calls);
        Assert.Equal("enter failed", Assert.Single(world.Exceptions).Message);
        Assert.Same(game, machine.GetCurrentState());
    }

    [Fact]
    public void FailuresInPerFrameAndStateChangedCallbacksReachTheCaller()
    {
        machine.ChangeState<Menu>();
        // Unlike enter callbacks, update and stateChanged are not guarded, so the caller has to
        // expect their exceptions.
        StateOf("Menu").update.Add(() => throw new InvalidOperationException("update failed"));
        machine.stateChanged.Add(() => throw new InvalidOperationException("changed failed"));

        Assert.Equal("update failed", Assert.Throws<InvalidOperationException>(machine.Update).Message);
        Assert.Equal("changed failed", Assert.Throws<InvalidOperationException>(() => machine.ChangeState<Game>()).Message);
        // The new state and its name are in place before stateChanged runs, so the switch stands
        // in spite of the exception.
        Assert.Equal("Game", machine.GetCurrentStateName());
    }

    [Fact]
    public void CallbackListsRunFirstAddedFirstAndRemoveTheLastEqualEntry()
    {
        var list = new CallbackList();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        list.Add(a);
        list.Add(b);
        list.Add(a);

        // From a, b, a the last entry goes, leaving a, b. Removing the first one would leave b, a
        // and fail the check below.
        Assert.True(list.Remove(a));
        list.Invoke();
        Assert.Equal(new[] { "a", "b" }, calls);

        Assert.True(list.Remove(a));
        // No a is left, so Remove reports false instead of throwing.
        Assert.False(list.Remove(a));
        calls.Clear();
        list.Invoke();
        Assert.Equal(new[] { "b" }, calls);
    }

    [Fact]
    public void ACallbackAddedDuringARunFirstRunsOnTheNextOne()
    {
        var list = new CallbackList();
        list.Add(() => { calls.Add("first"); list.Add(() => calls.Add("late")); });

        list.Invoke();
        // The list already holds a second callback here, but the run covered only what was in it
        // at the start.
        Assert.Equal(new[] { "first" }, calls);
    }

    [Fact]
    public void ARunOfACallbackListAllocatesNothing()
    {
        var list = new CallbackList();
        var hits = 0;
        list.Add(() => hits++);
        list.Add(() => hits++);
        // A run before the measurement keeps one-time costs out of the count.
        list.Invoke();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) list.Invoke();

        // The counter covers this thread only, so work on other threads does not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two callbacks in 1 + 100 runs make 202.
        Assert.Equal(202, hits);
    }

    [Fact]
    public void IsStateByClassIsExactWhileTheListFormAcceptsDerivedClasses()
    {
        Assert.False(machine.IsState<Game>());
        Assert.False(machine.IsState(typeof(Game)));

        machine.ChangeState<Boosted>();

        Assert.False(machine.IsState<Game>());
        Assert.True(machine.IsState<Boosted>());
        Assert.False(machine.IsState(StateOf("Game")));
        Assert.True(machine.IsState(StateOf("Boosted")));
        // Boosted derives from Game, so the form with several classes accepts it, while IsState
        // with Game alone does not. A list holding only FlowState matches any current state of
        // this machine.
        Assert.True(machine.IsState(typeof(Menu), typeof(Game)));
        Assert.True(machine.IsState(new List<Type> { typeof(FlowState) }));
        Assert.False(machine.IsState(typeof(Menu), typeof(Finish)));
    }

    [Fact]
    public void GetStateByClassIsEmptyForAStateOfAnotherClass()
    {
        // The name exists but its class does not fit, which gives null without a log line. The
        // reverse is allowed: Boosted can be fetched as a Game.
        Assert.Null(machine.GetState<Menu>("Game"));
        Assert.IsType<Game>(machine.GetState<Game>());
        Assert.IsType<Boosted>(machine.GetState<Game>("Boosted"));
        Assert.Empty(InfoLines);
    }

    [Fact]
    public void ASwitchStartedFromAnEnterCallbackRunsFirstAndTheOuterOneThenFinishes()
    {
        machine.ChangeState<Menu>();
        RecordAll();
        var redirected = false;
        StateOf("Game").enter.Add(() =>
        {
            if (redirected) return;
            redirected = true;
            machine.ChangeState<Finish>();
        });

        machine.ChangeState<Game>();

        // The inner switch runs in full inside the enter callbacks of Game. Only then does the
        // outer one go on, set the name and raise stateChanged.
        Assert.Equal(new[] { "exit Menu", "enter Game", "exit Game", "enter Finish", "changed Finish", "changed Game" }, calls);
        Assert.IsType<Finish>(machine.GetCurrentState());
        // The outer switch writes its name last, so the name says Game while the current state is
        // Finish.
        Assert.Equal("Game", machine.GetCurrentStateName());
    }

    [Fact]
    public void GoToAsksTheOwningMachineAndResetForgetsStateAndHistoryWithoutExit()
    {
        machine.ChangeState<Menu>();
        RecordAll();

        // The state passes the request on to the machine that registered it.
        StateOf("Menu").GoTo<Game>();
        Assert.True(machine.IsState<Game>());

        calls.Clear();
        // No exit callback and no stateChanged run, so anything the state set up in its enter
        // callbacks is not undone by this call.
        machine.Reset();
        Assert.Empty(calls);
        Assert.False(machine.HasState());
        Assert.Equal(string.Empty, machine.GetCurrentStateName());
        Assert.False(machine.HasPreviousState());
    }

    [Fact]
    public void AHostedMachineFindsStatesOfTheHostsBasesHiddenBySameNamedOnesOfTheHost()
    {
        var boss = new Boss();

        var hosted = new HostedStateMachine<BossState>(boss);

        // The host's own classes come first, then those of its base. The base's Idle is hidden by
        // the one in Boss, and the abstract Template is left out. Private classes count here,
        // unlike in FlowMachine.
        Assert.Equal(new[] { "Idle", "Jump", "Loud", "Run" }, hosted.GetStates().Keys);
        Assert.Equal(typeof(Boss), hosted.GetState<BossState>("Idle")!.GetType().DeclaringType);
        Assert.Equal(typeof(BossBase), hosted.GetState<BossState>("Run")!.GetType().DeclaringType);
        // The private host field declared in BossState is filled for every state, including Run,
        // which comes from the base of the host.
        Assert.All(hosted.GetStates().Values, state => Assert.Same(boss, state.Host));
        // Loud declares a field with the same name. The machine sets only the private one in the
        // base, so this one stays null.
        Assert.Null(hosted.GetState<Boss.Loud>()!.host);
        Assert.Same(boss, hosted.GetHost());
    }
}
