/*
 * Checks the global flow machine and the UI machine that follows it by state name.
 * FixtureGame.Fill chooses the fixture namespaces in which the machines and their subscribers are
 * found, and the fixtures write callbacks, shows and hides to Journal.Entries, whose order the
 * tests compare. The first class covers the binding of methods to flow states; the second builds a
 * canvas with screens, panels and popups and drives it through flow changes and popup calls.
 * Journal and type registry are static, so both classes share the CoreStatics collection, clear
 * the journal before each test and reset the registry after it.
 */
using Core.Tests.Startup;
using Engine;
using Quarn;
using Quarn.Attributes;
using Quarn.Presentations;
using Tavik.Fixtures.Flow;
using Tavik.Fixtures.Flow.Managers;
using BrokenFlowMachine = Tavik.Fixtures.Broken.BrokenFlowMachine;
using Tavik.Fixtures.UI.Panels;
using Tavik.Fixtures.UI.Popups;
using Tavik.Fixtures.UI.Screens;
using QCanvas = Quarn.Entities.Canvas;
using FinishPopup = Tavik.Fixtures.UI.Popups.Finish;
using FinishScreen = Tavik.Fixtures.UI.Screens.Finish;

namespace Core.Tests.StateMachines;

[Collection(CoreStatics.Name)]
public sealed class GlobalMachineBaseTests : IDisposable
{
    private readonly TestWorld world = new(develop: true);

    /// <summary>
    /// The journal is static, so entries of an earlier test would otherwise count in this one.
    /// </summary>
    public GlobalMachineBaseTests() => Journal.Entries.Clear();

    public void Dispose()
    {
        world.Dispose();
        // Drops the types chosen by Fill, so that a later test does not find these fixtures.
        Quarn.Toolkit.TypeRegistry.ResetForTests();
    }

    /// <summary>
    /// The query is lazy: each use filters the log as it stands at that moment.
    /// </summary>
    private IEnumerable<string> InfoLines => world.Entries.Select(e => e.Message).Where(m => m.Contains("> INFO: "));

    [Fact]
    public void InitializeBindsTheTaggedStaticClassesInDeclarationOrderSoTheirCallbacksRunInThatOrder()
    {
        FixtureGame.Fill("Tavik.Fixtures.Flow", "Tavik.Fixtures.Flow.Managers");

        // Binding has to come before the first change, or the enter callback of Menu would be
        // missed.
        BaseGlobalStateMachine.Initialize();
        BaseGlobalStateMachine.ChangeInstanceState<TestFlowMachine.Menu>();
        BaseGlobalStateMachine.ChangeInstanceState<TestFlowMachine.Finish>();
        BaseGlobalStateMachine.GetInstance()!.Update();

        // Entering Menu gives the first entry. The change to Finish gives the exit and then both
        // enter callbacks, the class declared first going first. Update gives the last entry.
        Assert.Equal(new[] { "First.MenuEnter", "First.MenuExit", "First.FinishEnter", "Second.FinishEnter", "First.FinishUpdate" }, Journal.Entries);
        Assert.True(BaseGlobalStateMachine.IsInstanceState<TestFlowMachine.Finish>());
        Assert.True(BaseGlobalStateMachine.HasInstancePreviousState());
        var binds = InfoLines.Where(m => m.Contains("Bind GlobalState Subscriber for : ")).ToArray();
        Assert.Equal(2, binds.Length);
        Assert.Contains("Bind GlobalState Subscriber for : FirstManager ", binds[0]);
        Assert.Contains("Bind GlobalState Subscriber for : SecondManager ", binds[1]);
        Assert.Contains(InfoLines, m => m.Contains("Method  FinishEnter "));
    }

    [Fact]
    public void AnObjectBindsItsInstanceMethodsUntilItUnbindsThem()
    {
        FixtureGame.Fill("Tavik.Fixtures.Flow", "Tavik.Fixtures.Flow.Managers");
        var holder = new InstanceHolder();

        // Initialize is not called, so the tagged static classes stay unbound and the holder alone
        // can write to the journal.
        SubscribeToGlobalStateAttribute.Subscribe(holder);
        BaseGlobalStateMachine.ChangeInstanceState<TestFlowMachine.Finish>();
        SubscribeToGlobalStateAttribute.Unsubscribe(holder);
        // The machine has to leave Finish first, because a switch to the current state does
        // nothing and would prove nothing about the unbinding.
        BaseGlobalStateMachine.ChangeInstanceState<TestFlowMachine.Menu>();
        BaseGlobalStateMachine.ChangeInstanceState<TestFlowMachine.Finish>();

        Assert.Equal(new[] { "Instance.FinishEnter" }, Journal.Entries);
    }

    [Fact]
    public void AMethodWithoutAStateEndsTheBindingOfItsClassAndOfEveryLaterClass()
    {
        FixtureGame.Fill("Tavik.Fixtures.Broken");

        // The exception leaves earlier bindings in place. The change to Menu then shows what was
        // bound: the earlier class and the method of the broken class that came before the faulty
        // one, but no later class.
        Assert.Throws<InvalidOperationException>(BaseGlobalStateMachine.Initialize);
        BaseGlobalStateMachine.ChangeInstanceState<BrokenFlowMachine.Menu>();

        Assert.Equal(new[] { "Early.MenuEnter", "Broken.MenuEnter" }, Journal.Entries);
        Assert.Contains(InfoLines, m => m.Contains("Nowhere not found .."));
    }

    /// <summary>
    /// The prefix and the words Enter, Exit and Update are removed at every place, not just at the
    /// ends. GlobalStateReEnterRoomEnter loses both its Enters and gives ReRoom, and
    /// GlobalStateExitGlobalStateExit loses everything. A state whose own name contains such a word
    /// is therefore looked up under a shorter name.
    /// </summary>
    [Theory]
    [InlineData("GlobalStateDailyMissionEnter", "GlobalState", "DailyMission")]
    [InlineData("GlobalStateFinishUpdate", "GlobalState", "Finish")]
    [InlineData("UIStateMenuExit", "UIState", "Menu")]
    [InlineData("GlobalStateReEnterRoomEnter", "GlobalState", "ReRoom")]
    [InlineData("GlobalStateExitGlobalStateExit", "GlobalState", "")]
    public void TheStateNameIsTheMethodNameWithoutThePrefixAndTheEndingsWhereverTheyStand(string method, string prefix, string state)
    {
        Assert.Equal(state, SubscribeToStateAttribute.GetStateName(method, prefix));
    }

    [Fact]
    public void WithoutAConcreteClassGetInstanceLogsAndGivesNothing()
    {
        FixtureGame.Fill("No.Such.Namespace");

        Assert.Null(BaseGlobalStateMachine.GetInstance());
        Assert.Null(BaseUIStateMachine.GetInstance());

        var errors = world.Exceptions.Select(e => e.Message).ToArray();
        // This compares whole messages, so the space at the end is part of what must match.
        Assert.Contains("Cant find a Derived of BaseGlobalStateMachine ", errors);
        Assert.Contains("Cant find a Derived of BaseUIStateMachine ", errors);
    }
}

[Collection(CoreStatics.Name)]
public sealed class UIMachineBaseTests : IDisposable
{
    private readonly TestWorld world = new(develop: true);
    private readonly Transform screens;
    private readonly Transform panels;
    private readonly Transform popups;

    public UIMachineBaseTests()
    {
        Journal.Entries.Clear();
        // The managers' namespace is left out, so the journal holds only what the UI writes.
        FixtureGame.Fill("Tavik.Fixtures.Flow");
        var canvas = new SceneObject("Canvas").AddComponent<QCanvas>();
        screens = Group("screens", canvas.transform);
        panels = Group("panels", canvas.transform);
        popups = Group("popups", canvas.transform);
    }

    public void Dispose()
    {
        world.Dispose();
        Quarn.Toolkit.TypeRegistry.ResetForTests();
    }

    private static Transform Group(string name, Transform parent)
    {
        var group = new SceneObject(name).Transform;
        group.SetParent(parent, false);
        return group;
    }

    /// <summary>A presentation under <paramref name="group"/>, left inactive as the scene's preparation leaves it.</summary>
    private static T Add<T>(Transform group, int order = 0) where T : Presentation
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.Transform.SetParent(group, false);
        var presentation = obj.AddComponent<T>();
        // Set before Start is called, so the machine works with this order from the beginning.
        presentation.orderInParent = order;
        obj.SetActive(false);
        return presentation;
    }

    /// <summary>
    /// The flow machine is initialized first, since the UI machine follows its changes.
    /// Presentations and markers are set up before this call.
    /// </summary>
    private static BaseUIStateMachine Start()
    {
        BaseGlobalStateMachine.Initialize();
        BaseUIStateMachine.Initialize();
        return BaseUIStateMachine.GetInstance()!;
    }

    /// <summary>
    /// A text registered under the path for this panel and screen is what makes the panel show
    /// there.
    /// </summary>
    private static void Marker(string panel, string screen) => Engine.Templates.RegisterText(BaseUIStateMachine.MarkerPath(panel, screen), string.Empty);

    private static void Flow<T>() where T : GlobalState => BaseGlobalStateMachine.ChangeInstanceState<T>();

    /// <summary>
    /// Returns a copy and clears the journal, so each check sees only what happened since the one
    /// before.
    /// </summary>
    private static string[] Take()
    {
        var entries = Journal.Entries.ToArray();
        Journal.Entries.Clear();
        return entries;
    }

    [Fact]
    public void TheUIMachineFollowsTheFlowByNameAndShowsTheScreenOfThatName()
    {
        var menu = Add<Menu>(screens);
        var game = Add<Game>(screens);
        var ui = Start();

        Flow<TestFlowMachine.Menu>();
        Assert.Equal("Menu", ui.GetCurrentStateName());
        Assert.Equal(new[] { "show screen Menu" }, Take());

        Flow<TestFlowMachine.Game>();
        Assert.Equal("Game", ui.GetCurrentStateName());
        // The old screen is hidden before the new one is shown.
        Assert.Equal(new[] { "hide screen Menu", "show screen Game" }, Take());
        Assert.False(menu.sceneObject.ActiveInHierarchy);
        Assert.True(game.sceneObject.ActiveInHierarchy);

        // A flow state without a screen: the UI state stays, the scene still changes.
        Flow<TestFlowMachine.Loading>();
        Assert.Equal("Game", ui.GetCurrentStateName());
        Assert.Equal(new[] { "hide screen Game" }, Take());
        // The UI machine has no state named Loading, so the lookup gave nothing and the switch was
        // refused with this message. The Game screen is hidden all the same.
        Assert.Contains(world.Entries, e => e.Message.Contains("New state must not null ..."));
    }

    [Fact]
    public void PanelsShowWhereTheirMarkersSayAndAKeptPanelIsNotShownAgain()
    {
        Add<Menu>(screens);
        Add<Game>(screens);
        var topBar = Add<TopBar>(panels);
        var tabBar = Add<TabBar>(panels);
        // TopBar belongs to Menu alone and TabBar to both screens, so the move to Game must hide
        // the first and leave the second untouched.
        Marker("TopBar", "Menu");
        Marker("TabBar", "Menu");
        Marker("TabBar", "Game");
        var ui = Start();
        var changing = new List<string>();
        // The second name is null when there is none, and the text "none" makes that visible in
        // the list.
        ui.stateChanging.Add((screen, second) => changing.Add(screen + "/" + (second ?? "none")));

        Flow<TestFlowMachine.Menu>();
        Assert.Equal(new[] { "show screen Menu", "show panel TopBar", "show panel TabBar" }, Take());

        Flow<TestFlowMachine.Game>();
        // TabBar has no entry here: it is neither hidden nor shown again, because Game wants it
        // too. Panels come after the screens.
        Assert.Equal(new[] { "hide screen Menu", "show screen Game", "hide panel TopBar" }, Take());
        Assert.False(topBar.sceneObject.ActiveInHierarchy);
        Assert.True(tabBar.sceneObject.ActiveInHierarchy);
        // The first state raises stateChanging twice, the following one once.
        Assert.Equal(new[] { "Menu/none", "Menu/none", "Game/none" }, changing);
    }

    [Fact]
    public void AScreenAndAPopupOfTheSameNameAreFoundEachInItsOwnKind()
    {
        var screen = Add<FinishScreen>(screens);
        var popup = Add<FinishPopup>(popups);
        var ui = Start();

        Flow<TestFlowMachine.Finish>();
        Assert.True(screen.sceneObject.ActiveInHierarchy);
        Assert.False(popup.sceneObject.ActiveInHierarchy);

        // The flow change opened only the screen. The popup with the same name needs its own call,
        // which looks among the popups.
        ui.ShowPopup("Finish", null);
        Assert.True(popup.sceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { "show screen Finish", "show popup Finish" }, Take());
        Assert.Same(popup, ui.FindPopup("Finish"));
    }

    [Fact]
    public void APopupOpenedAboveAnotherTakesTheOrderAboveItAndTheStackFollowsTheClosing()
    {
        // Never opened, but it takes sibling index 0 among the three popups, which leaves 1 for
        // Rate and 2 for Notice.
        Add<FinishPopup>(popups, order: 0);
        var rate = Add<Rate>(popups, order: 1);
        var notice = Add<Notice>(popups, order: 0);
        var ui = Start();
        var closed = new List<string>();

        ui.ShowPopup<Rate>();
        // Notice starts with order 0, below the open Rate with order 1, so opening it raises it to
        // 1 + 1 = 2.
        ui.ShowPopup<Notice>(() => closed.Add("Notice"));
        Assert.Equal(new[] { "Rate", "Notice" }, ui.popupStask);
        Assert.Equal(1, rate.transform.GetSiblingIndex());
        Assert.Equal(2, notice.orderInParent);
        Assert.Equal(2, notice.transform.GetSiblingIndex());

        // Already open: neither the stack nor the order changes.
        ui.ShowPopup<Notice>();
        Assert.Equal(new[] { "Rate", "Notice" }, ui.popupStask);
        Assert.Equal(2, notice.orderInParent);

        ui.CloseCurrentPopup();
        Assert.Equal(new[] { "Rate" }, ui.popupStask);
        Assert.False(notice.sceneObject.ActiveInHierarchy);
        // The repeated ShowPopup passed no callback, and the one given at the first opening still
        // ran, exactly once.
        Assert.Equal(new[] { "Notice" }, closed);

        // A popup that hides by itself leaves the stack when it has finished hiding.
        rate.Hide();
        Assert.Empty(ui.popupStask);
        // Closing with an empty stack is allowed and changes nothing.
        ui.CloseCurrentPopup();
        Assert.Empty(ui.popupStask);
    }

    [Fact]
    public void CloseAllPopupsHidesTheOpenOnesAndEmptiesTheStack()
    {
        var rate = Add<Rate>(popups);
        var notice = Add<Notice>(popups);
        var ui = Start();
        ui.ShowPopup<Rate>();
        ui.ShowPopup<Notice>();

        // Two popups are open, so closing just the top one would not pass.
        ui.CloseAllPopups();

        Assert.Empty(ui.popupStask);
        Assert.False(rate.sceneObject.ActiveInHierarchy);
        Assert.False(notice.sceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void BackToPreviousScreenClosesTheCurrentStateAndReturns()
    {
        Add<Menu>(screens);
        var ui = Start();
        // Without a previous state there is nothing to return to, and the result is false.
        Assert.False(ui.BackToPreviousScreen());

        Flow<TestFlowMachine.Menu>();
        // Changes the UI machine directly while the flow stays in Menu. Overlay has no screen, so
        // the journal gets only the hiding of Menu.
        BaseUIStateMachine.ChangeInstanceState<ScreensMachine.Overlay>();
        Assert.True(BaseUIStateMachine.IsInstanceState<ScreensMachine.Overlay>());
        Assert.Equal(new[] { "show screen Menu", "hide screen Menu" }, Take());

        Assert.True(ui.BackToPreviousScreen());
        Assert.Equal("Menu", ui.GetCurrentStateName());
        // The state being left is closed before the earlier screen is shown again.
        Assert.Equal(new[] { "close Overlay", "show screen Menu" }, Take());
    }
}
