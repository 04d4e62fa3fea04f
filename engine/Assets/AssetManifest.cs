using System.Text.Json;

namespace Engine.Assets;

/// <summary>What an address of a package holds.</summary>
public enum AssetKind
{
    /// <summary>"texture": a PNG file, loaded as a <see cref="Engine.Texture"/>.</summary>
    Texture,
    /// <summary>"audio": an MP3 or WAV file, loaded as an <see cref="Engine.Audio.AudioClip"/>.</summary>
    AudioClip,
    /// <summary>"text": any file, loaded as a <see cref="TextAsset"/> (bytes and text).</summary>
    Text,
    /// <summary>"settings": a JSON file, loaded as a <see cref="SettingsAsset"/> or deserialised into a class.</summary>
    Settings,
    /// <summary>"template": a template built in code and registered in <see cref="Engine.Templates"/>.</summary>
    Template,
}

/// <summary>One address of a manifest.</summary>
public sealed class AssetEntry
{
    internal AssetEntry(string address, AssetKind kind, string path, string? refusal)
    {
        Address = address;
        Kind = kind;
        Path = path;
        Refusal = refusal;
    }

    public string Address { get; }
    public AssetKind Kind { get; }

    /// <summary>The file inside the package folder ('/' separators), or for a template the template's path.</summary>
    public string Path { get; }

    /// <summary>Why loads of this address are refused (a path that is absolute or leaves the package); null when fine.</summary>
    public string? Refusal { get; }
}

/// <summary>
/// The manifest of a package, "manifest.json" in its folder:
/// <code>
/// { "name": "DefaultPackage", "version": "1",
///   "assets": [
///     { "address": "settings.application", "type": "settings", "path": "settings/application.json" },
///     { "address": "canvas", "type": "template", "template": "Prefabs/Canvas" } ] }
/// </code>
/// Types: "texture", "audio", "text", "settings" (each with a "path" relative to the package folder) and
/// "template" (with the "template" path it is registered under in <see cref="Engine.Templates"/>).
/// </summary>
internal static class AssetManifest
{
    public const string FileName = "manifest.json";

    private static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal)
    {
        ["texture"] = AssetKind.Texture,
        ["audio"] = AssetKind.AudioClip,
        ["text"] = AssetKind.Text,
        ["settings"] = AssetKind.Settings,
        ["template"] = AssetKind.Template,
    };

    public static string KindName(AssetKind kind) => Kinds.First(k => k.Value == kind).Key;

    public sealed record Parsed(string? Name, string Version, Dictionary<string, AssetEntry> Entries, List<string> Problems);

    public static Parsed Parse(string json, string package)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The manifest of the asset package '{package}' is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"The manifest of the asset package '{package}' must be a JSON object.");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            var version = root.TryGetProperty("version", out var v) ? v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? string.Empty,
                JsonValueKind.Number => v.GetRawText(),
                _ => string.Empty,
            } : string.Empty;

            var entries = new Dictionary<string, AssetEntry>(StringComparer.Ordinal);
            var problems = new List<string>();
            if (root.TryGetProperty("assets", out var assets))
            {
                if (assets.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException($"The manifest of the asset package '{package}': \"assets\" must be an array.");
                var index = 0;
                foreach (var item in assets.EnumerateArray())
                {
                    var problem = ReadEntry(item, index++, entries);
                    if (problem is not null) problems.Add(problem);
                }
            }
            return new Parsed(name, version, entries, problems);
        }
    }

    /// <summary>Adds the entry; returns a problem to report, or null.</summary>
    private static string? ReadEntry(JsonElement item, int index, Dictionary<string, AssetEntry> entries)
    {
        if (item.ValueKind != JsonValueKind.Object) return $"entry {index} is not an object and was skipped";
        var address = Text(item, "address");
        if (string.IsNullOrEmpty(address)) return $"entry {index} has no address and was skipped";
        if (entries.ContainsKey(address)) return $"the address '{address}' is listed twice; the first entry is kept";
        var typeName = Text(item, "type");
        if (typeName is null || !Kinds.TryGetValue(typeName, out var kind))
            return $"the asset '{address}' has the unknown type '{typeName}' (known: {string.Join(", ", Kinds.Keys)}) and was skipped";

        if (kind == AssetKind.Template)
        {
            var template = Text(item, "template");
            if (string.IsNullOrWhiteSpace(template)) return $"the template asset '{address}' names no \"template\" and was skipped";
            entries[address] = new AssetEntry(address, kind, template.Replace('\\', '/').Trim('/'), null);
            return null;
        }

        var pathRefusal = PackagePaths.Check(Text(item, "path"), out var normalized);
        entries[address] = new AssetEntry(address, kind, normalized, pathRefusal);
        return pathRefusal is null ? null : $"the asset '{address}' is refused: {pathRefusal}";
    }

    private static string? Text(JsonElement item, string property) =>
        item.TryGetProperty(property, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
}
