/*
 * Checks the game's state machine directly, without booting the game. Each test creates a world,
 * takes the machine from the base class and switches states by name or through the tab bar event.
 * Callbacks and events write into a shared list, so a test can check the order in which they ran
 * as well as whether they ran.
 */
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using TabCategory = Tavik.Application.Panels.TabBar.TabCategory;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Boot;

[Collection(GameStatics.Name)]
public sealed class FlowMachineTests
{
    /// <summary>
    /// Each test creates its TestWorld before it calls this.
    /// </summary>
    private static M Machine() => (M)BaseGlobalStateMachine.GetInstance()!;

    [Fact]
    public void TheSixteenStatesAreRegisteredInDeclarationOrder()
    {
        using var world = new TestWorld();

        // The keys include an entry named GameState, which is not one of the sixteen and is
        // filtered out. The rest are compared in order, so moving a state's declaration fails the
        // test.
        var names = Machine().GetStates().Keys.Where(n => n != nameof(M.GameState));

        Assert.Equal(new[]
        {
            "Empty", "PreRevive", "Finish", "Game", "Store", "Equipment", "Shop", "DailyMission", "Loading", "Revive", "Song",
            "Settings", "Pause", "Menu", "Tutorial", "Prepare",
        }, names);
        // Registering the states must not enter one.
        Assert.False(M.HasInstanceState());
    }

    /// <summary>
    /// A null start means that the machine has no current state yet. Whether Menu resets depends on
    /// where the player comes from: from Song it does, from Equipment it doesn't.
    /// </summary>
    [Theory]
    [InlineData("Menu", null, true)]
    [InlineData("Menu", "Empty", true)]
    [InlineData("Menu", "Song", true)]
    [InlineData("Menu", "Finish", true)]
    [InlineData("Menu", "Prepare", true)]
    [InlineData("Menu", "Equipment", false)]
    [InlineData("Menu", "Settings", false)]
    [InlineData("Menu", "Loading", false)]
    [InlineData("Menu", "Shop", false)]
    [InlineData("Prepare", "Song", true)]
    [InlineData("Prepare", "Finish", true)]
    [InlineData("Prepare", "Loading", false)]
    [InlineData("Tutorial", "Menu", true)]
    [InlineData("Tutorial", null, true)]
    [InlineData("Game", "Prepare", false)]
    public void EnteringAStateRequestsAResetAsTheTableSays(string target, string? from, bool resets)
    {
        using var world = new TestWorld();
        var machine = Machine();
        // The starting state is entered before the recorders are attached, so its own reset and
        // enter callbacks stay out of the list.
        if (from is not null) machine.SwitchToState(from);
        var order = new List<string>();
        Quarn.Events.Reset += () => order.Add("reset");
        foreach (var state in machine.GetStates().Values) state.enter.Add(() => order.Add("enter " + state.GetName()));

        machine.SwitchToState(target);

        Assert.Equal(target, machine.GetCurrentStateName());
        Assert.Equal(resets, order.Contains("reset"));
        // Prepare resets after its enter callbacks; Menu and Tutorial before theirs.
        if (resets) Assert.Equal(target == "Prepare" ? new[] { "enter Prepare", "reset" } : new[] { "reset", "enter " + target }, order);
        // When the target is the first state entered, the previous state is null and not an error.
        Assert.Equal(from, M.GetPreviousState()?.GetName());
    }

    /// <summary>
    /// The last two rows pick no state: None and the value 6 leave the machine in Settings, where
    /// it started, and select no tab.
    /// </summary>
    [Theory]
    [InlineData(TabCategory.Weapons, "Equipment")]
    [InlineData(TabCategory.Menu, "Menu")]
    [InlineData(TabCategory.Chapter, "Song")]
    [InlineData(TabCategory.Shop, "Shop")]
    [InlineData(TabCategory.DailyMission, "DailyMission")]
    [InlineData(TabCategory.None, "Settings")]
    [InlineData((TabCategory)6, "Settings")]
    public void TabBarChangesPickTheStateAndEachTabStateSelectsItsTab(TabCategory tab, string expected)
    {
        using var world = new TestWorld();
        var machine = Machine();
        machine.SwitchToState("Settings");
        var selected = new List<TabCategory>();
        Tavik.Application.Events.TabBarSelected += t => selected.Add(t);

        Tavik.Application.Events.TabBarChanged.Call(tab);
        // The repeat checks that choosing the tab already open does not select it again: the
        // expected list holds one entry, not two.
        Tavik.Application.Events.TabBarChanged.Call(tab);

        Assert.Equal(expected, machine.GetCurrentStateName());
        Assert.Equal(expected == "Settings" ? Array.Empty<TabCategory>() : new[] { tab }, selected);
    }

    [Fact]
    public void PauseIsRaisedAfterTheEnterCallbacks()
    {
        using var world = new TestWorld();
        var machine = Machine();
        // Both handlers write to one list, which is what makes their order visible.
        var order = new List<string>();
        Tavik.Application.Events.Pause += () => order.Add("pause");
        machine.GetState<M.Pause>()!.enter.Add(() => order.Add("enter"));

        machine.SwitchToState("Pause");

        Assert.Equal(new[] { "enter", "pause" }, order);
        Assert.True(M.IsPauseState());
    }

    [Fact]
    public void GetPreviousStateWithoutACurrentStateIsAnError()
    {
        using var world = new TestWorld();
        // No state is switched to, so there is no current state to have a predecessor. This
        // differs from the first state entered, for which GetPreviousState returns null.
        Machine();
        Assert.Throws<InvalidOperationException>(() => M.GetPreviousState());
    }
}
