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

    /// <summary>
    /// Stores a text given as characters. A store that keeps them as characters makes no string until the text is
    /// read, so a text saved over and over (a record of counters) costs nothing until someone reads it.
    /// </summary>
    void SetString(string key, ReadOnlySpan<char> value) => SetString(key, value.ToString());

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

    public string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v) || v.Kind != PreferenceKind.String) return defaultValue;
        return v.Value ?? Made(key);
    }

    /// <summary>Booleans are stored as the integers 1 and 0.</summary>
    public bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) != 0;

    public void SetInt(string key, int value) => Set(key, PreferenceKind.Int, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => Set(key, PreferenceKind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => Set(key, PreferenceKind.String, value ?? string.Empty);

    /// <summary>
    /// Keeps the characters in an array of the key's own (reused by every later set from characters) and makes their
    /// string only when the text is read; a text equal to the stored one changes nothing.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _kept.TryGetValue(key, out var kept);
        if (Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String &&
            (v.Value is null ? kept!.Span : v.Value.AsSpan()).SequenceEqual(value)) return;
        if (kept is null) _kept[key] = kept = new KeptText();
        kept.Set(value);
        Values[key] = (PreferenceKind.String, null!);
    }
    public void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public bool HasKey(string key) => Values.ContainsKey(key);
    public void DeleteKey(string key) => Values.Remove(key);
    public void DeleteAll() => Values.Clear();

    public abstract void Save();

    /// <summary>Texts set from characters, by key; a key's text is kept there while its entry in <see cref="Values"/> holds no string.</summary>
    private readonly Dictionary<string, KeptText> _kept = new(StringComparer.Ordinal);

    private sealed class KeptText
    {
        private char[] _chars = [];
        private int _length;

        public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

        public void Set(ReadOnlySpan<char> value)
        {
            if (value.Length > _chars.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
            value.CopyTo(_chars);
            _length = value.Length;
        }
    }

    /// <summary>The string of a text kept as characters, made now and stored in its place.</summary>
    private string Made(string key)
    {
        var made = new string(_kept[key].Span);
        Values[key] = (PreferenceKind.String, made);
        return made;
    }

    /// <summary>Makes the strings of every text still kept as characters (before the values are written out).</summary>
    protected void MakeKeptTexts()
    {
        foreach (var (key, _) in _kept)
            if (Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String && v.Value is null) Made(key);
    }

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

    /// <summary>When set, every save fails with it (as a read-only folder or a full disk would).</summary>
    public Exception? SaveFailure { get; set; }

    public override void Save()
    {
        if (SaveFailure is not null) throw SaveFailure;
        SaveCount++;
    }
}

/// <summary>
/// Preferences in one JSON file (an object of entries <c>{"Kind": "Int", "Value": "3"}</c>).
/// <para><see cref="Save"/> writes a temporary file beside the target and renames it over the target, so a crash
/// mid-save leaves the previous file intact; before that, the previous file is kept as "preferences.json.bak"
/// (through its own temporary file and rename).</para>
/// <para>Loading keeps every readable entry: an entry of the wrong shape is skipped and logged. A file that cannot be
/// read at all is moved aside ("preferences.json.unreadable-&lt;UTC time&gt;", never overwritten) and the store
/// recovers from the backup; the console says which file was used.</para>
/// </summary>
public sealed class FilePreferenceStore : PreferenceStoreBase
{
    private sealed record Entry(string Kind, string Value);

    /// <summary>The suffix of the previous good file.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>The suffix (before the UTC time) of a file that could not be read and was moved aside.</summary>
    public const string UnreadableSuffix = ".unreadable-";

    private readonly string _path;
    private readonly Func<DateTime> _utcNow;

    /// <summary>Runs between writing the temporary file and renaming it; lets tests simulate a crash.</summary>
    internal Action<string>? BeforeCommit { get; set; }

    public string FilePath => _path;

    public string BackupPath => _path + BackupSuffix;

    /// <summary>The file the values were read from: the file itself, its backup, or none (nothing readable).</summary>
    public string? LoadedFrom { get; private set; }

    /// <summary>Where an unreadable file was moved this start, or none.</summary>
    public string? MovedAside { get; private set; }

    public FilePreferenceStore(string path, Func<DateTime>? utcNow = null)
    {
        _path = Path.GetFullPath(path);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
    }

    private void Load()
    {
        if (Directory.Exists(_path))
        {
            EngineConsole.LogError($"The preferences file {_path} is a folder; it is left as it is.");
        }
        else if (File.Exists(_path))
        {
            if (TryRead(_path, out var failure))
            {
                LoadedFrom = _path;
                return;
            }
            MovedAside = MoveAside(failure);
        }
        else if (!File.Exists(BackupPath))
        {
            return; // a first start
        }

        if (File.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var backupFailure))
            {
                LoadedFrom = BackupPath;
                EngineConsole.LogError($"The preferences were recovered from {BackupPath}.");
                return;
            }
            EngineConsole.LogError($"The preferences backup {BackupPath} cannot be read either ({backupFailure}).");
        }
        EngineConsole.LogError("The preferences start empty.");
    }

    /// <summary>Reads every well-formed entry of <paramref name="file"/>; false (nothing kept) when the file as a whole is unreadable.</summary>
    private bool TryRead(string file, out string failure)
    {
        var read = new Dictionary<string, (PreferenceKind, string)>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                failure = "it does not hold a JSON object";
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryEntry(property.Value, out var kind, out var value)) read[property.Name] = (kind, value);
                else EngineConsole.LogError($"The preferences file {file} holds an entry \"{property.Name}\" that is not a kind and a text value ({property.Value.GetRawText()}); it is skipped.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }
        Values.Clear();
        foreach (var (key, entry) in read) Values[key] = entry;
        failure = string.Empty;
        return true;
    }

    private static bool TryEntry(JsonElement element, out PreferenceKind kind, out string value)
    {
        kind = default;
        value = string.Empty;
        if (element.ValueKind != JsonValueKind.Object) return false;
        if (!element.TryGetProperty(nameof(Entry.Kind), out var kindElement) || kindElement.ValueKind != JsonValueKind.String) return false;
        if (!element.TryGetProperty(nameof(Entry.Value), out var valueElement) || valueElement.ValueKind != JsonValueKind.String) return false;
        var name = kindElement.GetString();
        // Names only: a number or another casing is no kind.
        if (!Enum.GetNames<PreferenceKind>().Contains(name, StringComparer.Ordinal)) return false;
        kind = Enum.Parse<PreferenceKind>(name!);
        value = valueElement.GetString() ?? string.Empty;
        return true;
    }

    /// <summary>Renames the unreadable file so that no save overwrites it; the new name, or none when it stays.</summary>
    private string? MoveAside(string failure)
    {
        var aside = _path + UnreadableSuffix + _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = _path + UnreadableSuffix + _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path, aside);
            EngineConsole.LogError($"The preferences file {_path} cannot be read ({failure}); it is kept as {aside}.");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"The preferences file {_path} cannot be read ({failure}) and cannot be moved aside ({e.Message}).");
            return null;
        }
    }

    /// <summary>
    /// Writes the values. The previous file, when there is one, becomes the backup first. Throws the
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> of a save that fails; the values stay in
    /// memory.
    /// </summary>
    public override void Save()
    {
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        MakeKeptTexts();
        var entries = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (key, v) in Values) entries[key] = new Entry(v.Kind.ToString(), v.Value);
        var json = JsonSerializer.SerializeToUtf8Bytes(entries, new JsonSerializerOptions { WriteIndented = true });
        var temp = _path + ".tmp";
        WriteDurably(temp, json);
        BeforeCommit?.Invoke(temp);
        // Only a file this store read or wrote is a good one to keep.
        try
        {
            if (LoadedFrom == _path && File.Exists(_path)) KeepBackup();
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        LoadedFrom = _path;
    }

    private void KeepBackup()
    {
        var temp = BackupPath + ".tmp";
        File.Copy(_path, temp, overwrite: true);
        using (var stream = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) stream.Flush(flushToDisk: true);
        File.Move(temp, BackupPath, overwrite: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next save overwrites it.
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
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

    /// <summary>$XDG_CACHE_HOME/brazenloop, else ~/.cache/brazenloop: the folder of copies the game can lose.</summary>
    public static string DefaultCache()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, ApplicationFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".cache", ApplicationFolderName);
    }

    /// <summary>The file that holds the device's identifier.</summary>
    public const string DeviceIdFileName = "device-id";

    /// <summary>The file a running game holds locked, so that a second instance cannot use the same folder.</summary>
    public const string LockFileName = "lock";

    /// <summary>
    /// The stable identifier of this device: read from "device-id" in the data folder, created once.
    /// Kept apart from the preferences so that deleting all preferences keeps the identity. When the file is gone but
    /// <paramref name="storedKeys"/> (the preference keys, each "id.key") carry exactly one identifier, that one is
    /// taken back and written again, so that the progress stored under it stays visible. A file that cannot be written
    /// is logged; the identifier holds for this run.
    /// </summary>
    public static string LoadOrCreateDeviceId(string folder, IEnumerable<string>? storedKeys = null)
    {
        var path = Path.Combine(folder, DeviceIdFileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllText(path).Trim();
            if (existing.Length > 0) return existing;
        }
        var known = (storedKeys ?? Array.Empty<string>())
            .Select(k => k.IndexOf('.', StringComparison.Ordinal) is var dot and > 0 ? k[..dot] : null)
            .Where(p => p is not null && p.All(char.IsAsciiLetterOrDigit))
            .Distinct(StringComparer.Ordinal)
            .Take(2)
            .ToList();
        string id;
        if (known.Count == 1)
        {
            id = known[0]!;
            EngineConsole.LogWarning($"The device id file {path} is missing; the id {id} of the stored preferences is taken back.");
        }
        else
        {
            id = Guid.NewGuid().ToString("N");
        }
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError($"The device id cannot be written to {path} ({e.Message}); it holds for this run only.");
        }
        return id;
    }

    /// <summary>
    /// Locks the data folder for this process (an exclusive lock on its "lock" file, released when the result is
    /// disposed or the process ends). Throws <see cref="DataFolderInUseException"/> when another process holds it.
    /// A folder where the lock file cannot be made (read-only) gives no lock: nothing can be written there either.
    /// </summary>
    public static IDisposable Lock(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            return ReadOnlyLock(path);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder, e);
        }
        catch (IOException e) when (e.HResult == ReadOnlyFileSystem)
        {
            return ReadOnlyLock(path);
        }
    }

    private static IDisposable ReadOnlyLock(string path)
    {
        if (!File.Exists(path)) return new NoLock();
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            return new NoLock();
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(Path.GetDirectoryName(path)!, e);
        }
    }

    // The error numbers of a lock held by another process (EWOULDBLOCK: 11 on Linux, 35 on macOS) and of a
    // read-only file system (EROFS).
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35;

    private const int ReadOnlyFileSystem = 30;

    private sealed class NoLock : IDisposable
    {
        public void Dispose() { }
    }
}

/// <summary>Another process holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder, Exception inner)
    : IOException($"The data folder {folder} is in use by another instance of the game.", inner)
{
    public string Folder { get; } = folder;
}

/// <summary>
/// The failed saves of one runtime's preferences. The first failure is logged as an error and announced through
/// <see cref="Failed"/> (the game shows it); later ones are counted only, and the game goes on from memory.
/// </summary>
public sealed class PreferenceSaveFailures
{
    private PreferenceSaveFailures() { }

    public static PreferenceSaveFailures Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static _ => new PreferenceSaveFailures());
    }

    /// <summary>The message of the first failure, or none.</summary>
    public string? FirstMessage { get; private set; }

    /// <summary>How many saves failed.</summary>
    public int Count { get; private set; }

    /// <summary>Raised once, with the first failure's message.</summary>
    public event Action<string>? Failed;

    /// <summary>Counts a failed save; the first one is logged and announced.</summary>
    public void Report(Exception failure, IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Count++;
        if (FirstMessage is not null) return;
        var where = store is FilePreferenceStore file ? " to " + file.FilePath : string.Empty;
        FirstMessage = $"The progress cannot be saved{where}: {failure.Message.TrimEnd('.', ' ')}. The game goes on, but what changes now may be lost when it ends.";
        FaultReport.Error(FirstMessage);
        Failed?.Invoke(FirstMessage);
    }
}
