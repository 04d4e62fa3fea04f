using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quarn;

namespace Tests.Shared;

/// <summary>
/// Finds the classes marked <see cref="StaticStateAttribute"/> in a set of assemblies and runs their
/// <c>ResetForTests</c>, and lists the classes whose mutable static fields nothing resets.
/// </summary>
internal static class StaticStates
{
    private const BindingFlags AnyStatic = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    public const string ResetName = "ResetForTests";

    private static readonly ConcurrentDictionary<string, Reset[]> Found = new(StringComparer.Ordinal);

    /// <summary>One class's reset, in the order the resets run.</summary>
    public sealed record Reset(Type Type, int Order, MethodInfo Method);

    /// <summary>
    /// Puts every marked class of <paramref name="assemblies"/> back to a fresh process's state. The static constructors
    /// run first (some read settings that are reset later), with the event holders bound, which are then bound afresh:
    /// what a static constructor subscribes is gone in every test alike, not only in the first one that runs it. Then
    /// the resets run, by order.
    /// </summary>
    public static void ResetAll(params Assembly[] assemblies)
    {
        var resets = Resets(assemblies);
        foreach (var r in resets.Where(r => r.Order < 0)) Invoke(r);
        foreach (var r in resets.Where(r => r.Order >= 0)) RuntimeHelpers.RunClassConstructor(r.Type.TypeHandle);
        foreach (var r in resets.Where(r => r.Order < 0)) Invoke(r);
        foreach (var r in resets.Where(r => r.Order >= 0)) Invoke(r);
    }

    private static void Invoke(Reset reset)
    {
        try
        {
            reset.Method.Invoke(null, null);
        }
        catch (TargetInvocationException failure) when (failure.InnerException is not null)
        {
            throw new InvalidOperationException(reset.Type.FullName + "." + ResetName + " failed", failure.InnerException);
        }
    }

    /// <summary>
    /// The resets of the marked classes in run order. A marked generic class is reset once for each of its closed
    /// forms that a class of the assemblies derives from.
    /// </summary>
    public static IReadOnlyList<Reset> Resets(params Assembly[] assemblies) =>
        Found.GetOrAdd(string.Join("|", assemblies.Select(a => a.FullName)), _ => Discover(assemblies));

    private static Reset[] Discover(Assembly[] assemblies)
    {
        var types = assemblies.Distinct().SelectMany(a => a.GetTypes()).ToList();
        var resets = new List<Reset>();
        foreach (var type in types)
        {
            var mark = type.GetCustomAttribute<StaticStateAttribute>(false);
            if (mark is null) continue;
            foreach (var closed in Closed(type, types))
                resets.Add(new Reset(closed, mark.Order, ResetMethod(closed)
                    ?? throw new InvalidOperationException(type.FullName + " is marked [StaticState] but declares no static parameterless " + ResetName + "()")));
        }
        return resets.OrderBy(r => r.Order).ThenBy(r => r.Type.FullName, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The type itself, or for a generic definition each closed form found among the bases of <paramref name="types"/>.</summary>
    private static IEnumerable<Type> Closed(Type type, IReadOnlyList<Type> types)
    {
        if (!type.IsGenericTypeDefinition) return new[] { type };
        var forms = new HashSet<Type>();
        foreach (var t in types)
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsGenericType && !b.ContainsGenericParameters && b.GetGenericTypeDefinition() == type) forms.Add(b);
        return forms;
    }

    private static MethodInfo? ResetMethod(Type type) =>
        type.GetMethod(ResetName, AnyStatic | BindingFlags.DeclaredOnly, Type.EmptyTypes);

    /// <summary>
    /// "Type.field" for each mutable static field of <paramref name="assembly"/> that is neither in a marked class nor
    /// marked <see cref="NoResetAttribute"/>. Mutable: not constant and not read-only, or read-only holding a
    /// modifiable collection (a list, dictionary, set, queue or stack).
    /// </summary>
    public static IEnumerable<string> Unreset(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            if (type.IsDefined(typeof(StaticStateAttribute), false)) continue;
            foreach (var field in type.GetFields(AnyStatic | BindingFlags.DeclaredOnly))
                if (IsMutable(field) && !IsExempt(type, field)) yield return type.FullName + "." + field.Name;
        }
    }

    /// <summary>"Type" for each marked class without a static parameterless reset.</summary>
    public static IEnumerable<string> MarkedWithoutReset(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(StaticStateAttribute), false) && ResetMethod(t) is null)
            .Select(t => t.FullName!);

    private static bool IsMutable(FieldInfo field)
    {
        if (field.IsLiteral) return false;
        if (!field.IsInitOnly) return true;
        var type = field.FieldType;
        if (!type.IsGenericType || type.IsInterface) return false;
        var definition = type.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>)
               || definition == typeof(Queue<>) || definition == typeof(Stack<>) || definition == typeof(SortedDictionary<,>)
               || definition == typeof(SortedSet<>) || definition == typeof(LinkedList<>)
               || definition == typeof(ConcurrentDictionary<,>) || definition == typeof(ConcurrentQueue<>);
    }

    private static bool IsExempt(Type type, FieldInfo field)
    {
        if (field.IsDefined(typeof(NoResetAttribute), false)) return true;
        // An auto-property's backing field "<Name>k__BackingField", or a field-like event's field of the event's name.
        var name = field.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            var property = type.GetProperty(name[1..name.IndexOf('>')], AnyStatic | BindingFlags.DeclaredOnly);
            return property?.IsDefined(typeof(NoResetAttribute), false) == true;
        }
        return type.GetEvent(name, AnyStatic | BindingFlags.DeclaredOnly)?.IsDefined(typeof(NoResetAttribute), false) == true;
    }
}
