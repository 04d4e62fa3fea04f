/*
 * Checks the type registry and the reflection helpers that read from it, using fixture classes
 * whose declaration order and visibility are part of the expected results. The constructor
 * replaces the registry's static content with three modules, each test queries it through
 * Reflection or TypeRegistry, and Dispose resets it. The order in which modules were registered,
 * and the order of declaration inside them, decides the order of the results.
 */
using Core.Tests.Fixtures.Main;
using Quarn;
using Quarn.Toolkit;
using Quarn.Toolkit.Extensions;

namespace Core.Tests;

/// <summary>
/// The registry is static, so these tests must not run beside others that fill or reset it; xUnit
/// runs the classes of one collection one after another.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class TypeRegistryTests : IDisposable
{
    private const string MainNamespace = "Core.Tests.Fixtures.Main";
    private const string AuxiliaryNamespace = "Core.Tests.Fixtures.Auxiliary";

    public TypeRegistryTests()
    {
        // Filling a registry that is already filled throws, so it is reset first.
        TypeRegistry.ResetForTests();
        var tests = typeof(TypeRegistryTests).Assembly;
        // Both game modules come from this test assembly and are told apart by namespace alone.
        // GameAuxiliary is registered before GameMain, which the order tests rely on.
        TypeRegistry.Fill(new[]
        {
            new ModuleRecord("Core", typeof(Log).Assembly),
            new ModuleRecord("GameAuxiliary", tests, t => t.Namespace == AuxiliaryNamespace),
            new ModuleRecord("GameMain", tests, t => t.Namespace == MainNamespace),
        });
    }

    public void Dispose() => TypeRegistry.ResetForTests();

    private static IEnumerable<string> Names(IEnumerable<TypeRecord> records) => records.Select(r => r.name);

    private static IEnumerable<string> Names(IEnumerable<MemberRecord> records) => records.Select(r => r.name);

    /// <summary>
    /// Nested classes follow their declaring class directly. Idle appears twice, once for BaseHost
    /// and once for DerivedHost, since a plain listing hides nothing.
    /// </summary>
    [Fact]
    public void AModuleListsItsClassesInDeclarationOrderNestedOnesIncluded()
    {
        Assert.Equal(new[]
        {
            "MarkAttribute", "SpecialMarkAttribute", "MachineBase", "SecondMachine", "FirstConcreteMachine", "ZetaHandlers",
            "StateBase", "BaseHost", "Idle", "Run", "NotAState", "DerivedHost", "Idle", "Jump", "StateWithPublicHost",
            "TaggedBase", "TaggedDerived", "WithStaticState", "Mark2Attribute",
        }, Names(Reflection.AllTypes()));
    }

    [Fact]
    public void AllTypesWithoutSelectorsListsOnlyTheMainModule()
    {
        Assert.DoesNotContain(Reflection.AllTypes(), r => r.type == typeof(Fixtures.Auxiliary.AuxMachine));
        Assert.DoesNotContain(Reflection.AllTypes(), r => r.type == typeof(Events));
        Assert.Equal("SecondMachine", Reflection.GetFirstDerivedType(typeof(MachineBase))!.name);
        Assert.Equal(new[] { "SecondMachine", "FirstConcreteMachine" }, Names(Reflection.GetAllDerivedTypes(typeof(MachineBase))));
        // AuxMachine is accepted as a base although it lies outside the main module; nothing
        // derives from it, so the answer is null rather than an exception.
        Assert.Null(Reflection.GetFirstDerivedType(typeof(Fixtures.Auxiliary.AuxMachine)));
    }

    [Fact]
    public void SelectorsFollowTheRegistryOrderAndRepeat()
    {
        // The selectors name GameMain first, but GameAuxiliary was registered first, so its single
        // class leads the list.
        var listed = Reflection.AllTypes("GameMain", "GameAuxiliary").ToList();
        Assert.Equal("AuxMachine", listed[0].name);
        Assert.Equal("MarkAttribute", listed[1].name);

        // Naming a module twice lists it twice; duplicates are not removed.
        var twice = Reflection.AllTypes("GameAuxiliary", "GameAuxiliary");
        Assert.Equal(new[] { "AuxMachine", "AuxMachine" }, Names(twice));
        Assert.Equal(new[] { "AuxMachine", "SecondMachine", "FirstConcreteMachine" },
            Names(Reflection.GetAllDerivedTypes(typeof(MachineBase), "GameMain", "GameAuxiliary")));
        Assert.Contains(Reflection.AllTypes("Core"), r => r.type == typeof(Events));
    }

    [Fact]
    public void TaggedMethodsOfAStaticClassComeInDeclarationOrder()
    {
        // Mid is tagged with SpecialMarkAttribute and still matches its base attribute, whereas
        // the search for the special one below finds Mid alone. Unmarked is never listed.
        Assert.Equal(new[] { "Zeta", "Alpha", "Mid" }, Names(Reflection.GetMethodsWith<MarkAttribute>(typeof(ZetaHandlers), false)));
        Assert.Equal(new[] { "Mid" }, Names(Reflection.GetMethodsWith<SpecialMarkAttribute>(typeof(ZetaHandlers), false)));
        Assert.True(Reflection.IsStatic(typeof(ZetaHandlers)));
        Assert.False(Reflection.IsStatic(typeof(MachineBase)));
    }

    [Fact]
    public void TaggedMethodsOfAnInstanceClassIncludeVisibleBaseMethods()
    {
        // The class's own methods come before those of its base. The override of Virtual has no
        // tag itself, and the base's private and static tagged methods are left out.
        Assert.Equal(new[] { "Own", "ProtectedTagged" }, Names(Reflection.GetMethodsWith<MarkAttribute>(typeof(TaggedDerived), false)));

        // With inherited tags counted, the override qualifies through the tag on
        // TaggedBase.Virtual. It is reported once, as a member of TaggedDerived, and takes its
        // declared place before Own.
        var inherited = Reflection.GetMethodsWith<MarkAttribute>(typeof(TaggedDerived), true).ToList();
        Assert.Equal(new[] { "Virtual", "Own", "ProtectedTagged" }, Names(inherited));
        Assert.Equal(typeof(TaggedDerived), inherited[0].declaringClass.type);
        Assert.Same(TypeRegistry.Get(typeof(TaggedBase)).methods.Single(m => m.name == "Virtual"), inherited[0].overriddenDeclaration);
    }

    [Fact]
    public void HasAttributeLooksAtTheMemberItselfOnly()
    {
        var overriding = TypeRegistry.Get(typeof(TaggedDerived)).methods.Single(m => m.name == "Virtual");
        var own = TypeRegistry.Get(typeof(TaggedDerived)).methods.Single(m => m.name == "Own");
        // MarkAttribute is declared with Inherited = true, yet the override does not count as
        // tagged, because this check ignores the overridden method.
        Assert.False(Reflection.HasAttribute<MarkAttribute>(overriding));
        Assert.True(Reflection.HasAttribute<MarkAttribute>(own));
        Assert.IsType<MarkAttribute>(Reflection.GetAttribute<MarkAttribute>(own));

        // Asking for a missing attribute throws instead of returning null, so callers need
        // HasAttribute first when the tag is optional.
        var failure = Assert.Throws<ArgumentException>(() => Reflection.GetAttribute<MarkAttribute>(overriding));
        Assert.Equal("member", failure.ParamName);
        Assert.StartsWith("Does not have any attributes", failure.Message);

        Assert.True(Reflection.HasAttribute<Mark2Attribute>(typeof(WithStaticState)));
        // The class carries MarkAttribute, which does not satisfy a search for the more special
        // SpecialMarkAttribute.
        Assert.False(Reflection.HasAttribute<SpecialMarkAttribute>(typeof(WithStaticState)));
    }

    [Fact]
    public void NestedStatesOfABaseAreHiddenByNearerOnesOfTheSameName()
    {
        // Own nested states come first, then those of the base. BaseHost's Idle is dropped because
        // DerivedHost has one of that name, Run is kept although it is private, and NotAState does
        // not derive from StateBase.
        var nested = Reflection.GetNestedTypes<StateBase>(typeof(DerivedHost), true).ToList();
        Assert.Equal(new[] { "Idle", "Jump", "Run" }, Names(nested));
        Assert.Equal(typeof(DerivedHost), nested[0].declaringClass!.type);
        Assert.Equal("Core.Tests.Fixtures.Main.DerivedHost+Idle", nested[0].fullName);
        Assert.Equal(new[] { "Idle", "Jump" }, Names(Reflection.GetNestedTypes<StateBase>(typeof(DerivedHost), false)));
    }

    [Fact]
    public void SetPrivatePropertyValueSetsOnlyNonPublicFields()
    {
        var state = new StateWithPublicHost();
        // Two fields are called "host": the public one on the class itself and the private one in
        // StateBase. The value must land in the private one, which the Host property reads.
        Reflection.SetPrivatePropertyValue(state, "host", "the host");
        Assert.Equal("the host", state.Host);
        Assert.Null(state.host);

        var plain = new FirstConcreteMachine();
        // There is no such field on this class; the call must pass without an exception.
        Reflection.SetPrivatePropertyValue(plain, "host", "ignored");
    }

    [Fact]
    public void InheritsFromCoversInterfacesAndGenericDefinitions()
    {
        Assert.True(typeof(Event).InheritsFrom(typeof(IEvent)));
        Assert.True(typeof(Event<int, string>).InheritsFrom(typeof(IEvent)));
        Assert.False(typeof(IEvent).InheritsFrom(typeof(Event)));
        // An interface has no base type in .NET, so a plain walk up the base types would not reach
        // object.
        Assert.True(typeof(IEvent).InheritsFrom(typeof(object)));
        // SortedSubclass derives from the closed List<int>, which has to be matched against the
        // open definition List<>.
        Assert.True(typeof(SortedSubclass).InheritsFrom(typeof(List<>)));
        Assert.False(typeof(string).InheritsFrom(typeof(List<>)));
    }

    private sealed class SortedSubclass : List<int>
    {
    }

    [Fact]
    public void RecordsAreOnePerClassAndDescribeIt()
    {
        var record = TypeRegistry.Get(typeof(WithStaticState));
        Assert.Same(record, TypeRegistry.Get(typeof(WithStaticState)));
        // Looking up by instance and by type must give the same record, so records can be compared
        // by reference.
        Assert.Same(TypeRegistry.Get(typeof(FirstConcreteMachine)), TypeRegistry.Of(new FirstConcreteMachine()));
        Assert.True(record.hasStaticInitialiser);
        Assert.False(TypeRegistry.Get(typeof(MachineBase)).hasStaticInitialiser);
        // .NET marks a static class as both abstract and sealed.
        Assert.True(record.isAbstract && record.isSealed);
        Assert.Equal(MainNamespace, record.namespaceName);
        Assert.Equal("GameMain", record.module!.name);
        Assert.Equal(new[] { "counter" }, Names(record.fields));
        Assert.Equal(new[] { typeof(MarkAttribute), typeof(Mark2Attribute) }, record.tags.Select(t => t.GetType()));
        // A class outside the registered modules still gets a record, but one without a module.
        Assert.Null(TypeRegistry.Get(typeof(string)).module);
        Assert.IsType<FirstConcreteMachine>(TypeRegistry.Get(typeof(FirstConcreteMachine)).create());

        var property = TypeRegistry.Get(typeof(StateBase)).properties.Single();
        Assert.Equal(MemberKind.Property, property.kind);
        Assert.NotNull(property.getter);
        // Host is declared with a getter only, so the record has no setter.
        Assert.Null(property.setter);
        Assert.Equal(typeof(object), property.valueClass!.type);
    }

    [Fact]
    public void TheDefaultFillHoldsTheThreeModulesInOrder()
    {
        // Drops the constructor's modules. Reading the module list afterwards fills the registry
        // with its defaults, which is why the explicit Fill at the end finds it filled and throws.
        TypeRegistry.ResetForTests();
        Assert.Equal(new[] { "Core", "GameAuxiliary", "GameMain" }, TypeRegistry.modules.Select(m => m.name));
        var core = TypeRegistry.modules[0];
        Assert.Contains(core.types, r => r.type == typeof(Events));
        Assert.DoesNotContain(core.types, r => r.name.StartsWith('<'));
        Assert.Throws<InvalidOperationException>(() => TypeRegistry.Fill());
    }
}
