namespace Quarn.Toolkit
{
    /// <summary>
    /// Queries over the type registry. Every result comes in registry order: module by module, and within a module or a
    /// class in declaration order. Sequence results are lazy and evaluated anew on each walk; arrays are snapshots.
    /// </summary>
    public static class Reflection
    {
        /// <summary>The default module selector.</summary>
        public const string AssemblieDefault = "GameMain";

        static Reflection()
        {
        }

        /// <summary>The classes of the default module.</summary>
        public static IEnumerable<TypeRecord> AllTypes() => AllTypes(AssemblieDefault);

        /// <summary>
        /// For each module in registry order, and for each selector that names it (in the selectors' order), every class
        /// of the module. Results follow the registry's module order, not the selectors' order.
        /// </summary>
        public static IEnumerable<TypeRecord> AllTypes(params string[] names)
        {
            ArgumentNullException.ThrowIfNull(names);
            foreach (var module in TypeRegistry.modules)
                foreach (var selector in names)
                    if (module.name == selector)
                        foreach (var type in module.types)
                            yield return type;
        }

        /// <summary>The strict subclasses of <paramref name="aType"/> in the default module; implemented interfaces do not count.</summary>
        public static TypeRecord[] GetAllDerivedTypes(Type aType) => GetAllDerivedTypes(aType, AssemblieDefault);

        public static TypeRecord[] GetAllDerivedTypes(Type aType, params string[] names)
        {
            ArgumentNullException.ThrowIfNull(aType);
            return AllTypes(names).Where(record => record.type.IsSubclassOf(aType)).ToArray();
        }

        /// <summary>The first strict subclass of <paramref name="aType"/> in the default module (abstract and nested ones included), or nothing.</summary>
        public static TypeRecord? GetFirstDerivedType(Type aType) => GetAllDerivedTypes(aType).FirstOrDefault();

        /// <summary>A static class is abstract and sealed.</summary>
        public static bool IsStatic(Type type) => type.IsAbstract && type.IsSealed;

        /// <summary>
        /// The methods of <paramref name="cls"/> that carry a <typeparamref name="T"/> tag: first every method the class
        /// declares (any access, static and instance), then for each base up to the root the non-private instance methods,
        /// a virtual method already overridden further down standing once, in the overriding class's place. With
        /// <paramref name="inherit"/>, a tag on an overridden base declaration counts for the override.
        /// </summary>
        public static IEnumerable<MemberRecord> GetMethodsWith<T>(Type cls, bool inherit) where T : Attribute
        {
            ArgumentNullException.ThrowIfNull(cls);
            foreach (var method in MethodsOf(cls))
                if (CarriesTag<T>(method, inherit))
                    yield return method;
        }

        /// <summary>
        /// The classes nested in <paramref name="parent"/> that are assignable to <typeparamref name="T"/> (but not
        /// <typeparamref name="T"/> itself); with <paramref name="includeInherited"/>, also those of its bases whose simple
        /// name no nearer class has used.
        /// </summary>
        public static IEnumerable<TypeRecord> GetNestedTypes<T>(Type parent, bool includeInherited)
        {
            ArgumentNullException.ThrowIfNull(parent);
            var emitted = new HashSet<string>(StringComparer.Ordinal);
            foreach (var nested in TypeRegistry.Get(parent).nestedClasses)
            {
                if (!IsStrictlyAssignable<T>(nested)) continue;
                emitted.Add(nested.name);
                yield return nested;
            }
            if (!includeInherited) yield break;
            for (var current = parent; current is not null && current != typeof(object); current = current.BaseType)
            {
                foreach (var nested in TypeRegistry.Get(current).nestedClasses)
                {
                    if (!IsStrictlyAssignable<T>(nested) || !emitted.Add(nested.name)) continue;
                    yield return nested;
                }
            }
        }

        /// <summary>True when the class itself carries exactly one tag of class <typeparamref name="T"/> (or derived).</summary>
        public static bool HasAttribute<T>(Type member) where T : Attribute => CountTags<T>(TypeRegistry.Get(member).tags) == 1;

        /// <summary>True when the member itself carries exactly one tag of class <typeparamref name="T"/> (or derived); base declarations are not looked at.</summary>
        public static bool HasAttribute<T>(MemberRecord member) where T : Attribute => CountTags<T>(member.tags) == 1;

        /// <summary>True when the reflected member itself carries exactly one attribute of class <typeparamref name="T"/> (or derived); inherited ones are not looked at.</summary>
        public static bool HasAttribute<T>(System.Reflection.MemberInfo member) where T : Attribute =>
            member.GetCustomAttributes(typeof(T), false).Length == 1;

        /// <summary>The one <typeparamref name="T"/> attribute of the reflected member; fails when it does not carry exactly one.</summary>
        public static T GetAttribute<T>(System.Reflection.MemberInfo member) where T : Attribute
        {
            var found = member.GetCustomAttributes(typeof(T), false);
            if (found.Length != 1) throw new ArgumentException(member.Name + " carries " + found.Length + " attributes " + typeof(T).Name + ", not one.");
            return (T)found[0];
        }

        /// <summary>The one <typeparamref name="T"/> tag of the class; fails when it does not carry exactly one.</summary>
        public static T GetAttribute<T>(Type member) where T : Attribute => SingleTag<T>(TypeRegistry.Get(member).tags);

        /// <summary>The one <typeparamref name="T"/> tag of the member; fails when it does not carry exactly one.</summary>
        public static T GetAttribute<T>(MemberRecord member) where T : Attribute => SingleTag<T>(member.tags);

        /// <summary>
        /// Sets the non-public instance field named <paramref name="propertyName"/> at every level of the object's class
        /// chain that declares one (the root class excluded). Properties and public fields are left alone; nothing
        /// happens when no level declares such a field.
        /// </summary>
        public static void SetPrivatePropertyValue(object obj, string propertyName, object? newValue)
        {
            ArgumentNullException.ThrowIfNull(obj);
            for (var type = obj.GetType(); type is not null && type != typeof(object); type = type.BaseType)
                foreach (var field in TypeRegistry.Get(type).fields)
                    if (field.name == propertyName && !field.isStatic && field.access != MemberAccess.Public)
                        field.set(obj, newValue);
        }

        private static IEnumerable<MemberRecord> MethodsOf(Type cls)
        {
            var overridden = new HashSet<MemberRecord>();
            foreach (var method in TypeRegistry.Get(cls).methods)
            {
                MarkOverridden(method, overridden);
                yield return method;
            }
            for (var type = cls.BaseType; type is not null; type = type.BaseType)
            {
                foreach (var method in TypeRegistry.Get(type).methods)
                {
                    if (method.isStatic || method.access == MemberAccess.Private || overridden.Contains(method)) continue;
                    MarkOverridden(method, overridden);
                    yield return method;
                }
            }
        }

        private static void MarkOverridden(MemberRecord method, HashSet<MemberRecord> overridden)
        {
            for (var declaration = method.overriddenDeclaration; declaration is not null; declaration = declaration.overriddenDeclaration)
                overridden.Add(declaration);
        }

        private static bool CarriesTag<T>(MemberRecord method, bool inherit) where T : Attribute
        {
            if (method.tags.Any(tag => tag is T)) return true;
            if (!inherit) return false;
            for (var declaration = method.overriddenDeclaration; declaration is not null; declaration = declaration.overriddenDeclaration)
                if (declaration.tags.Any(tag => tag is T && IsInheritable(tag))) return true;
            return false;
        }

        private static bool IsInheritable(Attribute tag)
        {
            var usage = (AttributeUsageAttribute?)Attribute.GetCustomAttribute(tag.GetType(), typeof(AttributeUsageAttribute), true);
            return usage?.Inherited ?? true;
        }

        private static bool IsStrictlyAssignable<T>(TypeRecord record) =>
            record.type != typeof(T) && typeof(T).IsAssignableFrom(record.type);

        private static int CountTags<T>(IReadOnlyList<Attribute> tags) where T : Attribute
        {
            var count = 0;
            foreach (var tag in tags)
                if (tag is T) count++;
            return count;
        }

        private static T SingleTag<T>(IReadOnlyList<Attribute> tags) where T : Attribute
        {
            if (CountTags<T>(tags) != 1) throw new ArgumentException("Does not have any attributes", "member");
            return (T)tags.First(tag => tag is T);
        }
    }
}
