/*
 * Supplies what the CSV reader needs to know about classes: which can be found by name, which
 * fields they have, and how text becomes a value. Register has to run for a class before GetType
 * or the name-based listings are asked about it; it follows the fields, so nested classes are
 * entered too. GetFields caches its answer per class and fixes the field order that the reader
 * works in. ConvertPrimitive converts the text of a cell, and GetDefaultValue picks an
 * enumeration's value when there is none. Separate helpers split sheet names and list storable
 * properties.
 */
using System.ComponentModel;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace CsvReader;

/// <summary>Descriptions of the record classes the reader knows, and the conversions it uses.</summary>
public static class CsvReaderUtils
{
    [Quarn.NoReset("record classes by name: the code decides them")]
    private static readonly Dictionary<string, Type> Registry = new(StringComparer.Ordinal);
    [Quarn.NoReset("the fields of each record class: the code decides them")]
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// The explicit static constructor makes the field initialisers run at the first use of the
    /// class, not at an earlier moment chosen by the runtime.
    /// </summary>
    static CsvReaderUtils() { }

    /// <summary>Registers a record class, and the classes of its fields, under their full names.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = type.FullName;
        if (name is null || Registry.ContainsKey(name)) return;
        // Entering the name before walking the fields ends the recursion for a class that contains
        // itself, such as a Node with a Node[] field.
        Registry[name] = type;
        // The array is entered under its own name and its element class separately, so that
        // GetElementTypeFromFieldInfo can find the latter.
        if (type.IsArray) { Register(type.GetElementType()!); return; }
        if (IsPrimitive(type)) return;
        foreach (var f in GetFields(type)) Register(f.FieldType);
    }

    public static Type GetType(string fullName)
    {
        if (fullName is not null && Registry.TryGetValue(fullName, out var type)) return type;
        throw new CsvReaderException("Type is null: " + fullName);
    }

    /// <summary>The element class of an array field (by its type's full name without "[]"), else the field's class.</summary>
    public static Type GetElementTypeFromFieldInfo(FieldInfo field)
    {
        var type = field.FieldType;
        if (!type.IsArray) return type;
        var full = type.FullName ?? throw new CsvReaderException("Full name is nil");
        // Cutting two characters turns "Game.Item[]" into "Game.Item", which must already be
        // registered or GetType throws.
        return GetType(full[..^2]);
    }

    /// <summary>
    /// Upper-case letters are what fails here; digits, underscores and an empty key pass.
    /// </summary>
    public static bool IsValidKeyFormat(string key) => key == key.ToLowerInvariant();

    public static bool IsPrimitive(Type type) => type == typeof(string) || type.IsEnum || type.IsPrimitive;

    /// <summary>
    /// With the list tag, an array of plain values counts as one plain cell; without it,
    /// Reader.Create gathers the array from several rows.
    /// </summary>
    public static bool IsPrimitive(FieldInfo field, bool isCustomPrimitiveArray) =>
        field.FieldType.IsArray && isCustomPrimitiveArray
            ? IsPrimitive(field.FieldType.GetElementType()!)
            : IsPrimitive(field.FieldType);

    [Quarn.NoReset("a constant set")]
    private static readonly HashSet<Type> NumericTypes = new()
    {
        typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal),
    };

    /// <summary>
    /// Looks through a nullable type, so int? counts as numeric like int.
    /// </summary>
    public static bool IsNumeric(Type type) => NumericTypes.Contains(Nullable.GetUnderlyingType(type) ?? type);

    /// <summary>Words joined by "_" become camel case; a text without pieces is logged and returned unchanged.</summary>
    public static string ConvertSnakeCaseToCamelCase(string text)
    {
        // Dropping empty pieces keeps piece[0] below valid, also for "a__b". The first piece keeps
        // its case: "max_hit_points" gives "maxHitPoints", and "maxHp" comes back as it was.
        var pieces = text.Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
        {
            EngineConsole.LogError("snakeCase " + text);
            return text;
        }
        var result = new System.Text.StringBuilder(pieces[0]);
        for (var i = 1; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            result.Append(char.ToUpperInvariant(piece[0])).Append(piece, 1, piece.Length - 1);
        }
        return result.ToString();
    }

    /// <summary>
    /// The fields the reader sees: the class's own fields in declaration order, then the non-private fields of each
    /// base class in turn. Compiler-made backing fields are not fields of the table.
    /// </summary>
    public static FieldInfo[] GetFields(Type type)
    {
        lock (FieldCache)
        {
            // The cached array itself is handed out, so callers must not change it.
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var result = new List<FieldInfo>();
            var own = true;
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                // Each pass takes one level of the hierarchy. The sort is needed because
                // reflection promises no order of its own.
                var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => f.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
                    .Where(f => own || !f.IsPrivate)
                    .OrderBy(f => f.MetadataToken);
                // The query runs here, not where it is written, and reads "own" at this moment.
                // Clearing the flag earlier would drop the private fields of the class itself.
                result.AddRange(declared);
                own = false;
            }
            var array = result.ToArray();
            FieldCache[type] = array;
            return array;
        }
    }

    public static List<string> GetAllArrayField(string fullName) =>
        GetFields(GetType(fullName)).Where(f => f.FieldType.IsArray).Select(f => f.Name).ToList();

    public static List<string> GetAllFields(string fullName) => GetFields(GetType(fullName)).Select(f => f.Name).ToList();

    /// <summary>
    /// Inherited methods are left out, while property accessors such as get_Name are included,
    /// since reflection lists them as methods.
    /// </summary>
    public static List<string> GetAllMethod(string fullName) =>
        GetType(fullName).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .OrderBy(m => m.MetadataToken).Select(m => m.Name).ToList();

    /// <summary>The enumeration's default-value tag, else its member of value 0, else its lowest member (as unsigned).</summary>
    public static object GetDefaultValue(Type enumType)
    {
        // The tag may hold the enumeration value or its number; either way the result has the
        // enumeration's type.
        if (enumType.GetCustomAttribute<DefaultValueAttribute>() is { Value: not null } tag)
            return tag.Value.GetType() == enumType ? tag.Value : Enum.ToObject(enumType, tag.Value);
        var values = Enum.GetValues(enumType).Cast<object>().ToList();
        foreach (var v in values)
            if (Convert.ToUInt64(ToUnsigned(v), CultureInfo.InvariantCulture) == 0) return v;
        if (values.Count == 0) return Activator.CreateInstance(enumType)!;
        // Unsigned order puts negative members last: of -1 and 5 the result is 5, because -1
        // counts as 18446744073709551615.
        return values.OrderBy(ToUnsigned).First();
    }

    private static ulong ToUnsigned(object enumValue)
    {
        var underlying = Convert.ChangeType(enumValue, Enum.GetUnderlyingType(enumValue.GetType()), CultureInfo.InvariantCulture);
        // Convert.ToUInt64 throws on negative numbers, so signed values are cast unchecked
        // instead.
        return underlying switch
        {
            sbyte v => unchecked((ulong)v),
            short v => unchecked((ulong)v),
            int v => unchecked((ulong)v),
            long v => unchecked((ulong)v),
            _ => Convert.ToUInt64(underlying, CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Text to a plain value: enumerations by exact name or number, floats and numbers in the invariant format.</summary>
    public static object ConvertPrimitive(string text, Type type)
    {
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
                if (name == text) return Enum.Parse(type, name);
            // A number needs no matching member: "7" is accepted even if no member has that value.
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                return Enum.ToObject(type, number);
            throw new FormatException($"'{text}' is not a member of {type.Name}.");
        }
        if (type == typeof(string)) return text;
        // Text with a point passes through decimal before it is narrowed to float, so it must fit
        // decimal's range: "1.5" works, "1.0E30" throws an OverflowException.
        if (type == typeof(float) && text.Contains('.'))
            return (float)decimal.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Case is ignored, so "TRUE" and "true" pass, while "1" throws a FormatException.
        if (type == typeof(bool)) return bool.Parse(text);
        if (type == typeof(IntPtr)) return new IntPtr(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        if (type == typeof(UIntPtr)) return new UIntPtr(ulong.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
        // ChangeType cannot target a nullable type, hence the underlying one. Empty text fails for
        // numbers; Reader.FromCell puts a default in its place beforehand.
        return Convert.ChangeType(text, Nullable.GetUnderlyingType(type) ?? type, CultureInfo.InvariantCulture);
    }
}

/// <summary>Helpers of the content tools' sheet download; nothing in the game calls them.</summary>
public static class CsvDownloaderUtils
{
    public const string Comment = "$";
    public const string IndexDelimiter = ":";
    public const string SheetNameDelimiter = ".";
    public static readonly string[] IndexDelimiterArray = { ":" };

    /// <summary>Splits at the first "."; without one, the whole name and nothing.</summary>
    public static (string Name, string? Sheet) ParseSheetName(string name)
    {
        // "items.main.v2" gives ("items", "main.v2"); "items." gives an empty sheet name, not
        // null.
        var dot = name.IndexOf('.');
        return dot < 0 ? (name, null) : (name[..dot], name[(dot + 1)..]);
    }

    public static List<PropertyInfo> GetEligibleProperties(Type type)
    {
        var result = new List<PropertyInfo>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(p => p.MetadataToken))
            {
                if (p.GetCustomAttribute<NonSerializedPropertyAttribute>() is not null) continue;
                // Both accessors must exist, but they may be non-public: a property with a private
                // setter is listed.
                if (p.GetMethod is null || p.SetMethod is null) continue;
                result.Add(p);
            }
        }
        return result;
    }
}

/// <summary>Marks a property that the sheet tools must not store.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NonSerializedPropertyAttribute : Attribute { }
