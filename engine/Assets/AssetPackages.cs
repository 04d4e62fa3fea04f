namespace Engine.Assets;

/// <summary>
/// The asset packages of one runtime (a per-runtime service). A package is a folder of <see cref="ContentRoot"/>
/// (content/DefaultPackage) holding "manifest.json". The content folder is found next to the binaries, where the
/// app copies content/; tests point <see cref="ContentRoot"/> at a folder of their own.
/// </summary>
public sealed class AssetPackages
{
    /// <summary>The package the game ships.</summary>
    public const string DefaultPackageName = "DefaultPackage";

    private readonly Runtime _runtime;
    private readonly Dictionary<string, AssetPackage> _packages = new(StringComparer.Ordinal);

    private AssetPackages(Runtime runtime) => _runtime = runtime;

    /// <summary>The packages of <paramref name="runtime"/>, made on first use.</summary>
    public static AssetPackages Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static r => new AssetPackages(r));
    }

    /// <summary>The packages of <see cref="Engine.Runtime.Current"/>.</summary>
    public static AssetPackages Current => Of(Runtime.Current);

    /// <summary>content/ next to the application's binaries.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The folder that holds the package folders. Change it before opening packages.</summary>
    public string ContentRoot { get; set; } = DefaultContentRoot;

    /// <summary>The package loads go to when none is named; set by whoever opens the game's package.</summary>
    public AssetPackage? DefaultPackage { get; set; }

    /// <summary>The package opened under <paramref name="name"/>, or null.</summary>
    public AssetPackage? Find(string name) => _packages.GetValueOrDefault(name);

    /// <summary>
    /// Opens the package folder <paramref name="name"/> of <see cref="ContentRoot"/> and reads its manifest (once;
    /// later calls give the same package). A missing folder or manifest, or a manifest that is not valid, throws;
    /// entries that are wrong are kept out or refused, and logged as warnings.
    /// </summary>
    public AssetPackage Initialize(string name)
    {
        var (folder, manifestPath) = Locate(name);
        if (_packages.TryGetValue(name, out var open)) return open;
        var json = ReadManifest(name, folder, manifestPath);
        return Add(name, folder, json);
    }

    /// <summary>
    /// As <see cref="Initialize"/>, with the manifest read on a worker thread; the task completes on the main thread
    /// in a later frame (at once for a package already open).
    /// </summary>
    public Task<AssetPackage> InitializeAsync(string name)
    {
        var (folder, manifestPath) = Locate(name);
        if (_packages.TryGetValue(name, out var open)) return Task.FromResult(open);
        var done = new TaskCompletionSource<AssetPackage>();
        var frame = _runtime.FrameCount;
        var context = _runtime.Context;
        _runtime.Background.Run($"manifest of the asset package '{name}'", () => ReadManifest(name, folder, manifestPath))
            .ContinueWith(read => context.Post(Complete, read), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;

        void Complete(object? state)
        {
            var read = (Task<string>)state!;
            if (_runtime.FrameCount <= frame)
            {
                context.Post(Complete, read); // the same frame: wait for the next one
                return;
            }
            if (read.IsFaulted)
            {
                done.TrySetException(read.Exception!.InnerExceptions);
                return;
            }
            try { done.TrySetResult(_packages.TryGetValue(name, out var p) ? p : Add(name, folder, read.Result)); }
            catch (Exception e) { done.TrySetException(e); }
        }
    }

    private (string Folder, string Manifest) Locate(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0', ':']) >= 0)
            throw new ArgumentException($"'{name}' is not a package name: a package is one folder of the content folder.", nameof(name));
        var folder = Path.GetFullPath(Path.Combine(ContentRoot, name));
        return (folder, Path.Combine(folder, AssetManifest.FileName));
    }

    private static string ReadManifest(string name, string folder, string manifestPath)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"The asset package '{name}' was not found: there is no folder '{folder}'.");
        if (!File.Exists(manifestPath))
            throw new FileNotFoundException($"The asset package '{name}' has no {AssetManifest.FileName}.", manifestPath);
        return TextAsset.Decode(File.ReadAllBytes(manifestPath));
    }

    private AssetPackage Add(string name, string folder, string json)
    {
        var parsed = AssetManifest.Parse(json, name);
        var package = new AssetPackage(_runtime, name, folder, parsed);
        foreach (var problem in parsed.Problems) EngineConsole.LogWarning($"Asset package '{name}': {problem}.");
        _packages[name] = package;
        return package;
    }
}
