/*
 * Checks how the static fields of the game's Events class are filled with event objects, and how
 * those call their subscribers. Creating a TestWorld leaves the events bound, so each test starts
 * from one, and the last binds them again by hand.
 */
using System.Reflection;

namespace Game.Tests.Events;

[Collection(GameStatics.Name)]
public sealed class GameEventsTests
{
    /// <summary>
    /// Reflection promises no order for fields, so they are sorted by metadata token to get the
    /// declaration order.
    /// </summary>
    private static IEnumerable<FieldInfo> Members() =>
        typeof(Tavik.Application.Events).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.MetadataToken);

    [Fact]
    public void Binding_names_every_member_after_itself_in_declaration_order()
    {
        using var world = new TestWorld();

        var members = Members().ToList();

        // Adding or removing an event changes this count, and a new first or last one changes the
        // names below.
        Assert.Equal(131, members.Count);
        Assert.Equal("CoinsChanged", members[0].Name);
        Assert.Equal("WeaponLevelUpgraded", members[^1].Name);
        // The events have different types, so the name is read through each field's own type.
        Assert.All(members, m => Assert.Equal(m.Name, (string)m.FieldType.GetField("name")!.GetValue(m.GetValue(null))!));
        Assert.Equal(members.Select(m => m.Name), Quarn.Events.EventFields(typeof(Tavik.Application.Events)).Select(f => f.name));
        Assert.Equal("StoreUpdateReqest", Tavik.Application.Events.StoreUpdateReqest.name);
    }

    [Fact]
    public void An_event_nothing_raises_still_runs_its_subscribers_last_added_first()
    {
        using var world = new TestWorld();
        var calls = new List<string>();

        Tavik.Application.Events.TapToStartGame += () => calls.Add("first");
        Tavik.Application.Events.TapToStartGame += () => calls.Add("second");
        Tavik.Application.Events.TapToStartGame.Call();
        Tavik.Application.Events.Notification += (text, action) => calls.Add(text + (action is null ? " without action" : ""));
        // The null action reaches the subscriber as it is, which the added text proves.
        Tavik.Application.Events.Notification.Call("note", null);

        Assert.Equal(new[] { "second", "first", "note without action" }, calls);
    }

    [Fact]
    public void A_second_binding_replaces_every_member_with_an_event_without_subscribers()
    {
        using var world = new TestWorld();
        Tavik.Application.Events.CoinsChanged += _ => { };
        var before = Tavik.Application.Events.CoinsChanged;

        Tavik.Application.Events.Initialize();

        // A reference kept from before the second binding is no longer the one in the field, and
        // its subscribers are not carried over.
        Assert.NotSame(before, Tavik.Application.Events.CoinsChanged);
        Assert.Empty(Tavik.Application.Events.CoinsChanged.subscribers);
    }
}
