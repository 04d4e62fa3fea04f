using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The device's key-value preference store. Setters change memory only; <see cref="Save"/> flushes.
/// A key holds one value of one kind; reading it as another kind gives the default.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    bool GetBool(string key, bool defaultValue = false);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetBool(string key, bool value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>The kind of a stored preference value.</summary>
public enum PreferenceKind { Int, Float, String }

/// <summary>Shared in-memory table of both stores.</summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    protected readonly Dictionary<string, (PreferenceKind Kind, string Value)> Values = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => Values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int &&
        int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float &&
        float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.Value : defaultValue;

    /// <summary>Booleans are stored as the integers 1 and 0.</summary>
    public bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) != 0;

    public void SetInt(string key, int value) => Set(key, PreferenceKind.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, PreferenceKind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, PreferenceKind.String, value ?? string.Empty);
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();

    public abstract void Save();

    private void Set(string key, PreferenceKind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = (kind, value);
    }
}

/// <summary>Preferences kept in memory only; counts flushes for tests.</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    public int SaveCount { get; private set; }
    public override void Save() => SaveCount++;
}

/// <summary>
/// Preferences in one JSON file. <see cref="Save"/> writes a temporary file beside the target and renames it
/// over the target, so a crash mid-save leaves the previous file intact.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStoreBase
{
    private sealed record Entry(string Kind, string Value);

    private readonly string _path;

    /// <summary>Runs between writing the temporary file and renaming it; lets tests simulate a crash.</summary>
    internal Action<string>? BeforeCommit { get; set; }

    public string FilePath => _path;

    public FilePreferenceStore(string path)
    {
        _path = Path.GetFullPath(path);
        Load();
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path);
            var entries = JsonSerializer.Deserialize<Dictionary<string, Entry>>(text);
            if (entries is null) return;
            foreach (var (key, entry) in entries)
            {
                if (Enum.TryParse<PreferenceKind>(entry.Kind, ignoreCase: false, out var kind) && Enum.IsDefined(kind))
                    Values[key] = (kind, entry.Value);
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            EngineConsole.LogError($"Preferences file {_path} could not be read ({e.Message}); starting empty.");
            Values.Clear();
        }
    }

    public override void Save()
    {
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        var entries = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (key, v) in Values) entries[key] = new Entry(v.Kind.ToString(), v.Value);
        var json = JsonSerializer.Serialize(entries, new JsonSerializerOptions { WriteIndented = true });
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(json);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        BeforeCommit?.Invoke(temp);
        File.Move(temp, _path, overwrite: true);
    }
}

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolder
{
    public const string ApplicationFolderName = "brazenloop";

    /// <summary>$XDG_DATA_HOME/brazenloop, else ~/.local/share/brazenloop.</summary>
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, ApplicationFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", ApplicationFolderName);
    }

    /// <summary>
    /// The stable identifier of this device: read from "device-id" in the data folder, created once.
    /// Kept apart from the preferences so that deleting all preferences keeps the identity.
    /// </summary>
    public static string LoadOrCreateDeviceId(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "device-id");
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length > 0) return existing;
        }
        var id = Guid.NewGuid().ToString("N");
        var temp = path + ".tmp";
        File.WriteAllText(temp, id);
        File.Move(temp, path, overwrite: true);
        return id;
    }
}
