/*
 * Checks that the wiring gives the managers' event handlers the order of the framework's
 * initialization table, even when some managers subscribed earlier in another order, and that
 * starting the managers binds their state methods too. The handlers live in static events, so the
 * class joins the GameStatics collection, whose tests do not run in parallel with each other.
 */
using Tavik.Application.Managers;

namespace Game.Tests.Run;

[Collection(GameStatics.Name)]
public sealed class ManagerWiringTests
{
    [Fact]
    public void ManagersSubscribeInTheStartUpOrderWhateverSubscribedBefore()
    {
        using var world = new TestWorld();
        // Out of order on purpose: the wiring puts every manager's handlers in the table's order.
        PlayerManager.Subscribe();
        CounterManager.Subscribe();
        NotesManager.Subscribe();

        var subscribed = ManagerWiring.SubscribeManagers();

        var table = Quarn.Managers.Director.defaultInitializationTable.Select(e => e.fullName).ToList();
        var positions = subscribed.Select(t => table.IndexOf(t.FullName!)).ToList();
        Assert.Equal(positions.OrderBy(i => i), positions);
        Assert.Contains(typeof(NotesManager), subscribed);
        var owners = Quarn.Events.Reset.subscribers.Select(s => s!.Method.DeclaringType).ToList();
        var order = new[] { typeof(CounterManager), typeof(NotesManager), typeof(PlayerManager) }.Select(t => owners.IndexOf(t)).ToList();
        // IndexOf gives -1 for a manager without a handler, and a -1 in front would still count as
        // sorted, so presence is checked before order.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.OrderBy(i => i), order);
        // Subscribing again adds nothing twice.
        Assert.Equal(Quarn.Events.Reset.subscribers.Count, Quarn.Events.Reset.subscribers.Distinct().Count());
    }

    [Fact]
    public void StartingTheManagersAlsoBindsTheirStateMethods()
    {
        using var world = new TestWorld();
        ManagerWiring.StartManagers();
        // Set by hand so that only a bound method running on entry to Prepare can clear it.
        ControlManager.isPointLeftDown = true;

        RunKit.Enter("Prepare");

        Assert.False(ControlManager.isPointLeftDown);
    }
}
