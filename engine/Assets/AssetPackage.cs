using System.Text;
using System.Text.Json;
using Engine.Audio;

namespace Engine.Assets;

/// <summary>An asset while some handle holds it.</summary>
internal sealed class LoadedAsset
{
    public LoadedAsset(AssetEntry entry, object asset)
    {
        Entry = entry;
        Asset = asset;
    }

    public AssetEntry Entry { get; }
    public object Asset { get; }
    public Dictionary<Type, object>? Views { get; set; }
    public int References { get; set; }
}

/// <summary>
/// A folder of content with a manifest (see <see cref="AssetManifest"/>): addresses, each mapped to a file of the
/// folder and a type. Addresses resolve only through the manifest; a path that is absolute or leaves the folder
/// ("..", or a symbolic link that points outside) is refused with a clear error, and so is an unknown address.
/// <para>
/// <see cref="Load{T}"/> loads now. <see cref="LoadAsync{T}"/> reads (and decodes audio) on a worker thread and
/// creates the asset on the main thread in a later frame; concurrent loads of one address share one read. While
/// handles hold an asset, every load of its address gives the same object; when the last handle is released the
/// asset is freed (an audio clip's samples are unloaded) and the next load reads it again.
/// </para>
/// Asking for a type: the asset's own type (<see cref="Texture"/>, <see cref="AudioClip"/>, <see cref="TextAsset"/>,
/// <see cref="SettingsAsset"/>, <see cref="SceneObject"/> for a template) or a base of it such as object; for a
/// settings address also any class, which the JSON is deserialised into (once per class while the asset is held).
/// Any other type is an <see cref="InvalidCastException"/>. Main thread only.
/// </summary>
public sealed class AssetPackage
{
    private readonly Runtime _runtime;
    private readonly Dictionary<string, AssetEntry> _entries;
    private readonly Dictionary<string, LoadedAsset> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Inflight> _inflight = new(StringComparer.Ordinal);
    private readonly string _realFolder;

    /// <summary>The work of reading one address off the main thread.</summary>
    private sealed class Inflight
    {
        public required Task<Prepared> Task;
        public double Progress;
    }

    /// <summary>What a worker thread made of a file: bytes, decoded audio, text.</summary>
    private sealed class Prepared
    {
        public byte[]? Bytes;
        public PcmData? Pcm;
        public string? Text;
    }

    internal AssetPackage(Runtime runtime, string name, string folder, AssetManifest.Parsed manifest)
    {
        _runtime = runtime;
        Name = name;
        Folder = folder;
        _realFolder = PackagePaths.RealPath(folder);
        Version = manifest.Version;
        _entries = manifest.Entries;
        Problems = manifest.Problems;
    }

    public string Name { get; }

    /// <summary>The package folder (full path).</summary>
    public string Folder { get; }

    /// <summary>The manifest's "version"; empty when it has none.</summary>
    public string Version { get; }

    /// <summary>What was wrong with the manifest's entries (each was also logged as a warning when the package opened).</summary>
    public IReadOnlyList<string> Problems { get; }

    public IReadOnlyCollection<string> Addresses => _entries.Keys;

    public bool Contains(string address) => address is not null && _entries.ContainsKey(address);

    public AssetEntry? GetEntry(string address) => address is not null && _entries.TryGetValue(address, out var e) ? e : null;

    /// <summary>How many assets are held now (for tests and diagnostics).</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>How many handles hold the asset at <paramref name="address"/>.</summary>
    public int ReferenceCount(string address) => _loaded.TryGetValue(address, out var r) ? r.References : 0;

    /// <summary>How a settings address is deserialised into a class.</summary>
    public JsonSerializerOptions SettingsJsonOptions { get; set; } = SettingsAsset.DefaultJsonOptions;

    // ---- synchronous ----

    /// <summary>Loads now. Every failure throws (see the class summary for the kinds); the handle has succeeded.</summary>
    public AssetHandle<T> Load<T>(string address) where T : class
    {
        var handle = new AssetHandle<T>(this, address);
        LoadNow(handle);
        return handle;
    }

    /// <inheritdoc cref="Load{T}"/>
    public AssetHandle Load(string address, Type type)
    {
        var handle = NewHandle(address, type);
        LoadNow(handle);
        return handle;
    }

    private void LoadNow(AssetHandle handle)
    {
        RequireMainThread();
        var entry = Resolve(handle.Address);
        var isNew = !_loaded.TryGetValue(entry.Address, out var record);
        record ??= new LoadedAsset(entry, Create(entry, Prepare(entry, null)));
        var view = View(record, handle.AssetType);
        if (isNew) _loaded[entry.Address] = record;
        record.References++;
        handle.Succeed(view, record);
    }

    // ---- asynchronous ----

    /// <summary>
    /// Starts a load; the handle completes on the main thread in a later frame (never in this one). A failure
    /// (unknown or refused address, missing or damaged file, wrong type) completes it as failed with the error.
    /// <paramref name="token"/> and <see cref="AssetHandle.Release"/> cancel it: no completion, no asset.
    /// </summary>
    public AssetHandle<T> LoadAsync<T>(string address, CancellationToken token = default) where T : class
    {
        var handle = new AssetHandle<T>(this, address);
        Begin(handle, token);
        return handle;
    }

    /// <inheritdoc cref="LoadAsync{T}"/>
    public AssetHandle LoadAsync(string address, Type type, CancellationToken token = default)
    {
        var handle = NewHandle(address, type);
        Begin(handle, token);
        return handle;
    }

    private void Begin(AssetHandle handle, CancellationToken token)
    {
        RequireMainThread();
        handle.RequestFrame = _runtime.FrameCount;
        handle.WatchToken(token, _runtime.Context);
        if (token.IsCancellationRequested)
        {
            handle.Cancel();
            return;
        }
        Task<Prepared> work;
        AssetEntry? entry = null;
        try
        {
            entry = Resolve(handle.Address);
            work = _loaded.ContainsKey(entry.Address) ? Task.FromResult<Prepared>(null!) : Share(entry).Task;
            if (_inflight.TryGetValue(entry.Address, out var shared)) handle.ProgressSource = () => Volatile.Read(ref shared.Progress);
        }
        catch (Exception e)
        {
            work = Task.FromException<Prepared>(e);
        }
        Await(handle, entry, work);
    }

    private Inflight Share(AssetEntry entry)
    {
        if (_inflight.TryGetValue(entry.Address, out var existing)) return existing;
        var inflight = new Inflight { Task = null! };
        inflight.Task = _runtime.Background.Run($"asset '{entry.Address}' of the package '{Name}'", () => Prepare(entry, inflight));
        _inflight[entry.Address] = inflight;
        return inflight;
    }

    private void Await(AssetHandle handle, AssetEntry? entry, Task<Prepared> work)
    {
        var context = _runtime.Context;
        work.ContinueWith(t => context.Post(_ => Finish(handle, entry, t), null), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>On the main thread, when the worker is done.</summary>
    private void Finish(AssetHandle handle, AssetEntry? entry, Task<Prepared> work)
    {
        if (entry is not null && _inflight.TryGetValue(entry.Address, out var shared) && shared.Task == work) _inflight.Remove(entry.Address);
        if (handle.Status != AssetLoadStatus.Pending) return; // released or cancelled meanwhile
        if (handle.Token.IsCancellationRequested)
        {
            handle.Cancel();
            return;
        }
        if (_runtime.FrameCount <= handle.RequestFrame)
        {
            _runtime.Context.Post(_ => Finish(handle, entry, work), null); // the same frame: wait for the next one
            return;
        }
        try
        {
            if (entry is null || (work.IsFaulted && !_loaded.ContainsKey(entry.Address))) throw work.Exception!.InnerException ?? work.Exception!;
            var isNew = !_loaded.TryGetValue(entry.Address, out var record);
            if (record is null)
            {
                if (work.Result is null)
                {
                    // It was held when the load began and has been freed since: read it again.
                    Await(handle, entry, Share(entry).Task);
                    return;
                }
                record = new LoadedAsset(entry, Create(entry, work.Result));
            }
            var view = View(record, handle.AssetType);
            if (isNew) _loaded[entry.Address] = record;
            record.References++;
            handle.Succeed(view, record);
        }
        catch (Exception e)
        {
            handle.Fail(e);
        }
    }

    // ---- release ----

    internal void ReleaseRecord(LoadedAsset record)
    {
        if (record.References <= 0) return;
        record.References--;
        if (record.References > 0) return;
        if (_loaded.TryGetValue(record.Entry.Address, out var current) && current == record) _loaded.Remove(record.Entry.Address);
        if (record.Asset is AudioClip clip) clip.UnloadAudioData();
        record.Views = null;
    }

    /// <summary>
    /// Frees what nothing holds (assets are freed when their last handle is released, so this only lets the
    /// runtime's other stores drop theirs); completes in the next frame.
    /// </summary>
    public Task UnloadUnusedAssets() => _runtime.Resources.UnloadUnusedAssets();

    // ---- the steps ----

    private AssetEntry Resolve(string address)
    {
        if (string.IsNullOrEmpty(address) || !_entries.TryGetValue(address, out var entry))
            throw new KeyNotFoundException($"The asset package '{Name}' has no asset at the address '{address}'.");
        if (entry.Refusal is not null)
            throw new UnauthorizedAccessException($"The asset '{address}' of the package '{Name}' is refused: {entry.Refusal}.");
        return entry;
    }

    /// <summary>The file of an entry, checked to lie inside the package folder once links are resolved.</summary>
    private string FileOf(AssetEntry entry)
    {
        var full = Path.GetFullPath(Path.Combine(Folder, entry.Path));
        var real = PackagePaths.RealPath(full);
        if (!PackagePaths.IsInside(Path.GetFullPath(Folder), full) || !PackagePaths.IsInside(_realFolder, real))
            throw new UnauthorizedAccessException(
                $"The asset '{entry.Address}' of the package '{Name}' is refused: its path '{entry.Path}' leads outside the package folder.");
        if (!File.Exists(real))
            throw new FileNotFoundException($"The file '{entry.Path}' of the asset '{entry.Address}' is missing from the package '{Name}'.", full);
        return real;
    }

    /// <summary>Reads and decodes; runs on a worker thread for asynchronous loads.</summary>
    private Prepared Prepare(AssetEntry entry, Inflight? inflight)
    {
        var prepared = new Prepared();
        if (entry.Kind == AssetKind.Template) return prepared;
        var file = FileOf(entry);
        prepared.Bytes = Read(file, inflight);
        var name = System.IO.Path.GetFileNameWithoutExtension(entry.Path);
        switch (entry.Kind)
        {
            case AssetKind.AudioClip:
                prepared.Pcm = AudioDecoder.Decode(prepared.Bytes, name);
                break;
            case AssetKind.Texture:
                try { Texture.ReadPngSize(prepared.Bytes); }
                catch (InvalidDataException e) { throw new InvalidDataException($"The texture '{entry.Address}' of the package '{Name}': {e.Message}", e); }
                break;
            case AssetKind.Text:
            case AssetKind.Settings:
                prepared.Text = TextAsset.Decode(prepared.Bytes);
                break;
        }
        if (inflight is not null) Volatile.Write(ref inflight.Progress, 0.95);
        return prepared;
    }

    private static byte[] Read(string file, Inflight? inflight)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var length = stream.Length;
        if (length > Array.MaxLength) throw new InvalidDataException($"The file '{file}' is too large.");
        var bytes = new byte[length];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = stream.Read(bytes, read, Math.Min(1 << 16, bytes.Length - read));
            if (n <= 0) break;
            read += n;
            if (inflight is not null) Volatile.Write(ref inflight.Progress, 0.9 * read / bytes.Length);
        }
        if (read != bytes.Length) Array.Resize(ref bytes, read);
        return bytes;
    }

    /// <summary>Makes the asset object; main thread.</summary>
    private object Create(AssetEntry entry, Prepared prepared)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(entry.Path);
        return entry.Kind switch
        {
            AssetKind.Texture => Texture.FromPng(name, prepared.Bytes!),
            AssetKind.AudioClip => AudioClip.FromDecoded(name, prepared.Bytes!, prepared.Pcm!),
            AssetKind.Text => new TextAsset(name, prepared.Bytes!),
            AssetKind.Settings => new SettingsAsset(name, prepared.Text!),
            _ => _runtime.Resources.Load(entry.Path) ?? throw new KeyNotFoundException(
                $"The asset '{entry.Address}' of the package '{Name}' names the template '{entry.Path}', which is not registered."),
        };
    }

    private static readonly Type[] AssetTypes = [typeof(Texture), typeof(AudioClip), typeof(TextAsset), typeof(SettingsAsset), typeof(EngineObject)];

    /// <summary>The asset as the type asked for.</summary>
    private object View(LoadedAsset record, Type type)
    {
        var asset = record.Asset;
        if (type.IsInstanceOfType(asset)) return asset;
        if (asset is SettingsAsset settings && type.IsClass && !type.IsAbstract && !AssetTypes.Any(t => t.IsAssignableFrom(type)) && type != typeof(string))
        {
            record.Views ??= new Dictionary<Type, object>();
            if (!record.Views.TryGetValue(type, out var view))
            {
                view = settings.Deserialize(type, SettingsJsonOptions);
                record.Views[type] = view;
            }
            return view;
        }
        throw new InvalidCastException(
            $"The asset '{record.Entry.Address}' of the package '{Name}' is {Article(AssetManifest.KindName(record.Entry.Kind))} asset ({asset.GetType().Name}), not {type.Name}.");
    }

    private static string Article(string word) => ("aeiou".Contains(word[0]) ? "an " : "a ") + word;

    private AssetHandle NewHandle(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsClass && !type.IsInterface) throw new ArgumentException($"{type.Name} is not a class.", nameof(type));
        return new AssetHandle<object>(this, address, type);
    }

    private void RequireMainThread()
    {
        if (!_runtime.Context.IsMainThread)
            throw new InvalidOperationException("Asset packages are used from the main thread only.");
    }

    public override string ToString() => $"{Name} ({_entries.Count} assets)";
}
