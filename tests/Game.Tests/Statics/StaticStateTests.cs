/*
 * Guards the test isolation itself by scanning the assemblies with reflection. StaticStates lists
 * mutable statics outside the reset scheme, marked classes without a reset method, and the order
 * of the resets; the last test then shows the effect across two worlds.
 */
using System.Reflection;
using Tests.Shared;

namespace Game.Tests.Statics;

/// <summary>Every mutable static of the framework and the game is put back before each test.</summary>
[Collection(GameStatics.Name)]
public sealed class StaticStateTests
{
    public static TheoryData<string> AssemblyNames => new(TestWorld.Assemblies.Select(a => a.GetName().Name!));

    /// <summary>
    /// Theory data carries names, so each is resolved back here; Single throws on a missing or
    /// duplicate name.
    /// </summary>
    private static Assembly Named(string name) => TestWorld.Assemblies.Single(a => a.GetName().Name == name);

    [Theory]
    [MemberData(nameof(AssemblyNames))]
    public void EveryMutableStaticFieldIsInAClassMarkedForReset(string assembly)
    {
        var unreset = StaticStates.Unreset(Named(assembly)).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.True(unreset.Length == 0,
            "Mark these classes [StaticState] and give them ResetForTests(), or mark the field [NoReset(\"why\")]: "
            + string.Join(", ", unreset));
    }

    [Theory]
    [MemberData(nameof(AssemblyNames))]
    public void EveryMarkedClassDeclaresItsReset(string assembly) =>
        Assert.Empty(StaticStates.MarkedWithoutReset(Named(assembly)));

    [Fact]
    public void TheEventHoldersResetFirstAndEachGenericSingletonForEachOfItsForms()
    {
        var order = StaticStates.Resets(TestWorld.Assemblies).Select(r => r.Type).ToList();

        // Only the first two places are fixed.
        Assert.Equal(new[] { typeof(Quarn.Events), typeof(Tavik.Application.Events) }, order.Take(2));
        // Each closed form of a generic class has its own static fields, so resetting one form
        // leaves the others untouched.
        Assert.Contains(typeof(Quarn.Toolkit.SingletonMono<Tavik.DownloadMusic>), order);
        Assert.Contains(typeof(Quarn.Toolkit.Singleton<Tavik.Application.Managers.ContentLoader.MidiLoader>), order);
    }

    [Fact]
    public void AValueLeftByOneTestIsGoneInTheNext()
    {
        using (new TestWorld())
        {
            // These values are left behind on purpose; the second world must start without them.
            Tavik.Application.UI.BannerRect.BannerHeight = 120f;
            Quarn.Application.Controllers.GlobalStateMachine.IsApplicationLoaded = true;
        }

        using var world = new TestWorld();

        Assert.Equal(0f, Tavik.Application.UI.BannerRect.BannerHeight);
        Assert.False(Quarn.Application.Controllers.GlobalStateMachine.IsApplicationLoaded);
    }
}
