/*
 * Checks how PartialController picks the methods marked [Partial] by the beginning of their names
 * and runs them at lifecycle steps or as a named group. Gunner and HeavyGunner write each call
 * into a list, and the tests compare that list after placing an element, stepping the world or
 * calling Delegate. Placing an element already runs some marked methods, so most tests clear the
 * list before the part they measure.
 */
using Core.Tests.SceneObjects;
using Quarn.Entities;

namespace Core.Tests.PartialControllers;

/// <summary>Records its marked methods; declared out of alphabetical order on purpose.</summary>
public class Gunner : ElementPartial
{
    /// <summary>
    /// Field initialisers run before the base class constructor, so the list exists even for a
    /// marked method called that early.
    /// </summary>
    [NonSerialized] public readonly List<string> calls = new();

    [Partial] private void ConstructorFirst() => calls.Add("ConstructorFirst");

    /// <summary>
    /// Protected and not private, so that it is also found through HeavyGunner.
    /// </summary>
    [Partial] protected void UpdateMove() => calls.Add("UpdateMove");

    [Partial]
    private void UpdateAim()
    {
        calls.Add("UpdateAim");
        // Thrown after the call is recorded; UpdateFire, declared next, must still run.
        throw new InvalidOperationException("aim failed");
    }

    [Partial] private void UpdateFire() => calls.Add("UpdateFire");

    /// <summary>
    /// The attribute makes the name Reload a group. Calling the group runs the marked methods and
    /// not this body, so "Reload" is not in the expected list.
    /// </summary>
    [Delegate] private void Reload()
    {
        calls.Add("Reload");
    }

    [Partial] private void ReloadAmmoUpdate() => calls.Add("ReloadAmmoUpdate");

    [Partial] private void ReloadClip() => calls.Add("ReloadClip");

    [Partial] private void OnCreateArm() => calls.Add("OnCreateArm");

    [Partial] private void OnDisposeDisarm() => calls.Add("OnDisposeDisarm");

    [Partial] private void AwakeWire() => calls.Add("AwakeWire");

    [Partial] private void StartAim() => calls.Add("StartAim");

    [Partial] private void OnEnableShow() => calls.Add("OnEnableShow");

    [Partial] private void LateUpdateFollow() => calls.Add("LateUpdateFollow");

    /// <summary>
    /// Its name begins with no step and no group, so nothing calls it.
    /// </summary>
    [Partial] private void Unused() => calls.Add("Unused");

    /// <summary>
    /// The name fits the update step but the attribute is missing, so it must stay out of the list.
    /// </summary>
    private void UpdateUnmarked() => calls.Add("UpdateUnmarked");
}

/// <summary>Its own marked methods come before the visible (non-private) ones of its base.</summary>
public class HeavyGunner : Gunner
{
    [Partial] protected void UpdateHeavy() => calls.Add("UpdateHeavy");
}

[Collection(CoreStatics.Name)]
public sealed class PartialControllerTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string[] Updates(Gunner g) => g.calls.Where(c => c.StartsWith("Update", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Marked_methods_run_at_their_step_in_declaration_order_and_a_failure_is_logged_without_stopping_the_rest()
    {
        var gunner = SceneKit.Placed<Gunner>("gunner");
        // Start is not among these: it waits for the first step of the world.
        Assert.Equal(new[] { "ConstructorFirst", "AwakeWire", "OnEnableShow" }, gunner.calls);

        gunner.calls.Clear();
        _world.Runtime.Step(0.1f);

        // Alphabetical order would put UpdateAim first, so this list shows that declaration order
        // counts.
        Assert.Equal(new[] { "StartAim", "UpdateMove", "UpdateAim", "UpdateFire", "LateUpdateFollow" }, gunner.calls);
        var error = Assert.Single(_world.Exceptions);
        Assert.Equal("aim failed", error.Message);

        gunner.calls.Clear();
        gunner.Create();
        gunner.Dispose();
        Assert.Equal(new[] { "OnCreateArm", "OnDisposeDisarm" }, gunner.calls);
    }

    [Fact]
    public void A_group_runs_the_marked_methods_whose_names_begin_with_its_name_and_an_unknown_group_fails()
    {
        var gunner = SceneKit.Placed<Gunner>("gunner");
        gunner.calls.Clear();

        gunner.Delegate("Reload");

        // "ReloadAmmoUpdate" is in the group only: only the beginning of a name counts.
        Assert.Equal(new[] { "ReloadAmmoUpdate", "ReloadClip" }, gunner.calls);
        _world.Runtime.Step(0.1f);
        Assert.DoesNotContain("ReloadAmmoUpdate", Updates(gunner));
        Assert.DoesNotContain("Unused", gunner.calls);
        Assert.Throws<KeyNotFoundException>(() => gunner.Delegate("Missing"));
        // UpdateMove is marked, but with [Partial]; only a [Delegate] name is accepted as a group.
        Assert.Throws<KeyNotFoundException>(() => gunner.Delegate("UpdateMove"));
    }

    [Fact]
    public void A_second_element_of_a_class_reuses_its_table_and_binds_the_methods_to_itself()
    {
        var first = SceneKit.Placed<Gunner>("first");
        // The table is stored by class when the first element is made. The second must find this
        // same object and still call its own methods.
        var table = PartialController.delegatesCache[typeof(Gunner)];
        var second = SceneKit.Placed<Gunner>("second");
        first.calls.Clear();
        second.calls.Clear();

        second.Delegate("Reload");

        Assert.Same(table, PartialController.delegatesCache[typeof(Gunner)]);
        Assert.Same(second, second.GetController().node);
        Assert.Empty(first.calls);
        Assert.Equal(2, second.calls.Count);

        var heavy = SceneKit.Placed<HeavyGunner>("heavy");
        _world.Runtime.Step(0.1f);
        // UpdateAim and UpdateFire are private in the base class, so a HeavyGunner does not run
        // them.
        Assert.Equal(new[] { "UpdateHeavy", "UpdateMove" }, Updates(heavy));
    }
}
