/*
 * Wraps System.Reflection types and members in records that callers can walk in declaration order
 * and compare by identity. A class record works out its full name when built and everything
 * costlier on first read: its member lists, nested classes, interfaces and tags. It creates the
 * member records itself and hands each one a reference back to itself, while links to other
 * classes go through TypeRegistry.Get, so that no second record arises for a class. A member
 * record settles kind, access and static flag in its constructor, and later searches the base
 * classes' method lists for the declaration it overrides.
 */
using System.Reflection;

namespace Quarn.Toolkit
{
    public enum MemberKind
    {
        Method,
        Field,
        Property,
        Constructor,
    }

    /// <summary>
    /// Coarser than the language: internal, protected and their combinations all fold into
    /// NonPublic, and only strictly private members count as Private.
    /// </summary>
    public enum MemberAccess
    {
        Public,
        Private,
        /// <summary>Protected or module-internal.</summary>
        NonPublic,
    }

    /// <summary>
    /// The record of one class, interface or value class. Obtain it from <see cref="TypeRegistry.Get"/>; there is one per
    /// class, so records compare by identity. Member lists are in declaration order and leave out compiler-made members.
    /// </summary>
    public sealed class TypeRecord
    {
        /// <summary>
        /// DeclaredOnly keeps inherited members out, so code that climbs the base chain meets each
        /// member only at the class that declares it. Both Instance and Static must be named,
        /// because reflection leaves out whichever is missing.
        /// </summary>
        private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic |
                                              BindingFlags.Instance | BindingFlags.Static;

        public readonly Type type;

        /// <summary>
        /// Deferred because the factories ask the registry for further classes, which may refer
        /// back to this one. Each factory runs once even under concurrent reads, so a member keeps
        /// one record per class record; sets of MemberRecord rely on that. If a factory throws, the
        /// same exception is thrown again on later reads.
        /// </summary>
        private readonly Lazy<IReadOnlyList<TypeRecord>> lazyInterfaces;
        private readonly Lazy<IReadOnlyList<Attribute>> lazyTags;
        private readonly Lazy<IReadOnlyList<TypeRecord>> lazyNested;
        private readonly Lazy<IReadOnlyList<MemberRecord>> lazyMethods;
        private readonly Lazy<IReadOnlyList<MemberRecord>> lazyFields;
        private readonly Lazy<IReadOnlyList<MemberRecord>> lazyProperties;

        internal TypeRecord(Type type)
        {
            this.type = type;
            fullName = MakeFullName(type);
            lazyInterfaces = new Lazy<IReadOnlyList<TypeRecord>>(() => type.GetInterfaces().Select(TypeRegistry.Get).ToArray());
            lazyTags = new Lazy<IReadOnlyList<Attribute>>(() => type.GetCustomAttributes(false).OfType<Attribute>().ToArray());
            lazyNested = new Lazy<IReadOnlyList<TypeRecord>>(() =>
                TypeRegistry.InDeclarationOrder(type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)
                        .Where(t => !TypeRegistry.IsCompilerGenerated(t)))
                    .Select(TypeRegistry.Get).ToArray());
            // The '<' test drops lambda bodies and local functions, whose compiled names start
            // with that sign. Property accessors such as get_Name and operators such as
            // op_Implicit pass it and are listed as methods.
            lazyMethods = new Lazy<IReadOnlyList<MemberRecord>>(() =>
                TypeRegistry.InDeclarationOrder(type.GetMethods(Declared).Where(m => !m.Name.StartsWith('<')))
                    .Select(m => new MemberRecord(m, this)).ToArray());
            // The backing field of an auto-property is named like <Name>k__BackingField and is
            // dropped here, so such a property shows up only among the properties.
            lazyFields = new Lazy<IReadOnlyList<MemberRecord>>(() =>
                TypeRegistry.InDeclarationOrder(type.GetFields(Declared).Where(f => !f.Name.StartsWith('<')))
                    .Select(f => new MemberRecord(f, this)).ToArray());
            lazyProperties = new Lazy<IReadOnlyList<MemberRecord>>(() =>
                TypeRegistry.InDeclarationOrder(type.GetProperties(Declared))
                    .Select(p => new MemberRecord(p, this)).ToArray());
        }

        /// <summary>Simple name, without namespace or enclosing class.</summary>
        public string name => type.Name;

        /// <summary>Namespace, ".", each enclosing class followed by "+", then the name.</summary>
        public readonly string fullName;

        public string namespaceName => type.Namespace ?? string.Empty;

        public ModuleRecord? module => TypeRegistry.ModuleOf(type);

        public TypeRecord? declaringClass => type.DeclaringType is { } outer ? TypeRegistry.Get(outer) : null;

        /// <summary>
        /// Stricter than being declared public: a public class nested in an internal one is not
        /// visible.
        /// </summary>
        public bool isVisible => type.IsVisible;

        /// <summary>
        /// Null for the root class and for interfaces, which ends a walk up the chain.
        /// </summary>
        public TypeRecord? baseClass => type.BaseType is { } parent ? TypeRegistry.Get(parent) : null;

        /// <summary>Every interface implemented, directly or through a base, each once.</summary>
        public IReadOnlyList<TypeRecord> interfaces => lazyInterfaces.Value;

        public bool isInterface => type.IsInterface;
        public bool isValueClass => type.IsValueType;
        /// <summary>
        /// Also true for interfaces and for static classes; the latter are both abstract and
        /// sealed.
        /// </summary>
        public bool isAbstract => type.IsAbstract;
        public bool isSealed => type.IsSealed;

        public bool isGenericDefinition => type.IsGenericTypeDefinition;

        /// <summary>
        /// For List&lt;int&gt; this is the record of List&lt;&gt;, and genericArguments holds the
        /// record of int. List&lt;&gt; itself is not constructed, so it gives null here and an
        /// empty argument list, despite having a type parameter.
        /// </summary>
        public TypeRecord? genericDefinition =>
            type.IsConstructedGenericType ? TypeRegistry.Get(type.GetGenericTypeDefinition()) : null;

        public IReadOnlyList<TypeRecord> genericArguments =>
            type.IsConstructedGenericType ? type.GetGenericArguments().Select(TypeRegistry.Get).ToArray() : Array.Empty<TypeRecord>();

        public bool isArray => type.IsArray;
        /// <summary>
        /// The number of dimensions, not of nesting levels: int[,] gives 2, while int[][] gives 1
        /// with int[] as its element class. Anything but an array gives 0.
        /// </summary>
        public int arrayRank => type.IsArray ? type.GetArrayRank() : 0;
        /// <summary>
        /// By-ref and pointer types have an element type too; the IsArray test keeps them out.
        /// </summary>
        public TypeRecord? elementClass => type.IsArray && type.GetElementType() is { } element ? TypeRegistry.Get(element) : null;

        /// <summary>The class has its own static initialiser.</summary>
        public bool hasStaticInitialiser => type.TypeInitializer is not null;

        /// <summary>The tag objects on the class.</summary>
        public IReadOnlyList<Attribute> tags => lazyTags.Value;

        /// <summary>The classes declared directly inside this one, any access.</summary>
        public IReadOnlyList<TypeRecord> nestedClasses => lazyNested.Value;

        /// <summary>The methods this class declares, any access, static and instance; constructors are not methods.</summary>
        public IReadOnlyList<MemberRecord> methods => lazyMethods.Value;

        public IReadOnlyList<MemberRecord> fields => lazyFields.Value;

        public IReadOnlyList<MemberRecord> properties => lazyProperties.Value;

        /// <summary>A new instance made with the parameterless constructor.</summary>
        public object create() => Activator.CreateInstance(type, nonPublic: true)!;

        /// <summary>
        /// Lets a record stand where a Type is expected; converting a null record throws.
        /// </summary>
        public static implicit operator Type(TypeRecord record) => record.type;

        public override string ToString() => fullName;

        private static string MakeFullName(Type type)
        {
            // Builds from the inside out: for C inside B inside A in namespace N the text grows
            // from C to B+C to A+B+C, then N.A+B+C. Type arguments do not appear, so List<int> and
            // List<string> share one text and it cannot serve as a unique key.
            var text = type.Name;
            for (var outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType)
                text = outer.Name + "+" + text;
            return string.IsNullOrEmpty(type.Namespace) ? text : type.Namespace + "." + text;
        }
    }

    /// <summary>An accessor of a property: its static flag and its access.</summary>
    public sealed class AccessorRecord
    {
        public readonly MethodInfo method;
        public readonly bool isStatic;
        public readonly MemberAccess access;

        internal AccessorRecord(MethodInfo method)
        {
            this.method = method;
            isStatic = method.IsStatic;
            // Taken per accessor, since a property may pair a public getter with a private setter.
            access = MemberRecord.AccessOf(method);
        }
    }

    /// <summary>The record of one method, field, property or constructor.</summary>
    public sealed class MemberRecord
    {
        public readonly MemberInfo member;
        public readonly MemberKind kind;
        public readonly TypeRecord declaringClass;
        public readonly bool isStatic;
        public readonly MemberAccess access;

        /// <summary>For methods: virtual.</summary>
        public readonly bool isVirtual;

        /// <summary>For properties: the accessors, absent when the property has none of that kind.</summary>
        public readonly AccessorRecord? getter;
        public readonly AccessorRecord? setter;

        private readonly Lazy<IReadOnlyList<Attribute>> lazyTags;
        private readonly Lazy<MemberRecord?> lazyOverridden;

        internal MemberRecord(MemberInfo member, TypeRecord declaringClass)
        {
            this.member = member;
            this.declaringClass = declaringClass;
            // Inherited attributes are left out; a caller that wants them follows
            // overriddenDeclaration and reads the tags there. The attribute objects are created
            // once and shared by all readers.
            lazyTags = new Lazy<IReadOnlyList<Attribute>>(() => member.GetCustomAttributes(false).OfType<Attribute>().ToArray());
            lazyOverridden = new Lazy<MemberRecord?>(FindOverriddenDeclaration);
            switch (member)
            {
                case MethodInfo method:
                    kind = MemberKind.Method;
                    isStatic = method.IsStatic;
                    access = AccessOf(method);
                    // A method that merely implements an interface is compiled as virtual and
                    // final; it overrides no base method, so it counts as not virtual. A sealed
                    // override is final as well, but the second half keeps it virtual.
                    isVirtual = method.IsVirtual && !method.IsFinal || method.IsVirtual && IsOverride(method);
                    break;
                case ConstructorInfo constructor:
                    kind = MemberKind.Constructor;
                    isStatic = constructor.IsStatic;
                    access = AccessOf(constructor);
                    break;
                case FieldInfo field:
                    kind = MemberKind.Field;
                    isStatic = field.IsStatic;
                    access = field.IsPublic ? MemberAccess.Public : field.IsPrivate ? MemberAccess.Private : MemberAccess.NonPublic;
                    break;
                case PropertyInfo property:
                    kind = MemberKind.Property;
                    // The argument true also fetches non-public accessors; without it a private
                    // setter would look absent.
                    var get = property.GetGetMethod(true);
                    var set = property.GetSetMethod(true);
                    getter = get is null ? null : new AccessorRecord(get);
                    setter = set is null ? null : new AccessorRecord(set);
                    isStatic = (get ?? set)?.IsStatic ?? false;
                    // The wider accessor decides: a public getter with a private setter gives
                    // Public, a protected getter with a private setter gives NonPublic.
                    access = getter?.access == MemberAccess.Public || setter?.access == MemberAccess.Public ? MemberAccess.Public
                        : getter?.access == MemberAccess.NonPublic || setter?.access == MemberAccess.NonPublic ? MemberAccess.NonPublic
                        : MemberAccess.Private;
                    break;
                default:
                    throw new ArgumentException("Not a method, field, property or constructor: " + member, nameof(member));
            }
        }

        public string name => member.Name;

        /// <summary>The method, when this is one.</summary>
        public MethodInfo? method => member as MethodInfo;

        /// <summary>For methods: the base declaration this one overrides, if any.</summary>
        public MemberRecord? overriddenDeclaration => lazyOverridden.Value;

        /// <summary>The tag objects on the member itself.</summary>
        public IReadOnlyList<Attribute> tags => lazyTags.Value;

        /// <summary>For fields and properties: the class of the value.</summary>
        public TypeRecord? valueClass => member switch
        {
            FieldInfo fieldInfo => TypeRegistry.Get(fieldInfo.FieldType),
            PropertyInfo propertyInfo => TypeRegistry.Get(propertyInfo.PropertyType),
            _ => null,
        };

        /// <summary>Reads a field or property of <paramref name="instance"/> (nothing for a static member).</summary>
        public object? get(object? instance) => member switch
        {
            FieldInfo fieldInfo => fieldInfo.GetValue(instance),
            PropertyInfo propertyInfo => propertyInfo.GetValue(instance),
            _ => throw new InvalidOperationException(name + " is not a field or property."),
        };

        /// <summary>Writes a field or property of <paramref name="instance"/> (nothing for a static member).</summary>
        public void set(object? instance, object? value)
        {
            switch (member)
            {
                case FieldInfo field:
                    // For a value class the instance is a boxed copy, so the write reaches that
                    // box and not the variable it was boxed from.
                    field.SetValue(instance, value);
                    break;
                case PropertyInfo property:
                    property.SetValue(instance, value);
                    break;
                default:
                    throw new InvalidOperationException(name + " is not a field or property.");
            }
        }

        /// <summary>Calls the method on <paramref name="target"/> (nothing for a static method).</summary>
        public object? invoke(object? target, params object?[]? args)
        {
            // MethodBase covers constructors as well as methods, so only fields and properties are
            // refused. An exception thrown by the called code arrives wrapped in a
            // TargetInvocationException.
            if (member is not MethodBase callable) throw new InvalidOperationException(name + " is not a method.");
            return callable.Invoke(target, args);
        }

        /// <summary>
        /// Parameters are not shown, so overloads give the same text.
        /// </summary>
        public override string ToString() => declaringClass.fullName + "." + name;

        internal static MemberAccess AccessOf(MethodBase method) =>
            method.IsPublic ? MemberAccess.Public : method.IsPrivate ? MemberAccess.Private : MemberAccess.NonPublic;

        /// <summary>
        /// GetBaseDefinition leads to the method that first introduced the virtual slot; a method
        /// that introduces its own, including one declared new, gets itself back. Metadata is
        /// compared because two MethodInfo objects for one method need not be equal.
        /// </summary>
        private static bool IsOverride(MethodInfo method) => !method.GetBaseDefinition().HasSameMetadataDefinitionAs(method);

        /// <summary>
        /// Gives the nearest overridden declaration, not the first one. With Run virtual in A and
        /// overridden in B and C, the record for C.Run yields B.Run, whose own link yields A.Run;
        /// callers follow these links to see the whole chain.
        /// </summary>
        private MemberRecord? FindOverriddenDeclaration()
        {
            if (member is not MethodInfo method || !method.IsVirtual) return null;
            var root = method.GetBaseDefinition();
            if (root.HasSameMetadataDefinitionAs(method)) return null;
            for (var type = method.DeclaringType?.BaseType; type is not null; type = type.BaseType)
            {
                foreach (var candidate in TypeRegistry.Get(type).methods)
                {
                    // The name test is a cheap filter ahead of the slot comparison, which then
                    // tells overloads and hidden methods of the same name apart.
                    if (candidate.method is not { IsVirtual: true } baseMethod || baseMethod.Name != method.Name) continue;
                    if (baseMethod.GetBaseDefinition().HasSameMetadataDefinitionAs(root)) return candidate;
                }
            }
            return null;
        }
    }
}
