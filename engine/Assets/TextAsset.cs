using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>A file of a package as bytes, and as text (UTF-8, or UTF-16/32 with a byte-order mark).</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? string.Empty;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty)) => _text = text ?? string.Empty;

    public string Name { get; set; }

    /// <summary>The file's bytes as stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as text; a byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(Bytes);

    internal static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public override string ToString() => Text;
}

/// <summary>
/// A settings file of a package: JSON text that the framework turns into its settings classes. Loading a settings
/// address as a class (not as <see cref="SettingsAsset"/>) deserialises it with the package's
/// <see cref="AssetPackage.SettingsJsonOptions"/>.
/// </summary>
public sealed class SettingsAsset
{
    public SettingsAsset(string name, string json)
    {
        Name = name ?? string.Empty;
        Json = json ?? throw new ArgumentNullException(nameof(json));
    }

    /// <summary>
    /// The engine's JSON rules for settings: public fields and properties, names as written, comments and trailing
    /// commas allowed, numbers only as JSON numbers (no culture enters).
    /// </summary>
    public static JsonSerializerOptions DefaultJsonOptions { get; } = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public string Name { get; set; }

    /// <summary>The JSON text as stored.</summary>
    public string Json { get; }

    /// <summary>The JSON as a <typeparamref name="T"/>; invalid JSON or a JSON null throws <see cref="InvalidDataException"/>.</summary>
    public T Deserialize<T>(JsonSerializerOptions? options = null) => (T)Deserialize(typeof(T), options);

    public object Deserialize(Type type, JsonSerializerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        object? value;
        try { value = JsonSerializer.Deserialize(Json, type, options ?? DefaultJsonOptions); }
        catch (JsonException e) { throw new InvalidDataException($"The settings '{Name}' cannot be read as {type.Name}: {e.Message}", e); }
        catch (NotSupportedException e) { throw new InvalidDataException($"The settings '{Name}' cannot be read as {type.Name}: {e.Message}", e); }
        return value ?? throw new InvalidDataException($"The settings '{Name}' hold null, not {type.Name}.");
    }

    public override string ToString() => Name;
}
