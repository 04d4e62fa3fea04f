namespace Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, Runtime runtime)
    {
        Name = name;
        BuildIndex = buildIndex;
        Runtime = runtime;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    internal Runtime Runtime { get; }
    internal readonly List<Transform> Roots = new();

    public IReadOnlyList<SceneObject> GetRootObjects() => Roots.Select(t => t.SceneObject).ToList();

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// The scenes of the game, registered by index with the code that builds them. Loading a scene happens at the end
/// of the frame in which it is asked for: every object of the active scene that is not kept across loads is
/// destroyed, then the new scene becomes active and its builder runs.
/// </summary>
public static class Scenes
{
    public static Scene Active => Runtime.Current.ActiveScene;

    public static void Register(int buildIndex, string name, Action build) => Runtime.Current.RegisterScene(buildIndex, name, build);

    public static Task Load(int buildIndex) => Runtime.Current.RequestSceneLoad(buildIndex);

    public static int Count => Runtime.Current.SceneCount;

    /// <summary>Raised after a scene has been built.</summary>
    public static event Action<Scene>? Loaded
    {
        add => Runtime.Current.SceneLoaded += value;
        remove => Runtime.Current.SceneLoaded -= value;
    }
}

/// <summary>
/// Named templates built in code and addressed by path (for example "Prefabs/UI/Button"), and text resources.
/// A template lies outside every scene: it is never updated and never found by scene searches.
/// </summary>
public static class Templates
{
    /// <summary>Registers <paramref name="template"/> (an object made with <see cref="SceneObject.CreateTemplate"/>) under <paramref name="path"/>.</summary>
    public static SceneObject Register(string path, SceneObject template) => Runtime.Current.Resources.Register(path, template);

    /// <summary>Builds a template with <paramref name="build"/> and registers it.</summary>
    public static SceneObject Register(string path, string name, Action<SceneObject> build)
    {
        var template = SceneObject.CreateTemplate(name);
        build(template);
        return Register(path, template);
    }

    public static SceneObject? Load(string path) => Runtime.Current.Resources.Load(path);

    /// <summary>The component <typeparamref name="T"/> on the root of the template at <paramref name="path"/>.</summary>
    public static T? Load<T>(string path) where T : class => Load(path)?.GetComponent<T>();

    /// <summary>Every template under <paramref name="folder"/> (and its sub-folders) whose root has <typeparamref name="T"/>, in registration order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class => Runtime.Current.Resources.LoadAll<T>(folder);

    public static bool Exists(string path) => Load(path) is not null;

    public static void RegisterText(string path, string text) => Runtime.Current.Resources.RegisterText(path, text);
    public static string? LoadText(string path) => Runtime.Current.Resources.LoadText(path);
    public static bool TextExists(string path) => LoadText(path) is not null;
}

/// <summary>The resource store behind <see cref="Templates"/>.</summary>
public sealed class ResourceStore
{
    private readonly List<(string Path, SceneObject Template)> _templates = new();
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    internal SceneObject Register(string path, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!template.IsTemplate) throw new ArgumentException("Only template objects can be registered; create them with SceneObject.CreateTemplate.", nameof(template));
        if (template.Transform.Parent is not null) throw new ArgumentException("A template must be a root object.", nameof(template));
        var normalized = Normalize(path);
        _templates.RemoveAll(t => t.Path == normalized);
        _templates.Add((normalized, template));
        return template;
    }

    internal IEnumerable<SceneObject> AllTemplates() => _templates.Select(t => t.Template).ToList();

    internal SceneObject? Load(string path)
    {
        var normalized = Normalize(path);
        foreach (var (p, t) in _templates)
            if (p == normalized && !t.IsDestroyed) return t;
        return null;
    }

    internal List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var list = new List<T>();
        foreach (var (p, t) in _templates)
        {
            if (t.IsDestroyed || !p.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var c = t.GetComponent<T>();
            if (c is not null) list.Add(c);
        }
        return list;
    }

    /// <summary>Raised when unused assets are released; asset stores drop what nothing references.</summary>
    public event Action? UnloadingUnused;

    /// <summary>Releases every loaded asset nothing references; completes in the next frame.</summary>
    public Task UnloadUnusedAssets()
    {
        try { UnloadingUnused?.Invoke(); }
        catch (Exception e) { EngineConsole.LogException(e); }
        return Frames.NextFrame();
    }

    internal void RegisterText(string path, string text) => _texts[Normalize(path)] = text ?? string.Empty;
    internal string? LoadText(string path) => _texts.TryGetValue(Normalize(path), out var t) ? t : null;

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
