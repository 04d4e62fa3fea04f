using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarn.Toolkit
{
    /// <summary>
    /// The read-only catalogue of class records: the program's modules in a fixed order, each with its classes in
    /// declaration order (a class followed by the classes nested in it), and one record per class. Declaration order is
    /// the order of the metadata tokens, which the compiler assigns in source order within one kind of member (it lists
    /// every top-level class before the nested ones); reflection itself promises no order.
    /// </summary>
    [StaticState]
    public static class TypeRegistry
    {
        /// <summary>The modules of the program, in registry order: the framework first, then the game's two modules.</summary>
        public static readonly IReadOnlyList<string> defaultModuleNames = new[] { "Core", "GameAuxiliary", "GameMain" };

        private static readonly ConcurrentDictionary<Type, TypeRecord> records = new();
        private static readonly object gate = new();
        private static IReadOnlyList<ModuleRecord>? filledModules;

        static TypeRegistry()
        {
        }

        /// <summary>The modules in registry order; filled with the default modules on first use when nobody filled it before.</summary>
        public static IReadOnlyList<ModuleRecord> modules
        {
            get
            {
                var current = filledModules;
                if (current is not null) return current;
                lock (gate)
                {
                    filledModules ??= defaultModuleNames.Select(LoadModule).ToArray();
                    return filledModules;
                }
            }
        }

        public static bool IsFilled => filledModules is not null;

        /// <summary>Fills the registry with the default modules. The registry is filled once.</summary>
        public static void Fill() => Fill(defaultModuleNames.Select(LoadModule));

        /// <summary>Fills the registry with the given modules, in this order. The registry is filled once.</summary>
        public static void Fill(IEnumerable<ModuleRecord> moduleRecords)
        {
            ArgumentNullException.ThrowIfNull(moduleRecords);
            lock (gate)
            {
                if (filledModules is not null) throw new InvalidOperationException("The type registry is already filled.");
                filledModules = moduleRecords.ToArray();
            }
        }

        /// <summary>The module of the loaded assembly with that name; a module without classes when there is none.</summary>
        public static ModuleRecord LoadModule(string name)
        {
            var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name);
            if (assembly is null)
            {
                try
                {
                    assembly = Assembly.Load(new AssemblyName(name));
                }
                catch (Exception failure) when (failure is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    assembly = null;
                }
            }
            return new ModuleRecord(name, assembly);
        }

        /// <summary>The record of a class. Each class has exactly one record, so records compare by identity.</summary>
        public static TypeRecord Get(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return records.GetOrAdd(type, static t => new TypeRecord(t));
        }

        /// <summary>The record of the object's run-time class.</summary>
        public static TypeRecord Of(object obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            return Get(obj.GetType());
        }

        /// <summary>The module that lists the class, or nothing for classes outside the registry's modules.</summary>
        public static ModuleRecord? ModuleOf(Type type)
        {
            foreach (var module in modules)
                if (module.Contains(type)) return module;
            return null;
        }

        /// <summary>Empties the registry so that a test can fill it with its own modules.</summary>
        internal static void ResetForTests()
        {
            lock (gate)
            {
                filledModules = null;
                records.Clear();
            }
        }

        /// <summary>Classes that the compiler made (closures, iterators, embedded attributes) are not the program's classes.</summary>
        internal static bool IsCompilerGenerated(Type type)
        {
            for (var t = type; t is not null; t = t.DeclaringType)
                if (t.Name.StartsWith('<') || t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
            return false;
        }

        internal static IOrderedEnumerable<T> InDeclarationOrder<T>(IEnumerable<T> members) where T : MemberInfo
            => members.OrderBy(member => member.MetadataToken);
    }

    /// <summary>One module of the registry: a name and its classes in declaration order.</summary>
    public sealed class ModuleRecord
    {
        public readonly string name;
        public readonly Assembly? assembly;
        public readonly IReadOnlyList<TypeRecord> types;
        private readonly HashSet<Type> members;

        /// <summary>
        /// The classes of <paramref name="assembly"/> that pass <paramref name="filter"/> (all when none is given), in
        /// declaration order; compiler-made classes are left out.
        /// </summary>
        public ModuleRecord(string name, Assembly? assembly, Func<Type, bool>? filter = null)
        {
            ArgumentNullException.ThrowIfNull(name);
            this.name = name;
            this.assembly = assembly;
            var classes = assembly is null ? Array.Empty<Type>() : LoadableTypes(assembly);
            var selected = classes.Where(t => !TypeRegistry.IsCompilerGenerated(t) && (filter is null || filter(t))).ToHashSet();
            var listed = new List<Type>(selected.Count);
            foreach (var root in TypeRegistry.InDeclarationOrder(selected.Where(t => t.DeclaringType is null || !selected.Contains(t.DeclaringType))))
                AddWithNested(root, selected, listed);
            types = listed.Select(TypeRegistry.Get).ToArray();
            members = selected;
        }

        /// <summary>A class, then the classes nested in it, depth first: the order in which the source declares them.</summary>
        private static void AddWithNested(Type type, HashSet<Type> selected, List<Type> listed)
        {
            listed.Add(type);
            foreach (var nested in TypeRegistry.InDeclarationOrder(type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)))
                if (selected.Contains(nested)) AddWithNested(nested, selected, listed);
        }

        public bool Contains(Type type) => members.Contains(type);

        public override string ToString() => name;

        private static Type[] LoadableTypes(Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException partial)
            {
                return partial.Types.Where(t => t is not null).ToArray()!;
            }
        }
    }
}
