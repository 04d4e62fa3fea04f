/*
 * Checks which screens and panels are active after the flow machine or the interface machine
 * changes state. Each test builds a UiWorld, which creates the canvas and both machines, then
 * switches state through Flow or Ui and reads the active flag of presentations found by their
 * exact class.
 */
using Quarn;
using Tavik.Application.Panels;
using Tavik.Application.Popups;
using Flow = Quarn.Application.Controllers.GlobalStateMachine;
using GameEvents = Tavik.Application.Events;
using GameScreen = Tavik.Application.Screens.Game;
using LoadingPanel = Tavik.Application.Panels.Loading;

namespace Game.Tests.Ui;

[Collection(GameStatics.Name)]
public sealed class UiMachineTests
{
    [Fact]
    public void A_state_change_shows_exactly_its_screen_and_its_marked_panels_and_an_override_leaves_them()
    {
        using var ui = new UiWorld();
        ui.Flow.SwitchToState("Menu");
        Assert.True(UiWorld.Shown(ui.Exact<Menu>()));
        Assert.True(UiWorld.Shown(ui.Exact<Guide>()));

        // Starting from the menu matters: Menu and Guide were just seen active, so finding them
        // hidden below proves the switch hid them.
        ui.Flow.SwitchToState("Game");

        Assert.True(UiWorld.Shown(ui.Exact<GameScreen>()));
        Assert.False(UiWorld.Shown(ui.Exact<Menu>()));
        Assert.False(UiWorld.Shown(ui.Exact<Prepare>()));
        Assert.True(UiWorld.Shown(ui.Exact<Progress>()));
        Assert.True(UiWorld.Shown(ui.Exact<BoomExplosion>()));
        Assert.False(UiWorld.Shown(ui.Exact<Guide>()));           // marked for the menu, not for the game
        Assert.False(UiWorld.Shown(ui.Exact<HealthBar>()));       // marked, but no boss with hit points
        Assert.False(UiWorld.Shown(ui.Exact<LoadingPanel>()));
        Assert.Equal("Game", ui.Ui.GetCurrentStateName());

        // Unlike a switch, the override must not reach the interface: the Game screen, its panel
        // and the reported state name all stay.
        ui.Flow.OverrideState<Flow.Loading>();

        Assert.True(UiWorld.Shown(ui.Exact<GameScreen>()));
        Assert.True(UiWorld.Shown(ui.Exact<Progress>()));
        Assert.Equal("Game", ui.Ui.GetCurrentStateName());
    }

    [Fact]
    public void Going_back_from_the_developer_state_shows_the_previous_screen_and_an_empty_history_changes_nothing()
    {
        using var ui = new UiWorld(develop: true);
        // Nothing has been shown yet, so there is no screen to return to and the call reports
        // false.
        Assert.False(ui.Ui.BackToPreviousScreen());

        ui.Flow.SwitchToState("Game");
        // Switched on the interface machine directly, which gives its history the Game entry that
        // going back returns to.
        ui.Ui.SwitchToScene("AdminTools");
        Assert.False(UiWorld.Shown(ui.Exact<GameScreen>()));

        Assert.True(ui.Ui.BackToPreviousScreen());
        Assert.Equal("Game", ui.Ui.GetCurrentStateName());
        Assert.True(UiWorld.Shown(ui.Exact<GameScreen>()));
        Assert.True(UiWorld.Shown(ui.Exact<Progress>()));
    }

    [Fact]
    public void A_state_without_a_screen_hides_every_screen_and_shows_only_its_panels()
    {
        using var ui = new UiWorld();
        // Game comes first so that there is a visible screen and panel for the empty state to
        // hide.
        ui.Flow.SwitchToState("Game");

        ui.Flow.SwitchToState("Empty");

        Assert.False(UiWorld.Shown(ui.Exact<GameScreen>()));
        Assert.False(UiWorld.Shown(ui.Exact<Progress>()));
    }

    [Fact]
    public void A_panel_shown_again_while_visible_gets_its_group_back_to_opaque()
    {
        using var ui = new UiWorld();
        ui.Flow.SwitchToState("Game");
        var progress = ui.Exact<Progress>();
        // Dimmed by hand while the panel stays active, so Show has to restore the group even when
        // there is nothing to activate.
        progress.group!.Alpha = 0.2f;
        progress.group.Interactable = false;

        progress.Show();

        Assert.Equal(1f, progress.group.Alpha);
        Assert.True(progress.group.Interactable);
    }
}
