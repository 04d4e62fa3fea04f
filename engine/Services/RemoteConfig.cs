using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>One value of the remote configuration, kept as text and read by type on demand.</summary>
public readonly struct RemoteConfigValue
{
    public RemoteConfigValue(string text) => Text = text ?? string.Empty;

    public string Text { get; }

    public bool TryGetBool(out bool value)
    {
        var text = Text.Trim();
        if (text is "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        if (text is "0" || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    public bool TryGetLong(out long value) =>
        long.TryParse(Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public bool TryGetDouble(out double value) =>
        double.TryParse(Text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>The text of a value given as an object: invariant numbers, "true"/"false" for booleans.</summary>
    public static RemoteConfigValue From(object? value) => new(value switch
    {
        null => string.Empty,
        bool flag => flag ? "true" : "false",
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    });
}

/// <summary>
/// The remote-configuration service: defaults handed over by the game, values fetched from the service and kept apart
/// until they are activated, and the active values (defaults overlaid by the activated ones) that the game reads.
/// Every task completes on the main thread in a later frame.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Replaces the defaults.</summary>
    Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults);

    /// <summary>Fetches the service's values into the fetched set; the active values do not change. True on success.</summary>
    Task<bool> FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values active; true when something new was activated.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Fetches, then activates; true when new values were activated.</summary>
    Task<bool> FetchAndActivateAsync();

    /// <summary>The keys of the active configuration: the defaults' keys in their order, then activated keys that are new.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>The active value of <paramref name="key"/>.</summary>
    bool TryGetValue(string key, out RemoteConfigValue value);
}

/// <summary>
/// A local remote configuration: the "fetched" values come from the optional JSON object file
/// <see cref="FileName"/> in the data folder (each property a key; strings, numbers and booleans). No file is a
/// successful fetch of nothing; a file that cannot be read is a failed fetch (logged as a warning). Fetched values
/// stay apart until activated; activated values are kept in <see cref="ActiveFileName"/> and are the active values
/// from the next start on, as a real service caches them. Each call's result is delivered one frame later on the main
/// thread. <see cref="Requests"/> records what would have been sent.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";

    /// <summary>The activated values, kept between starts.</summary>
    public const string ActiveFileName = "remote-config.active.json";

    private readonly string _folder;
    private readonly List<string> _defaultKeys = new();
    private readonly Dictionary<string, RemoteConfigValue> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RemoteConfigValue> _active = new(StringComparer.Ordinal);
    private readonly List<string> _activeKeys = new();
    private Dictionary<string, RemoteConfigValue>? _fetched;
    private List<string> _fetchedKeys = new();

    public LocalRemoteConfig(string dataFolder)
    {
        _folder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
        if (File.Exists(Path.Combine(_folder, ActiveFileName)) && ReadValues(Path.Combine(_folder, ActiveFileName), out var values, out var keys))
        {
            foreach (var key in keys) _active[key] = values[key];
            _activeKeys.AddRange(keys);
        }
    }

    /// <summary>The calls made, in order ("SetDefaults 3", "Fetch 0", "Activate", ...).</summary>
    public List<string> Requests { get; } = new();

    public async Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        _defaults.Clear();
        _defaultKeys.Clear();
        foreach (var (key, value) in defaults)
        {
            if (!_defaults.ContainsKey(key)) _defaultKeys.Add(key);
            _defaults[key] = RemoteConfigValue.From(value);
        }
        Requests.Add("SetDefaults " + _defaults.Count.ToString(CultureInfo.InvariantCulture));
        await Frames.NextFrame();
    }

    public async Task<bool> FetchAsync(TimeSpan cacheExpiration)
    {
        Requests.Add("Fetch " + cacheExpiration.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        var ok = ReadFile(out var values, out var keys);
        await Frames.NextFrame();
        if (!ok) return false;
        _fetched = values;
        _fetchedKeys = keys;
        return true;
    }

    public async Task<bool> ActivateAsync()
    {
        Requests.Add("Activate");
        await Frames.NextFrame();
        return Activate();
    }

    public async Task<bool> FetchAndActivateAsync()
    {
        return await FetchAsync(TimeSpan.Zero) && await ActivateAsync();
    }

    private bool Activate()
    {
        if (_fetched is null) return false;
        var changed = false;
        foreach (var key in _fetchedKeys)
        {
            var value = _fetched[key];
            if (!_active.TryGetValue(key, out var old) || old.Text != value.Text) changed = true;
            if (!_active.ContainsKey(key)) _activeKeys.Add(key);
            _active[key] = value;
        }
        _fetched = null;
        if (changed) SaveActive();
        return changed;
    }

    public IReadOnlyList<string> Keys =>
        _defaultKeys.Concat(_activeKeys.Where(k => !_defaults.ContainsKey(k))).ToList();

    public bool TryGetValue(string key, out RemoteConfigValue value)
    {
        if (key is not null && (_active.TryGetValue(key, out value) || _defaults.TryGetValue(key, out value))) return true;
        value = default;
        return false;
    }

    private void SaveActive()
    {
        var path = Path.Combine(_folder, ActiveFileName);
        try
        {
            Directory.CreateDirectory(_folder);
            var text = JsonSerializer.Serialize(_activeKeys.ToDictionary(k => k, k => _active[k].Text), new JsonSerializerOptions { WriteIndented = true });
            File.WriteAllText(path, text);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("The activated remote configuration cannot be kept in " + path + ": " + failure.Message);
        }
    }

    private bool ReadFile(out Dictionary<string, RemoteConfigValue> values, out List<string> keys)
    {
        var path = Path.Combine(_folder, FileName);
        if (File.Exists(path)) return ReadValues(path, out values, out keys);
        values = new Dictionary<string, RemoteConfigValue>(StringComparer.Ordinal);
        keys = new List<string>();
        return true;
    }

    private static bool ReadValues(string path, out Dictionary<string, RemoteConfigValue> values, out List<string> keys)
    {
        values = new Dictionary<string, RemoteConfigValue>(StringComparer.Ordinal);
        keys = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineConsole.LogWarning("The remote configuration file " + path + " is not a JSON object.");
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString() ?? string.Empty,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => string.Empty,
                    _ => property.Value.GetRawText(),
                };
                if (!values.ContainsKey(property.Name)) keys.Add(property.Name);
                values[property.Name] = new RemoteConfigValue(text);
            }
            return true;
        }
        catch (Exception failure) when (failure is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("The remote configuration file " + path + " cannot be read: " + failure.Message);
            return false;
        }
    }
}
